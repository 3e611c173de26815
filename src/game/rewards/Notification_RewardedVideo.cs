using Busway.Engine;
using Busway.Game.Core;

namespace Busway.Game.Rewards;

/// <summary>An offer's badge: it waits in the offer pool until drawn, and goes back to the pool once opened.</summary>
public sealed class Notification_RewardedVideo : Notification
{
    public RewardedVideo_Scriptable rewardedVideo = null!;

    private GameManager? flow;

    protected override void Awake()
    {
        Notification_Manager.instance?.notification_RewardedVideos.Add(this);
        flow = GameManager.instance;
        if (flow != null) flow.SceneUnloaded += OnSceneUnloaded;
    }

    protected override void OnDestroy()
    {
        if (flow != null) flow.SceneUnloaded -= OnSceneUnloaded;
    }

    public override void Remove()
    {
        if (!IsShown) return;
        base.Remove();
        var manager = Notification_Manager.instance;
        if (manager != null && !manager.notification_RewardedVideos.Contains(this)) manager.notification_RewardedVideos.Add(this);
    }

    /// <summary>The badge's press: a payout offer opens the reward window, the boost offer the campaign window.</summary>
    public void Open()
    {
        if (!IsShown) return;
        if (rewardedVideo.adType == AdType.Timer)
        {
            Remove();
            UI.Menu_Controller.instance?.Menu_Toggle(UI.MenuIds.Campaign);
            return;
        }
        var window = RewardedVideo_Window.instance;
        if (window == null || !window.IsLive) return;
        window.OnWindow_Opened(this);
        UI.Menu_Controller.instance?.Menu_Toggle(UI.MenuIds.RewardWindow);
    }
}
