using System.Runtime.InteropServices;

namespace Crestline.Desktop.Window;

/// <summary>
/// Checks that a window can be opened before asking Raylib, which crashes the process when its
/// window system fails to start (no X display on Linux).
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>
    /// Null when a window can be opened, otherwise why not. The test connection stays open in
    /// <paramref name="hold"/> until the window is up: an X server resets when its last client
    /// leaves, and a window opened during that reset fails.
    /// </summary>
    public static string? Problem(out IDisposable? hold)
    {
        hold = null;
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            return "no display is set (DISPLAY is empty)";
        }

        try
        {
            var d = XOpenDisplay(name);
            if (d == IntPtr.Zero)
            {
                return $"the display '{name}' cannot be reached";
            }

            hold = new Connection(d);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6) is not installed";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    private sealed class Connection : IDisposable
    {
        private IntPtr display;

        public Connection(IntPtr display) => this.display = display;

        public void Dispose()
        {
            if (display != IntPtr.Zero)
            {
                _ = XCloseDisplay(display);
                display = IntPtr.Zero;
            }
        }
    }
}
