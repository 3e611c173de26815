/*
 * Gives the game its table of bus lines and checks it for values the price, earnings and menu code
 * could not work with. Validate goes through the records in index order and throws an
 * AssetException at the first failure, so each check can rely on those before it. The records also
 * carry state of the run: Driver_MenuItem writes driver_Level into them, and other components read
 * it back through Load.
 */
using System.Globalization;
using Busway.Engine;
using Busway.Engine.Assets;

namespace Busway.Game.BusLines;

/// <summary>The bus-line data asset: one record per line, at the index of its <see cref="Drivers"/> value.</summary>
public sealed class Driver_Database : IValidatedAsset
{
    public const string AssetPath = "Data/Database_BusLines";

    public Driver_Class[] Drivers = Array.Empty<Driver_Class>();

    /// <summary>The one shared instance of the run.</summary>
    public static Driver_Database Load() => AssetLoader.Load<Driver_Database>(AssetPath);

    /// <summary>
    /// The cast turns the enum value into the index, so the enum's values must run from 0 without
    /// gaps and the records must keep that order.
    /// </summary>
    public Driver_Class this[Drivers line] => Drivers[(int)line];

    public void Validate(string file)
    {
        int expected = Enum.GetValues<Drivers>().Length;
        if (Drivers.Length != expected)
            throw new AssetException($"{file}: Drivers holds {Drivers.Length} records; one per bus line ({expected}) is needed");

        // Ordinal comparison counts ids that differ only in case as different keys.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < Drivers.Length; i++)
        {
            var line = Drivers[i];
            string record = $"{file}: Drivers[{i}] ({(Drivers)i})";
            // Tested before any field is read, since the checks below dereference the record.
            if (line == null) throw new AssetException($"{record}: the record is null");
            if (string.IsNullOrWhiteSpace(line.id)) throw new AssetException($"{record}: id is empty");
            // Two lines on one key would overwrite each other's stored level.
            if (!ids.Add(line.id)) throw new AssetException($"{record}: id \"{line.id}\" is already used by another line");
            if (string.IsNullOrWhiteSpace(line.driver_Name)) throw new AssetException($"{record}: driver_Name is empty");
            DataChecks.Colour(record, "bus_Color", line.bus_Color);
            if (!Enum.IsDefined(line.driver_Task)) throw new AssetException($"{record}: driver_Task {(int)line.driver_Task} names no task");
            // NaN compares false with everything, so the sign test alone would let it through.
            if (!float.IsFinite(line.driver_Coeff) || line.driver_Coeff <= 0f)
                throw new AssetException($"{record}: driver_Coeff is {Show(line.driver_Coeff)}; it must be a finite number above 0");
            // Prices are computed with this power in single precision; an infinite one would price every level at infinity.
            if (!float.IsFinite(MathF.Pow(line.driver_Coeff, Driver_Class.PriceCurveLevel)))
                throw new AssetException($"{record}: driver_Coeff {Show(line.driver_Coeff)} is too large: its power {Driver_Class.PriceCurveLevel} overflows single precision");
            DataChecks.NotNegative(record, "driver_BaseCost", line.driver_BaseCost);
            DataChecks.NotNegative(record, "driver_BaseEarnings", line.driver_BaseEarnings);
            CheckThresholds(record, line.driver_Multipliers);
        }
    }

    /// <summary>
    /// With the first level above 0 and each one above the one before, the last threshold is the
    /// highest, and Driver_MenuItem caps the stored level by it. Levels 10, 25, 25 fail at index 2,
    /// because equal levels are refused too.
    /// </summary>
    private static void CheckThresholds(string record, Multiplier[] thresholds)
    {
        // The row's slider reads the first threshold, and a line without one would count as maxed from level 0.
        if (thresholds.Length == 0) throw new AssetException($"{record}: driver_Multipliers is empty; at least one threshold is needed");
        for (int k = 0; k < thresholds.Length; k++)
        {
            var t = thresholds[k];
            string field = $"driver_Multipliers[{k}]";
            if (k == 0 && t.multiplier_Level <= 0)
                throw new AssetException($"{record}: {field}.multiplier_Level is {t.multiplier_Level}; the first threshold must be above level 0");
            if (k > 0 && t.multiplier_Level <= thresholds[k - 1].multiplier_Level)
                throw new AssetException($"{record}: {field}.multiplier_Level {t.multiplier_Level} is not above the previous threshold's {thresholds[k - 1].multiplier_Level}; thresholds go in ascending order");
            if (!float.IsFinite(t.multiplier_Value) || t.multiplier_Value < 0f)
                throw new AssetException($"{record}: {field}.multiplier_Value is {Show(t.multiplier_Value)}; it must be a finite number of 0 or more");
        }
    }

    private static string Show(float value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Checks shared by the data assets' validation; each failure names the record and the field.</summary>
public static class DataChecks
{
    public static void NotNegative(string record, string field, double value)
    {
        // Zero passes, so a line may have no base cost or earnings; NaN and infinity fail.
        if (!double.IsFinite(value) || value < 0)
            throw new AssetException($"{record}: {field} is {value.ToString(CultureInfo.InvariantCulture)}; it must be a finite number of 0 or more");
    }

    public static void Colour(string record, string field, Color colour)
    {
        if (!InUnit(colour.R) || !InUnit(colour.G) || !InUnit(colour.B) || !InUnit(colour.A))
            throw new AssetException($"{record}: {field} is {colour}; every component must lie between 0 and 1");
    }

    /// <summary>
    /// Both ends count as inside: 0 and 1 pass, 1.01 and NaN fail.
    /// </summary>
    private static bool InUnit(float v) => float.IsFinite(v) && v >= 0f && v <= 1f;
}
