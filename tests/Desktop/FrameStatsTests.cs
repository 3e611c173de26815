using Busway.Desktop;

namespace Busway.Tests.Desktop;

public sealed class FrameStatsTests
{
    [Fact]
    public void The_memory_line_counts_what_the_frames_after_the_warm_up_allocate()
    {
        var stats = new FrameStats(capacity: 16, warmUpFrames: 2);
        Assert.StartsWith("memory: too few frames", stats.MemorySummary());
        byte[]? kept = null;
        for (int i = 0; i < 3; i++)
        {
            // Before the mark (the third frame's start): not counted.
            kept = new byte[1000];
            stats.BeginFrame();
        }
        stats.BeginFrame();
        stats.BeginFrame();
        kept = new byte[4000];
        stats.BeginFrame();
        GC.KeepAlive(kept);

        string line = stats.MemorySummary();
        Assert.Matches(@"allocated 4,0\d\d B in 3 frames after the first 3 \(1,?3\d\d\.\d B a frame, 1 frames allocating\)", line);
    }
}
