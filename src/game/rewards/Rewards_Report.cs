/*
 * Builds a JSON snapshot from three singletons, each read on its own, so one that is null or not
 * live drops its own key and leaves the others in place.
 */
using System.Text.Json.Nodes;

namespace Busway.Game.Rewards;

/// <summary>The report's rewards section: the service's readiness, the offers and the campaign boost.</summary>
public static class Rewards_Report
{
    /// <summary>
    /// Never returns null despite the nullable type: with nothing live the result is an empty
    /// object, so readers must test for each key.
    /// </summary>
    public static JsonNode? Section()
    {
        var root = new JsonObject();
        var host = RewardedVideo_Service.instance;
        if (host != null && host.IsLive)
        {
            root["service"] = new JsonObject
            {
                ["readyIn"] = host.Service.RemainingCooldown,
                ["cooldownSeconds"] = host.Service.CooldownSeconds,
                ["shown"] = host.Service.ShowCount,
            };
        }
        var manager = Notification_Manager.instance;
        if (manager != null && manager.IsLive)
        {
            var shown = new JsonArray();
            // The cast turns the header into a JsonNode, which picks the array's plain Add over
            // its generic one.
            foreach (var badge in Notification.notifications)
                if (badge is Notification_RewardedVideo offer) shown.Add((JsonNode)offer.rewardedVideo.rewardedVideo_Header);
            // The two values have separate sources: the headers come from the static notification
            // list, the count from the manager's own list.
            root["offers"] = new JsonObject { ["shown"] = shown, ["inPool"] = manager.notification_RewardedVideos.Count };
        }
        var campaign = RewardedVideo_AdCampaign.instance;
        if (campaign != null && campaign.IsLive)
        {
            root["campaign"] = new JsonObject
            {
                ["boostSeconds"] = campaign.TimerSeconds,
                ["count"] = campaign.Count,
                ["cooldownSeconds"] = campaign.CooldownRemaining,
                ["factorOnLines"] = campaign.FactorOnLines,
                ["timeAddedMinutes"] = RewardedVideo_AdCampaign.video_TimeAdded,
                ["maxBoostSeconds"] = RewardedVideo_AdCampaign.campaign_MaxTimer,
            };
        }
        return root;
    }
}
