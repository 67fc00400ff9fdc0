/*
 * Drives the options screen with the preferences as the store and the public fields as a working
 * copy. A Next or Previous handler goes through Cycle, which stores the stepped value and then
 * runs UpdateValues; that reads the settings back, applies graphics and control panels and
 * rewrites the labels. A slider handler goes through Slide, which checks, clamps and stores one
 * value, and UpdateValues calls these same handlers when it loads the sliders. Quality and render
 * scale stand apart: Start reads them, and the refresh does not read them again.
 */
using System.Globalization;
using Crestline.Engine;
using Crestline.Engine.Audio;
using Crestline.Engine.Rendering;
using Crestline.Engine.UI;
using Crestline.Game.Core;
using S = Crestline.Game.Options.GameSettings;

namespace Crestline.Game.Options;

/// <summary>
/// The options screen: every setting as a value in the preferences, shown by a label and changed
/// by Next/Previous buttons or a slider. Graphics settings act at once; the driving scene reads
/// the rest when it starts and when the pause menu applies them.
/// </summary>
public class Options : Component
{
    // Current values, as the refresh last read them.
    public int QualitySelected;
    public int Msaa;
    public int FPS;
    public int Shadow;
    public int Fullscreen;
    public int VSync;
    public int bloom;
    public int chromatic;
    public int grain;
    public int contrast;
    public int tone;
    public int ControlSelected;
    public int Gas;
    public int auto;
    /// <summary>
    /// Holds the "dash" setting; ValueOf maps that key to this field.
    /// </summary>
    public int speedo;
    public int Unit;
    public int Camera;
    public int ABS;
    public int ESP;
    public int TCS;
    /// <summary>
    /// Slider values are written twice in a refresh, by LoadSlider and again by the handler it
    /// calls, both with the same clamped number.
    /// </summary>
    public float CounterSteer;
    public float Slip;
    public float fov;
    public float GasSensitivity;
    public float SoundVolume;
    public float BrakeSensitivity;
    public float TiltSensitivity;
    public float ButtonSensitivity;
    public float steerCenterRate;

    /// <summary>The label showing each setting, by its key.</summary>
    public readonly Dictionary<string, Label> Labels = new(StringComparer.Ordinal);

    /// <summary>The slider editing each slider setting, by its key (the render scale's too).</summary>
    public readonly Dictionary<string, Slider> Sliders = new(StringComparer.Ordinal);

    /// <summary>Panels of one control scheme: shown for tilting, or for the steering buttons.</summary>
    public GameObject? tilt;
    public GameObject? emptyTilt;
    public GameObject? button;
    public GameObject? button1;

    /// <summary>
    /// Start looks for a source on the same object only when none has been assigned; without one
    /// the screen works silently.
    /// </summary>
    public AudioSource? audioSource;
    public AudioClip? ButtonSound;
    public AudioClip? Back;

    /// <summary>The five effects: their setting and their override in the profile, in the order the refresh applies them.</summary>
    public static readonly IReadOnlyList<(CycleSetting Setting, string Effect)> Effects = new[]
    {
        (S.Bloom, PostProcessProfile.Bloom),
        (S.Chromatic, PostProcessProfile.ChromaticAberration),
        (S.Grain, PostProcessProfile.FilmGrain),
        (S.Contrast, PostProcessProfile.ColorAdjustments),
        (S.Tone, PostProcessProfile.WhiteBalance),
    };

    private Prefs Prefs => Services.Get<GameStores>().Prefs;

    private RenderSettings Render => RenderSettings.Of(Host);

    // Cycle handlers: one pair per setting.
    public void NextQuality() => Cycle(S.Quality, 1);

    public void PreviousQuality() => Cycle(S.Quality, -1);

    public void NextM() => Cycle(S.Msaa, 1);

    public void PreviousM() => Cycle(S.Msaa, -1);

    public void NextFps() => Cycle(S.Fps, 1);

    public void PreviousFps() => Cycle(S.Fps, -1);

    public void NextFullscreen() => Cycle(S.Fullscreen, 1);

    public void PreviousFullscreen() => Cycle(S.Fullscreen, -1);

    public void NextVSync() => Cycle(S.VSync, 1);

    public void PreviousVSync() => Cycle(S.VSync, -1);

    public void NextShadow() => Cycle(S.Shadow, 1);

    public void PreviousShadow() => Cycle(S.Shadow, -1);

    public void NextBloom() => Cycle(S.Bloom, 1);

    public void PreviousBloom() => Cycle(S.Bloom, -1);

    public void NextChromatic() => Cycle(S.Chromatic, 1);

    public void PreviousChromatic() => Cycle(S.Chromatic, -1);

    public void NextGrain() => Cycle(S.Grain, 1);

    public void PreviousGrain() => Cycle(S.Grain, -1);

