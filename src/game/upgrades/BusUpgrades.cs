/*
 * Gives the bus upgrades fixed numbers that double as positions in the database's BusUpgrades
 * array. The key check and the report cast an index back to a name, so a value inserted or moved
 * without its record pairs a name with another upgrade's data.
 */
namespace Busway.Game.Upgrades;

/// <summary>The bus upgrades; each value is the index of its record in the bus-upgrade database.</summary>
public enum BusUpgrades
{
    CozySpeed01 = 0,
    CozyProfits01 = 1,
    DowntownSpeed01 = 2,
    DowntownProfits01 = 3,
    CozyProfits02 = 4,
    DowntownProfits02 = 5,
    PitstopA1Speed01 = 6,
    PitstopB1Speed01 = 7,
    AllProfits01 = 8,
    PitstopA1Profits01 = 9,
    PitstopB1Profits01 = 10,
    /// <summary>
    /// The report's busUpgradesBought list holds these names as text, so renaming a value, even
    /// just its spelling with s or z, changes that output.
    /// </summary>
    CozySpeed02 = 11,
    DowntownSpeed02 = 12,
    CozyProfits03 = 13,
    DowntownProfits03 = 14,
    AllSpeed01 = 15,
    AllProfits02 = 16,
    ApartmentsProfits01 = 17,
    CosyProfits04 = 18,
    DowntownProfits04 = 19,
    PitstopA1Speed02 = 20,
    PitstopB1Speed02 = 21,
    PitstopA1Profits02 = 22,
    PitstopB1Profits02 = 23,
    CosyProfits05 = 24,
    PitstopA1Profits03 = 25,
    PitstopB1Profits03 = 26,
    ApartmentsProfits02 = 27,
    OldtownProfits01 = 28,
    AllSpeed02 = 29,
    OldtownProfits02 = 30,
    MuseumA1Speed01 = 31,
    MuseumB1Speed01 = 32,
    MuseumA1Profits01 = 33,
    MuseumB1Profits01 = 34,
    AllProfits03 = 35,
    PitstopA1Profits04 = 36,
    PitstopB1Profits04 = 37,
    ApartmentsProfits03 = 38,
    AllSpeed03 = 39,
    AllProfits04 = 40,
    CosyProfits06 = 41,
    DowntownProfits05 = 42,
    AllSpeed04 = 43,
    AllProfits05 = 44,
}

/// <summary>What a bus upgrade raises.</summary>
public enum BusUpgradeKind
{
    Speed,
    Profits,
}
