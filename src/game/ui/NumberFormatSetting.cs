using Busway.Engine.Prefs;
using Busway.Game.Core;

namespace Busway.Game.UI;

/// <summary>How amounts from a million on are written: with the game's names, or with powers of ten.</summary>
public enum NumberFormat
{
    /// <summary>1.235 Million / 1.235 M.</summary>
    Names,

    /// <summary>1.235e16: one digit before the point.</summary>
    Scientific,

    /// <summary>12.35e15: powers of ten in steps of three, four significant digits.</summary>
    Engineering,
}

/// <summary>
/// The player's choice of number format, for every amount on screen. It is process-wide like the notation it
/// steers, read from the preference store when a city wakes and stored (with a save point) when changed.
/// </summary>
public static class NumberFormatSetting
{
    public const string PrefKey = "NUMBER_FORMAT";

    public static NumberFormat Current { get; private set; } = NumberFormat.Names;

    /// <summary>Raised after a change, so texts that are only rewritten on events can rewrite themselves.</summary>
    public static event Action? Changed;

    public static void Load() => Apply((NumberFormat)StoredValues.ReadInt(PrefKey, (int)NumberFormat.Names, (int)NumberFormat.Engineering));

    public static void Set(NumberFormat format)
    {
        Prefs.SetInt(PrefKey, (int)format);
        SavePoint.Request();
        Apply(format);
    }

    /// <summary>Uses a format without storing it (tests, and the load at wake).</summary>
    public static void Apply(NumberFormat format)
    {
        if (format == Current) return;
        Current = format;
        Changed?.Invoke();
    }

    public static string Label(NumberFormat format) => format switch
    {
        NumberFormat.Scientific => "1.235e16",
        NumberFormat.Engineering => "12.35e15",
        _ => "1.235 M",
    };
}
