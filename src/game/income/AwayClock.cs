using System.Globalization;
using Busway.Engine;
using Busway.Engine.Prefs;

namespace Busway.Game.Income;

/// <summary>
/// The moment the player last left, under "LAST_LOGIN": written as a UTC round-trip text that reads the same
/// in every culture, and read back in that form or in the local date-and-time form of older saves. The
/// time away it gives is never negative, so a clock set back pays nothing.
/// </summary>
public static class AwayClock
{
    public const string Key = "LAST_LOGIN";

    /// <summary>Raised after every stamp, so the timers that count time away store their state with it.</summary>
    public static event Action? Stamped;

    /// <summary>Writes the current time as the moment of leaving.</summary>
    public static void Stamp()
    {
        // Every 30 s of play: made in place, so the stamp costs no new text.
        Span<char> text = stackalloc char[40];
        EngineClock.UtcNow.TryFormat(text, out int length, "O", CultureInfo.InvariantCulture);
        Prefs.SetChars(Key, text[..length]);
        Stamped?.Invoke();
    }

    /// <summary>The stored moment in UTC; false when none is stored or the text cannot be read (logged).</summary>
    public static bool TryRead(out DateTime utc)
    {
        utc = default;
        if (!Prefs.HasKey(Key)) return false;
        string text = Prefs.GetString(Key);
        if (DateTime.TryParseExact(text, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var roundTrip)
            && roundTrip.Kind == DateTimeKind.Utc)
        {
            utc = roundTrip;
            return true;
        }
        // Older saves hold the device's local time in its culture's general pattern.
        if (DateTime.TryParse(text, EngineClock.Culture, DateTimeStyles.AllowWhiteSpaces, out var local) && local.Kind != DateTimeKind.Utc)
        {
            try
            {
                utc = TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), EngineClock.Provider.LocalTimeZone);
                return true;
            }
            catch (ArgumentException)
            {
                // A local time that the zone skips (the hour a clock jumps forward) has no UTC moment.
            }
        }
        Log.Warning($"\"{Key}\" holds \"{text}\", which is not a date and time; no time away is counted");
        return false;
    }

    /// <summary>Seconds from the stored moment to now, 0 when that moment lies in the future; null when none can be read.</summary>
    public static double? SecondsSinceStamp()
    {
        if (!TryRead(out var left)) return null;
        double seconds = (EngineClock.UtcNow - left).TotalSeconds;
        if (seconds < 0)
        {
            Log.Warning($"\"{Key}\" lies {-seconds:0} s in the future (the clock was set back); no time away is counted");
            return 0;
        }
        return seconds;
    }
}
