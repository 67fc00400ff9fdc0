using System.Runtime.InteropServices;
using Crestline.Engine;

namespace Crestline.Desktop;

/// <summary>
/// Ctrl+C in a terminal, or the system asking the game to stop, ends it as the window's close
/// button does: the frame finishes, then the game shuts down (settings flushed, the room server
/// told goodbye). A second signal while that is under way ends the process at once.
/// </summary>
public sealed class QuitOnSignal : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private int seen;

    public QuitOnSignal(GameHost host)
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    if (Interlocked.Increment(ref seen) == 1)
                    {
                        ctx.Cancel = true;
                        host.Quit();
                    }
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Not on this system: the default (the process ends) stays.
            }
        }
    }

    public void Dispose()
    {
        foreach (var r in registrations)
        {
            r.Dispose();
        }

        registrations.Clear();
    }
}
