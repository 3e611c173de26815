using System.Text.Json.Serialization;
using Busway.Game.BusLines;

namespace Busway.Game.Upgrades;

/// <summary>
/// One bus upgrade: the authored record and its run-time purchase flag. The record is shared by every
/// reader of the database, so a flag written through one row is seen by all.
/// </summary>
public sealed class BusUpgrade
{
    /// <summary>The value of the line field for an upgrade that acts on every line.</summary>
    public const string AllLines = "All";

    /// <summary>Price factor of every bus upgrade; 0.95 per level of the epic upgrade for cheaper upgrades.</summary>
    public static float price_Multi = 1f;

    /// <summary>Preference key of the purchase flag.</summary>
    [JsonRequired] public string id = "";

    /// <summary>The line the upgrade acts on (a <see cref="Drivers"/> name), or <see cref="AllLines"/>.</summary>
    [JsonRequired] public string line = "";

    [JsonRequired, JsonConverter(typeof(JsonStringEnumConverter<BusUpgradeKind>))] public BusUpgradeKind kind;

    /// <summary>1 once bought, else 0; read from the preference store when a row wakes.</summary>
    [JsonIgnore] public int purcahsed;

    [JsonRequired] public string upgrade_Name = "";
    [JsonRequired] public string upgrade_Desc = "";
    [JsonRequired] public double upgrade_Cost;

    /// <summary>A profit upgrade's factor, or a speed upgrade's added speed (truncated to a whole number).</summary>
    [JsonRequired] public float upgrade_Bonus;

    /// <summary>The line the upgrade acts on; null for an upgrade of every line. Set when the database is checked.</summary>
    [JsonIgnore] public Drivers? Line { get; internal set; }

    /// <summary>The price now: the authored cost times the shared price factor.</summary>
    public double Cost() => upgrade_Cost * price_Multi;

    /// <summary>The speed a speed upgrade adds: the bonus truncated toward zero.</summary>
    public int SpeedBonus => (int)upgrade_Bonus;

    public void ResetBusUpgrade() => purcahsed = 0;

    /// <summary>0.95 multiplied in single precision once per level.</summary>
    public static void Calculate_PriceMulti(int _level)
    {
        float value = 1f;
        for (int i = 0; i < _level; i++) value *= 0.95f;
        price_Multi = value;
    }
}
