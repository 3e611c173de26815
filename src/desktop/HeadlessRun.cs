using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Busway.Engine;
using Busway.Engine.Assets;

namespace Busway.Desktop;

/// <summary>
/// A run without a window, sound or Raylib, as fast as the machine allows. --frames steps frames of 1/60 s,
/// as a window would. --seconds fast-forwards: frames of up to <see cref="FastForwardFrameSeconds"/> (with
/// the fixed steps of 0.02 s inside, so the buses and the economy move as they do at 1/60 s), no longer than
/// the built-in player's wait before its next look that may find something, and 1/60 s while it is opening a
/// menu or tapping and while a scene loads, so that it plays as in a window. --fine-steps keeps 1/60 s frames throughout, for
/// comparison. Each frame waits for the games service's answers, so a seed replays exactly. The wall time of
/// the stepping is reported on standard error.
/// </summary>
public static class HeadlessRun
{
    // Fast-forward frames end where a 1/60 s frame would: the longest is this many of them, and after a frame
    // in which components came onto the hook lists, which have yet to say when they next act, no longer than
    // the built-in player's pause between two looks.
    private const int LongestFrameInFineFrames = 60;
    private const int LongestFrameAfterNewComponents = 15;

    /// <summary>The longest fast-forward frame: a second, sixty frames of 1/60 s.</summary>
    public const float FastForwardFrameSeconds = LongestFrameInFineFrames * HeadlessHost.DefaultFrameSeconds;

    /// <summary>Lets the world take the fast-forward's long frames.</summary>
    public static void AllowLongFrames(World world) => world.MaxFrameSeconds = FastForwardFrameSeconds + 1e-4f;

    public const double FastForwardSaveSeconds = 1.0;

    /// <summary>
    /// The length of the next fast-forward frame. Every frame ends where a frame of 1/60 s would, so whatever
    /// happens in "the first frame past" a moment happens at the same time as at 60 frames a second. A long
    /// frame spans up to <see cref="FastForwardFrameSeconds"/> (a quarter of a second after a frame that put new
    /// components on the hook lists), but ends one 1/60 s frame before the frame in which the built-in player acts
    /// or takes a look that may find something
    /// (<see cref="Busway.Game.Autoplay.Autoplay_Player.SecondsUntilLookThatCounts"/>) or anything of the world said it next changes at once
    /// (<see cref="FrameClock.NextDue"/>: a timer, a tween, a routine's wait), and that frame is a 1/60 s one:
    /// what starts there starts as it would at 60 frames a second, and the player reads a state as recent.
    /// While the player waits for a menu to come to rest, one long frame may end in the frame in which the menu's
    /// tweens end (<see cref="Busway.Game.Autoplay.Autoplay_Player.SecondsUntilMenuRests"/>): it reads the rest
    /// in the next frame, as at 60 frames a second, and nothing it reads moves before then. Scenes load and unload in 1/60 s frames, since a load takes a number of frames, not of seconds.
    /// </summary>
    public static float NextFrameSeconds(World world, Busway.Game.Autoplay.Autoplay_Player? player)
    {
        const double fine = HeadlessHost.DefaultFrameSeconds;
        double now = world.Time.TimeSeconds;
        long frame = (long)Math.Round(now / fine);
        long frames = 1;
        if (!world.HasSceneOperations)
        {
            double rest = player?.SecondsUntilMenuRests ?? double.NaN;
            double due = world.Time.NextDue;
            if (player != null && double.IsNaN(rest)) due = Math.Min(due, now + player.SecondsUntilLookThatCounts(due));
            long listed = world.ComponentsListed;
            int longest = listed == lastListed ? LongestFrameInFineFrames : LongestFrameAfterNewComponents;
            lastListed = listed;
            frames = Math.Min(FirstFrameReaching(due) - frame - 1, longest);
            // The frame in which a menu comes to rest may be a long one: the player reads it in the next frame.
            if (!double.IsNaN(rest)) frames = Math.Min(frames, FirstFrameReaching(now + rest) - frame);
            frames = Math.Max(frames, 1);
        }
        return (float)Math.Max((frame + frames) * fine - now, 1e-4);
    }

    private static long lastListed = -1;

    // The first 1/60 s frame that reaches the moment (give or take a rounding residue).
    private static long FirstFrameReaching(double moment) =>
        (long)Math.Min(Math.Ceiling(moment / HeadlessHost.DefaultFrameSeconds - 1e-3), long.MaxValue / 2);

