using Busway.Desktop;
using Busway.Engine.Prefs;
using Busway.Game.Core;

namespace Busway.Tests.Desktop;

public class FramePacerTests
{
    /// <summary>Frames drawn in one second of a fake clock, each frame's own work taking <paramref name="workMs"/>.</summary>
    private static int FramesInOneSecond(FramePacer pacer, ref long now, double workMs)
    {
        long end = now + 1_000_000;
        int frames = 0;
        while (now < end)
        {
            pacer.BeginFrame();
            frames++;
            now += (long)(workMs * 1000);
            pacer.WaitForNextFrame();
        }
        return frames;
    }

    [Theory]
    [InlineData(60, true, 2.0, 60)]
    [InlineData(60, false, 2.0, 15)]
    [InlineData(30, true, 2.0, 30)]
    [InlineData(30, false, 2.0, 15)]
    [InlineData(0, false, 2.0, 15)]
    // Frames slower than the cap run back to back, without catching up afterwards.
    [InlineData(60, true, 25.0, 40)]
    public void The_window_draws_at_its_cap_and_at_most_fifteen_frames_a_second_when_unfocused(int cap, bool focused, double workMs, int expected)
    {
        long now = 0;
        var sleeps = new List<TimeSpan>();
        var pacer = new FramePacer(() => now, 1_000_000, span => { sleeps.Add(span); now += (long)(span.TotalSeconds * 1_000_000); })
        {
            FramesPerSecond = cap,
            Focused = focused,
        };
        FramesInOneSecond(pacer, ref now, workMs);
        int frames = FramesInOneSecond(pacer, ref now, workMs);
        Assert.InRange(frames, expected - 1, expected + 1);
        Assert.All(sleeps, s => Assert.True(s > TimeSpan.Zero));
    }

    [Fact]
    public void A_frame_reports_the_seconds_since_the_one_before_and_a_minimised_window_starts_afresh()
    {
        long now = 0;
        var pacer = new FramePacer(() => now, 1000, span => now += (long)(span.TotalSeconds * 1000));
        Assert.Equal(0f, pacer.BeginFrame());
        now += 40;
        Assert.Equal(0.04f, pacer.BeginFrame(), 4);
        pacer.Idle();
        Assert.Equal(100, now - 40);
        Assert.Equal(0f, pacer.BeginFrame());
    }

    [Fact]
    public void The_window_settings_are_kept_in_the_preferences_and_a_stray_cap_reads_as_sixty()
    {
        var store = new PreferenceStore();
        Prefs.Use(store);
        Assert.True(WindowSettings.Antialiasing);
        Assert.Equal(60, WindowSettings.FrameCap);
        WindowSettings.SetAntialiasing(false);
        Assert.Equal(0, store.GetInt(WindowSettings.AntialiasingKey, 1));
        Assert.Equal(WindowSettings.DisplayRate, WindowSettings.NextFrameCap());
        Assert.Equal(30, WindowSettings.NextFrameCap());
        store.SetInt(WindowSettings.FrameCapKey, 47);
        Assert.Equal(60, WindowSettings.FrameCap);
        Prefs.Use(new PreferenceStore());
    }
}
