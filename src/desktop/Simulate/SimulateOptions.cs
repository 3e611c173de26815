namespace Busway.Desktop.Simulate;

/// <summary>What `busway simulate` was asked to play.</summary>
public sealed record SimulateOptions
{
    public double Hours { get; init; } = 4;
    public string Strategy { get; init; } = "best-return";
    public int Seed { get; init; } = 1;
    public string? Csv { get; init; }
    public string? Chart { get; init; }

    /// <summary>Write the final state report (as --report prints it) to this file.</summary>
    public string? Report { get; init; }

    /// <summary>A data folder to start from (and play on); null plays a fresh game in a throwaway folder.</summary>
    public string? DataDir { get; init; }

    /// <summary>The idle player's minutes between two visits.</summary>
    public float IdleMinutes { get; init; } = 10;

    /// <summary>The idle player closes the game after this many minutes of play...</summary>
    public float OfflineEvery { get; init; } = 60;

    /// <summary>...and comes back after this many minutes away.</summary>
    public float OfflineMinutes { get; init; } = 120;

    /// <summary>The share of free presses (taps on items and planes, offers, claims) the player takes.</summary>
    public double TapRate { get; init; } = 1;

    /// <summary>Whether to draw a progress bar; only on a terminal.</summary>
    public bool Progress { get; init; } = !Console.IsErrorRedirected;
}