    public void NextContrast() => Cycle(S.Contrast, 1);

    public void PreviousContrast() => Cycle(S.Contrast, -1);

    public void NextTone() => Cycle(S.Tone, 1);

    public void PreviousTone() => Cycle(S.Tone, -1);

    public void NextControl() => Cycle(S.Control, 1);

    public void PreviousControl() => Cycle(S.Control, -1);

    public void NextGas() => Cycle(S.Gas, 1);

    public void PreviousGas() => Cycle(S.Gas, -1);

    public void NextAuto() => Cycle(S.Auto, 1);

    public void PreviousAuto() => Cycle(S.Auto, -1);

    public void Nextdash() => Cycle(S.Dash, 1);

    public void Previousdash() => Cycle(S.Dash, -1);

    public void NextUnit() => Cycle(S.Unit, 1);

    public void PreviousUnit() => Cycle(S.Unit, -1);

    public void NextCamera() => Cycle(S.Camera, 1);

    public void PreviousCamera() => Cycle(S.Camera, -1);

    public void NextABS() => Cycle(S.Abs, 1);

    public void PreviousABS() => Cycle(S.Abs, -1);

    public void NextESP() => Cycle(S.Esp, 1);

    public void PreviousESP() => Cycle(S.Esp, -1);

    public void NextTCS() => Cycle(S.Tcs, 1);

    public void PreviousTCS() => Cycle(S.Tcs, -1);

    // Slider handlers.
    public void SetRenderScale(float value)
    {
        if (Finite(S.RenderScale, value) is not { } v)
        {
            return;
        }

        // The value is read back from the render settings for both the preference and the label,
        // so these two agree with what the renderer holds. There is no field for this setting,
        // which is why Slide is not used.
        var render = Render;
        render.RenderScale = v;
        Prefs.SetFloat(S.RenderScale.Key, render.RenderScale);
        SetLabel(S.RenderScale.Key, "RENDER SCALE " + F(render.RenderScale, "F2"));
    }

    public void SetCounterSteer(float value)
    {
        if (Slide(S.CounterSteer, value, ref CounterSteer))
        {
            // The label shows 0.1 more than the stored value: the default 0.9 reads "1.00", and
            // the range 0 to 1 reads "0.10" to "1.10". Only the text is shifted, not the field or
            // the preference.
            SetLabel(S.CounterSteer.Key, "COUNTER STEERING " + ((double)CounterSteer + 0.1).ToString("F2", CultureInfo.InvariantCulture));
        }
    }

    public void SetSop(float value)
    {
        if (Slide(S.Slip, value, ref Slip))
        {
            SetLabel(S.Slip.Key, "FRONT TIRE SLIP LIMIT " + F(Slip, "F2"));
        }
    }

    public void Setf(float value)
    {
        if (Slide(S.Fov, value, ref fov))
        {
            // Only the text is rounded: at 72.6 the label reads "FOV 73" while 72.6 is stored.
            SetLabel(S.Fov.Key, "FOV " + F(fov, "F0"));
        }
    }

    /// <summary>
    /// Slide's result is dropped because there is no label to rewrite; a value that is not finite
    /// leaves field and preference as they were.
    /// </summary>
    public void SetSoundVolume(float value) => Slide(S.SoundVolume, value, ref SoundVolume);

    public void SetGS(float value)
    {
        if (Slide(S.GasSensitivity, value, ref GasSensitivity))
        {
            // The caption carries no number, so the slider's position is the only sign of the
            // value.
            SetLabel(S.GasSensitivity.Key, "GAS SENSITIVITY");
        }
    }

    public void SetBS(float value)
    {
        if (Slide(S.BrakeSensitivity, value, ref BrakeSensitivity))
        {
            SetLabel(S.BrakeSensitivity.Key, "BRAKE SENSITIVITY");
        }
    }

    public void SetTilt(float value) => Slide(S.TiltSensitivity, value, ref TiltSensitivity);

    public void SetButton(float value) => Slide(S.ButtonSensitivity, value, ref ButtonSensitivity);

    public void SetCenterRate(float value) => Slide(S.SteerCenterRate, value, ref steerCenterRate);

    /// <summary>Opening the screen: a click, then the refresh.</summary>
    public void OpenOptions()
    {
        Play(ButtonSound);
        UpdateValues();
    }

    /// <summary>Leaving the screen: the back click, then the refresh.</summary>
    public void BackVoid()
    {
        Play(Back);
        UpdateValues();
    }

    /// <summary>
    /// Start schedules this method by its name, so it has to stay a method without parameters.
    /// </summary>
    public void set() => UpdateValues();

