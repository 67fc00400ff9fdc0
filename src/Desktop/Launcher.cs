/*
 * Turns the command-line words into a LaunchArgs, picks one kind of run from it and returns that
 * run's exit code. Run calls LaunchArgs.Parse first, so a malformed line ends with code 2 before
 * any game is created. Help, the car test and the chassis test are then tried in that order, and
 * each returns without reaching HeadlessRunner or WindowRunner. Options that Parse names itself
 * become properties here or in GameOptions; other words starting with "--" land in Extra, where
 * the code that needs one looks it up by name.
 */
using System.Globalization;
using Crestline.Game.Content;

namespace Crestline.Desktop;

/// <summary>Reads the command line and starts the game in a window or headless.</summary>
public static class Launcher
{
    /// <summary>
    /// Parse does not read this text, so an option added or renamed there has to be changed here by
    /// hand too.
    /// </summary>
    public const string Usage = """
        Crestline
          (no options)           play in a window
          --headless             run without a window (needs --frames)
          --frames N             run N frames, then exit
          --data-dir DIR         save data, settings and logs in DIR
          --scene NAME           start in scene NAME instead of the boot scene
          --screenshot FILE      write a PNG of the window after the last frame, then exit
          --width W --height H   window size in pixels (default 1280x720)
          --reset-controls       put the key and gamepad bindings back to the defaults
          --mute                 run without sound
          --screenshot-format F  format of the "k" / "v" screenshots: raw, jpg, png or ppm (kept in the settings)
          --hold-key KEY         hold KEY down for the whole run (W: full throttle)
          --audio-out FILE.wav   with --headless: write what the mixer played to a WAV file
          --server URL           use the backend server at URL instead of the built-in one
          --garage-screen NAME   open the garage on screen NAME (Rooms, Paint, Options...)
          --rooms HOST:PORT      play online rooms through the room server at HOST:PORT (offline rooms without it)
          --room-script FILE     play a room session from FILE (steps in README "Command line"), then exit; 3 if a step failed
          --room-report FILE     with --room-script: what the player saw, as JSON (members, master, cars, chat, calls)
          --cartest [CAR]        drive every car (or CAR, index or name) on a test straight and print its figures
          --stages S             with --cartest: fitted stages, "max" or six numbers (engine,exhaust,brakes,weight,tyres,transmission)
          --chassistest [CAR]    drive CAR with its softest and stiffest chassis and each assist off, and print the figures
          --help                 show this text
        """;

    public static int Run(string[] args)
    {
        LaunchArgs parsed;
        try
        {
            parsed = LaunchArgs.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // The whole line has been parsed by now, so "--help --frames x" still ends in the error
        // above with code 2.
        if (parsed.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }

        // The key alone selects the test: "--cartest" without a value matches with testCar null.
        // Likewise stages is null both when "--stages" is absent and when it has no value.
        if (parsed.Extra.TryGetValue("--cartest", out var testCar))
        {
            parsed.Extra.TryGetValue("--stages", out var stages);
            return Crestline.Game.Content.Cars.CarTestReport.Run(testCar, Console.Out, stages);
        }

        if (parsed.Extra.TryGetValue("--chassistest", out var chassisCar))
        {
            return Crestline.Game.Vehicle.ChassisReport.Run(chassisCar, Console.Out);
        }

        // DesktopGame.Create throws StartupException when the data folder cannot be used. The
        // command line itself was well formed, so only the message is printed, without the usage
        // text, and the code is 1.
        try
        {
            return parsed.Headless ? HeadlessRunner.Run(parsed) : Window.WindowRunner.Run(parsed);
        }
        catch (StartupException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
    }
}

public sealed class LaunchArgs
{
    public bool Help { get; private set; }

    public bool Headless { get; private set; }

    /// <summary>
    /// Null means the option was not given, which HeadlessRunner refuses; 0 is accepted and runs no
    /// frames.
    /// </summary>
    public int? Frames { get; private set; }

    public GameOptions Options { get; } = new();

    /// <summary>
    /// Names keep their leading dashes and match by exact case. A null value marks an option given
    /// without one, so switches are tested with ContainsKey.
    /// </summary>
    public Dictionary<string, string?> Extra { get; } = new(StringComparer.Ordinal);

    public static LaunchArgs Parse(string[] args)
    {
        var a = new LaunchArgs();
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // Moves the shared index onto the value, so the loop's own step then passes it. Only a
            // leading "--" counts as the next option: "--frames -5" does yield "-5", which the
            // range check below rejects.
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new ArgumentException($"{arg} needs a value");
                }

                return args[++i];
            }

            switch (arg)
            {
                case "--help" or "-h":
                    a.Help = true;
                    break;
                case "--headless":
                    a.Headless = true;
                    a.Options.Headless = true;
                    break;
                case "--frames":
                    // Text such as "1.5" or a number too large for an int fails TryParse and gets
                    // the same message as a negative one.
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0)
                    {
                        throw new ArgumentException("--frames needs a whole number of frames, 0 or more");
                    }

                    a.Frames = n;
                    break;
                case "--data-dir":
                    // A relative folder is resolved against the current directory now, so a later
                    // change of directory cannot move the data. An empty value makes GetFullPath
                    // throw ArgumentException, which Run reports with the usage text.
                    a.Options.DataDir = Path.GetFullPath(Value());
                    break;
                case "--scene":
                    a.Options.StartScene = Value();
                    break;
                case "--server":
                    a.Options.ServerUrl = Value();
                    break;
                case "--garage-screen":
                    a.Options.GarageScreen = Value();
                    break;
                case "--rooms":
                    var rooms = Value();
                    // The result is dropped because only a rejection matters here;
                    // DesktopGame.Create parses the stored text again for host and port.
                    _ = RoomsAddress.Parse(rooms);
                    a.Options.RoomsAddress = rooms;
                    break;
                default:
                    // A word reaching this point was not taken as a value, so "--headless fast"
                    // fails at "fast". After an option kept in Extra, the same word would become
                    // its value.
                    if (!arg.StartsWith("--", StringComparison.Ordinal))
                    {
                        throw new ArgumentException($"unexpected argument '{arg}'");
                    }

                    // Options of other tools of the executable (car test, screenshots) keep their value, if any.
                    a.Extra[arg] = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
                    break;
            }
        }

        return a;
    }
}
