/*
 * Builds the options screen over a test preference store and checks the chain from a control to
 * the stored value, its label and the setting it drives. Open is the usual start: it can seed the
 * store, then builds and opens the screen, after which tests call handlers on O, move sliders or
 * click buttons by name. Bad stored data gets much of the attention: stray choices, text in place
 * of numbers, values out of range and NaN. Tests of tilt and pedal rates use a driving fixture
 * instead, since there the effect shows on the car's input handler.
 */
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Crestline.Engine.UI;
using Crestline.Game.Core;
using Crestline.Game.Options;
using S = Crestline.Game.Options.GameSettings;

namespace Crestline.Game.Tests.Options;

public sealed class OptionsScreenTests : IDisposable
{
    private readonly GameFixture f = new();
    private OptionsScreen screen = null!;

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Usable after Open has run, because screen is null until then.
    /// </summary>
    private Crestline.Game.Options.Options O => screen.options!;

    private RenderSettings Render => RenderSettings.Of(f.Host);

    private string LabelOf(string key) => O.Labels[key].Text;

    /// <summary>
    /// The before callback writes to the store ahead of the build, so the screen reads those values
    /// as if left by an earlier session.
    /// </summary>
    private void Open(Action<Prefs>? before = null)
    {
        before?.Invoke(f.Prefs);
        f.Test.Load(s => screen = OptionsScreen.Build(s.CreateObject("Canvas")));
        screen.Open();
        // One frame lets the newly opened screen finish its start-up before a test reads labels.
        f.Test.Step();
    }

    [Fact]
    public void A_fresh_store_shows_the_defaults()
    {
        Open();

        var expected = new Dictionary<string, string>
        {
            ["Quality"] = "LOW",
            ["Msaa"] = "Off",
            ["_fps"] = "Unlimited",
            ["Camera"] = "TIGHT",
            ["Unit"] = "km/h",
            ["dash"] = "Full",
            ["auto"] = "Automatic[D]",
            ["Control"] = "Tilting",
            ["Gas"] = "Off",
            ["bloom"] = "Off",
            ["chromatic"] = "Off",
            ["grain"] = "Off",
            ["contrast"] = "Off",
            ["tone"] = "Off",
            ["ABS"] = "ON",
            ["ESP"] = "ON",
            ["TCS"] = "ON",
            ["Shadow"] = "On",
        };
        foreach (var (key, label) in expected)
        {
            // The key is compared along with the label so that a failure names the setting at
            // fault.
            Assert.Equal((key, label), (key, LabelOf(key)));
        }

        Assert.Equal((0, 1, 40f), (Render.QualityLevel, Render.AntiAliasing, Render.ShadowDistance));
        Assert.False(Render.Bloom || Render.ChromaticAberration || Render.FilmGrain || Render.ColorAdjustments || Render.WhiteBalance);
        Assert.Equal(0.5f, Render.RenderScale);
        // The default render scale is written to the store as well, not just applied, as GetFloat
        // without a fallback shows.
        Assert.Equal(0.5f, f.Prefs.GetFloat("renderscale"));
    }

    /// <summary>
    /// The counter steering label reads 0.1 above the stored value (0.9 shows 1.00), slip shows it
    /// as it is, fov rounds to a whole number (82.6 shows 83), and the two pedal sensitivities show
    /// no number.
    /// </summary>
    [Theory]
    [InlineData("countersteer", 0.9f, "COUNTER STEERING 1.00")]
    [InlineData("countersteer", 0.25f, "COUNTER STEERING 0.35")]
    [InlineData("slip", 3f, "FRONT TIRE SLIP LIMIT 3.00")]
    [InlineData("slip", 2f, "FRONT TIRE SLIP LIMIT 2.00")]
    [InlineData("fov", 70f, "FOV 70")]
    [InlineData("fov", 82.6f, "FOV 83")]
    [InlineData("Gsensi", 6f, "GAS SENSITIVITY")]
    [InlineData("Bsensi", 7f, "BRAKE SENSITIVITY")]
    public void A_slider_move_stores_the_value_and_shows_its_label(string key, float value, string label)
    {
        Open();
        var slider = O.Sliders[key];

        // Away first, so the move to the value fires as a player's would.
        slider.Value = slider.Min == value ? slider.Max : slider.Min;
        slider.Value = value;

        // The stored value is the slider's own, so the 0.1 added for the counter steering label
        // must not leak into the store.
        Assert.Equal(value, f.Prefs.GetFloat(key, -1f), 4);
        Assert.Equal(label, LabelOf(key));
    }

