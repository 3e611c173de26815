namespace Busway.Game.Rewards;

/// <summary>Hears the reward service's answers about its placements.</summary>
public interface IRewardListener
{
    /// <summary>The placement can be shown now.</summary>
    void OnRewardReady(string placementId);

    /// <summary>The placement was shown and pays its reward; it is not ready again until its cooldown has run.</summary>
    void OnRewardStarted(string placementId);

    void OnRewardError(string message);
}

/// <summary>
/// The service behind the reward buttons: initialised with the game's identifier, it tells its listeners
/// when a placement is ready, and showing a ready placement grants its reward at once.
/// </summary>
public interface IRewardService
{
    void Initialize(string gameId);

    /// <summary>Adds a listener; one that joins while a placement is ready hears so at once.</summary>
    void AddListener(IRewardListener listener);

    void RemoveListener(IRewardListener listener);

    bool IsReady(string placementId);

    /// <summary>Seconds of play until the placement is ready; 0 when it is.</summary>
    double SecondsUntilReady(string placementId);

    /// <summary>Shows the placement: true when it was ready and its reward is granted now.</summary>
    bool Show(string placementId);
}
