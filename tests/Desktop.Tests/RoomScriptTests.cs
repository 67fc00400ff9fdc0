/*
 * Checks how RoomScript.Parse cuts lines into steps and refuses a faulty one, and that
 * RoomScripts.Install stops the start when a script comes without a report file.
 */
using Crestline.Desktop.Scripted;

namespace Crestline.Desktop.Tests;

public class RoomScriptTests
{
    [Fact]
    public void A_script_is_split_into_steps_with_quoted_words_kept_together_and_comments_skipped()
    {
        // Five lines give three steps: the comment and the blank line vanish, and neither the
        // indent nor the double space yields an empty word.
        var steps = RoomScript.Parse(["# Ann's evening", "", "  create \"evening cruise\" Scotland 4", "chat hello  there", "wait-chat \"hi Ann\""]);
        Assert.Equal(
            new[] { "create|evening cruise|Scotland|4", "chat|hello|there", "wait-chat|hi Ann" },
            steps.Select(s => string.Join('|', s)));
    }

    [Theory]
    [InlineData("fly away", "unknown step 'fly'")]
    [InlineData("chat \"never closed", "unclosed quote")]
    public void A_script_with_a_mistake_is_refused_before_the_game_starts(string line, string said)
    {
        var ex = Assert.Throws<ArgumentException>(() => RoomScript.Parse(["lobby", line]));
        Assert.Contains(said, ex.Message);
    }

    [Fact]
    public void A_script_without_a_report_file_stops_the_start_with_a_message()
    {
        var args = LaunchArgs.Parse(["--headless", "--frames", "10", "--room-script", "s.txt"]);
        // LaunchArgs.Parse accepts the script option alone; the refusal comes from Install.
        var ex = Assert.Throws<StartupException>(() => RoomScripts.Install(new Crestline.Engine.GameHost(), args));
        Assert.Contains("--room-report", ex.Message);
    }
}
