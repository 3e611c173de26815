/*
 * Checks that city maps load their growth data and that bad data is refused with a message that
 * helps to find it. The single-map tests edit the text of a fixture map, write it to a file and
 * read it with CityMap.Load. The whole-game tests copy the built assets to a temporary folder,
 * damage the copy and run GameData.LoadAll on it. They do so by changing the loader's static root,
 * which has to be put back afterwards or later tests would load from the wrong folder.
 */
using Busway.Engine.Assets;
using Busway.Game.Content;
using Busway.Tests.Game.Content;

namespace Busway.Tests.Game.City;

/// <summary>The city-growth data of a map: prices, signs, contents, the permit and the earnings factor.</summary>
public sealed class CityGrowthDataTests : IDisposable
{
    /// <summary>
    /// Used as a helper that writes map files, and disposed with this class; its own tests are not
    /// run from here.
    /// </summary>
    private readonly CityMapTests files = new();

    public void Dispose() => files.Dispose();

    // The test map with one district for sale (a tree in it) and a permit to the second city.
    private static string Growing() => CityMapTests.Fixture()
        .Replace("""{ "id": "BASE", "name": "Depot Square", "min": [-50, -30], "max": [50, 30], "colour": "#c8e6c0" } ],""",
            """{ "id": "BASE", "name": "Depot Square", "min": [-50, -30], "max": [0, 30], "colour": "#c8e6c0" },""" +
            """ { "id": "DOWNTOWN", "name": "Downtown", "min": [0, -30], "max": [50, 30], "colour": "#d9dde6", "price": 250, "sign": [25, 0] } ],""")
        .Replace("\"trees\": []", """ "trees": [ { "district": "DOWNTOWN", "position": [25, 10], "size": 4 } ]""")
        .Replace("\"earningsFactor\": 1,", """ "earningsFactor": 2, "permit": { "scene": "City_02", "city": "Harbour Town", "price": 1e9, "bonus": "Earnings x2" },""");

    [Fact]
    public void A_map_carries_its_prices_signs_permit_and_factor()
    {
        var map = CityMap.Load(files.Write(Growing()));
        // Districts keep the order of the file: BASE is 0 and DOWNTOWN is 1, the same index the
        // fault messages quote.
        var downtown = map.districts[1];
        Assert.Equal((250d, new XZ(25, 0)), (downtown.price, downtown.sign));
        // No price in the file is read as null, which differs from a price of 0.
        Assert.Null(map.districts[0].price);
        Assert.Equal(2, map.earningsFactor);
        Assert.Equal(new MapPermit { scene = "City_02", city = "Harbour Town", price = 1e9, bonus = "Earnings x2" }, map.permit);
    }

    /// <summary>
    /// Each pattern has to match the text of Growing to the letter. Taking out a field includes its
    /// leading comma, as in ', "price": 250', so the JSON stays well formed and the refusal
    /// concerns the missing price, not the syntax.
    /// </summary>
    public static TheoryData<string, string, string[]> Faults => new()
    {
        // The text replaced, its replacement, what the message names.
        { "\"scene\": \"City_02\"", "\"scene\": \"City_99\"", ["permit.scene", "City_99"] },
        { "\"scene\": \"City_02\"", "\"scene\": \"Boot\"", ["permit.scene", "Boot"] },
        { "\"price\": 1e9", "\"price\": -1", ["permit.price", "-1"] },
        { "\"price\": 250", "\"price\": -250", ["districts[1] (DOWNTOWN).price", "-250"] },
        { ", \"price\": 250", "", ["districts[1] (DOWNTOWN)", "price"] },
        { ", \"sign\": [25, 0]", "", ["districts[1] (DOWNTOWN)", "sign position"] },
        { """{ "district": "DOWNTOWN", "position": [25, 10], "size": 4 }""", "", ["districts[1] (DOWNTOWN)", "content"] },
        { "\"earningsFactor\": 2", "\"earningsFactor\": 0", ["earningsFactor", "at least 1"] },
        { "\"name\": \"Downtown\"", "\"name\": \"Depot Square\"", ["districts[1] (DOWNTOWN)", "used twice"] },
        { "\"colour\": \"#c8e6c0\" }", "\"colour\": \"#c8e6c0\", \"price\": 5 }", ["districts[0] (BASE)", "never sold"] },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Bad_growth_data_is_refused_naming_the_file_and_the_item(string from, string to, string[] named)
    {
        var json = Growing();
        // Replace returns the text unchanged when nothing matches; this check then points at a
        // stale pattern rather than at a map that loaded without complaint.
        Assert.Contains(from, json);
        var file = files.Write(json.Replace(from, to));

        var e = Assert.Throws<AssetException>(() => CityMap.Load(file));

        Assert.Contains(file, e.Message);
        foreach (var name in named) Assert.Contains(name, e.Message);
    }

    [Fact]
    public void A_broken_map_stops_the_start()
    {
        var e = LoadAllWith(root =>
        {
            var map = Path.Combine(root, "Cities", "City_02.json");
            // The second city's permit leads to City_03; turned to City_04 it names no known city,
            // though the file is still valid JSON.
            File.WriteAllText(map, File.ReadAllText(map).Replace("\"scene\": \"City_03\"", "\"scene\": \"City_04\""));
        });
        Assert.Contains("City_02.json", e.Message);
        Assert.Contains("City_04", e.Message);
    }

    [Fact]
    public void Of_two_broken_maps_the_first_in_the_scene_list_is_reported()
    {
        // The later cities' maps are read side by side; the report must not depend on which read fails first.
        var e = LoadAllWith(root =>
        {
            foreach (var city in new[] { "City_02", "City_03" })
                File.WriteAllText(Path.Combine(root, "Cities", city + ".json"), "{ \"districts\": [");
        });
        // Both files end inside an open array, so either could fail first; only the earlier city
        // may be named.
        Assert.Contains("City_02.json", e.Message);
        Assert.DoesNotContain("City_03.json", e.Message);
    }

    /// <summary>
    /// Runs the full load on a damaged copy of the assets and returns the exception. Assert.Throws
    /// accepts exactly AssetException, so a raw JSON or file error fails the test.
    /// </summary>
    private static AssetException LoadAllWith(Action<string> damage)
    {
        // A new Guid for each call keeps runs from sharing a folder.
        var root = Path.Combine(Path.GetTempPath(), "busway-assets-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyFolder(Path.Combine(AppContext.BaseDirectory, "assets"), root);
            damage(root);
            // Reset follows the change of root, so that the load starts afresh from the copy.
            AssetLoader.Root = root;
            AssetLoader.Reset();
            return Assert.Throws<AssetException>(GameData.LoadAll);
        }
        finally
        {
            // Runs even when the assertion fails. The root is restored before the folder is
            // deleted, so the loader never points at a missing one.
            AssetLoader.Root = Path.Combine(AppContext.BaseDirectory, "assets");
            AssetLoader.Reset();
            Directory.Delete(root, recursive: true);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders come first because File.Copy does not create them. The listed paths begin with
        // from, so replacing that part moves them: from/Cities becomes to/Cities.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        // Needed when the source has no subfolders; otherwise the folder exists already and the
        // call does nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to));
    }
}