    /// <summary>
    /// The rows cover an empty store with a move to 0.3, an oversized stored 5 followed by a move
    /// to 0, and the same 5 left alone, which comes down to 1.
    /// </summary>
    [Theory]
    [InlineData(null, 0.3f, 0.3f)]
    [InlineData(5f, 0f, 0f)]
    [InlineData(5f, null, 1f)]
    public void The_sound_volume_slider_sets_the_cars_and_effects_volume(float? stored, float? moved, float heard)
    {
        var sound = Crestline.Game.Presentation.Sound.GameSound.Of(f.Host);
        Open(p =>
        {
            if (stored is { } v)
            {
                p.SetFloat("SoundVolume", v);
            }
        });
        var slider = O.Sliders["SoundVolume"];
        if (moved is { } to)
        {
            // Assigning the value a slider already holds might raise no event, so it first goes to
            // the opposite end or the minimum.
            slider.Value = slider.Min == to ? slider.Max : slider.Min;
            slider.Value = to;
        }

        // Thirty frames give the mixer groups time to reach the new volume before they are read.
        for (var i = 0; i < 30; i++)
        {
            f.Test.Step();
        }

        var mixer = Crestline.Engine.Audio.AudioMixer.Of(f.Host);
        Assert.Equal(heard, f.Prefs.GetFloat("SoundVolume", -1f), 4);
        // One slider drives both groups: the cars through Engine and the effects through Sound.
        Assert.Equal(heard, mixer.Group("Engine").Volume, 4);
        Assert.Equal(heard, mixer.Group("Sound").Volume, 4);
        Assert.Equal(heard, slider.Value, 4);
    }

    /// <summary>
    /// Camera has the values 0 to 2, so next from 2 gives 0 and previous from 0 gives 2. NextAuto
    /// from 1 to 2 and Previousdash from 1 to 0 are plain steps with no wrap. For a two-value
    /// setting such as TCS, previous from 0 lands on 1.
    /// </summary>
    [Theory]
    [InlineData(nameof(Crestline.Game.Options.Options.NextCamera), "Camera", 2, 0)]
    [InlineData(nameof(Crestline.Game.Options.Options.PreviousCamera), "Camera", 0, 2)]
    [InlineData(nameof(Crestline.Game.Options.Options.NextQuality), "Quality", 2, 0)]
    [InlineData(nameof(Crestline.Game.Options.Options.PreviousM), "Msaa", 0, 2)]
    [InlineData(nameof(Crestline.Game.Options.Options.NextFps), "_fps", 2, 0)]
    [InlineData(nameof(Crestline.Game.Options.Options.NextAuto), "auto", 1, 2)]
    [InlineData(nameof(Crestline.Game.Options.Options.Previousdash), "dash", 1, 0)]
    [InlineData(nameof(Crestline.Game.Options.Options.NextABS), "ABS", 1, 0)]
    [InlineData(nameof(Crestline.Game.Options.Options.PreviousTCS), "TCS", 0, 1)]
    [InlineData(nameof(Crestline.Game.Options.Options.NextControl), "Control", 1, 0)]
    [InlineData(nameof(Crestline.Game.Options.Options.NextGrain), "grain", 0, 1)]
    [InlineData(nameof(Crestline.Game.Options.Options.PreviousTone), "tone", 0, 1)]
    public void Next_and_previous_wrap_round_and_store(string handler, string key, int start, int expected)
    {
        Open(p => p.SetInt(key, start));

        // The handler is found by reflection, which sees public methods here; nameof in the rows
        // makes the compiler catch a renamed one.
        typeof(Crestline.Game.Options.Options).GetMethod(handler)!.Invoke(O, null);

        Assert.Equal(expected, f.Prefs.GetInt(key, -1));
        // The expected label comes from the settings table, so the index stored and the text shown
        // must agree with the same entry.
        var setting = S.Cycles.Single(c => c.Key == key);
        Assert.Equal(setting.Labels[expected], LabelOf(key));
    }

