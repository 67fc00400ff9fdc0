/*
 * Drives a BotDriver in a simulated car round an oval or along a short open road, and checks lap
 * time, distance from the centre line, braking and the hand-over of the controls. DriveALap gives
 * the bot the oval and steps until the distance travelled reaches the path's length; two tests
 * judge what it returns, and the other two step a fixture of their own. The car starts at the
 * origin, which is 100 m along the oval because the line begins at z = -100.
 */
using System.Numerics;
using Crestline.Game.Tests.Controls;
using Crestline.Game.Vehicle;

namespace Crestline.Game.Tests.Bot;

public sealed class BotLapTests
{
    public const float RoadWidth = 12f;

    /// <summary>
    /// An oval: a 200 m straight along +z through the origin (where the car starts, facing +z),
    /// a left-hand half circle of radius 40 m, the straight back and another half circle.
    /// </summary>
    public static BotPath Oval(float radius = 40f, float straight = 200f)
    {
        var pts = new List<Vector3>();
        var half = straight / 2;
        // Stops short of the end, since the half circle's first point (a = 0) is that corner; a
        // repeated point would make a zero-length segment.
        for (var z = -half; z < half; z += 2f)
        {
            pts.Add(new Vector3(0, 0, z));
        }

        // Points about 2 m apart, like the straights: pi * 40 / 2 gives 62 steps.
        var steps = (int)(MathF.PI * radius / 2f);
        for (var i = 0; i < steps; i++)
        {
            var a = i * MathF.PI / steps;
            pts.Add(new Vector3(-radius + (radius * MathF.Cos(a)), 0, half + (radius * MathF.Sin(a))));
        }

        for (var z = half; z > -half; z -= 2f)
        {
            pts.Add(new Vector3(-2 * radius, 0, z));
        }

        for (var i = 0; i < steps; i++)
        {
            var a = i * MathF.PI / steps;
            pts.Add(new Vector3(-radius - (radius * MathF.Cos(a)), 0, -half - (radius * MathF.Sin(a))));
        }

        // One width per point, as BotPath refuses a list of another length.
        return new BotPath(pts, closed: true, Enumerable.Repeat(RoadWidth, pts.Count).ToList());
    }

    private static (float LapTime, BotDriver Bot) DriveALap(bool fullPace)
    {
        using var d = new DrivingFixture();
        var bot = d.Car.AddComponent<BotDriver>();
        bot.path = Oval();
        bot.fullPace = fullPace;
        // 4500 steps of 0.02 s are the 90 s of the message; a result that is not positive means
        // the lap was never finished.
        var steps = d.StepsUntil(() => bot.Travelled >= bot.path.Length, 4500);
        Assert.True(steps > 0, $"no lap in 90 s: {bot.Travelled:F0} of {bot.path.Length:F0} m, at {bot.S:F0} m");
        return (steps * DrivingFixture.Step, bot);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_bot_drives_a_lap_of_an_oval_without_leaving_the_road(bool fullPace)
    {
        var (time, bot) = DriveALap(fullPace);

        // The car (1.85 m wide) keeps all four wheels on the 12 m road.
        Assert.True(bot.MaxOffset < (RoadWidth / 2) - 1f, $"strayed {bot.MaxOffset:F2} m from the centre line");
        Assert.Equal(1, bot.Laps);
        // The oval is about 651 m round, so these limits mean an average between 8 and 43 m/s.
        Assert.InRange(time, 15f, 80f);
    }

    [Fact]
    public void At_full_pace_the_lap_is_quicker()
    {
        var cruise = DriveALap(fullPace: false).LapTime;
        var full = DriveALap(fullPace: true).LapTime;
        Assert.True(full < cruise * 0.97f, $"full pace {full:F2} s against {cruise:F2} s");
    }

    [Fact]
    public void The_bot_brakes_before_the_bend_not_in_it()
    {
        using var d = new DrivingFixture();
        var bot = d.Car.AddComponent<BotDriver>();
        bot.path = Oval();
        bot.fullPace = true;

        // The first bend starts 100 m ahead of the start (at s = 200 m of the line).
        var topSpeedBefore = 0f;
        var entry = 0f;
        // Entry speed is overwritten on each step, so it ends as the speed at the first step
        // inside the bend. The 10 m window is far longer than one step's travel and cannot be
        // jumped over.
        Assert.True(d.StepsUntil(() =>
        {
            if (bot.S < 199f)
            {
                topSpeedBefore = MathF.Max(topSpeedBefore, d.Vehicle.speed);
            }

            entry = d.Vehicle.speed;
            return bot.S >= 200f && bot.S < 210f;
        }, 1500) > 0);

        // With a peak grip of 1 this would be sqrt(9.81 * 40), about 19.8 m/s.
        var corner = BotMath.CornerSpeed(1f / 40, d.Vehicle.tireFriction.peak, 85f);
        Assert.True(topSpeedBefore > entry + 1f, $"no braking: {topSpeedBefore:F1} m/s on the straight, {entry:F1} m/s into the bend");
        Assert.True(entry < corner * 1.15f, $"entered at {entry:F1} m/s, the bend takes {corner:F1}");
    }

    [Fact]
    public void On_an_open_road_it_stops_at_the_end_and_hands_the_controls_back_when_switched_off()
    {
        using var d = new DrivingFixture();
        // 61 points 2 m apart make a 120 m road.
        var road = new BotPath(Enumerable.Range(0, 61).Select(i => new Vector3(0, 0, i * 2f)).ToList(), closed: false);
        var bot = d.Car.AddComponent<BotDriver>();
        bot.path = road;
        // Checked before any step: the bot has the controls as soon as it has its path.
        Assert.False(d.Handler.enableInput);

        d.Steps(1500);
        Assert.InRange(bot.S, 100f, 120f);
        Assert.True(MathF.Abs(d.Vehicle.speed) < 0.5f, $"still moving at {d.Vehicle.speed} m/s");
        Assert.True(d.Vehicle.gear >= 0, "it must not have gone into reverse");

        bot.Enabled = false;
        Assert.True(d.Handler.enableInput);
        Assert.Equal(0f, d.StandardInput.externalThrottle);
    }
}
