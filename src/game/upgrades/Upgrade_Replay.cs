using Busway.Engine;
using Busway.Game.BusLines;
using Busway.Game.Income;
using Busway.Game.Rewards;

namespace Busway.Game.Upgrades;

/// <summary>
/// Rebuilds the upgrades' effects when a city starts, once every component of the city has woken and
/// before any first frame, so that everything starting up (offline earnings, the buses, the permit
/// window) sees them: the process-wide values go back to what the process starts with, then each epic
/// level and each bought bus upgrade is applied again.
/// </summary>
public static class Upgrade_Replay
{
    public static void Run(IReadOnlyList<EpicUpgrade_MenuItem> epicRows, BusUpgrade_MenuItem_Manager? busRows)
    {
        ResetProcessValues();
        for (int i = 0; i < epicRows.Count; i++)
        {
            // One broken effect must not keep the others from their levels.
            try { epicRows[i].ReplayLevels(); }
            catch (Exception e) { Log.Error($"Replaying {epicRows[i].EpicUpgrade} failed: {e}"); }
        }
        busRows?.ReplayBought();
    }

    /// <summary>
    /// The values the epic upgrades add to live for the whole process; put back before the replay, a
    /// second city start in the same process adds each level once, not twice.
    /// </summary>
    public static void ResetProcessValues()
    {
        RewardedVideo_AdCampaign.ResetProcessValues();
        OfflineEarnings_Manager.ResetProcessValues();
        BusStop_ObjectItem.ResetProcessValues();
        // The factors set from a level: level 0 is never replayed, so it must find them at 1.
        Driver_Class.Driver_CalculateAdditiveMulti(0);
        Driver_Class.Driver_CalculatePriceMulti(0);
        BusUpgrade.Calculate_PriceMulti(0);
    }
}
