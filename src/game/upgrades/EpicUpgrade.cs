using System.Text.Json.Serialization;
using Busway.Engine;
using Busway.Game.BusLines;
using Busway.Game.City;
using Busway.Game.Core;
using Busway.Game.Income;
using Busway.Game.Rewards;

namespace Busway.Game.Upgrades;

/// <summary>
/// One epic upgrade: the authored record, its owned level, and its effect on another part of the game.
/// Four effects are set from the level and five add a fixed amount per application; nothing stores the
/// effects, so the row replays one application per owned level when a city starts.
/// </summary>
public sealed class EpicUpgrade
{
    /// <summary>Minutes that each application of the offline-time upgrade adds to the offline cap.</summary>
    public const float OfflineMinutesPerLevel = 5f;

    /// <summary>Preference key of the owned level.</summary>
    [JsonRequired] public string id = "";
    [JsonRequired] public string upgrade_Name = "";
    [JsonRequired] public string upgrade_Description = "";

    /// <summary>Text pieces around the bonus value; the row decides their order.</summary>
    [JsonRequired] public string value_Suffix = "";
    [JsonRequired] public string value_Notation = "";

    /// <summary>Name of the row's icon.</summary>
    [JsonRequired] public string upgrade_Sprite = "";

    /// <summary>The owned level; read from the preference store when a row wakes.</summary>
    [JsonIgnore] public int upgrade_Level;
    [JsonRequired] public int upgrade_MaxLevel;

    /// <summary>Authored with the others; no effect reads it.</summary>
    [JsonRequired] public float upgrade_Coeff;

    /// <summary>The size of the effect per level, for the effects that use it.</summary>
    [JsonRequired] public float upgrade_BaseBonus;
    [JsonRequired] public double upgrade_BaseCost;

    /// <summary>The price of the next level in tips.</summary>
    public double CalculatePrice() => upgrade_BaseCost * (upgrade_Level + 1);

    public bool IsMaxed => upgrade_Level >= upgrade_MaxLevel;

    /// <summary>Pays the next level, takes it and applies the effect once; the row has checked the balance and the maximum.</summary>
    public void PurchaseUpgrade(EpicUpgrades _upgrade)
    {
        Player_Currencies.instance.ChangeValue_Tips(-CalculatePrice());
        upgrade_Level++;
        ApplyUpgrade(_upgrade);
    }

    /// <summary>One application of the effect the value selects; a value outside the enumeration does nothing.</summary>
    public void ApplyUpgrade(EpicUpgrades _upgrade)
    {
        switch (_upgrade)
        {
            case EpicUpgrades.IncreasedEarnings:
                Driver_Class.Driver_CalculateAdditiveMulti(upgrade_Level);
                break;
            case EpicUpgrades.IncreasedSpeed:
                SpeedUpEveryLine();
                break;
            case EpicUpgrades.VideoDoublerTime:
                RewardedVideo_AdCampaign.video_TimeAdded += upgrade_BaseBonus;
                break;
            case EpicUpgrades.VideoDoublerMaxTime:
                RewardedVideo_AdCampaign.campaign_MaxTimer += upgrade_BaseBonus * 60f;
                break;
            case EpicUpgrades.CheaperBusUpgrades:
                Driver_Class.Driver_CalculatePriceMulti(upgrade_Level);
                break;
            case EpicUpgrades.OfflineTime:
                OfflineEarnings_Manager.Increase_OfflineMinutes(OfflineMinutesPerLevel);
                break;
            case EpicUpgrades.BusStopEarnings:
                BusStop_ObjectItem.multi += upgrade_BaseBonus / 100f;
                break;
            case EpicUpgrades.PermitCost:
                // The permit window belongs to the city; a stale one of the city just left must not take it.
                var permit = Permit_MenuItem.instance;
                if (permit != null && permit.IsLive) permit.PermitMulti(upgrade_Level);
                else Log.Warning($"No permit window in this city; {id} level {upgrade_Level} does not lower a permit price");
                break;
            case EpicUpgrades.UpgradeCost:
                BusUpgrade.Calculate_PriceMulti(upgrade_Level);
                break;
        }
    }

    // Each line one faster, each followed by its speed event so its bus takes up the new speed.
    private static void SpeedUpEveryLine()
    {
        var hub = Driver_Manager.instance;
        var lines = hub != null && hub.IsLive ? hub.driver_Database.Drivers : Driver_Database.Load().Drivers;
        for (int i = 0; i < lines.Length; i++)
        {
            lines[i].Driver_UpgradeSpeed(1);
            if (hub != null && hub.IsLive) hub.BusSpeed((Drivers)i);
        }
    }

    /// <summary>
    /// The bonus in force at the current level, as the effect applies it: compounding effects as the
    /// compound factor, the speed in whole steps, the offline time in minutes, the bus-stop payout in departures.
    /// </summary>
    public float AppliedBonus(EpicUpgrades _upgrade)
    {
        int level = upgrade_Level;
        return _upgrade switch
        {
            EpicUpgrades.IncreasedEarnings => Compound(1.1f, level),
            EpicUpgrades.IncreasedSpeed => level,
            EpicUpgrades.CheaperBusUpgrades or EpicUpgrades.UpgradeCost => Compound(0.95f, level),
            EpicUpgrades.PermitCost => Compound(0.99f, level),
            EpicUpgrades.OfflineTime => OfflineMinutesPerLevel * level,
            EpicUpgrades.BusStopEarnings => upgrade_BaseBonus / 100f * level,
            _ => upgrade_BaseBonus * level,
        };
    }

    // The same successive single-precision products as the effects themselves.
    private static float Compound(float factor, int level)
    {
        float value = 1f;
        for (int i = 0; i < level; i++) value *= factor;
        return value;
    }

    public void Save() { }
    public void Load() { }
    public void Clear() => upgrade_Level = 0;
}
