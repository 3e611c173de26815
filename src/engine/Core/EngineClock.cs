using System.Globalization;

namespace Busway.Engine;

/// <summary>The local date and time and the culture, behind a TimeProvider that tests replace.</summary>
public static class EngineClock
{
    public static TimeProvider Provider { get; set; } = TimeProvider.System;

    public static DateTime Now => Provider.GetLocalNow().DateTime;
    public static DateTime UtcNow => Provider.GetUtcNow().UtcDateTime;

    public static CultureInfo Culture { get; set; } = CultureInfo.CurrentCulture;

    /// <summary>Wall-clock ticks for hosts that pace frames; not for game logic.</summary>
    public static long Timestamp => Provider.GetTimestamp();
    public static double SecondsBetween(long start, long end) => Provider.GetElapsedTime(start, end).TotalSeconds;
}
