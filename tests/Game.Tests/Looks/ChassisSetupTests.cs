/*
 * Drives the chassis screen through its sliders, toggle and page buttons, and checks the settings
 * it keeps, the label texts, the showroom model and the stored preferences. Each test apart from
 * the pure label table builds its own WorkshopFixture, which has already started the garage when
 * the constructor returns. Setting a slider's Value is enough to run the whole path from slider to
 * setting, label and car. Stored values are written when the hub goes back, and damaged ones have
 * to be planted before the garage opens.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Content.Cars;
using Crestline.Game.Garage;

namespace Crestline.Game.Tests.Looks;

public class ChassisSetupTests
{
    /// <summary>
    /// Rates are held in base units and shown in thousands, so 27000 reads 27.00. Brake balance has
    /// one decimal, which turns 0.55 into 0.6. The ackerman wording follows the raw value, not the
    /// rounded one: 0.055 would also round to 0.1 yet reads TRUE, while 0.07 reads pro and a
    /// negative value reads anti.
    /// </summary>
    [Theory]
    [InlineData("sstffness", 27000f, "SPRING RATE 27.00 kNm")]
    [InlineData("sstffness", 55000f, "SPRING RATE 55.00 kNm")]
    [InlineData("fdamper", 2000f, "DAMPER 2.00 kN/ms^-1")]
    [InlineData("fhightF", 0.2f, "FRONT SPRING SIZE 0.20 m")]
    [InlineData("fanchorR", 0.5f, "REAR ANCHOR 0.50 %")]
    [InlineData("maxangle", 40f, "MAX ANGLE 40°")]
    [InlineData("brakebal", 0.55f, "BRAKE BALANCE 0.6")]
    [InlineData("diffP", 40f, "ACCELERATION 40 %")]
    [InlineData("diffC", 15f, "DECELERATION 15 %")]
    [InlineData("ackerman", 0.055f, "TRUE ACKERMAN ")]
    [InlineData("ackerman", 0.07f, "pro-ACKERMAN 0.1°")]
    [InlineData("ackerman", -0.3f, "anti-ACKERMAN -0.3°")]
    public void Labels_read_as_the_screen_shows_them(string field, float value, string label) =>
        Assert.Equal(label, ChassisSettings.Label(field, value));

    /// <summary>
    /// The width of the dead zone belongs to the field: camber 0.8 becomes 0 while toe 0.5 is kept,
    /// and an offset has to be as tiny as 0.00004 m. The label is checked along with the setting
    /// because both must come from the snapped value, not from the slider.
    /// </summary>
    [Theory]
    [InlineData("FrontCamber", 0.8f, 0f, "FRONT CAMBER 0.00°")]
    [InlineData("FrontCamber", -1f, -1f, "FRONT CAMBER -1.00°")]
    [InlineData("toe", 0.3f, 0f, "TOE 0.00°")]
    [InlineData("toe", 0.5f, 0.5f, "TOE 0.50°")]
    [InlineData("FrontOffset", 0.00004f, 0f, "FRONT OFFSET 0.00 m")]
    public void Small_values_snap_to_zero_before_they_are_kept_shown_and_applied(string field, float slider, float kept, string label)
    {
        using var w = new WorkshopFixture();
        var d = w.Chassis;
        d.Sliders[field].Value = slider;
        Assert.Equal(kept, ChassisSettings.Get(d.Shown!, field));
        Assert.Equal(label, d.Labels[field].Text);
    }

    [Fact]
    public void Stance_moves_the_showroom_wheels_at_once()
    {
        using var w = new WorkshopFixture();
        var d = w.Chassis;
        var m = w.Model;
        d.Sliders["FrontCamber"].Value = -3f;
        d.Sliders["FrontOffset"].Value = 0.04f;
        d.Sliders["fhightR"].Value = 0.1f;
        // Turning the up vector by the pivot's rotation shows where the top of the wheel leans. At
        // -3° the sideways part is sin 3°, about 0.052, so the 0.04 limit below leaves some room.
        // The two front wheels must lean opposite ways, hence the opposite signs.
        var fl = Vector3.Transform(Vector3.UnitY, m.CamberPivots[0]!.LocalRotation);
        var fr = Vector3.Transform(Vector3.UnitY, m.CamberPivots[1]!.LocalRotation);
        Assert.True(fl.X > 0.04f && fr.X < -0.04f, $"{fl} {fr}");
        // One positive offset pushes the front wheels apart, so pivot 0 goes to negative X and
        // pivot 1 to positive X. Pivot 2 stays at zero because the front slider must not reach it.
        Assert.Equal(-0.04f, m.OffsetPivots[0]!.LocalPosition.X, 4);
        Assert.Equal(0.04f, m.OffsetPivots[1]!.LocalPosition.X, 4);
        Assert.Equal(0f, m.OffsetPivots[2]!.LocalPosition.X, 4);
        Assert.True(m.Transform.LocalPosition.Y < -0.01f, $"body at {m.Transform.LocalPosition.Y}");
    }

    [Fact]
    public void Back_stores_every_setting_and_the_resets_leave_the_steering_alone()
    {
        using var w = new WorkshopFixture();
        w.Open(GarageScreens.Chassis);
        var d = w.Chassis;
        // Toe and diffP are changed along with two stance values, so the checks after the reset
        // can tell a stance reset from one that clears everything.
        d.Sliders["toe"].Value = 1f;
        d.Sliders["sstffness"].Value = 90000f;
        d.Sliders["FrontCamber"].Value = -4f;
        d.Sliders["diffP"].Value = 70f;
        d.ResetStance();
        // Index 4 is the fixture's default car, so its definition supplies the value the spring
        // rate must return to.
        var own = CarList.Definition(CarList.All[4]);
        Assert.Equal(own.springRateFront, d.Shown!.sstffness);
        Assert.Equal(0f, d.Shown.FrontCamber);
        Assert.Equal(1f, d.Shown.toe);
        Assert.Equal(70f, d.Shown.diffP);
        // The slider has to follow the reset too, or the screen would show 90000 beside a restored
        // setting.
        Assert.Equal(own.springRateFront, d.Sliders["sstffness"].Value);

        // Leaving the screen stores all twenty-two settings under the car's name.
        w.Garage.Hub.Back();
        foreach (var s in ChassisSettings.All)
        {
            Assert.True(w.Game.Prefs.HasKey("Brakk" + s.Suffix), s.Suffix);
        }

        Assert.Equal(1f, w.Game.Prefs.GetFloat("Brakktoe"));
        // The default of -1 separates a stored 0 from a missing key.
        Assert.Equal(0, w.Game.Prefs.GetInt("Brakkackermanonoff", -1));
    }

    [Fact]
    public void A_damaged_stored_setting_is_mended_with_a_log_line_and_the_rest_load()
    {
        // The callback runs before the garage opens, so the bad values are already there when the
        // chassis settings are loaded.
        using var w = new WorkshopFixture(before: g =>
        {
            g.Prefs.SetFloat("Brakk_knm", -1f);
            g.Prefs.SetString("Brakk_damper", "soft");
            g.Prefs.SetFloat("Brakk_FrontCamber", -2.5f);
        });
        var c = w.Chassis.Shown!;
        // Clamped to what a spring can be, then to the slider's lowest setting.
        Assert.Equal(ChassisSettings.Of("sstffness").SliderMin, c.sstffness);
        // Text has no number to clamp, so this setting falls back to the car's own definition.
        Assert.Equal(CarList.Definition(CarList.All[4]).damperRate, c.fdamper);
        Assert.Equal(-2.5f, c.FrontCamber);
        Assert.True(w.Logged(LogLevel.Warning, "'Brakk_knm' = -1"));
        Assert.True(w.Logged(LogLevel.Warning, "'Brakk_damper' is not a number"));
    }

    [Fact]
    public void Grip_steps_and_the_ackermann_switch()
    {
        using var w = new WorkshopFixture();
        var d = w.Chassis;
        // Each slider step adds 0.05 to a grip of 1, so step 3 gives 1.1. Step 1 comes last to
        // prove that grip also comes back down.
        foreach (var (slider, grip) in new[] { (2f, 1.05f), (3f, 1.1f), (4f, 1.15f), (1f, 1f) })
        {
            d.Sliders["grip2"].Value = slider;
            Assert.Equal(grip, d.Shown!.grip);
        }

        d.ackermantog!.IsOn = true;
        Assert.Equal(1, d.Shown!.ackermanOnOff);
        Assert.True(d.ackerobject!.ActiveSelf);
        d.ackermantog.IsOn = false;
        Assert.Equal(0, d.Shown.ackermanOnOff);
        Assert.False(d.ackerobject.ActiveSelf);
    }

    [Fact]
    public void The_pages_step_round_and_show_one_at_a_time()
    {
        using var w = new WorkshopFixture();
        w.Open(GarageScreens.Chassis);
        var menu = w.Find<TuningMenu>();
        var seen = new List<string>();
        // The menu starts on STANCE, so the first step records ANTI-ROLL and the fifth wraps round
        // to STANCE. Stepping back from there must wrap the other way, to STEERING.
        for (var i = 0; i < 5; i++)
        {
            menu.next();
            seen.Add(menu.Ttuningselected!.Text);
            Assert.Single(new[] { menu.stance, menu.antiroll, menu.diff, menu.brakes, menu.steering }, p => p!.ActiveSelf);
        }

        Assert.Equal(new[] { "ANTI-ROLL", "DIFFERENTIAL", "BRAKES", "STEERING", "STANCE" }, seen);
        menu.previous();
        Assert.Equal("STEERING", menu.Ttuningselected!.Text);
    }
}
