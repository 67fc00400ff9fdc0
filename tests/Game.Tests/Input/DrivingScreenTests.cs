/*
 * Checks the driving screen on a real car: pedals, steering by buttons or tilt, gear controls,
 * dashboards, saved layout and replay panel. Tests that need a car build their own DrivingFixture
 * and pass preferences or save data through its callback, because the screen reads them while the
 * car is created. They then press controls, step the game and read what arrives in StandardInput
 * or the vehicle. A step is 0.02 s, so the step counts stand for times and change with the
 * fixture's step length.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Controls;
using Crestline.Game.Presentation;
using Crestline.Vehicle;

namespace Crestline.Game.Tests.Controls;

public sealed class DrivingScreenTests
{
    /// <summary>
    /// The screen exposes its controls as plain elements; the cast gives access to Pressed and
    /// throws if the element is of another kind.
    /// </summary>
    private static Selectable Sel(UIElement? e) => (Selectable)e!;

    [Fact]
    public void The_car_comes_with_its_driving_screen_and_drives_off_with_the_gas_button()
    {
        using var d = new DrivingFixture();
        Assert.True(d.Handler.IsActiveAndEnabled);
        Assert.Same(d.StandardInput, d.Handler.target);
        Assert.Equal("CarCanvas", d.Buttons.GameObject.Tag);
        Assert.Equal("UIhandler", d.Handler.GameObject.Tag);
        Assert.Equal("Finish", d.Car.Tag);

        Sel(d.Buttons.Gas).Pressed = true;
        // 150 steps are 3 s, well past the throttle ramp, so the input is exactly 1 and the car
        // has had time to gain speed.
        d.Steps(150);
        Assert.True(d.Vehicle.speed > 5f, $"speed {d.Vehicle.speed}");
        Assert.Equal(1f, d.Vehicle.throttleInput);
    }

    [Fact]
    public void With_the_default_rates_the_throttle_is_full_after_a_third_of_a_second_and_gone_a_tenth_after_release()
    {
        using var d = new DrivingFixture();
        var input = d.StandardInput;
        d.Handler.GasDown();
        // At 3 per second the throttle gains 0.06 a step: 16 steps give 0.96, so the 17th reaches
        // the limit. Release at 10 per second loses 0.2 a step, hence 5 steps.
        Assert.Equal(17, d.StepsUntil(() => input.externalThrottle >= 1f));
        d.Handler.GasUp();
        Assert.Equal(5, d.StepsUntil(() => input.externalThrottle <= 0f));

        // The brake ramps at its own rates.
        d.F.Prefs.SetFloat("Bsensi", 5f);
        // The preference was changed after the screen had loaded, so set has to apply it. At 5 per
        // second the brake gains 0.1 a step and is full after 10.
        d.Handler.set();
        d.Handler.BrakeDown();
        Assert.Equal(10, d.StepsUntil(() => input.externalBrake >= 1f));
    }

    [Fact]
    public void The_pedal_buttons_act_while_held()
    {
        using var d = new DrivingFixture();
        Sel(d.Buttons.Brake).Pressed = true;
        // The handler picks up the button's state during a step, so the press and the release each
        // need stepping before the flag is read.
        d.Steps(2);
        Assert.True(d.Handler.brakePressed);
        Sel(d.Buttons.Brake).Pressed = false;
        d.Steps(1);
        Assert.False(d.Handler.brakePressed);
    }

    /// <summary>
    /// Control 1 selects the steering buttons; without it the screen starts with tilt steering. It
    /// is set in the callback so that the screen already loads in this mode.
    /// </summary>
    private static DrivingFixture ButtonScheme() => new(f => f.Prefs.SetInt("Control", 1));

    [Fact]
    public void Button_steering_reaches_full_lock_in_half_a_second_and_holds_with_both_pressed()
    {
        using var d = ButtonScheme();
        var ui = d.Handler;
        Assert.Equal(SteeringMode.Touch, ui.steeringMode);
        Assert.True(ui.Buttons!.ActiveSelf);
        Assert.False(ui.Tilt!.ActiveSelf);

        ui.RightDown();
        // The move rate of 2 per second gives 0.04 a step, so full lock takes 25 steps.
        Assert.Equal(25, d.StepsUntil(() => d.StandardInput.externalSteer >= 1f));

        ui.LeftDown();
        d.Steps(1);
        // Read one step after the second press, so the 20 steps that follow compare the value with
        // both buttons down throughout.
        var held = ui.m_steer;
        d.Steps(20);
        Assert.Equal(held, ui.m_steer);

        ui.RightUp();
        ui.LeftUp();
        Assert.Equal(10, d.StepsUntil(() => ui.m_steer == 0f)); // default centre rate 5 from the settings
    }

    [Theory]
    [InlineData(true, -0.14f)] // left from the centre: move rate plus centre rate (sign(0) is +1)
    [InlineData(false, 0.04f)] // right: the move rate alone
    public void The_first_step_from_the_centre(bool left, float expected)
    {
        using var d = ButtonScheme();
        if (left)
        {
            d.Handler.LeftDown();
        }
        else
        {
            d.Handler.RightDown();
        }

        // A single step shows the rates directly: right gives 2 × 0.02 = 0.04, left gives -(2 + 5)
        // × 0.02 = -0.14. The car's input must have the value in the same step.
        d.Steps(1);
        Assert.Equal(expected, d.Handler.m_steer, 4);
        Assert.Equal(expected, d.StandardInput.externalSteer, 4);
    }

    /// <summary>
    /// Sets the device's roll and returns the steering once it is steady. At a filter rate of 7 a
    /// step closes 14 % of the gap, so after 150 steps practically nothing of it is left. The tilt
    /// stays set, so a second call on the same fixture starts from the previous angle.
    /// </summary>
    private static float SteerAtTilt(DrivingFixture d, float degrees)
    {
        d.Input.Acceleration = TiltEmulator.AccelerationFor(degrees);
        d.Steps(150); // the filter settles
        return d.StandardInput.externalSteer;
    }

    [Theory]
    [InlineData(0f, 1.5f, 0f)] // inside the null zone
    [InlineData(0f, 30f, 1f)]
    [InlineData(0f, 50f, 1f)]
    [InlineData(0f, -30f, -1f)]
    [InlineData(10f, 20f, 1f)] // "Tiltsensi" 10: full lock at 20 degrees
    public void Tilt_steering(float tiltSensitivity, float degrees, float expected)
    {
        using var d = new DrivingFixture(f => f.Prefs.SetFloat("Tiltsensi", tiltSensitivity));
        Assert.Equal(SteeringMode.Tilt, d.Handler.steeringMode);
        // The setting is subtracted from 30 degrees, so a higher value reaches full lock at a
        // smaller tilt: 10 leaves 20 degrees.
        Assert.Equal(30f - tiltSensitivity, d.Handler.maxTiltAngle);
        Assert.Equal(expected, SteerAtTilt(d, degrees), 3);
        Assert.True(d.Input.GyroEnabled && d.Input.CompensateSensors, "tilt steering switches the gyroscope and sensor compensation on");
    }

    [Fact]
    public void Tilt_beyond_full_steers_as_full_and_half_tilt_steers_less_than_half()
    {
        using var d = new DrivingFixture(f => f.Prefs.SetFloat("Tiltsensi", 10f));
        var half = SteerAtTilt(d, 10f);
        // With full lock at 20 degrees, 10 is half the tilt. The curve is soft near the centre, so
        // the result has to stay below one half yet clearly above zero.
        Assert.InRange(half, 0.05f, 0.49f);
        Assert.Equal(SteerAtTilt(d, 20f), SteerAtTilt(d, 35f), 4);
        // Just short of the maximum the steering must not be full yet, which rules out saturating
        // early.
        Assert.True(SteerAtTilt(d, 19f) < 1f);
    }

    /// <summary>
    /// A slip of exactly 2 selects Sport and leaves customSlip at 3, while 2.01 already counts as a
    /// custom value. The null case writes no preference and so checks the default, a custom slip of
    /// 3.
    /// </summary>
    [Theory]
    [InlineData(2f, SteeringLimitMode.Sport, 3f)]
    [InlineData(2.01f, SteeringLimitMode.CustomSlip, 2.01f)]
    [InlineData(null, SteeringLimitMode.CustomSlip, 3f)]
    public void The_slip_setting_chooses_the_steering_limit(float? slip, SteeringLimitMode mode, float customSlip)
    {
        using var d = new DrivingFixture(f =>
        {
            if (slip is { } s)
            {
                f.Prefs.SetFloat("slip", s);
            }
        });
        Assert.Equal(mode, d.Vehicle.steeringAids.limitMode);
        Assert.Equal(customSlip, d.Vehicle.steeringAids.customSlip);
        Assert.Equal(0.3f, d.Handler.steeringNonLinearBias);
    }

    [Fact]
    public void The_steering_limit_ratio_follows_the_speed()
    {
        using var d = new DrivingFixture();
        d.Steps(1);
        Assert.Equal(0.6f, d.Vehicle.steeringAids.limitRatio, 2);
        d.Handler.GasDown();
        d.Steps(200);
        Assert.True(d.Vehicle.speed > 10f);
        Assert.Equal(DriveMath.LimitRatio(d.Vehicle.speed), d.Vehicle.steeringAids.limitRatio, 1);
        // The ratio climbs from 0.6 at standstill to 1 at a speed of 50, so it passes 0.7 at 12.5;
        // the car has to be faster than that here.
        Assert.True(d.Vehicle.steeringAids.limitRatio > 0.7f);
    }

    [Fact]
    public void With_input_off_nothing_is_written()
    {
        using var d = new DrivingFixture();
        d.Handler.enableInput = false;
        d.Handler.GasDown();
        // 30 steps are more than the 17 a full throttle needs, so a value of 0 means that nothing
        // was passed on, not that the ramp was slow.
        d.Steps(30);
        Assert.Equal(0f, d.StandardInput.externalThrottle);
    }

    [Fact]
    public void Keys_feed_the_same_ramps_and_pad_axes_pass_straight_through()
    {
        using var d = ButtonScheme();
        d.Input.SetKey(Key.Up, true);
        Assert.Equal(17, d.StepsUntil(() => d.StandardInput.externalThrottle >= 1f));
        d.Input.SetKey(Key.Up, false);
        d.Input.SetKey(Key.A, true);
        d.Steps(1);
        Assert.Equal(-0.14f, d.StandardInput.externalSteer, 4);
        d.Input.SetKey(Key.A, false);

        // Lets the steering and throttle left over from the keys run back to 0 before the pad is
        // tried.
        d.Steps(30);
        d.Input.SetPadAxis(PadAxis.LeftTrigger, 0.4f);
        d.Input.SetPadAxis(PadAxis.LeftX, 0.7f);
        // One step is enough to tell the pad from the ramps: button steering could have moved by
        // only 0.04 to the right, but the axis arrives as 0.7.
        d.Steps(1);
        Assert.Equal(0.4f, d.StandardInput.externalBrake, 4);
        Assert.Equal(0.7f, d.StandardInput.externalSteer, 4);
    }

    [Fact]
    public void The_gradual_throttle_is_what_reaches_the_car_when_chosen()
    {
        using var d = new DrivingFixture(f => f.Prefs.SetInt("Gas", 1));
        var mb = d.Buttons;
        // Gas 1 swaps the throttle control: both gradual objects are on and both tap objects are
        // off.
        Assert.True(mb.GradthrottlG!.ActiveSelf && mb.Gradthrottle!.ActiveSelf);
        Assert.False(mb.TapthrottleG!.ActiveSelf || mb.Tapthrottle!.ActiveSelf);

        var slider = (Slider)mb.Gas_G_G!;
        slider.Pressed = true;
        slider.Value = 0.6f;
        d.Handler.GasDown(); // the handler's own ramp still runs, but the slider wins
        // Long enough for the handler's own ramp to reach 1, so reading 0.6 proves that the
        // slider's value is used.
        d.Steps(40);
        Assert.Equal(0.6f, d.StandardInput.externalThrottle, 4);
        Assert.Equal(0.6f, d.Vehicle.throttleInput, 4);

        slider.Pressed = false;
        // GasUp is not called, so the zero comes from letting go of the slider alone.
        d.Steps(2);
        Assert.Equal(0f, d.StandardInput.externalThrottle);
    }

    [Fact]
    public void The_handbrake_button_builds_up_and_lets_go_at_once_and_the_key_pulls_it_too()
    {
        using var d = new DrivingFixture();
        var hb = Sel(d.Buttons.HandBrake);
        hb.Pressed = true;
        // The button needs several steps to reach 1, whereas its release, and the key further
        // down, take full effect in a single step.
        d.Steps(16);
        Assert.Equal(1f, d.StandardInput.externalHandbrake);
        hb.Pressed = false;
        d.Steps(1);
        Assert.Equal(0f, d.StandardInput.externalHandbrake);

        d.Input.SetKey(Key.Space, true);
        d.Steps(1);
        Assert.Equal(1f, d.StandardInput.externalHandbrake);
    }

    /// <summary>
    /// Setting 0 shifts by itself and hides the gear buttons; 1 and 2 both show them and separate
    /// throttle from brake, so the brake pedal no longer selects reverse.
    /// </summary>
    [Theory]
    [InlineData(0, false, ThrottleAndBrakeMode.AutomaticForwardAndReverse)]
    [InlineData(1, true, ThrottleAndBrakeMode.SeparateThrottleAndBrake)]
    [InlineData(2, true, ThrottleAndBrakeMode.SeparateThrottleAndBrake)]
    public void The_gearbox_mode_sets_the_pedal_mode_and_the_gear_buttons(int auto, bool gearButtons, ThrottleAndBrakeMode mode)
    {
        using var d = new DrivingFixture(f => f.Prefs.SetInt("auto", auto));
        Assert.Equal(mode, d.StandardInput.throttleAndBrakeMode);
        Assert.Equal(gearButtons, d.Buttons.GearUp!.GameObject.ActiveSelf);
        Assert.Equal(gearButtons, d.Buttons.GearDownB!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_gear_buttons_and_keys_shift()
    {
        using var d = new DrivingFixture(f => f.Prefs.SetInt("auto", 1));
        d.Vehicle.gearbox.type = GearboxType.Manual;
        Assert.Equal(1, d.Vehicle.gear);
        Assert.True(((Button)d.Buttons.GearUp!).Click());
        // Gives the gearbox time to finish the change before the gear is read.
        d.Steps(30);
        Assert.Equal(2, d.Vehicle.gear);

        d.Input.SetKey(Key.Q, true);
        // The key stays down for all 30 steps, yet the gear drops only from 2 to 1: holding it
        // shifts once.
        d.Steps(30);
        Assert.Equal(1, d.Vehicle.gear);
    }

    /// <summary>
    /// Settings 0 and 1 each show one dashboard, and 2 shows neither.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(2, false, false)]
    public void The_dashboard_setting_picks_a_dashboard(int dash, bool full, bool simple)
    {
        using var d = new DrivingFixture(f => f.Prefs.SetInt("dash", dash));
        Assert.Equal(full, d.Buttons.full!.ActiveSelf);
        Assert.Equal(simple, d.Buttons.simple!.ActiveSelf);
    }

    [Theory]
    [InlineData(0, "KM/H", 3.6f)]
    [InlineData(1, "MPH", 2.237f)]
    public void Both_dashboards_show_the_speed_in_the_chosen_unit(int unit, string label, float factor)
    {
        using var d = new DrivingFixture(f =>
        {
            f.Prefs.SetInt("Unit", unit);
            f.Prefs.SetInt("dash", 1);
        });
        Assert.Equal(label, d.Buttons.unitText!.Text);
        Assert.Equal(label, d.Dashboard.unitText!.Text);
        d.Handler.GasDown();
        d.Steps(200);
        d.Handler.GasUp();
        // One more step lets both dashboards redraw, so their text matches the speed read below.
        d.Steps(1);
        var shown = float.Parse(d.Dashboard.speedText!.Text, System.Globalization.CultureInfo.InvariantCulture);
        // The data channel holds the speed in thousandths of a metre per second: 10000 is 10 m/s
        // and shows as 36 KM/H or 22 MPH. The absolute value keeps the figure positive in reverse.
        Assert.Equal(MathF.Round(MathF.Abs(d.Vehicle.data.Get(Channel.Vehicle, VehicleData.Speed) / 1000f * factor)), shown);
        Assert.Equal(MathF.Round(MathF.Abs(d.Vehicle.speed * factor)), float.Parse(d.Buttons.speedText!.Text, System.Globalization.CultureInfo.InvariantCulture), 0);
        Assert.True(shown > 20);
        Assert.DoesNotContain(".", d.Dashboard.speedText.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Neutral turns blank during a shift, while a forward gear keeps its number. Reverse gears
    /// read R and, from the second on, R with the number.
    /// </summary>
    [Theory]
    [InlineData(0, false, "N")]
    [InlineData(0, true, " ")]
    [InlineData(1, false, "1")]
    [InlineData(4, true, "4")]
    [InlineData(-1, false, "R")]
    [InlineData(-2, false, "R2")]
    public void The_simple_dashboard_gear(int gear, bool shifting, string text) =>
        Assert.Equal(text, BasicDashboard.GearText(gear, shifting));

    [Fact]
    public void Reversing_shows_R_and_makes_the_throttle_brake_while_rolling_back()
    {
        using var d = new DrivingFixture();
        d.Handler.BrakeDown();
        // From a standstill the held brake selects reverse in the automatic mode. StepsUntil
        // returns -1 when its limit runs out, so the check for 0 or more means that the gear was
        // reached in time.
        Assert.True(d.StepsUntil(() => d.Vehicle.gear == -1, 200) >= 0);
        d.Steps(60);
        Assert.Equal("R", d.Buttons.gearText!.Text);
        Assert.True(d.StandardInput.brakeOnThrottleBackwards);
        Assert.True(d.Vehicle.speed < -0.5f, $"speed {d.Vehicle.speed}");

        d.Handler.BrakeUp();
        d.Handler.GasDown();
        // The throttle first has to stop the car rolling back, so this allows up to 400 steps
        // before a forward gear is in.
        Assert.True(d.StepsUntil(() => d.Vehicle.gear >= 1, 400) >= 0);
        d.Steps(5);
        Assert.False(d.StandardInput.brakeOnThrottleBackwards);
        Assert.Equal(d.Vehicle.gear.ToString(System.Globalization.CultureInfo.InvariantCulture), d.Buttons.gearText.Text);
    }

    /// <summary>
    /// One saved place, Gyro_Gas, moves both the gas button and the gradual slider. The brake has
    /// no saved place and falls back to its default. The place for the left button is applied even
    /// though the screen starts with tilt steering.
    /// </summary>
    [Fact]
    public void The_driving_screen_takes_the_saved_layout()
    {
        using var d = new DrivingFixture(f =>
        {
            f.SaveFile.Save("Gyro_Gas", new Vector2(500, 400));
            f.SaveFile.Save("Buttons_Left", new Vector2(12, 34));
        });
        var mb = d.Buttons;
        Assert.Equal(new Vector2(500, 400), mb.Gas!.Position);
        Assert.Equal(new Vector2(500, 400), mb.Gas_G_G!.Position);
        Assert.Equal(new Vector2(12, 34), mb.Left!.Position);
        Assert.Equal(ControlPlaces.Defaults["Gyro_Brake"].At, mb.Brake!.Position);
    }

    [Fact]
    public void Taking_the_screen_off_the_car_detaches_it_and_forgets_the_cars_input()
    {
        using var d = new DrivingFixture();
        // Taken before the removal because the fixture finds the screen among the car's children
        // and could not find it once it is detached.
        var mb = d.Buttons;
        mb.RemoveTarget();
        Assert.Null(mb.Transform.Parent);
        Assert.Null(mb.target);

        // Options applied later no longer reach the car.
        d.F.Prefs.SetInt("auto", 1);
        mb.loadOptions();
        Assert.Equal(ThrottleAndBrakeMode.AutomaticForwardAndReverse, d.StandardInput.throttleAndBrakeMode);
    }

    [Fact]
    public void Enabling_the_screen_clears_the_hider_and_shows_no_preset_without_a_switcher()
    {
        using var d = new DrivingFixture(f => f.Prefs.SetInt("hider", 5));
        // The callback stored 5 before the screen existed, so reading 0 shows that enabling it
        // resets the value.
        Assert.Equal(0, d.F.Prefs.GetInt("hider"));
        d.Steps(1);
        Assert.Equal("n/a", d.Handler.presetLabel!.Text);
        Assert.Equal(new Color(128, 128, 128), d.Handler.presetLabel.Color);

        // Nothing to tell: neither the label nor its swatch is on screen.
        Assert.False(d.Handler.presetLabel.Visible);
        Assert.False(d.Handler.presetSwatch!.Visible);
    }

    [Fact]
    public void With_a_preset_switcher_its_preset_is_shown()
    {
        using var d = new DrivingFixture();
        var switcher = d.Car.AddComponent<VehicleSettingsSwitcher>();
        switcher.presets.Add(new VehicleSettingsPreset { name = "SPORT", color = new Color(200, 40, 40) });
        switcher.Select(0);
        // The switcher was added after the screen had started, so the handler is switched off and
        // on to make it look for one again.
        d.Handler.Enabled = false;
        d.Handler.Enabled = true;
        d.Steps(1);
        Assert.Equal("SPORT", d.Handler.presetLabel!.Text);
        Assert.Equal(new Color(200, 40, 40), d.Handler.presetSwatch!.Color);
        Assert.True(d.Handler.presetLabel.Visible);
        Assert.True(d.Handler.presetSwatch.Visible);
    }

    [Fact]
    public void In_a_race_recording_starts_three_seconds_after_the_screen_and_the_replay_panel_follows_playback()
    {
        using var d = new DrivingFixture(f => f.SaveFile.Save("israce", 1));
        var replay = d.Car.GetComponent<VehicleReplay>()!;
        Assert.Same(replay, d.Handler.replay);
        // Three seconds are 150 steps. The checks at 140 and 160 leave ten steps on either side,
        // so the test does not depend on the exact step at which recording starts.
        d.Steps(140);
        Assert.Equal(ReplayMode.Off, replay.mode);
        d.Steps(20);
        Assert.Equal(ReplayMode.Record, replay.mode);
        Assert.False(d.Handler.replayModeActive!.ActiveSelf);

        // Gives the recording some more frames before the click turns it into playback.
        d.Steps(20);
        d.Handler.ReplayClick();
        d.Steps(1);
        Assert.Equal(ReplayMode.Playback, replay.mode);
        Assert.True(d.Handler.replayModeActive.ActiveSelf);
        Assert.False(d.Handler.replayModeInactive!.ActiveSelf);

        // The flag alone must hide the active panel; the replay itself is not stopped here.
        d.Handler.pretendNoReplay = true;
        d.Steps(1);
        Assert.False(d.Handler.replayModeActive.ActiveSelf);
    }

    [Fact]
    public void In_free_roam_nothing_records_by_itself()
    {
        using var d = new DrivingFixture();
        // 200 steps are 4 s, past the point where a race would have started recording.
        d.Steps(200);
        Assert.Equal(ReplayMode.Off, d.Car.GetComponent<VehicleReplay>()!.mode);
    }
}
