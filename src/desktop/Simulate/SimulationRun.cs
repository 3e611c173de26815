using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Busway.Engine;
using Busway.Engine.Assets;
using Busway.Game;
using Busway.Game.Autoplay;

namespace Busway.Desktop.Simulate;

/// <summary>
/// Plays the real game headless with a chosen strategy as fast as the machine allows: the built-in player
/// presses the buttons, a simulated clock moves with the game (and over the idle player's time away, when
/// the game is closed and started again), and the recorder turns the state reports into the milestone
/// table, a CSV row a minute and a chart.
/// </summary>
public static class SimulationRun
{
    /// <summary>The first frame's length; later frames are the headless fast-forward's, 1/60 s whenever the built-in player acts.</summary>
    public const float FrameSeconds = 1f / 60f;

    /// <summary>Wall seconds between two save points of a simulated run.</summary>
    public const double SaveSeconds = 5.0;

    public static readonly DateTimeOffset ClockStart = new(2026, 1, 5, 8, 0, 0, TimeSpan.Zero);

    public sealed record Result(SimulationRecorder Recorder, string FinalReport, double WallSeconds, double ClockSeconds);

    public static int Run(SimulateOptions options, TextWriter output, TextWriter error)
    {
        Result result;
        try
        {
            result = Play(options, error);
        }
        catch (AssetException e)
        {
            error.WriteLine("busway: " + e.Message);
            return AppStart.Failed;
        }
        output.Write(MilestoneTable.Format(options, result));
        if (options.Csv != null) File.WriteAllText(options.Csv, CsvOf(result.Recorder.Rows));
        if (options.Chart != null) SimulationChart.Save(options.Chart, options, result.Recorder);
        if (options.Report != null) File.WriteAllText(options.Report, result.FinalReport);
        return 0;
    }

