using System.Diagnostics;
using System.Globalization;

namespace Busway.Desktop;

/// <summary>
/// Wall-clock frame times of a window run, for the one summary line printed at the end: the interval between
/// frame starts, the frame's own work (stepping, drawing and presenting, all but the wait for the next frame),
/// and the process's CPU time per wall second once the first frames are past. The game's own time never
/// comes from here.
/// </summary>
public sealed class FrameStats
{
    // A ring of the most recent frames: a long session keeps a bounded buffer and reports its last minutes.
    private readonly double[] intervals;
    private readonly double[] work;
    private int count, next;
    private long frameStart = -1;
    private long totalFrames;
    private readonly int warmUpFrames;
    private long cpuStartTicks = -1, cpuWallStart;
    private TimeSpan cpuStart;

    /// <param name="warmUpFrames">Frames left out of the CPU figure: start-up and the city's first build.</param>
    public FrameStats(int capacity = 36000, int warmUpFrames = 120)
    {
        intervals = new double[capacity];
        work = new double[capacity];
        this.warmUpFrames = warmUpFrames;
    }

    /// <summary>Marks the start of a frame; the interval since the previous start is one frame time.</summary>
    public void BeginFrame()
    {
        long now = Stopwatch.GetTimestamp();
        if (frameStart >= 0)
        {
            intervals[next] = Milliseconds(now - frameStart);
            next = (next + 1) % intervals.Length;
            if (count < intervals.Length) count++;
        }
        frameStart = now;
        totalFrames++;
        if (totalFrames == warmUpFrames + 1)
        {
            cpuWallStart = now;
            cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
            cpuStartTicks = now;
        }
        CountAllocations();
    }

    // What the game thread allocated from one frame start to the next, after the warm-up (the CPU figure's
    // own look-up of the process included, so it is taken after it).
    private long allocatedAtWarmUp = -1, allocatedAtFrame;
    private long measuredFrames, allocatingFrames;
    private int collectionsAtWarmUp;

    private void CountAllocations()
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (totalFrames == warmUpFrames + 1)
        {
            allocatedAtWarmUp = allocated;
            collectionsAtWarmUp = GC.CollectionCount(0);
        }
        else if (allocatedAtWarmUp >= 0)
        {
            measuredFrames++;
            if (allocated != allocatedAtFrame) allocatingFrames++;
        }
        allocatedAtFrame = allocated;
    }

    /// <summary>"memory: ..." the bytes the game thread allocated in the frames after the warm-up, how many frames allocated, and the collections.</summary>
    public string MemorySummary()
    {
        if (allocatedAtWarmUp < 0) return $"memory: too few frames to count (warm-up {warmUpFrames})";
        long bytes = allocatedAtFrame - allocatedAtWarmUp;
        return string.Format(CultureInfo.InvariantCulture,
            "memory: the game thread allocated {0:N0} B in {1:N0} frames after the first {2} ({3:0.0} B a frame, {4:N0} frames allocating), {5} collections",
            bytes, measuredFrames, warmUpFrames + 1, measuredFrames > 0 ? bytes / (double)measuredFrames : 0, allocatingFrames,
            GC.CollectionCount(0) - collectionsAtWarmUp);
    }

    /// <summary>Marks the end of the frame's own work, after it was presented and before the wait for the next frame.</summary>
    public void EndWork()
    {
        if (frameStart < 0) return;
        // Stored beside the interval that the next BeginFrame completes.
        work[next] = Milliseconds(Stopwatch.GetTimestamp() - frameStart);
    }

    /// <summary>The time while minimised is no frame time: the next frame starts a fresh interval.</summary>
    public void Suspend() => frameStart = -1;

    public string Summary()
    {
        if (count == 0) return $"frames {totalFrames}, too few to time";
        var sorted = new double[count];
        var busy = new double[count];
        int first = count < intervals.Length ? 0 : next;
        double total = 0;
        for (int i = 0; i < count; i++)
        {
            sorted[i] = intervals[(first + i) % intervals.Length];
            busy[i] = work[(first + i) % intervals.Length];
            total += sorted[i];
        }
        Array.Sort(sorted);
        Array.Sort(busy);
        double fps = total > 0 ? count * 1000.0 / total : 0;
        var line = string.Format(CultureInfo.InvariantCulture,
            "frames {0}, frame time median {1:0.0} ms, p99 {2:0.0} ms, fps {3:0.0} (work median {4:0.0} ms, p99 {5:0.0} ms)",
            totalFrames, Percentile(sorted, 0.5), Percentile(sorted, 0.99), fps, Percentile(busy, 0.5), Percentile(busy, 0.99));
        return cpuStartTicks < 0 ? line : line + string.Format(CultureInfo.InvariantCulture, ", cpu {0:0.00} cores", CpuCores());
    }

    /// <summary>CPU seconds of every thread (the software renderer's included) per wall second since the warm-up.</summary>
    private double CpuCores()
    {
        double wall = (Stopwatch.GetTimestamp() - cpuWallStart) / (double)Stopwatch.Frequency;
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalSeconds;
        return wall > 0 ? cpu / wall : 0;
    }

    private static double Percentile(double[] sorted, double p)
    {
        int i = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    private static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