    /// <summary>Reads every setting, moves the sliders, applies the graphics settings and shows the labels.</summary>
    public void UpdateValues()
    {
        var prefs = Prefs;
        var log = Log;
        // S.Read does not limit a whole number to the setting's set: a stored 7 arrives here as 7.
        // The LabelOf checks further down keep such a value from being applied or shown.
        bloom = S.Read(prefs, S.Bloom, log);
        chromatic = S.Read(prefs, S.Chromatic, log);
        grain = S.Read(prefs, S.Grain, log);
        contrast = S.Read(prefs, S.Contrast, log);
        tone = S.Read(prefs, S.Tone, log);
        Msaa = S.Read(prefs, S.Msaa, log);
        ControlSelected = S.Read(prefs, S.Control, log);
        speedo = S.Read(prefs, S.Dash, log);
        FPS = S.Read(prefs, S.Fps, log);
        Camera = S.Read(prefs, S.Camera, log);
        Unit = S.Read(prefs, S.Unit, log);
        Gas = S.Read(prefs, S.Gas, log);
        auto = S.Read(prefs, S.Auto, log);
        Shadow = S.Read(prefs, S.Shadow, log);
        Fullscreen = S.Read(prefs, S.Fullscreen, log);
        VSync = S.Read(prefs, S.VSync, log);

        // Each call must pair a setting with its own field and its own handler, since the handler
        // writes the field and the preference a second time. This also stores the default of a
        // setting that had no key yet.
        LoadSlider(S.CounterSteer, ref CounterSteer, SetCounterSteer);
        LoadSlider(S.Fov, ref fov, Setf);
        LoadSlider(S.GasSensitivity, ref GasSensitivity, SetGS);
        LoadSlider(S.BrakeSensitivity, ref BrakeSensitivity, SetBS);
        LoadSlider(S.TiltSensitivity, ref TiltSensitivity, SetTilt);
        LoadSlider(S.ButtonSensitivity, ref ButtonSensitivity, SetButton);
        LoadSlider(S.SteerCenterRate, ref steerCenterRate, SetCenterRate);
        LoadSlider(S.Slip, ref Slip, SetSop);
        LoadSlider(S.SoundVolume, ref SoundVolume, SetSoundVolume);

        var render = Render;
        // LabelOf returns null outside the set, which leaves both the anti-aliasing and the old
        // label as they are.
        if (S.Msaa.LabelOf(Msaa) is { } aa)
        {
            // The choice is an exponent: 0 gives 1 sample (Off), 1 gives 2 and 2 gives 4, matching
            // the labels. The check above keeps the shift within these three.
            render.AntiAliasing = 1 << Msaa;
            SetLabel(S.Msaa.Key, aa);
        }

        // These must be read before the label loop at the end, which takes them from the fields
        // through ValueOf.
        ABS = S.Read(prefs, S.Abs, log);
        ESP = S.Read(prefs, S.Esp, log);
        TCS = S.Read(prefs, S.Tcs, log);

        // QualitySelected is not read from the preferences in this method; it holds what Start
        // read or Cycle last set.
        if (S.Quality.LabelOf(QualitySelected) is { } q)
        {
            render.QualityLevel = QualitySelected;
            SetLabel(S.Quality.Key, q);
        }

        if (S.Shadow.LabelOf(Shadow) is { } sh)
        {
            // The same 40 m and 0 that DPIfac applies when a scene loads; change both together, or
            // the shadow distance will differ between this screen and a newly loaded scene.
            render.ShadowDistance = Shadow == 1 ? 40f : 0f;
            SetLabel(S.Shadow.Key, sh);
        }

        var profile = PostProcessProfile.Of(Host);
        foreach (var (setting, effect) in Effects)
        {
            // ValueOf takes the value from the field, so the five reads at the top must come
            // before this loop.
            var value = ValueOf(setting);
            if (setting.LabelOf(value) is not { } label)
            {
                continue;
            }

            // A profile without the effect loses only that effect, not the rest of the refresh.
            if (!profile.SetActive(effect, value == 1))
            {
                log.Warning($"Post-processing profile has no {effect} override; the effect is skipped");
                continue;
            }

            SetLabel(setting.Key, label);
        }

        if (S.Control.LabelOf(ControlSelected) is { } control)
        {
            // The two panel groups are opposites: 1 shows the button panels and hides the tilt
            // panels, 0 does the reverse. A value outside the set leaves the panels as they stand.
            var buttons = ControlSelected == 1;
            SetLabel(S.Control.Key, control);
            button?.SetActive(buttons);
            button1?.SetActive(buttons);
            tilt?.SetActive(!buttons);
            emptyTilt?.SetActive(!buttons);
        }

        // For these settings the refresh changes only the label and applies nothing; the frame
        // rate, for one, is set by the frames component when a scene loads. A value outside the
        // set keeps the label's earlier text.
        foreach (var s in new[] { S.Fullscreen, S.VSync, S.Auto, S.Fps, S.Camera, S.Dash, S.Unit, S.Gas, S.Abs, S.Esp, S.Tcs })
        {
            if (s.LabelOf(ValueOf(s)) is { } label)
            {
                SetLabel(s.Key, label);
            }
        }
    }

