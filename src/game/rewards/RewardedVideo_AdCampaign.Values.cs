using Busway.Engine;

namespace Busway.Game.Rewards;

/// <summary>The campaign boost's process-wide values, which the epic upgrades raise.</summary>
public partial class RewardedVideo_AdCampaign : Component
{
    public const float StartTimeAdded = 60f;
    public const float StartMaxTimer = 21600f;

    /// <summary>Minutes of boost that one completion adds.</summary>
    public static float video_TimeAdded = StartTimeAdded;

    /// <summary>The cap on the remaining boost, in seconds.</summary>
    public static float campaign_MaxTimer = StartMaxTimer;

    /// <summary>Puts the values back to what the process starts with, before the epic levels are replayed onto them.</summary>
    public static void ResetProcessValues()
    {
        video_TimeAdded = StartTimeAdded;
        campaign_MaxTimer = StartMaxTimer;
    }
}
