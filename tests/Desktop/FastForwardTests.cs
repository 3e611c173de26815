using System.Diagnostics;
using System.Text.Json.Nodes;
using Busway.Desktop;
using Busway.Engine;
using Busway.Tests.Support;

namespace Busway.Tests.Desktop;

/// <summary>
/// The headless fast-forward against 1/60 s frames, each run in its own process as the command line starts it
/// (a game leaves process-wide values behind it, so two in one process would not start alike).
/// </summary>
public class FastForwardTests
{
    private sealed record Outcome(double Departures, double Levels, double Presses, double Earned, long Frames);

    private static Outcome Play(bool fineSteps, int seconds, string strategy)
    {
        var folder = Path.Combine(Path.GetTempPath(), "busway-tests", Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "busway.dll"), "--headless", "--seconds", seconds.ToString(), "--autoplay", "--strategy", strategy, "--seed", "7", "--report", "--data-dir", folder })
            start.ArgumentList.Add(a);
        if (fineSteps) start.ArgumentList.Add("--fine-steps");
        start.Environment["DOTNET_GCHeapHardLimit"] = "0x20000000";
        try
        {
            using var process = Process.Start(start)!;
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(120_000))
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail("the headless run did not end within two minutes");
            }
            Assert.True(process.ExitCode == 0, stderr.Result);
            var report = JsonNode.Parse(stdout.Result)!;
            var autoplay = report["autoplay"]!;
            double departures = 0, levels = 0;
            foreach (var line in autoplay["lines"]!.AsObject()) departures += (double)line.Value!["departures"]!;
            foreach (var line in report["busLines"]!["lines"]!.AsArray()) levels += (double)line!["level"]!;
            var summary = stderr.Result.Split('\n').First(l => l.StartsWith("headless:", StringComparison.Ordinal));
            long frames = long.Parse(summary.Split(" frames")[0].Split(' ')[^1]);
            return new Outcome(departures, levels, (double)autoplay["presses"]!, (double)autoplay["totalEarned"]!, frames);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    // Ten minutes of best-return take in the first cloud save and its read-back, a few planes and coins.
    [Theory]
    [InlineData("best-return", 600)]
    [InlineData("cheapest", 300)]
    public void Fast_forward_plays_a_seeded_game_exactly_as_sixty_frames_a_second_do_in_far_fewer_frames(string strategy, int seconds)
    {
        var fast = Play(fineSteps: false, seconds, strategy);
        var fine = Play(fineSteps: true, seconds, strategy);

        Assert.True(fast.Frames * 2.5 < fine.Frames, $"{fast.Frames} fast frames against {fine.Frames}");
        Assert.True(fine.Presses > 50 && fine.Departures > 50, $"too little played to compare: {fine}");
        // Every frame ends where a 1/60 s one would and every moment where something changes at once gets a
        // frame of its own, so the two play the same game: a press a frame apart would show in the money.
        Assert.Equal(fine with { Frames = 0 }, fast with { Frames = 0 });
    }

    // Acts in the first frame past its moment, as a spawner does, and tells the clock about it until then.
    private sealed class Alarm : Component
    {
        public double At;
        public double ActedAt = -1;
        public float ActedIn;

        protected override void Update()
        {
            if (ActedAt >= 0) return;
            if (GameTime.TimeSeconds <= At)
            {
                World.Current.Time.Due(At);
                return;
            }
            ActedAt = GameTime.TimeSeconds;
            ActedIn = GameTime.DeltaSeconds;
        }
    }

    private static (Alarm Alarm, long Frames, bool OnGrid) RunAlarm(double at, bool fastForward)
    {
        using var t = new TestWorld();
        Alarm alarm = null!;
        t.LoadFixture("Fixture", _ => alarm = new SceneObject("Alarm").AddComponent<Alarm>());
        alarm.At = at;
        HeadlessRun.AllowLongFrames(t.World);
        const double fine = HeadlessHost.DefaultFrameSeconds;
        long frames = 0;
        bool onGrid = true;
        while (t.World.Time.TimeSeconds < at + 1)
        {
            if (fastForward) t.Host.FrameSeconds = HeadlessRun.NextFrameSeconds(t.World, null);
            t.Step();
            frames++;
            double share = t.World.Time.TimeSeconds / fine;
            onGrid &= Math.Abs(share - Math.Round(share)) < 1e-4;
        }
        return (alarm, frames, onGrid);
    }

    [Theory]
    [InlineData(0.3)]
    [InlineData(1.0)]
    [InlineData(2.71828)]
    [InlineData(7.00001)]
    public void Fast_forward_frames_end_where_sixtieths_do_and_act_in_the_same_short_frame(double at)
    {
        var fine = RunAlarm(at, fastForward: false);
        var fast = RunAlarm(at, fastForward: true);

        Assert.True(fast.OnGrid, "every fast-forward frame ends where a 1/60 s frame would");
        Assert.Equal(fine.Alarm.ActedAt, fast.Alarm.ActedAt, 5);
        Assert.Equal(HeadlessHost.DefaultFrameSeconds, fast.Alarm.ActedIn, 5);
        Assert.True(fast.Frames * 5 < fine.Frames, $"{fast.Frames} fast frames against {fine.Frames}");
    }
}
