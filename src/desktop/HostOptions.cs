using Busway.Game;

namespace Busway.Desktop;

/// <summary>What the command line asked of this run.</summary>
public sealed record HostOptions
{
    public string? DataDir { get; init; }

    /// <summary>Frames to run before quitting; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    public string? Screenshot { get; init; }
    public bool Headless { get; init; }

    /// <summary>Game time a headless run covers.</summary>
    public double? Seconds { get; init; }

    /// <summary>A headless --seconds run in frames of 1/60 s instead of the fast-forward's.</summary>
    public bool FineSteps { get; init; }

    /// <summary>
    /// With <see cref="FineSteps"/>: frames a second other than 60, to see how much the outcome of fixed-step
    /// play moves with the frame rate alone (the error a fast-forward is measured against).
    /// </summary>
    public int? FineRate { get; init; }

    public bool Report { get; init; }

    /// <summary>With --headless: step no faster than the wall clock, as a window would (for soak and kill tests).</summary>
    public bool RealTime { get; init; }
    public bool Autoplay { get; init; }

    /// <summary>The built-in player's strategy; null keeps the default (best return).</summary>
    public string? Strategy { get; init; }
    public int? Seed { get; init; }

    /// <summary>The backup to put back at start (1 the newest).</summary>
    public int? RestoreBackup { get; init; }

    /// <summary>The folder of the cloud saved game; null picks the environment variable or the data folder's.</summary>
    public string? CloudDir { get; init; }
    /// <summary>A city whose routes the run edits instead of playing.</summary>
    public string? EditRoutes { get; init; }

    /// <summary>The window's size at start; the default is the portrait reference size.</summary>
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;

    /// <summary>Whether the size came from the command line (it then wins over the remembered one).</summary>
    public bool SizeGiven { get; init; }

    public GameOptions ToGameOptions() => new()
    {
        DataDir = DataDir,
        Autoplay = Autoplay,
        Seed = Seed,
        RestoreBackup = RestoreBackup,
        CloudDir = CloudDir,
        EditRoutes = EditRoutes,
    };
}
