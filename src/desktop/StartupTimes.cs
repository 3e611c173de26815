using System.Globalization;
using Busway.Engine;

namespace Busway.Desktop;

/// <summary>
/// When a window run reached its milestones, in seconds after the process started: the window open, the
/// first frame shown, and the city live (a city scene loaded and nothing loading any more); and the
/// longest frame and the count of frames until then. One line at the end of the run.
/// </summary>
public sealed class StartupTimes
{
    private double window = -1, firstFrame = -1, cityLive = -1, longestLoadingFrame;
    private int loadingFrames;
    private readonly List<int> frameMs = new();

    private static double Now => ProcessClock.SecondsSinceStart;

    public bool CityLive => cityLive >= 0;

    public void WindowOpened() => window = Now;

    private readonly List<(string Name, double At)> marks = new();

    /// <summary>A named step of the start, for the phases line (from whichever thread reached it).</summary>
    public void Mark(string name)
    {
        lock (marks) marks.Add((name, Now));
    }

    public string Phases()
    {
        lock (marks) return "start-up phases: " + string.Join(", ", marks.OrderBy(m => m.At).Select(m => string.Format(CultureInfo.InvariantCulture, "{0} {1:0.000}", m.Name, m.At)));
    }

    /// <summary>After each frame is shown, with the frame's own time.</summary>
    public void FrameShown(World world, double frameSeconds)
    {
        if (cityLive >= 0) return;
        if (firstFrame < 0) firstFrame = Now;
        loadingFrames++;
        longestLoadingFrame = Math.Max(longestLoadingFrame, frameSeconds);
        frameMs.Add((int)Math.Round(frameSeconds * 1000));
        bool loading = Busway.Game.Core.GameManager.instance is { } manager && manager.IsLoading;
        foreach (var scene in world.LoadedScenes)
            if (scene.BuildIndex > 0 && scene.IsLive && !loading) cityLive = Now;
    }

    public string Summary() => string.Format(CultureInfo.InvariantCulture,
        "start-up: window {0:0.00} s, first frame {1:0.00} s, city live {2} after the process start; {3} frames until then ({5} ms), the longest {4:0} ms",
        window, firstFrame, cityLive >= 0 ? cityLive.ToString("0.00", CultureInfo.InvariantCulture) + " s" : "not reached", loadingFrames, longestLoadingFrame * 1000,
        string.Join(' ', frameMs));
}
