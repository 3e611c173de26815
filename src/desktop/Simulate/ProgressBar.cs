namespace Busway.Desktop.Simulate;

/// <summary>A one-line progress bar on a terminal, redrawn at most ten times a second of wall time.</summary>
public sealed class ProgressBar(TextWriter to)
{
    private const int Width = 32;
    private long lastDrawn = long.MinValue;

    public void Show(double share, double clockSeconds)
    {
        long now = TimeProvider.System.GetTimestamp();
        if (lastDrawn != long.MinValue && TimeProvider.System.GetElapsedTime(lastDrawn, now).TotalSeconds < 0.1) return;
        lastDrawn = now;
        int filled = (int)Math.Clamp(share * Width, 0, Width);
        to.Write($"\r[{new string('#', filled)}{new string('-', Width - filled)}] {share * 100,5:0.0}% {SimulationRecorder.Clock(clockSeconds)}");
    }

    public void Done() => to.Write("\r" + new string(' ', Width + 24) + "\r");
}
