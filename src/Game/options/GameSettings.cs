using System.Globalization;
using Crestline.Engine;
using Crestline.Game.Core;

namespace Crestline.Game.Options;

/// <summary>A setting stepped by Next/Previous buttons through a fixed set of values, each with its label.</summary>
public sealed record CycleSetting(string Key, int Default, params string[] Labels)
{
    public int Count => Labels.Length;

    /// <summary>The label of <paramref name="value"/>, or null when it lies outside the set.</summary>
    public string? LabelOf(int value) => value >= 0 && value < Labels.Length ? Labels[value] : null;

    /// <summary>
    /// The value after (or before) <paramref name="value"/>, wrapping at both ends. From a value
    /// outside the set, Next gives the first value and Previous the last.
    /// </summary>
    public int Step(int value, int by)
    {
        if (value < 0 || value >= Count)
        {
            return by > 0 ? 0 : Count - 1;
        }

        return (((value + by) % Count) + Count) % Count;
    }
}

/// <summary>A setting moved by a slider between <see cref="Min"/> and <see cref="Max"/>.</summary>
public sealed record SliderSetting(string Key, float Default, float Min, float Max)
{
    public float Clamp(float v) => Math.Clamp(v, Min, Max);
}

/// <summary>
/// The settings the options screen writes and the driving scene reads: every key once, with its
/// default, its labels or its slider range. The slider ranges are chosen so that no value breaks
/// driving: the tilt sensitivity stays well under the 30 degree full-lock angle, press and steering
/// rates never reach zero.
/// </summary>
public static class GameSettings
{
    public static readonly CycleSetting Quality = new("Quality", 0, "LOW", "MEDIUM", "HIGH");
    public static readonly CycleSetting Msaa = new("Msaa", 0, "Off", "2x", "4x");
    public static readonly CycleSetting Shadow = new("Shadow", 1, "Off", "On");
    public static readonly CycleSetting Fps = new("_fps", 2, "30fps", "60fps", "Unlimited");

    /// <summary>Desktop window: windowed or borderless full screen (F11 does the same).</summary>
    public static readonly CycleSetting Fullscreen = new("Fullscreen", 0, "Windowed", "Fullscreen");

    /// <summary>Desktop window: frames wait for the display's refresh.</summary>
    public static readonly CycleSetting VSync = new("VSync", 1, "Off", "On");
    public static readonly CycleSetting Bloom = new("bloom", 0, "Off", "On");
    public static readonly CycleSetting Chromatic = new("chromatic", 0, "Off", "On");
    public static readonly CycleSetting Grain = new("grain", 0, "Off", "On");
    public static readonly CycleSetting Contrast = new("contrast", 0, "Off", "On");
    public static readonly CycleSetting Tone = new("tone", 0, "Off", "On");
    public static readonly CycleSetting Control = new("Control", 0, "Tilting", "Buttons");
    public static readonly CycleSetting Gas = new("Gas", 0, "Off", "On");
    public static readonly CycleSetting Auto = new("auto", 0, "Automatic[D]", "Manual", "Automatic[M]");
    public static readonly CycleSetting Dash = new("dash", 0, "Full", "Simple", "Off");
    public static readonly CycleSetting Unit = new("Unit", 0, "km/h", "mph");
    public static readonly CycleSetting Camera = new("Camera", 2, "DRIFT", "LOOSE", "TIGHT");
    public static readonly CycleSetting Abs = new("ABS", 1, "OFF", "ON");
    public static readonly CycleSetting Esp = new("ESP", 1, "OFF", "ON");
    public static readonly CycleSetting Tcs = new("TCS", 1, "OFF", "ON");

    public static readonly SliderSetting RenderScale = new("renderscale", 0.5f, 0.25f, 1f);
    public static readonly SliderSetting CounterSteer = new("countersteer", 0.9f, 0f, 1f);
    public static readonly SliderSetting Slip = new("slip", 3f, 1f, 6f);
    public static readonly SliderSetting Fov = new("fov", 70f, 50f, 95f);
    public static readonly SliderSetting GasSensitivity = new("Gsensi", 3f, 0.5f, 10f);
    public static readonly SliderSetting BrakeSensitivity = new("Bsensi", 4f, 0.5f, 10f);

