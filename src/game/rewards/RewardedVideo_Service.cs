using Busway.Engine;
using Busway.Engine.Prefs;
using Busway.Game.Core;
using Busway.Game.Income;

namespace Busway.Game.Rewards;

/// <summary>
/// Runs the city's reward service: counts its cooldown down in play time and keeps what is left in the
/// preference store, so quitting and starting again does not make a reward ready early.
/// </summary>
public sealed class RewardedVideo_Service : Component
{
    public const string CooldownKey = "REWARD_COOLDOWN";

    public static RewardedVideo_Service? instance;

    // Where no city runs a service (a test fixture), buttons use one that is always ready.
    private static LocalRewardService? fallback;

    private LocalRewardService service = null!;
    private GameManager? flow;
    private bool leftCity;

    /// <summary>The service the reward buttons use.</summary>
    public static IRewardService Current =>
        instance != null && instance.IsLive ? instance.service : fallback ??= new LocalRewardService(0);

    public LocalRewardService Service => service;

    protected override void Awake()
    {
        instance = this;
        var data = RewardedVideo_Database.Load();
        float stored = Prefs.GetFloat(CooldownKey, 0f);
        if (!float.IsFinite(stored) || stored < 0f || stored > data.placement_CooldownSeconds)
        {
            Log.Warning($"Stored reward cooldown {stored} is outside 0..{data.placement_CooldownSeconds} seconds; it is clamped");
        }
        service = new LocalRewardService(data.placement_CooldownSeconds, float.IsFinite(stored) ? stored : 0f);
        service.Initialize(data.gameId);

        flow = GameManager.instance;
        if (flow != null) flow.SceneUnloaded += OnSceneUnloaded;
        SavePoint.Storing += Store;
        AwayClock.Stamped += Store;
    }

    protected override void OnDestroy()
    {
        if (flow != null) flow.SceneUnloaded -= OnSceneUnloaded;
        SavePoint.Storing -= Store;
        AwayClock.Stamped -= Store;
        if (instance == this) instance = null;
    }

    protected override void Update() => service.Advance(GameTime.DeltaSeconds);

    protected override void OnPause(bool paused) => Store();

    protected override void OnQuit() => Store();

    private void OnSceneUnloaded()
    {
        Store();
        // The next city's service takes over from what was stored; this one no longer writes.
        leftCity = true;
    }

    private void Store()
    {
        if (leftCity || !IsLive) return;
        Prefs.SetFloat(CooldownKey, (float)service.RemainingCooldown);
    }
}