    [Fact]
    public void Graphics_choices_act_on_the_render_settings_at_once()
    {
        Open();

        O.NextQuality();
        // Msaa is stepped twice, from Off to index 2, whose label is 4x and whose sample count is
        // 4.
        O.NextM();
        O.NextM();
        // Shadow has no switch of its own in the render settings checked here: Off shows as a
        // shadow distance of 0 in place of the default 40.
        O.PreviousShadow();
        O.NextBloom();
        O.NextChromatic();
        O.NextGrain();
        O.NextContrast();
        O.NextTone();
        O.Sliders["renderscale"].Value = 0.75f;

        Assert.Equal((1, 4, 0f, 0.75f), (Render.QualityLevel, Render.AntiAliasing, Render.ShadowDistance, Render.RenderScale));
        Assert.True(Render.Bloom && Render.ChromaticAberration && Render.FilmGrain && Render.ColorAdjustments && Render.WhiteBalance);
        Assert.Equal(0.75f, f.Prefs.GetFloat("renderscale"));
        Assert.Equal(("MEDIUM", "4x", "Off"), (LabelOf("Quality"), LabelOf("Msaa"), LabelOf("Shadow")));
    }

    [Theory]
    [InlineData("Camera", 7)]
    [InlineData("Camera", -1)]
    [InlineData("Msaa", 3)]
    [InlineData("bloom", 2)]
    [InlineData("Control", 5)]
    [InlineData("Unit", 9)]
    public void A_stored_value_outside_its_set_leaves_label_and_setting_as_they_were(string key, int stray)
    {
        // Bloom starts on, so that a stray value which wrongly reset it to off would be noticed;
        // starting from off, that would look like no change.
        Open(p => p.SetInt("bloom", 1));
        var label = LabelOf(key);
        var (aa, bloom) = (Render.AntiAliasing, Render.Bloom);
        var tilt = O.tilt!.ActiveSelf;

        f.Prefs.SetInt(key, stray);
        // Calling set reads the store again, which brings the stray value in while the screen is
        // already showing a valid state.
        O.set();

        Assert.Equal(label, LabelOf(key));
        Assert.Equal((aa, bloom, tilt), (Render.AntiAliasing, Render.Bloom, O.tilt.ActiveSelf));
        // The stray number is left in the store rather than overwritten by a default.
        Assert.Equal(stray, f.Prefs.GetInt(key));
    }

    [Fact]
    public void Next_from_a_stray_value_starts_the_set_again()
    {
        Open(p => p.SetInt("Camera", 7));

        // With three cameras, (7 + 1) % 3 would give 2. A value outside the set must lead to its
        // first entry instead, index 0.
        O.NextCamera();

        Assert.Equal(0, f.Prefs.GetInt("Camera"));
        Assert.Equal("DRIFT", LabelOf("Camera"));
    }

    [Fact]
    public void An_effect_missing_from_the_profile_is_skipped_with_a_log_line_and_the_rest_applies()
    {
        f.Prefs.SetInt("grain", 1);
        f.Prefs.SetInt("tone", 1);
        // The override is removed before Open, since opening the screen is what applies the stored
        // effects.
        PostProcessProfile.Of(f.Host).Remove(PostProcessProfile.FilmGrain);

        Open();

        Assert.True(f.Host.Log.Contains("no FilmGrain override", LogLevel.Warning));
        Assert.False(Render.FilmGrain);
        // Tone drives WhiteBalance, so this shows that one missing effect does not stop the others
        // from being applied.
        Assert.True(Render.WhiteBalance);
        Assert.Equal("On", LabelOf("tone"));
        Assert.Equal("Tilting", LabelOf("Control"));
    }

    [Theory]
    [InlineData("fov", 70f)]
    [InlineData("Tiltsensi", 0f)]
    [InlineData("Gsensi", 3f)]
    public void Text_where_a_number_belongs_falls_back_to_the_default_with_a_log_line(string key, float fallback)
    {
        Open(p => p.SetString(key, "fast"));

        // The default is written over the bad text: had the text stayed, the number read back
        // would not be the fallback.
        Assert.Equal(fallback, f.Prefs.GetFloat(key, -1f));
        Assert.True(f.Host.Log.Contains($"Setting \"{key}\" does not hold a number (text \"fast\")", LogLevel.Warning));
    }

