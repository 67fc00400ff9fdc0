using System.Globalization;
using Crestline.Engine;
using Crestline.Game.Core;

namespace Crestline.Game.Garage;

/// <summary>
/// Reads the garage's stored numbers defensively: a value of the wrong type (text where a number
/// belongs), not a number, or outside its range is logged and replaced by the default or the
/// nearest allowed value, so a damaged file never breaks a screen or a driving scene.
/// </summary>
public static class StoredValues
{
    /// <summary>The float under <paramref name="key"/>, <paramref name="fallback"/> when absent or unreadable, clamped to <paramref name="min"/>..<paramref name="max"/>.</summary>
    public static float Float(Prefs prefs, string key, float fallback, float min, float max, EngineLog log)
    {
        if (!prefs.HasKey(key))
        {
            return fallback;
        }

        var v = prefs.GetFloat(key, float.NaN);
        if (float.IsNaN(v))
        {
            // Stored as something else; a whole number stored as an int still counts.
            var asInt = prefs.GetInt(key, int.MinValue);
            if (asInt != int.MinValue)
            {
                v = asInt;
            }
            else
            {
                log.Warning($"Stored value '{key}' is not a number; {Text(fallback)} is used");
                return fallback;
            }
        }

        if (float.IsInfinity(v) || v < min || v > max)
        {
            var clamped = float.IsNegativeInfinity(v) ? min : float.IsPositiveInfinity(v) ? max : Math.Clamp(v, min, max);
            log.Warning($"Stored value '{key}' = {Text(v)} is outside {Text(min)} to {Text(max)}; {Text(clamped)} is used");
            return clamped;
        }

        return v;
    }

    /// <summary>The int under <paramref name="key"/>, <paramref name="fallback"/> when absent or unreadable, clamped to its range.</summary>
    public static int Int(Prefs prefs, string key, int fallback, int min, int max, EngineLog log)
    {
        if (!prefs.HasKey(key))
        {
            return fallback;
        }

        var v = prefs.GetInt(key, int.MinValue);
        if (v == int.MinValue)
        {
            var asFloat = prefs.GetFloat(key, float.NaN);
            if (!float.IsFinite(asFloat))
            {
                log.Warning($"Stored value '{key}' is not a whole number; {fallback} is used");
                return fallback;
            }

            v = (int)MathF.Round(Math.Clamp(asFloat, int.MinValue / 2f, int.MaxValue / 2f));
        }

        if (v < min || v > max)
        {
            var clamped = Math.Clamp(v, min, max);
            log.Warning($"Stored value '{key}' = {v} is outside {min} to {max}; {clamped} is used");
            return clamped;
        }

        return v;
    }

    /// <summary>The int under <paramref name="key"/> of a save file, as <see cref="Int(Prefs, string, int, int, int, EngineLog)"/>.</summary>
    public static int Int(SaveData save, string key, int fallback, int min, int max, EngineLog log)
    {
        if (!save.KeyExists(key))
        {
            return fallback;
        }

        var v = save.LoadInt(key, int.MinValue);
        if (v == int.MinValue)
        {
            log.Warning($"Saved value '{key}' is not a whole number; {fallback} is used");
            return fallback;
        }

        if (v < min || v > max)
        {
            log.Warning($"Saved value '{key}' = {v} is not one of {min} to {max}; {fallback} is used");
            return fallback;
        }

        return v;
    }

    private static string Text(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
