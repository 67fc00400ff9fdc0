using Crestline.Engine;
using Crestline.Game.Core;
using Raylib_cs;
using Key = Crestline.Engine.Key;
using S = Crestline.Game.Options.GameSettings;

namespace Crestline.Desktop.Window;

/// <summary>
/// The desktop window's own settings, kept with the game's: full screen or windowed (the options
/// screen or F11), vertical sync, and the windowed size, remembered for the next start.
/// </summary>
internal sealed class WindowSettings
{
    public const int MinWidth = 640;
    public const int MinHeight = 360;
    private const int MaxSide = 16384;

    private readonly bool fixedRun;
    private int fullscreen;
    private int vsync = -1;

    /// <param name="fixedRun">A run of a set number of frames (pictures, tests): it never waits for the display.</param>
    public WindowSettings(bool fixedRun) => this.fixedRun = fixedRun;

    /// <summary>The size to open the window at: the one given on the command line, else the one remembered, else the default.</summary>
    public static (int Width, int Height) StartSize(Prefs prefs, WindowOptions opts, EngineLog log)
    {
        if (opts.SizeGiven || !prefs.HasKey(S.WindowWidthKey) || !prefs.HasKey(S.WindowHeightKey))
        {
            return (opts.Width, opts.Height);
        }

        var w = S.ReadInt(prefs, S.WindowWidthKey, opts.Width, log);
        var h = S.ReadInt(prefs, S.WindowHeightKey, opts.Height, log);
        if (w < MinWidth || h < MinHeight || w > MaxSide || h > MaxSide)
        {
            log.Warning($"Remembered window size {w}x{h} is out of range; {opts.Width}x{opts.Height} is used");
            return (opts.Width, opts.Height);
        }

        return (w, h);
    }

    /// <summary>Once a frame, before drawing: F11, changes made on the options screen, a resized window.</summary>
    public void Update(Prefs prefs, EngineLog log, InputState input)
    {
        if (input.GetKeyDown(Key.F11))
        {
            prefs.SetInt(S.Fullscreen.Key, fullscreen == 1 ? 0 : 1);
        }

        var wantFull = S.Read(prefs, S.Fullscreen, log);
        if (wantFull is 0 or 1 && wantFull != fullscreen)
        {
            // Borderless over the whole display: switching is quick and the desktop stays where it was.
            Raylib.ToggleBorderlessWindowed();
            fullscreen = wantFull;
            log.Info(fullscreen == 1 ? "Window: full screen" : "Window: windowed");
        }

        var wantSync = S.Read(prefs, S.VSync, log);
        if (!fixedRun && wantSync is 0 or 1 && wantSync != vsync)
        {
            if (wantSync == 1)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }

            vsync = wantSync;
        }

        if (fullscreen == 0 && Raylib.IsWindowResized() && !Raylib.IsWindowMaximized())
        {
            var w = Raylib.GetScreenWidth();
            var h = Raylib.GetScreenHeight();
            if (w >= MinWidth && h >= MinHeight)
            {
                prefs.SetInt(S.WindowWidthKey, w);
                prefs.SetInt(S.WindowHeightKey, h);
            }
        }
    }
}