    [Fact]
    public void Text_where_a_choice_belongs_shows_the_default()
    {
        Open(p =>
        {
            p.SetString("Camera", "far");
            // A fraction is refused rather than rounded, so 1.5 selects neither unit 1 nor unit 2
            // but the default.
            p.SetFloat("Unit", 1.5f);
        });

        Assert.Equal(("TIGHT", "km/h"), (LabelOf("Camera"), LabelOf("Unit")));
        Assert.True(f.Host.Log.Contains("Setting \"Camera\" does not hold a whole number (text \"far\")", LogLevel.Warning));
        Assert.True(f.Host.Log.Contains("Setting \"Unit\" does not hold a whole number (a fraction 1.5)", LogLevel.Warning));
    }

    /// <summary>
    /// Each value goes to the nearest end of its slider: 35 comes down to 20, -4 goes up to 0.5 and
    /// 400 comes down to 95. The store must hold the corrected number too, because the driving code
    /// reads it from there.
    /// </summary>
    [Theory]
    [InlineData("Tiltsensi", 35f, 20f)]
    [InlineData("Tiltsensi", 30f, 20f)]
    [InlineData("Gsensi", 0f, 0.5f)]
    [InlineData("Buttonsensi", -4f, 0.5f)]
    [InlineData("fov", 400f, 95f)]
    public void A_stored_value_that_would_break_driving_is_brought_into_the_slider_range(string key, float stored, float kept)
    {
        Open(p => p.SetFloat(key, stored));

        Assert.Equal(kept, f.Prefs.GetFloat(key));
        Assert.Equal(kept, O.Sliders[key].Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void At_either_end_of_the_tilt_slider_the_car_at_rest_goes_straight_and_a_small_tilt_is_short_of_full_lock(bool max)
    {
        var sensitivity = max ? S.TiltSensitivity.Max : S.TiltSensitivity.Min;
        // The sensitivity is stored through the fixture's set-up callback, before the car's
        // handler takes its settings.
        using var d = new Crestline.Game.Tests.Controls.DrivingFixture(g => g.Prefs.SetFloat("Tiltsensi", sensitivity));

        d.Input.Acceleration = Crestline.Engine.TiltEmulator.AccelerationFor(0f);
        // The 150 steps give the steering time to settle, so the reading is the final position and
        // not one on the way.
        d.Steps(150);
        Assert.Equal(0f, d.StandardInput.externalSteer, 3);

        // Full lock comes at 30 minus the sensitivity, so the top setting of 20 needs 10 degrees.
        // A tilt of 8 then steers, but stays short of 1.
        d.Input.Acceleration = Crestline.Engine.TiltEmulator.AccelerationFor(8f);
        d.Steps(150);
        Assert.InRange(d.StandardInput.externalSteer, 0.01f, 0.99f);
    }

    /// <summary>
    /// Unclamped, a sensitivity of 30 would make the full-lock angle 30 - 30 = 0, and 35 or 90
    /// would make it negative, so even a level device could steer. Held to 20, the angle is 10.
    /// </summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(35f)]
    [InlineData(90f)]
    public void A_stored_tilt_sensitivity_past_the_slider_does_not_steer_the_car_at_rest(float stored)
    {
        using var d = new Crestline.Game.Tests.Controls.DrivingFixture(g => g.Prefs.SetFloat("Tiltsensi", stored));

        d.Input.Acceleration = Crestline.Engine.TiltEmulator.AccelerationFor(0f);
        d.Steps(150);

        Assert.Equal(0f, d.StandardInput.externalSteer, 3);
        Assert.Equal(30f - S.TiltSensitivity.Max, d.Handler.maxTiltAngle);
    }

    /// <summary>
    /// A rate of 0 would leave a pedal or the wheel stuck where it is, so a stored 0 has to become
    /// something positive. All four rates are checked in each case.
    /// </summary>
    [Theory]
    [InlineData("Gsensi")]
    [InlineData("Bsensi")]
    [InlineData("Buttonsensi")]
    [InlineData("steerCenterRate")]
    public void A_stored_rate_of_zero_still_moves_the_pedals_and_the_wheel(string key)
    {
        using var d = new Crestline.Game.Tests.Controls.DrivingFixture(g => g.Prefs.SetFloat(key, 0f));

        Assert.True(d.Handler.throttlePressRate > 0 && d.Handler.brakePressRate > 0 && d.Handler.steerMoveRate > 0 && d.Handler.steerCenterRate > 0);
    }

    [Fact]
    public void A_slider_given_nan_keeps_its_value()
    {
        Open();
        // A value of 80 differs from the default of 70, so keeping it can be told apart from
        // falling back.
        O.Setf(80f);

        O.Setf(float.NaN);

        Assert.Equal(80f, f.Prefs.GetFloat("fov"));
        Assert.Equal("FOV 80", LabelOf("fov"));
        Assert.True(f.Host.Log.Contains("Setting \"fov\" was given NaN", LogLevel.Warning));
    }

    [Fact]
    public void The_control_scheme_shows_its_own_steering_panels()
    {
        Open();
        // Each scheme owns two panels, tilt with emptyTilt and button with button1, and a change
        // of scheme must switch both pairs.
        Assert.Equal((true, true, false, false), (O.tilt!.ActiveSelf, O.emptyTilt!.ActiveSelf, O.button!.ActiveSelf, O.button1!.ActiveSelf));

        O.NextControl();

        Assert.Equal((false, false, true, true), (O.tilt.ActiveSelf, O.emptyTilt.ActiveSelf, O.button.ActiveSelf, O.button1.ActiveSelf));
        Assert.Equal("Buttons", LabelOf("Control"));
    }

    [Fact]
    public void The_sections_step_round_with_their_titles()
    {
        Open();
        var menu = screen.menu!;

        menu.previous();
        // Previous from section 0 wraps to 7, the last of eight.
        Assert.Equal((7, "POST PROCESSING"), (menu.otionselected, menu.title!.Text));
        Assert.True(menu.Sections[7]!.ActiveSelf);
        Assert.Equal(1, menu.Sections.Count(s => s!.ActiveSelf));

        // The two steps go from 7 round to 0 and on to 1.
        menu.next();
        menu.next();
        Assert.Equal((1, "CONTROLS"), (menu.otionselected, menu.title.Text));
        Assert.True(menu.Sections[1]!.ActiveSelf);
    }

    [Fact]
    public void The_controls_section_opens_the_layout_editor_and_the_key_bindings()
    {
        var keys = new FakeKeyScreen();
        // The key screen is registered before the options screen is built, because without one the
        // button that opens it is hidden.
        f.Host.Services.Set<IKeyBindingScreen>(keys);
        Open();
        Click("NextSection");
        Assert.Equal("CONTROLS", screen.menu!.title!.Text);

        Click("EditLayout");
        Assert.True(screen.layoutEditor!.ActiveInHierarchy);
        Assert.NotNull(screen.layoutEditor.GetComponent<Crestline.Game.Controls.ButtonPositioning>());

        // Back leaves the editor first, the screen next.
        f.Host.Input.SetKey(Key.Escape, true);
        f.Test.Step();
        // The key is released and stepped as well, so this counts as one press and closes a single
        // layer.
        f.Host.Input.SetKey(Key.Escape, false);
        f.Test.Step();
        Assert.False(screen.layoutEditor.ActiveSelf);
        Assert.True(screen.IsOpen);

        Click("KeyBindings");
        Assert.Equal(1, keys.Opened);
    }

    [Fact]
    public void Closing_tells_the_holder_and_a_scene_going_away_does_not()
    {
        Open();
        var closed = 0;
        screen.Closed += () => closed++;

        screen.Close();
        Assert.Equal(1, closed);

        // The screen is opened again so that the scene change finds it open. Losing its scene must
        // not count as closing, and the tally stays at 1.
        screen.Open();
        f.Test.Step();
        f.Test.Load(s => s.CreateObject("Elsewhere"));
        f.Test.Step();
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Without_a_key_bindings_screen_its_button_is_hidden()
    {
        Open();
        Assert.False(screen.keyBindings!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Inactive children are searched too, and Single fails the test if the name is missing or used
    /// twice. A click the button refuses also fails it.
    /// </summary>
    private void Click(string name)
    {
        var b = screen.GameObject.GetComponentsInChildren<Button>(true).Single(x => x.Name == name);
        Assert.True(b.Click());
    }

    /// <summary>
    /// Counts calls to Open, so the test can tell that one click opened the key bindings exactly
    /// once.
    /// </summary>
    private sealed class FakeKeyScreen : IKeyBindingScreen
    {
        public int Opened { get; private set; }

        public void Open() => Opened++;
    }
}
