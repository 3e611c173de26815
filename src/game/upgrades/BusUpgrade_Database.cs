using System.Globalization;
using Busway.Engine.Assets;
using Busway.Game.BusLines;

namespace Busway.Game.Upgrades;

/// <summary>The bus-upgrade data asset: one record per <see cref="BusUpgrades"/> value, at the index of that value.</summary>
public sealed class BusUpgrade_Database : IValidatedAsset
{
    public const string AssetPath = "Data/Database_BusUpgrades";

    public BusUpgrade[] BusUpgrades = Array.Empty<BusUpgrade>();

    /// <summary>The one shared instance of the run.</summary>
    public static BusUpgrade_Database Load() => AssetLoader.Load<BusUpgrade_Database>(AssetPath);

    public BusUpgrade this[BusUpgrades upgrade] => BusUpgrades[(int)upgrade];

    // How the upgrade names spell the lines; "Cosy" is an old spelling some names still carry.
    private static readonly (string Prefix, string Line)[] NamePrefixes =
    {
        ("Cozy", nameof(Drivers.CozyLine)),
        ("Cosy", nameof(Drivers.CozyLine)),
        ("Downtown", nameof(Drivers.DowntownLine)),
        ("PitstopA1", nameof(Drivers.PitstopLineA)),
        ("PitstopB1", nameof(Drivers.PitstopLineB)),
        ("Apartments", nameof(Drivers.Apartments)),
        ("Oldtown", nameof(Drivers.OldTown)),
        ("MuseumA1", nameof(Drivers.MuseumA)),
        ("MuseumB1", nameof(Drivers.MuseumB)),
        ("All", BusUpgrade.AllLines),
    };

    public void Validate(string file)
    {
        int expected = Enum.GetValues<BusUpgrades>().Length;
        if (BusUpgrades.Length != expected)
            throw new AssetException($"{file}: BusUpgrades holds {BusUpgrades.Length} records; one per bus upgrade ({expected}) is needed");

        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < BusUpgrades.Length; i++)
        {
            var upgrade = BusUpgrades[i];
            var name = (BusUpgrades)i;
            string record = $"{file}: BusUpgrades[{i}] ({name})";
            if (upgrade == null) throw new AssetException($"{record}: the record is null");
            if (string.IsNullOrWhiteSpace(upgrade.id)) throw new AssetException($"{record}: id is empty");
            // Two upgrades on one key would buy each other.
            if (!ids.Add(upgrade.id)) throw new AssetException($"{record}: id \"{upgrade.id}\" is already used by another upgrade");
            if (string.IsNullOrWhiteSpace(upgrade.upgrade_Name)) throw new AssetException($"{record}: upgrade_Name is empty");
            if (string.IsNullOrWhiteSpace(upgrade.upgrade_Desc)) throw new AssetException($"{record}: upgrade_Desc is empty");
            DataChecks.NotNegative(record, "upgrade_Cost", upgrade.upgrade_Cost);

            upgrade.Line = ResolveLine(record, upgrade.line);
            if (!Enum.IsDefined(upgrade.kind)) throw new AssetException($"{record}: kind {(int)upgrade.kind} is neither Speed nor Profits");
            CheckNameAgreesWithFields(record, name.ToString(), upgrade);
            CheckBonus(record, upgrade);
        }
    }

    private static Drivers? ResolveLine(string record, string line)
    {
        if (line == BusUpgrade.AllLines) return null;
        if (Array.IndexOf(Enum.GetNames<Drivers>(), line) >= 0) return Enum.Parse<Drivers>(line);
        throw new AssetException($"{record}: line \"{line}\" names no bus line; use a line name or \"{BusUpgrade.AllLines}\"");
    }

    // The identifier says which line and what kind; a record that says otherwise is an authoring slip.
    private static void CheckNameAgreesWithFields(string record, string name, BusUpgrade upgrade)
    {
        var kindInName = name.Contains(nameof(BusUpgradeKind.Speed), StringComparison.Ordinal) ? BusUpgradeKind.Speed : BusUpgradeKind.Profits;
        if (kindInName != upgrade.kind)
            throw new AssetException($"{record}: kind is {upgrade.kind}, but the upgrade's name says {kindInName}");
        string? lineInName = null;
        foreach (var (prefix, line) in NamePrefixes)
            if (name.StartsWith(prefix + kindInName, StringComparison.Ordinal)) lineInName = line;
        if (lineInName == null) throw new AssetException($"{record}: the upgrade's name names no known line");
        if (lineInName != upgrade.line)
            throw new AssetException($"{record}: line is \"{upgrade.line}\", but the upgrade's name says \"{lineInName}\"");
    }

    private static void CheckBonus(string record, BusUpgrade upgrade)
    {
        float bonus = upgrade.upgrade_Bonus;
        string shown = bonus.ToString(CultureInfo.InvariantCulture);
        if (!float.IsFinite(bonus)) throw new AssetException($"{record}: upgrade_Bonus is {shown}; it must be a finite number");
        // A factor of 1 or less would leave the line's earnings as they are or lower them.
        if (upgrade.kind == BusUpgradeKind.Profits && bonus <= 1f)
            throw new AssetException($"{record}: upgrade_Bonus is {shown}; a profit factor must be above 1");
        // Speeds are whole numbers: a bonus below 1 would add nothing or slow the buses down.
        if (upgrade.kind == BusUpgradeKind.Speed && (bonus < 1f || bonus > 1000f))
            throw new AssetException($"{record}: upgrade_Bonus is {shown}; a speed bonus must lie between 1 and 1000");
    }
}
