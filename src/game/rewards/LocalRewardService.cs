namespace Busway.Game.Rewards;

/// <summary>
/// The reward service of the desktop: no network and nothing to watch. The one placement is ready, pays
/// when shown, and is then ready again only after a cooldown counted in seconds of play, so a reward keeps
/// a price in time.
/// </summary>
public sealed class LocalRewardService : IRewardService
{
    public const string Placement = "rewardedVideo";

    private readonly List<IRewardListener> listeners = new();
    private readonly double cooldownSeconds;
    private double remaining;

    /// <param name="cooldownSeconds">Seconds of play between two rewards.</param>
    /// <param name="remaining">The cooldown left from the last session, clamped to 0..cooldown.</param>
    public LocalRewardService(double cooldownSeconds, double remaining = 0)
    {
        this.cooldownSeconds = Math.Max(0, cooldownSeconds);
        this.remaining = double.IsFinite(remaining) ? Math.Clamp(remaining, 0, this.cooldownSeconds) : 0;
    }

    public string? GameId { get; private set; }

    public double CooldownSeconds => cooldownSeconds;

    /// <summary>The cooldown left, in seconds; what is stored between sessions.</summary>
    public double RemainingCooldown => remaining;

    public int ShowCount { get; private set; }

    public void Initialize(string gameId) => GameId ??= gameId;

    public void AddListener(IRewardListener listener)
    {
        if (listeners.Contains(listener)) return;
        listeners.Add(listener);
        if (remaining <= 0) listener.OnRewardReady(Placement);
    }

    public void RemoveListener(IRewardListener listener) => listeners.Remove(listener);

    public bool IsReady(string placementId) => placementId == Placement && remaining <= 0;

    public double SecondsUntilReady(string placementId) => placementId == Placement ? remaining : double.PositiveInfinity;

    public bool Show(string placementId)
    {
        if (placementId != Placement)
        {
            Notify(l => l.OnRewardError($"No placement named \"{placementId}\""));
            return false;
        }
        if (remaining > 0) return false;
        remaining = cooldownSeconds;
        ShowCount++;
        Notify(l => l.OnRewardStarted(Placement));
        if (remaining <= 0) Notify(l => l.OnRewardReady(Placement));
        return true;
    }

    /// <summary>Counts down the cooldown by a frame of play; the placement's listeners hear when it is ready.</summary>
    public void Advance(double seconds)
    {
        if (remaining <= 0 || !(seconds > 0)) return;
        remaining -= seconds;
        if (remaining > 0) return;
        remaining = 0;
        Notify(l => l.OnRewardReady(Placement));
    }

    private void Notify(Action<IRewardListener> call)
    {
        // A listener may leave while it hears.
        var snapshot = listeners.ToArray();
        foreach (var listener in snapshot) call(listener);
    }
}
