using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Busway.Tests.Desktop;

/// <summary>
/// The headless fast-forward against 1/60 s frames, each run in its own process as the command line starts it
/// (a game leaves process-wide values behind it, so two in one process would not start alike).
/// </summary>
public class FastForwardTests
{
    private sealed record Outcome(double Departures, double Levels, double Presses, double Earned, long Frames);

    private static Outcome Play(bool fineSteps, int seconds)
    {
        var folder = Path.Combine(Path.GetTempPath(), "busway-tests", Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "busway.dll"), "--headless", "--seconds", seconds.ToString(), "--autoplay", "--strategy", "cheapest", "--seed", "7", "--report", "--data-dir", folder })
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

    [Fact]
    public void Fast_forward_plays_a_seeded_game_as_sixty_frames_a_second_do_in_far_fewer_frames()
    {
        var fast = Play(fineSteps: false, seconds: 300);
        var fine = Play(fineSteps: true, seconds: 300);

        Assert.True(fast.Frames * 2.5 < fine.Frames, $"{fast.Frames} fast frames against {fine.Frames}");
        Assert.True(fine.Presses > 50 && fine.Departures > 50, $"too little played to compare: {fine}");
        // The player looks, presses and sees its presses land at the same moments in both, so the runs play
        // alike; 1 % leaves room for a purchase that a rounding moves across a fixed step.
        foreach (var (name, a, b) in new[] { ("departures", fast.Departures, fine.Departures), ("levels", fast.Levels, fine.Levels), ("presses", fast.Presses, fine.Presses), ("money earned", fast.Earned, fine.Earned) })
            Assert.True(Math.Abs(a - b) <= 0.01 * Math.Max(a, b), $"{name}: {a} fast against {b} fine");
    }
}
