using Crestline.Desktop.Rendering;

namespace Crestline.Desktop.Tests;

public sealed class GlEntryPointTests
{
    [Fact]
    public void The_flush_is_found_in_this_systems_GL_library_and_a_missing_name_is_null_not_a_crash()
    {
        // The CI machine installs the GL library; a wrong library name or platform switch shows here.
        Assert.True(RlNative.HasGl("glFlush"), "glFlush was not found in the system's GL library");
        Assert.False(RlNative.HasGl("glNoSuchEntryPoint"));
    }
}
