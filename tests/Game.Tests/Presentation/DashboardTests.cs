/*
 * Tests the dashboard on a car in a driving fixture: the rev dial, its needle, the ABS light and
 * the boost gauge. WithEngine sets the stored options and the vehicle definition, Dash finds the
 * component on the car, and the tests step the simulation before reading its state or the recorded
 * draw commands. The boost model is also tested alone, through direct calls to TurboBoost with a
 * fixed time step.
 */
using System.Numerics;
using Crestline.Engine.UI;
using Crestline.Game.Controls;
using Crestline.Game.Presentation;
using Crestline.Game.Tests.Controls;
using Crestline.Vehicle;

namespace Crestline.Game.Tests.Presentation;

public sealed class DashboardTests
{
    /// <summary>
    /// The first callback fills the preferences and the second supplies the vehicle. ABS is set in
    /// both, so stored option and definition agree whichever one decides.
    /// </summary>
    private static DrivingFixture WithEngine(float maxRpm, float peakRpm, bool abs = true) => new(
        f =>
        {
            f.Prefs.SetInt("dash", 0);

            // The player's option decides in a driving scene once the chassis loader sits on the car.
            f.Prefs.SetInt("ABS", abs ? 1 : 0);
        },
        () =>
        {
            var def = new VehicleDefinition { name = "ea68" };
            def.engine.maxRpm = maxRpm;
            def.engine.peakRpm = peakRpm;
            def.aids.abs = abs;
            return def;
        });

    /// <summary>
    /// Inactive children are included, so the dashboard is found even while it is hidden.
    /// </summary>
    private static Dashboard Dash(DrivingFixture d) => d.Car.GetComponentInChildren<Dashboard>(true)!;

    /// <summary>
    /// The dial ends at the next whole thousand strictly above the rev limit: 6700 gives 7000, but
    /// 7000 gives 8000. In the last row the red zone starts right at the peak of 7000.
    /// </summary>
    [Theory]
    [InlineData(7000f, 5500f, 8000f, 6500f)]
    [InlineData(6700f, 5000f, 7000f, 6000f)]
    [InlineData(8500f, 6000f, 9000f, 8000f)]
    [InlineData(7200f, 7000f, 8000f, 7000f)] // a peak close to the limit keeps the red zone above it
    public void The_dial_is_drawn_for_the_cars_own_engine(float maxRpm, float peakRpm, float end, float redFrom)
    {
        using var d = WithEngine(maxRpm, peakRpm);
        d.Steps(2);
        var dash = Dash(d);
        Assert.Equal(end, dash.Scale.End);
        Assert.Equal(redFrom, dash.Scale.RedFrom);

        // One number per thousand up to the end of the dial, the ones in the red zone in red.
        var shown = dash.numbers.Where(n => n.GameObject.ActiveSelf).ToList();
        // Zero has a number too, so a dial that ends at 8000 shows nine, from 0 to 8.
        Assert.Equal((int)(end / 1000) + 1, shown.Count);
        Assert.Equal(((int)(end / 1000)).ToString(System.Globalization.CultureInfo.InvariantCulture), shown[^1].Text);
        // With the red line at 6500, the number 7 stands for 7000 and is red, while 6 keeps the
        // normal colour.
        Assert.All(shown, n => Assert.Equal(int.Parse(n.Text, System.Globalization.CultureInfo.InvariantCulture) * 1000 >= redFrom ? Dashboard.RedTick : Dashboard.Tick, n.Color));

        // The red band runs from the red line to the end of the dial.
        var red = dash.dial!.Commands.Single(c => c.Kind == DrawKind.Arc && c.Color == Dashboard.RedZone);
        Assert.Equal(dash.Scale.AngleOf(redFrom), red.Angle0, 3);
        Assert.Equal(RevScale.StartAngle + RevScale.Sweep, red.Angle1, 3);
    }

