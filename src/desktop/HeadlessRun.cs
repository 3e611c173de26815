using System.Diagnostics;
using System.Globalization;
using Busway.Engine;
using Busway.Engine.Assets;

namespace Busway.Desktop;

/// <summary>
/// A run without a window, sound or Raylib, as fast as the machine allows. --frames steps frames of 1/60 s,
/// as a window would; --seconds fast-forwards in frames of <see cref="FastForwardFrameSeconds"/>, the longest
/// frame the world accepts, each of them five fixed steps of 0.02 s, so the buses and the economy move as they
/// do at 1/60 s (--fine-steps keeps 1/60 s frames for comparison). The wall time of the stepping is reported
/// on standard error.
/// </summary>
public static class HeadlessRun
{
    public const float FastForwardFrameSeconds = FrameClock.MaxFrameSeconds;
    public const double FastForwardSaveSeconds = 1.0;

    /// <summary>The frame length and count a run uses.</summary>
    public static (float FrameSeconds, long Frames) Plan(HostOptions options)
    {
        if (options.Frames is int frames) return (HeadlessHost.DefaultFrameSeconds, frames);
        float frame = options.FineSteps ? HeadlessHost.DefaultFrameSeconds : FastForwardFrameSeconds;
        return (frame, (long)Math.Ceiling(options.Seconds!.Value / frame - 1e-6));
    }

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
                var (frameSeconds, frames) = Plan(options);
                // Hours of play pass in a second here: a save point a second keeps the disk out of the loop.
                Busway.Game.Core.SavePoint.MinimumWallSecondsBetween = FastForwardSaveSeconds;
                var host = new HeadlessHost(app.World, frameSeconds);
                long start = Stopwatch.GetTimestamp();
                long i = 0;
                for (; i < frames && !signals.Requested; i++) host.Step();
                double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
                double game = i * (double)frameSeconds;
                Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "headless: {0:0.#} s of game in {1} frames of {2:0.####} s, {3:0.000} s of wall time ({4:N0}x)",
                    game, i, frameSeconds, wall, wall > 0 ? game / wall : 0));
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
}
