using Crestline.Engine;

namespace Crestline.Desktop.Scripted;

/// <summary>The command-line side of a scripted room player: --room-script FILE --room-report FILE.</summary>
public static class RoomScripts
{
    /// <summary>The script the options ask for, set up on the host; null without --room-script.</summary>
    public static RoomScript? Install(GameHost host, LaunchArgs args)
    {
        if (!args.Extra.TryGetValue("--room-script", out var script))
        {
            return null;
        }

        if (string.IsNullOrWhiteSpace(script) || !args.Extra.TryGetValue("--room-report", out var report) || string.IsNullOrWhiteSpace(report))
        {
            throw new StartupException("--room-script needs a script file and --room-report FILE");
        }

        try
        {
            return RoomScript.Install(host, script, report);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new StartupException($"--room-script: {ex.Message}");
        }
    }
}
