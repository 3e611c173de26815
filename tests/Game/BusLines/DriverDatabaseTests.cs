/*
 * Checks that loading the bus-line data fails with a telling message when one value is wrong, and
 * that the shipped numbers form a steady progression. LoadBroken parses the shipped JSON, applies
 * one edit, writes the result under a temporary asset root and loads from there. AssetLoader is
 * static, so Reset follows every change of its Root, and Dispose puts the earlier root back.
 */
using System.Text.Json.Nodes;
using Busway.Engine.Assets;
using Busway.Game.BusLines;

namespace Busway.Tests.Game.BusLines;

/// <summary>The shipped bus-line data and the errors a broken copy of it raises at load.</summary>
public class DriverDatabaseTests : IDisposable
{
    private static readonly string ShippedRoot = Path.Combine(AppContext.BaseDirectory, "assets");
    /// <summary>
    /// A new folder for each test instance, so runs side by side never write to the same file.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "busway-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor and the test body, so this holds the root from
    /// before any change.
    /// </summary>
    private readonly string previousRoot = AssetLoader.Root;

    public DriverDatabaseTests() => Directory.CreateDirectory(Path.Combine(root, "Data"));

    public void Dispose()
    {
        // The loader is pointed away from the temporary folder before that folder is deleted.
        AssetLoader.Root = previousRoot;
        AssetLoader.Reset();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Parsed anew at each call, so one case's edit cannot reach the next case or the shipped file.
    /// </summary>
    private static JsonObject Shipped() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(ShippedRoot, "Data", "Database_BusLines.json")))!.AsObject();

    /// <summary>
    /// Assert.Throws wants exactly AssetException; a JSON or file exception let through by the
    /// loader fails the test.
    /// </summary>
    private AssetException LoadBroken(Action<JsonObject> breakIt)
    {
        var json = Shipped();
        breakIt(json);
        File.WriteAllText(Path.Combine(root, "Data", "Database_BusLines.json"), json.ToJsonString());
        AssetLoader.Root = root;
        AssetLoader.Reset();
        return Assert.Throws<AssetException>(() => Driver_Database.Load());
    }

    private static JsonObject Record(JsonObject json, int index) => json["Drivers"]![index]!.AsObject();

    /// <summary>
    /// Each row holds a label, one edit and the fragments the message must contain. Indices and ids
    /// are those of the shipped data, so reordering or renaming records there means changing these
    /// rows. For the large coefficient, 2000 to the twelfth power is about 4e39, already past the
    /// range of a float.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string[]> Broken => new()
    {
        { "missing field", j => Record(j, 3).Remove("driver_BaseCost"), new[] { "Drivers[3]", "driver_BaseCost" } },
        { "negative earnings", j => Record(j, 2)["driver_BaseEarnings"] = -5, new[] { "Drivers[2] (PitstopLineA)", "driver_BaseEarnings", "-5" } },
        { "negative coefficient", j => Record(j, 0)["driver_Coeff"] = -1.1, new[] { "Drivers[0] (CozyLine)", "driver_Coeff" } },
        { "coefficient too large", j => Record(j, 5)["driver_Coeff"] = 2e3, new[] { "Drivers[5] (OldTown)", "driver_Coeff", "overflows" } },
        { "threshold out of order", j => Record(j, 4)["driver_Multipliers"]![2]!["multiplier_Level"] = 20, new[] { "Drivers[4] (Apartments)", "driver_Multipliers[2].multiplier_Level" } },
        { "first threshold at 0", j => Record(j, 1)["driver_Multipliers"]![0]!["multiplier_Level"] = 0, new[] { "Drivers[1] (DowntownLine)", "driver_Multipliers[0].multiplier_Level" } },
        { "negative factor", j => Record(j, 6)["driver_Multipliers"]![1]!["multiplier_Value"] = -2, new[] { "Drivers[6] (MuseumA)", "driver_Multipliers[1].multiplier_Value" } },
        { "no thresholds", j => Record(j, 7)["driver_Multipliers"] = new JsonArray(), new[] { "Drivers[7] (MuseumB)", "driver_Multipliers" } },
        { "record missing", j => j["Drivers"]!.AsArray().RemoveAt(11), new[] { "11 records", "12" } },
        { "repeated id", j => Record(j, 9)["id"] = Record(j, 8)["id"]!.GetValue<string>(), new[] { "Drivers[9] (TramStationA)", "id" } },
        { "unknown task", j => Record(j, 10)["driver_Task"] = "Airport", new[] { "Drivers[10]", "driver_Task" } },
        { "colour out of range", j => Record(j, 11)["bus_Color"]!["G"] = 4, new[] { "Drivers[11] (Factory)", "bus_Color" } },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_database_names_the_file_the_record_and_the_field(string _, Action<JsonObject> breakIt, string[] expected)
    {
        var error = LoadBroken(breakIt);
        Assert.Contains("Database_BusLines.json", error.Message);
        foreach (var part in expected) Assert.Contains(part, error.Message);
    }

    [Fact]
    public void The_shipped_lines_make_a_playable_ladder()
    {
        AssetLoader.Root = ShippedRoot;
        AssetLoader.Reset();
        var lines = Driver_Database.Load().Drivers;

        // Drivers values are cast to array indices and back, so there must be one record for each
        // value.
        Assert.Equal(Enum.GetValues<Drivers>().Length, lines.Length);
        // A first start holds 10 money: the first line must be hireable at once.
        Assert.True(lines[0].driver_BaseCost <= 10);
        // Starts at 1 because each line is compared with the one before it; a line costing 100
        // must be followed by one costing 500 to 2000.
        for (int i = 1; i < lines.Length; i++)
        {
            Assert.InRange(lines[i].driver_BaseCost / lines[i - 1].driver_BaseCost, 5, 20);
            Assert.InRange(lines[i].driver_BaseEarnings / lines[i - 1].driver_BaseEarnings, 5, 20);
        }
        foreach (var line in lines)
        {
            Assert.InRange(line.driver_Coeff, 1.07f, 1.15f);
            Assert.Equal(0, line.driver_Level);
            Assert.Empty(line.multipliers);
            Assert.Equal(10, line.driver_Speed);
        }
    }
}