    protected override void Start()
    {
        // Asks for a second full refresh one second later, besides the one made below.
        Invoke(nameof(set), 1f);
        audioSource ??= GetComponent<AudioSource>();
        // Must come before UpdateValues, which applies this field without reading it; otherwise
        // the refresh would set quality 0 whatever is stored.
        QualitySelected = S.Read(Prefs, S.Quality, Log);
        UpdateValues();
        var scale = S.Read(Prefs, S.RenderScale, Log);
        if (Sliders.TryGetValue(S.RenderScale.Key, out var slider))
        {
            slider.Value = scale;
        }

        // Called directly so that the scale is applied, stored and labelled even when the screen
        // has no slider for it.
        SetRenderScale(scale);
    }

    /// <summary>The current value of a cycle setting's field.</summary>
    public int ValueOf(CycleSetting s) => s.Key switch
    {
        "Quality" => QualitySelected,
        "Msaa" => Msaa,
        "_fps" => FPS,
        "Shadow" => Shadow,
        "Fullscreen" => Fullscreen,
        "VSync" => VSync,
        "bloom" => bloom,
        "chromatic" => chromatic,
        "grain" => grain,
        "contrast" => contrast,
        "tone" => tone,
        "Control" => ControlSelected,
        "Gas" => Gas,
        "auto" => auto,
        "dash" => speedo,
        "Unit" => Unit,
        "Camera" => Camera,
        "ABS" => ABS,
        "ESP" => ESP,
        "TCS" => TCS,
        _ => throw new ArgumentException($"no cycle setting '{s.Key}'", nameof(s)),
    };

    /// <summary>
    /// The common path of the Next and Previous buttons. A new cycle setting needs a field, a read
    /// in UpdateValues and a case in ValueOf; without the case ValueOf throws ArgumentException
    /// here.
    /// </summary>
    private void Cycle(CycleSetting s, int by)
    {
        Play(ButtonSound);
        // Steps from the field, not from the preference, and wraps: "_fps" at 2 goes to 0 on Next.
        // From a stray 7, Next gives 0 and Previous gives the last value.
        var value = s.Step(ValueOf(s), by);
        if (s == S.Quality)
        {
            // The quality is read only at start; its buttons keep it.
            QualitySelected = value;
        }

        // Must be stored before the refresh, which reads the other cycle fields from the
        // preferences and would otherwise bring the old value back.
        Prefs.SetInt(s.Key, value);
        UpdateValues();
    }

    private void LoadSlider(SliderSetting s, ref float field, Action<float> handler)
    {
        // Kept inside the slider's range: a value from an old or edited file that would break driving is brought back.
        var v = S.Read(Prefs, s, Log);
        // A stored field of view of 120 becomes 95 here, and the handler then writes 95 back to
        // the preferences.
        field = v;
        if (Sliders.TryGetValue(s.Key, out var slider))
        {
            // The slider moves without raising its change event, so the handler runs once, through
            // the call below, and also runs when there is no slider.
            slider.SetWithoutNotify(v);
        }

        // As after a player's move: the key and the label follow.
        handler(v);
    }

    /// <summary>
    /// Returns true only when the value was taken, so that callers rewrite their label only then.
    /// The field is passed by reference to let one method serve the different settings.
    /// </summary>
    private bool Slide(SliderSetting s, float value, ref float field)
    {
        if (Finite(s, value) is not { } v)
        {
            return false;
        }

        field = v;
        Prefs.SetFloat(s.Key, v);
        return true;
    }

    private float? Finite(SliderSetting s, float value)
    {
        // Tested before the clamp because Math.Clamp passes NaN through, and it would then be
        // stored. Infinity is refused too, not moved to the end of the range.
        if (!float.IsFinite(value))
        {
            Log.Warning($"Setting \"{s.Key}\" was given {value.ToString(CultureInfo.InvariantCulture)}; it keeps its value");
            return null;
        }

        return s.Clamp(value);
    }

    /// <summary>
    /// A setting without a registered label is skipped silently, so a screen may show only some of
    /// the settings.
    /// </summary>
    private void SetLabel(string key, string text)
    {
        if (Labels.TryGetValue(key, out var label))
        {
            label.Text = text;
        }
    }

    private void Play(AudioClip? clip)
    {
        if (audioSource is null || clip is null)
        {
            return;
        }

        // The click and the back sound share one source, so each call replaces the clip set
        // before.
        audioSource.Clip = clip;
        audioSource.Play();
    }

    /// <summary>
    /// The invariant culture keeps a point as the decimal sign in the labels, whatever the system's
    /// language.
    /// </summary>
    private static string F(float v, string format) => v.ToString(format, CultureInfo.InvariantCulture);
}
