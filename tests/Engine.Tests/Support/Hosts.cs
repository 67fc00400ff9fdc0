using Crestline.Engine.Testing;

namespace Crestline.Engine.Tests.Support;

public static class Hosts
{
    /// <summary>A test host whose frames last exactly one physics step (0.02 s), so every frame runs one step.</summary>
    public static TestHost OneStepPerFrame() => new(0.02f);
}
