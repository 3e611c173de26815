namespace Busway.Game.Upgrades;

/// <summary>The epic upgrades; each value is the index of its record in the epic-upgrade database and picks its effect.</summary>
public enum EpicUpgrades
{
    IncreasedEarnings = 0,
    IncreasedSpeed = 1,
    VideoDoublerTime = 2,
    VideoDoublerMaxTime = 3,
    CheaperBusUpgrades = 4,
    OfflineTime = 5,
    BusStopEarnings = 6,
    PermitCost = 7,
    UpgradeCost = 8,
}
