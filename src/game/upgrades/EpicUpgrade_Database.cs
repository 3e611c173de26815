/*
 * Holds the epic-upgrade records and the checks they must pass. Load returns the shared instance,
 * so a level changed through one caller is seen by the menu, the replay and the report alike.
 * Validate stops at the first broken rule with an exception that names the file and the record,
 * which lets the indexer and the price arithmetic go without checks of their own.
 */
using System.Globalization;
using Busway.Engine.Assets;

namespace Busway.Game.Upgrades;

/// <summary>The epic-upgrade data asset: one record per <see cref="EpicUpgrades"/> value, at the index of that value.</summary>
public sealed class EpicUpgrade_Database : IValidatedAsset
{
    public const string AssetPath = "Data/Database_EpicUpgrades";

    /// <summary>Far above any level a player buys, and low enough that no price or level count overflows.</summary>
    public const int MaxLevelLimit = 1000;

    public EpicUpgrade[] EpicUpgrades = Array.Empty<EpicUpgrade>();

    /// <summary>The one shared instance of the run.</summary>
    public static EpicUpgrade_Database Load() => AssetLoader.Load<EpicUpgrade_Database>(AssetPath);

    /// <summary>
    /// Relies on the length check in Validate; a number outside the enumeration throws an index
    /// error.
    /// </summary>
    public EpicUpgrade this[EpicUpgrades upgrade] => EpicUpgrades[(int)upgrade];

    public void Validate(string file)
    {
        // The count must match exactly: a missing record would break the indexer, and an extra one
        // would give the menu a row whose number selects no effect.
        int expected = Enum.GetValues<EpicUpgrades>().Length;
        if (EpicUpgrades.Length != expected)
            throw new AssetException($"{file}: EpicUpgrades holds {EpicUpgrades.Length} records; one per epic upgrade ({expected}) is needed");

        // An id is the preference key of the owned level, so two records sharing one would
        // overwrite each other's level. The comparison is ordinal: ids that differ only in case
        // count as different.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < EpicUpgrades.Length; i++)
        {
            var upgrade = EpicUpgrades[i];
            string record = $"{file}: EpicUpgrades[{i}] ({(EpicUpgrades)i})";
            if (upgrade == null) throw new AssetException($"{record}: the record is null");
            if (string.IsNullOrWhiteSpace(upgrade.id)) throw new AssetException($"{record}: id is empty");
            if (!ids.Add(upgrade.id)) throw new AssetException($"{record}: id \"{upgrade.id}\" is already used by another epic upgrade");
            if (string.IsNullOrWhiteSpace(upgrade.upgrade_Name)) throw new AssetException($"{record}: upgrade_Name is empty");
            if (string.IsNullOrWhiteSpace(upgrade.upgrade_Description)) throw new AssetException($"{record}: upgrade_Description is empty");
            if (string.IsNullOrWhiteSpace(upgrade.upgrade_Sprite)) throw new AssetException($"{record}: upgrade_Sprite is empty");
            // With a maximum of 0 the upgrade would count as maxed at level 0 and could never be
            // bought.
            if (upgrade.upgrade_MaxLevel < 1 || upgrade.upgrade_MaxLevel > MaxLevelLimit)
                throw new AssetException($"{record}: upgrade_MaxLevel is {upgrade.upgrade_MaxLevel}; it must lie between 1 and {MaxLevelLimit}");
            // A free level would be bought for nothing, a negative price would pay tips.
            if (!double.IsFinite(upgrade.upgrade_BaseCost) || upgrade.upgrade_BaseCost <= 0)
                throw new AssetException($"{record}: upgrade_BaseCost is {Show(upgrade.upgrade_BaseCost)}; it must be a finite number above 0");
            if (!float.IsFinite(upgrade.upgrade_Coeff)) throw new AssetException($"{record}: upgrade_Coeff is {Show(upgrade.upgrade_Coeff)}; it must be a finite number");
            // The bonus may be 0, because some effects work from the level alone and never read
            // it.
            if (!float.IsFinite(upgrade.upgrade_BaseBonus) || upgrade.upgrade_BaseBonus < 0f)
                throw new AssetException($"{record}: upgrade_BaseBonus is {Show(upgrade.upgrade_BaseBonus)}; it must be a finite number of 0 or more");
        }
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine. A float is widened
    /// to double first, so 0.1f shows as 0.10000000149011612.
    /// </summary>
    private static string Show(double value) => value.ToString(CultureInfo.InvariantCulture);
}
