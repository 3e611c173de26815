using System.Diagnostics;

namespace Busway.Desktop;

/// <summary>Seconds since the process started, as the system recorded its start: the start-up figures' clock.</summary>
public static class ProcessClock
{
    private static readonly DateTime Start = Process.GetCurrentProcess().StartTime;

    public static double SecondsSinceStart => (DateTime.Now - Start).TotalSeconds;
}