    public static Result Play(SimulateOptions options, TextWriter? progressTo = null)
    {
        string dataDir = options.DataDir ?? Path.Combine(Path.GetTempPath(), "busway-simulate-" + Guid.NewGuid().ToString("N"));
        bool throwaway = options.DataDir == null;
        StartAsNewProcess();
        var savedClock = EngineClock.Provider;
        var savedStrategy = AutoplaySources.Strategy;
        var clock = new SimulatedClock(ClockStart);
        EngineClock.Provider = clock;
        var strategy = AutoplayStrategy.Parse(options.Strategy, options.IdleMinutes);
        if (options.TapRate < 1) strategy = new TapRateStrategy(strategy, options.TapRate);
        AutoplaySources.Strategy = strategy;
        var gameOptions = new GameOptions { DataDir = dataDir, Autoplay = true, Seed = options.Seed, LogToConsole = false };
        var recorder = new SimulationRecorder();
        var progress = options.Progress && progressTo != null ? new ProgressBar(progressTo) : null;
        long wallStart = TimeProvider.System.GetTimestamp();
        GameApp? app = null;
        try
        {
            app = GameApp.Create(gameOptions);
            // Hours pass in seconds here: save points are gathered, one every few seconds of wall time, so the
            // disk stays out of the loop (the run's folder is thrown away, or played on, afterwards).
            Busway.Game.Core.SavePoint.MinimumWallSecondsBetween = SaveSeconds;
            var host = new HeadlessHost(app.World, FrameSeconds);
            HeadlessRun.AllowLongFrames(app.World);
            double end = options.Hours * 3600.0;
            double clockSeconds = 0, sincePlayStarted = 0;
            double nextSecond = 1, nextState = 10;
            int nextMinute = 0;
            while (clockSeconds < end)
            {
                // The headless fast-forward: long frames, short ones whenever the built-in player acts.
                float dt = HeadlessRun.NextFrameSeconds(app.World, Autoplay_Player.instance);
                host.FrameSeconds = dt;
                host.Step();
                HeadlessRun.WaitForServices();
                clock.Advance(dt);
                clockSeconds += dt;
                sincePlayStarted += dt;
                if (clockSeconds < nextSecond) continue;
                nextSecond = Math.Floor(clockSeconds) + 1;

                recorder.Offers(clockSeconds, AnyPurchase());
                bool state = clockSeconds >= nextState;
                bool minute = clockSeconds >= nextMinute * 60.0;
                if (state || minute)
                {
                    if (state) nextState = Math.Floor(clockSeconds / 10) * 10 + 10;
                    var report = JsonNode.Parse(app.Report())!;
                    recorder.State(clockSeconds, report);
                    if (minute)
                    {
                        recorder.Minute(nextMinute, report, AutoplaySources.IncomePerSecond());
                        nextMinute++;
                    }
                }
                progress?.Show(clockSeconds / end, clockSeconds);

                if (strategy is IdleStrategy or TapRateStrategy { Name: "idle" } && sincePlayStarted >= options.OfflineEvery * 60.0 && clockSeconds + options.OfflineMinutes * 60.0 < end)
                {
                    // The player closes the game, stays away, and starts it again.
                    recorder.EndWait(clockSeconds);
                    app.Dispose();
                    app = null;
                    double away = options.OfflineMinutes * 60.0;
                    clock.Advance(away);
                    clockSeconds += away;
                    recorder.Note(clockSeconds, $"back after {away / 60:0} minutes away");
                    app = GameApp.Create(gameOptions);
                    host = new HeadlessHost(app.World, FrameSeconds);
                    HeadlessRun.AllowLongFrames(app.World);
                    sincePlayStarted = 0;
                    nextSecond = Math.Floor(clockSeconds) + 1;
                    nextState = clockSeconds + 10;
                    while (nextMinute * 60.0 < clockSeconds) nextMinute++;
                }
            }
            recorder.EndWait(clockSeconds);
            var final = app.Report();
            recorder.State(clockSeconds, JsonNode.Parse(final)!);
            progress?.Done();
            double wall = TimeProvider.System.GetElapsedTime(wallStart).TotalSeconds;
            return new Result(recorder, final, wall, clockSeconds);
        }
        finally
        {
            app?.Dispose();
            Busway.Game.Core.SavePoint.MinimumWallSecondsBetween = 0;
            EngineClock.Provider = savedClock;
            AutoplaySources.Strategy = savedStrategy;
            if (throwaway)
            {
                try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>
    /// Puts back what a process shares between runs (the shared data records and the process-wide
    /// factors), so that a second run in one process plays what a new process would.
    /// </summary>
    private static void StartAsNewProcess()
    {
        GameApp.ResetProcessState();
        Busway.Game.Core.Audio_Manager.instance = null;
    }

    /// <summary>Any money purchase on offer now; claims, taps and tips purchases are not counted.</summary>
    private static bool AnyPurchase()
    {
        var sources = AutoplaySources.All;
        for (int i = 0; i < sources.Count; i++)
        {
            if (sources[i] is IAutoplayCatalogue catalogue)
            {
                scratch.Clear();
                catalogue.ListOffers(scratch);
                foreach (var offer in scratch)
                    if (offer.Affordable) return true;
                continue;
            }
            if (sources[i].TryChoose(out var choice) && choice.Priority >= AutoplayStrategy.FreeBelow) return true;
        }
        return false;
    }

    private static readonly List<AutoplayOffer> scratch = new();

    public static string CsvOf(IReadOnlyList<MinuteRow> rows)
    {
        var sb = new StringBuilder("minute,city,money,tips,earnings_per_second,lines_hired,total_levels,presses\n");
        foreach (var r in rows)
            sb.Append(string.Create(CultureInfo.InvariantCulture,
                $"{r.Minute},{r.City},{r.Money:R},{r.Tips:R},{r.EarningsPerSecond:R},{r.LinesHired},{r.TotalLevels},{r.Purchases}\n"));
        return sb.ToString();
    }
}