    /// <summary>Steps the world through the run's frames; returns the frames and the game seconds stepped.</summary>
    public static (long Frames, double Seconds) StepAll(HeadlessHost host, HostOptions options, Func<bool> stop)
    {
        long frames = 0;
        double game = 0;
        if (options.Frames is int count || options.FineSteps || options.RealTime)
        {
            host.FrameSeconds = options.FineRate is int rate ? 1f / rate : HeadlessHost.DefaultFrameSeconds;
            long n = options.Frames ?? (long)Math.Ceiling(options.Seconds!.Value / host.FrameSeconds - 1e-6);
            long started = Stopwatch.GetTimestamp();
            for (; frames < n && !stop(); frames++)
            {
                host.Step();
                WaitForServices();
                if (options.RealTime) WaitForClock(started, (frames + 1) * host.FrameSeconds);
            }
            return (frames, frames * (double)host.FrameSeconds);
        }
        double total = options.Seconds!.Value;
        AllowLongFrames(host.World);
        // Only a run of hours cares about its resident memory over hours; a short one keeps its wall time.
        bool settled = total < SettleAfterSeconds;
        Busway.Game.Autoplay.Autoplay_Player.PassesQuietLooks = true;
        try
        {
            while (game < total - 1e-6 && !stop())
            {
                float dt = NextFrameSeconds(host.World, Busway.Game.Autoplay.Autoplay_Player.instance);
                if (game + dt > total) dt = (float)Math.Max(total - game, 1e-4);
                host.FrameSeconds = dt;
                host.Step();
                WaitForServices();
                game += dt;
                frames++;
                if (!settled && CityIsLive(host.World)) settled = SettleHeap();
            }
        }
        finally
        {
            Busway.Game.Autoplay.Autoplay_Player.PassesQuietLooks = false;
        }
        return (frames, game);
    }

    /// <summary>The shortest fast-forward that settles the heap once its city is live (<see cref="SettleHeap"/>).</summary>
    public const double SettleAfterSeconds = 6 * 3600;

    private static bool CityIsLive(World world)
    {
        if (Busway.Game.Core.GameManager.instance is not { IsLoading: false }) return false;
        foreach (var scene in world.LoadedScenes)
            if (scene.BuildIndex > 0 && scene.IsLive) return true;
        return false;
    }

    /// <summary>
    /// One full, compacting collection once the first city is live: the loading's garbage goes and the city's
    /// objects settle in the oldest generation before hours of play. Left to itself the collector reaches that
    /// point at its first full collection, minutes of game time in, and the resident memory of a long run steps
    /// up by a few megabytes there; this way it is flat from the start. About 15 ms, once.
    /// </summary>
    private static bool SettleHeap()
    {
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return true;
    }

    /// <summary>What a run may allocate before the collector first runs (<see cref="HoldCollections"/>).</summary>
    public const long AllocationsBeforeFirstCollection = 64L << 20;

    /// <summary>
    /// Asks the collector not to run until <see cref="AllocationsBeforeFirstCollection"/> have been allocated.
    /// Loading the data and building the first city allocate about 20 MB, most of it the maps' text and parse; left
    /// to itself the collector ran once in the middle of the city's build, when nearly everything it found was the
    /// city and survived (about 50 million instructions, 4 % of an hour of play), and afterwards the frames allocate
    /// next to nothing. The loading's garbage stays until the collector next runs: when the allowance is spent, or
    /// in a long run's settling (<see cref="SettleHeap"/>).
    /// </summary>
    private static void HoldCollections()
    {
        try
        {
            GC.TryStartNoGCRegion(AllocationsBeforeFirstCollection);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
            // More than this collector can promise, or a region already open in this process: it runs when it would.
        }
    }

    public static int Run(HostOptions options)
    {
        string? report = null;
        TextWriter stdout;
        using (AppStart.ReportOutput(options.Report, out stdout))
        {
            using var signals = new QuitSignals();
            HoldCollections();
            var app = AppStart.TryCreate(options);
            if (app == null) return AppStart.Failed;
            try
            {
                // Hours of play pass in a second here: a save point a second keeps the disk out of the loop.
                if (options.Seconds != null && !options.RealTime) Busway.Game.Core.SavePoint.MinimumWallSecondsBetween = FastForwardSaveSeconds;
                var host = new HeadlessHost(app.World);
                long start = Stopwatch.GetTimestamp();
                var (frames, game) = StepAll(host, options, () => signals.Requested);
                double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
                // The gathered save points leave the last second of play owed; the report shows what is saved.
                Busway.Game.Core.SavePoint.Write();
                Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "headless: {0:0.#} s of game in {1} frames, {2:0.000} s of wall time ({3:N0}x)",
                    game, frames, wall, wall > 0 ? game / wall : 0));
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

    /// <summary>
    /// The local games service works off the main thread; waiting for it after each frame makes its answers
    /// arrive in the same frame in every run, so a seed replays exactly, however busy the machine is.
    /// </summary>
    public static void WaitForServices()
    {
        if (Busway.Game.Cloud.Authentication.platform is not Busway.Game.Cloud.LocalGamesService local) return;
        var idle = local.WhenIdle();
        if (!idle.IsCompleted) idle.Wait(TimeSpan.FromSeconds(10));
        // From the next request on, the service works on this thread: its answers come after the frame as well.
        if (local.RunsInline) local.ReleaseHeldAnswers();
        else local.RunsInline = true;
    }

    private static void WaitForClock(long started, double seconds)
    {
        double ahead = seconds - System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
        if (ahead > 0.001) System.Threading.Thread.Sleep(TimeSpan.FromSeconds(ahead));
    }
}
