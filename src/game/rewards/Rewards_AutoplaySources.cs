using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.Autoplay;
using Busway.Game.UI;

namespace Busway.Game.Rewards;

/// <summary>Offers the built-in player a shown badge whenever a reward is ready (the player closes a menu that covers it).</summary>
public sealed class Notification_AutoplaySource : Component, IAutoplaySource
{
    public const double Priority = 2;

    protected override void Awake() => AutoplaySources.Register(this);

    protected override void OnDestroy() => AutoplaySources.Unregister(this);

    public bool TryChoose(out AutoplayChoice choice)
    {
        choice = default;
        // Sources of an earlier world (tests run several) offer nothing.
        if (!IsLive) return false;
        if (!RewardedVideo_Service.Current.IsReady(LocalRewardService.Placement)) return false;
        var badge = PressableBadge();
        if (badge == null) return false;
        choice = new AutoplayChoice(badge.SceneObject, AutoplayChoice.OnScreen, Priority);
        return true;
    }

    /// <summary>Quiet until the reward is ready; once it is, a badge may come out of its tween at any moment.</summary>
    public double QuietUntil(double now)
    {
        if (!IsLive) return double.PositiveInfinity;
        var service = RewardedVideo_Service.Current;
        if (service.IsReady(LocalRewardService.Placement)) return now;
        return AutoplaySources.CountdownEndsNoSoonerThan(now, service.SecondsUntilReady(LocalRewardService.Placement));
    }

    private static Notification_RewardedVideo? PressableBadge()
    {
        var tweens = World.Current.Tweens;
        var notifications = Notification.notifications;
        for (int i = 0; i < notifications.Count; i++)
        {
            if (notifications[i] is not Notification_RewardedVideo badge || badge.SceneObject.IsDestroyed) continue;
            if (tweens.IsTweening(badge.SceneObject)) continue;
            // A boost offer leads to the campaign; it is worth a press only while the boost has room.
            if (badge.rewardedVideo.adType == AdType.Timer && !AdCampaign_AutoplaySource.BoostHasRoom()) continue;
            return badge;
        }
        return null;
    }

    public double MoneyNeeded(double money) => double.PositiveInfinity;
}

/// <summary>Offers the reward window's button while the window is open with an armed, ready reward.</summary>
public sealed class RewardWindow_AutoplaySource : Component, IAutoplaySource
{
    private RewardedVideo_Window? window;
    private Menu_OpenClose? menu;

    protected override void Awake()
    {
        AutoplaySources.Register(this);
        window = GetComponent<RewardedVideo_Window>();
        menu = GetComponent<Menu_OpenClose>();
    }

    protected override void OnDestroy() => AutoplaySources.Unregister(this);

    public bool TryChoose(out AutoplayChoice choice)
    {
        choice = default;
        // Sources of an earlier world (tests run several) offer nothing.
        if (!IsLive) return false;
        if (window == null || menu == null || !menu.IsOpen) return false;
        var button = window.RewardButton;
        if (!button.IsReady || button.rewardEvent.ListenerCount == 0) return false;
        choice = new AutoplayChoice(button.SceneObject, MenuIds.RewardWindow, 0);
        return true;
    }

    /// <summary>The window opens only through a press; while it is open the player may act at any moment.</summary>
    public double QuietUntil(double now) => IsLive && menu != null && menu.IsOpen ? now : double.PositiveInfinity;

    public double MoneyNeeded(double money) => double.PositiveInfinity;
}

/// <summary>Offers a campaign completion, opened through the boost pill, while a reward is ready and a full hour still fits under the cap.</summary>
public sealed class AdCampaign_AutoplaySource : Component, IAutoplaySource
{
    public const double Priority = 1;

    public SceneObject? opener;

    private RewardedVideo_AdCampaign? campaign;

    protected override void Awake()
    {
        AutoplaySources.Register(this);
        campaign = GetComponent<RewardedVideo_AdCampaign>();
    }

    protected override void OnDestroy() => AutoplaySources.Unregister(this);

    public static bool BoostHasRoom()
    {
        var campaign = RewardedVideo_AdCampaign.instance;
        return campaign != null && campaign.IsLive
            && campaign.TimerSeconds + RewardedVideo_AdCampaign.video_TimeAdded * 60.0 <= RewardedVideo_AdCampaign.campaign_MaxTimer;
    }

    public bool TryChoose(out AutoplayChoice choice)
    {
        choice = default;
        // Sources of an earlier world (tests run several) offer nothing.
        if (!IsLive) return false;
        if (campaign == null || !campaign.Button.IsReady || !BoostHasRoom()) return false;
        choice = new AutoplayChoice(campaign.Button.SceneObject, MenuIds.Campaign, Priority, opener);
        return true;
    }

    /// <summary>
    /// Quiet until the reward is ready and, once it is, until the boost has room for a whole video's time; and
    /// until a boost under way ends, which changes what every line earns.
    /// </summary>
    public double QuietUntil(double now)
    {
        if (!IsLive || campaign == null) return double.PositiveInfinity;
        double until = campaign.TimerSeconds > 0 ? AutoplaySources.CountdownEndsNoSoonerThan(now, campaign.TimerSeconds) : double.PositiveInfinity;
        var service = RewardedVideo_Service.Current;
        if (!service.IsReady(LocalRewardService.Placement))
            return Math.Min(until, AutoplaySources.CountdownEndsNoSoonerThan(now, service.SecondsUntilReady(LocalRewardService.Placement)));
        if (BoostHasRoom()) return now;
        // The boost's timer runs down with play: room for a video's time comes when it is that much lower.
        double over = campaign.TimerSeconds + RewardedVideo_AdCampaign.video_TimeAdded * 60.0 - RewardedVideo_AdCampaign.campaign_MaxTimer;
        return Math.Min(until, AutoplaySources.CountdownEndsNoSoonerThan(now, over));
    }

    public double MoneyNeeded(double money) => double.PositiveInfinity;
}
