using System.Globalization;
using Busway.Engine;
using Busway.Engine.Prefs;

namespace Busway.Game.Core;

/// <summary>
/// Reads stored values without trusting them: a file on disk may have been damaged or edited, and a value
/// outside what the game can hold (a negative level, one past the last threshold, an amount that is not a
/// finite number) is logged and brought back within range instead of leaving the game stuck.
/// </summary>
public static class StoredValues
{
    /// <summary>The integer under <paramref name="key"/>, clamped to [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public static int ReadInt(string key, int min, int max, int defaultValue = 0)
    {
        int value = Prefs.GetInt(key, defaultValue);
        if (value >= min && value <= max) return value;
        int kept = Math.Clamp(value, min, max);
        Log.Warning($"The stored value of {key}, {value.ToString(CultureInfo.InvariantCulture)}, lies outside {min}..{max}; {kept} is used");
        return kept;
    }

    /// <summary>The float under <paramref name="key"/>; not finite gives the default, out of range the nearest bound.</summary>
    public static float ReadFloat(string key, float min, float max, float defaultValue = 0f)
    {
        float value = Prefs.GetFloat(key, defaultValue);
        if (value >= min && value <= max) return value;
        float kept = float.IsFinite(value) ? Math.Clamp(value, min, max) : defaultValue;
        Log.Warning($"The stored value of {key}, {value.ToString(CultureInfo.InvariantCulture)}, lies outside {min}..{max}; {kept.ToString(CultureInfo.InvariantCulture)} is used");
        return kept;
    }

    /// <summary>An amount of money or tips: finite and not negative, else <paramref name="fallback"/> (logged, naming <paramref name="what"/>).</summary>
    public static double Amount(double value, string what, double fallback)
    {
        if (double.IsFinite(value) && value >= 0) return value;
        Log.Warning($"{what} is {value.ToString(CultureInfo.InvariantCulture)}, which is not an amount of at least 0; {fallback.ToString(CultureInfo.InvariantCulture)} is used");
        return fallback;
    }
}