    /// <summary>Subtracted from the 30 degree full-lock tilt: at most 20, so full lock never comes closer than 10 degrees.</summary>
    public static readonly SliderSetting TiltSensitivity = new("Tiltsensi", 0f, -10f, 20f);
    public static readonly SliderSetting ButtonSensitivity = new("Buttonsensi", 2f, 0.5f, 8f);
    public static readonly SliderSetting SteerCenterRate = new("steerCenterRate", 5f, 1f, 12f);
    public static readonly SliderSetting MusicVolume = new("MusicVolume", 0.7f, 0f, 1f);

    /// <summary>Engines, tyres and effects; read by the game's sound a few times a second.</summary>
    public static readonly SliderSetting SoundVolume = new("SoundVolume", 1f, 0f, 1f);

    public const string MusicIndexKey = "TuningIndex";

    /// <summary>The desktop window's size when windowed, remembered for the next start.</summary>
    public const string WindowWidthKey = "WindowWidth";
    public const string WindowHeightKey = "WindowHeight";

    /// <summary>Whole-number settings, in the order the refresh reads them.</summary>
    public static readonly IReadOnlyList<CycleSetting> Cycles = new[]
    {
        Quality, Msaa, Shadow, Fps, Fullscreen, VSync, Bloom, Chromatic, Grain, Contrast, Tone, Control, Gas, Auto, Dash, Unit, Camera, Abs, Esp, Tcs,
    };

    /// <summary>
    /// An integer setting; a value stored as text or as a float (a hand-edited or foreign file)
    /// reads as <paramref name="fallback"/>, with a log line.
    /// </summary>
    public static int ReadInt(Prefs prefs, string key, int fallback, EngineLog log)
    {
        if (!prefs.HasKey(key))
        {
            return fallback;
        }

        // Two different fallbacks tell a stored value from a value of another kind.
        var a = prefs.GetInt(key, int.MinValue);
        if (a != int.MinValue || prefs.GetInt(key, int.MaxValue) != int.MaxValue)
        {
            return a;
        }

        log.Warning($"Setting \"{key}\" does not hold a whole number ({Describe(prefs, key)}); {fallback.ToString(CultureInfo.InvariantCulture)} is used");
        return fallback;
    }

    /// <summary>A float setting; text, a whole number stored by another writer, NaN or infinity read as <paramref name="fallback"/>, with a log line.</summary>
    public static float ReadFloat(Prefs prefs, string key, float fallback, EngineLog log)
    {
        if (!prefs.HasKey(key))
        {
            return fallback;
        }

        var v = prefs.GetFloat(key, float.NaN);
        if (float.IsFinite(v))
        {
            return v;
        }

        log.Warning($"Setting \"{key}\" does not hold a number ({Describe(prefs, key)}); {fallback.ToString("0.###", CultureInfo.InvariantCulture)} is used");
        return fallback;
    }

    public static int Read(Prefs prefs, CycleSetting s, EngineLog log) => ReadInt(prefs, s.Key, s.Default, log);

    /// <summary>A slider setting, kept inside the slider's range; <paramref name="fallback"/> (the setting's default if not given) when absent or unreadable.</summary>
    public static float Read(Prefs prefs, SliderSetting s, EngineLog log, float? fallback = null) => s.Clamp(ReadFloat(prefs, s.Key, fallback ?? s.Default, log));

    private static string Describe(Prefs prefs, string key)
    {
        var text = prefs.GetString(key, "\u0001");
        if (text != "\u0001")
        {
            return $"text \"{(text.Length > 20 ? text[..20] + "..." : text)}\"";
        }

        var f = prefs.GetFloat(key, float.NaN);
        if (!float.IsNaN(f))
        {
            return float.IsFinite(f) ? "a fraction " + f.ToString("0.###", CultureInfo.InvariantCulture) : "an infinite number";
        }

        var i = prefs.GetInt(key, int.MinValue);
        return i != int.MinValue || prefs.GetInt(key, int.MaxValue) != int.MaxValue ? "a whole number" : "not a number";
    }
}
