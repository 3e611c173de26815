using Busway.Engine;
using Busway.Engine.Assets;

namespace Busway.Desktop;

/// <summary>A run without a window, sound or Raylib: the world steps at 1/60 s per frame as fast as the machine allows.</summary>
public static class HeadlessRun
{
    public static int Run(HostOptions options)
    {
        string? report = null;
        TextWriter stdout;
        using (AppStart.ReportOutput(options.Report, out stdout))
        {
            using var signals = new QuitSignals();
            var app = AppStart.TryCreate(options);
            if (app == null) return AppStart.Failed;
            try
            {
                var host = new HeadlessHost(app.World);
                long frames = options.Frames ?? (long)Math.Ceiling(options.Seconds!.Value / host.FrameSeconds - 1e-9);
                long started = System.Diagnostics.Stopwatch.GetTimestamp();
                for (long i = 0; i < frames && !signals.Requested; i++)
                {
                    host.Step();
                    if (options.RealTime) WaitForClock(started, (i + 1) * host.FrameSeconds);
                }
                if (options.Report) report = app.Report();
            }
            catch (AssetException e)
            {
                Console.Error.WriteLine("busway: " + e.Message);
                return AppStart.Failed;
            }
            finally
            {
                app.Dispose();
            }
        }
        if (report != null) stdout.WriteLine(report);
        return 0;
    }

    private static void WaitForClock(long started, double seconds)
    {
        double ahead = seconds - System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
        if (ahead > 0.001) System.Threading.Thread.Sleep(TimeSpan.FromSeconds(ahead));
    }
}