    [Fact]
    public void The_needle_follows_the_revs()
    {
        using var d = WithEngine(7000f, 5500f);
        d.Steps(30);
        var dash = Dash(d);
        var idle = dash.ShownRpm;
        Assert.InRange(idle, d.Vehicle.engine.idleRpm * 0.8f, d.Vehicle.engine.idleRpm * 1.3f);

        d.Handler.GasDown();
        d.Steps(80);
        var rpm = d.Vehicle.engineRpm;
        Assert.True(rpm > idle + 1500f, $"revs {rpm}");
        // The shown revs may trail the engine's, so they are held to within 15 percent and not to
        // equality.
        Assert.InRange(dash.ShownRpm, rpm * 0.85f, rpm * 1.15f);

        // The needle's tip points where the dial puts the shown revs.
        var tip = dash.needle!.Commands.Single(c => c.Kind == DrawKind.Triangle).A - Dashboard.DialCentre;
        // Y grows downwards on the drawing surface, so it is negated to make straight up 0 degrees
        // and clockwise positive: a tip directly to the right gives 90.
        var angle = MathF.Atan2(tip.X, -tip.Y) * 180f / MathF.PI;
        Assert.Equal(dash.Scale.AngleOf(dash.ShownRpm), angle, 1);
        // The fill arc has to end at the needle, so both must be drawn from the same shown revs.
        var fill = dash.needle.Commands.First(c => c.Kind == DrawKind.Arc);
        Assert.Equal(angle, fill.Angle1, 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_abs_light_glows_while_the_aid_acts_and_stays_dark_when_it_is_off(bool abs)
    {
        using var d = WithEngine(7000f, 5500f, abs);
        var dash = Dash(d);
        d.Vehicle.SetSpeed(30f);
        d.Steps(2);
        d.Handler.BrakeDown();
        var lit = false;
        var litColour = false;
        for (var i = 0; i < 150 && d.Vehicle.speed > 2f; i++)
        {
            d.Steps(1);
            // The aid may act in short bursts, so any lit frame during the stop is remembered
            // instead of reading the last one.
            lit |= dash.AidLit[0];
            litColour |= dash.aidSwatches[0]!.Color == Dashboard.AidActive;
        }

        // Comparing with abs covers both cases: the light must come on with the aid fitted and
        // must never come on without it.
        Assert.Equal(abs, lit);
        Assert.Equal(abs, litColour);
        Assert.False(dash.AidLit[1] && !d.Vehicle.aids.tcs);
        if (!abs)
        {
            // A switched-off aid has a colour of its own, so the driver can tell it from one that
            // is merely idle.
            Assert.Equal(Dashboard.AidOff, dash.aidSwatches[0]!.Color);
        }

        // Stopped, nothing acts any more.
        d.Handler.BrakeUp();
        d.Steps(60);
        Assert.False(dash.AidLit[0]);
    }

    [Fact]
    public void The_boost_gauge_shows_only_on_a_turbocharged_car()
    {
        using var plain = WithEngine(7000f, 5500f);
        plain.Steps(2);
        Assert.False(Dash(plain).boostGauge!.ActiveSelf);
        Assert.Null(Dash(plain).turbo);

        using var turbo = WithEngine(7000f, 5500f);
        var dash = Dash(turbo);
        // The definition from WithEngine brings no turbo, so the test fits one with a full boost
        // of 1.3.
        dash.SetTurbo(new TurboBoost(1.3f));
        turbo.Steps(2);
        Assert.True(dash.boostGauge!.ActiveSelf);
        turbo.Handler.GasDown();
        var most = float.MinValue;
        for (var i = 0; i < 150; i++)
        {
            turbo.Steps(1);
            // The highest value is kept because a gear change drops the boost, and the last frame
            // may fall just after one.
            most = MathF.Max(most, dash.turbo!.Boost);
        }

        // Near full boost high in first gear; the change to second then blows it off.
        Assert.True(most > 1.1f, $"most boost {most}");
        Assert.Equal(dash.turbo!.Boost.ToString("F1", System.Globalization.CultureInfo.InvariantCulture), dash.boostText!.Text);
    }

    /// <summary>
    /// The text of the engine description decides. Both "twin-turbo" and "quad-turbo" contain
    /// "turbo", so a plain match on that word would wrongly give them 1.0. Empty and null mean no
    /// boost.
    /// </summary>
    [Theory]
    [InlineData("1.6 L inline-4, 120 hp", 0f)]
    [InlineData("2.0 L turbo inline-4, 200 hp", 1.0f)]
    [InlineData("3.0 L twin-turbo inline-6, 350 hp", 1.3f)]
    [InlineData("8.0 L quad-turbo W16, 1200 hp", 1.6f)]
    [InlineData("", 0f)]
    [InlineData(null, 0f)]
    public void Full_boost_follows_the_engine(string? engine, float max) => Assert.Equal(max, TurboBoost.MaxBoostOf(engine));

    [Fact]
    public void Boost_spools_with_revs_and_throttle_lags_and_blows_off()
    {
        var t = new TurboBoost(1.0f);
        // Two seconds at full throttle but only 1500 of 7000 revs: throttle alone must not build
        // boost.
        for (var i = 0; i < 120; i++)
        {
            t.Step(1500f, 7000f, 1f, false, 1f / 60f);
        }

        var low = t.Boost;
        Assert.True(low < 0.1f, $"off boost at low revs: {low}");

        // High revs: the turbine takes a while to come in.
        t.Step(6000f, 7000f, 1f, false, 1f / 60f);
        Assert.True(t.Boost < 0.2f, $"no lag: {t.Boost}");
        // Three more seconds at 6000 revs bring the boost close to its full 1.0, without passing
        // it.
        for (var i = 0; i < 180; i++)
        {
            t.Step(6000f, 7000f, 1f, false, 1f / 60f);
        }

        Assert.InRange(t.Boost, 0.9f, 1.0f);

        // A gear change dumps it within a fraction of a second.
        for (var i = 0; i < 15; i++)
        {
            // Revs and throttle stay high and just the gear-change flag turns true, so the flag
            // alone causes the drop. Fifteen steps are 0.25 s, and the boost must end below zero.
            t.Step(6000f, 7000f, 1f, true, 1f / 60f);
        }

        Assert.True(t.Boost < 0f, $"after the blow-off: {t.Boost}");
    }
}
