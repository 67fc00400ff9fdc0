/*
 * Covers two things that happen with the data folder at the start. Attaching the log file moves
 * the earlier log aside and writes out the lines logged before it was attached; and a folder that
 * cannot be created makes Launcher.Run return 1 with a single line on standard error. Both tests
 * work on uniquely named paths in the temp folder and remove them afterwards.
 */
using Crestline.Engine;

namespace Crestline.Desktop.Tests;

/// <summary>The log keeps the run before it and what was said before it opened; a data folder that cannot work stops the start cleanly.</summary>
public sealed class StartupFileTests
{
    [Fact]
    public void The_log_keeps_the_previous_run_and_the_lines_logged_before_it_opened()
    {
        var dir = Path.Combine(Path.GetTempPath(), "crestline-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "log.txt"), "the run before\n");
            var log = new EngineLog();
            // Logged while no file is attached, so it can reach log.txt only if the log holds on
            // to it until then.
            log.Warning("prefs.json could not be read and was set aside");
            // The using block ends before the files are read, so the log file is closed by then.
            using (GameLogFile.Attach(log, dir, echoToConsole: false))
            {
                log.Info("after the file opened");
            }

            Assert.Equal("the run before\n", File.ReadAllText(Path.Combine(dir, "log.prev.txt")));
            var now = File.ReadAllText(Path.Combine(dir, "log.txt"));
            Assert.Contains("WARNING prefs.json could not be read", now, StringComparison.Ordinal);
            Assert.Contains("INFO after the file opened", now, StringComparison.Ordinal);
            // The earlier line must also come first in the file.
            Assert.True(now.IndexOf("prefs.json", StringComparison.Ordinal) < now.IndexOf("after the file", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_one_line_and_exit_code_1()
    {
        var file = Path.Combine(Path.GetTempPath(), "crestline-notadir-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "a file where a folder should be");
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            // The data folder would have to be created beneath an ordinary file, which no file
            // system call can do.
            var code = Launcher.Run(new[] { "--headless", "--frames", "1", "--data-dir", Path.Combine(file, "data") });
            Assert.Equal(1, code);
        }
        finally
        {
            // Console.Error is shared by the whole process, so it is put back even when the
            // assertion fails.
            Console.SetError(old);
            File.Delete(file);
        }

        var lines = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("The data folder", Assert.Single(lines), StringComparison.Ordinal);
    }
}
