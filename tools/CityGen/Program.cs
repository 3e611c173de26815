using System.Globalization;
using System.Text.Json;
using Busway.Engine.Assets;
using Busway.Game.BusLines;
using Busway.Game.Content;
using Busway.Tools.CityGen;

// Lays out the shipped cities, writes assets/Cities/City_NN.json, reads each file back through the game's
// loader and prints every route's lap figures for the economy balance. The routes and bus stops of a map
// that already exists are kept as they are (they may have been laid out by hand in the route editor);
// --fresh-routes lays them out anew from the generator.
//   dotnet run --project tools/CityGen [-- --out <folder>] [--fresh-routes]

string? outFolder = null;
bool freshRoutes = false;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--out" && i + 1 < args.Length) outFolder = args[++i];
    else if (args[i] == "--fresh-routes") freshRoutes = true;
    else { Console.Error.WriteLine($"CityGen: unknown option {args[i]}; usage: [--out <folder>] [--fresh-routes]"); return 2; }
}
outFolder ??= Path.Combine(FindRepository(), "assets", "Cities");
Directory.CreateDirectory(outFolder);

int failures = 0;
foreach (var generated in new[] { Cities.City01(), Cities.City02(), Cities.City03() })
{
    var file = Path.Combine(outFolder, generated.name + ".json");
    var map = freshRoutes ? generated : KeepRoutes(generated, file);
    CityMapWriter.Write(map, file);
    var loaded = CityMap.Load(file);

    Console.WriteLine($"{map.name}: {Path.GetRelativePath(Directory.GetCurrentDirectory(), file)}: {loaded.districts.Count} districts, " +
        $"{loaded.streets.Count} streets, {loaded.buildings.Count} buildings, {loaded.cylinders.Count} cylinders, " +
        $"{loaded.trees.Count} trees, {loaded.areas.Count} areas, {loaded.crosswalks.Count} crosswalks, {loaded.stops.Count} bus stops, " +
        $"{loaded.routes.Count} routes");
    Console.WriteLine("| Line | District | Nodes | Stops/lap | Lap length | Lap time (node speeds + stops) | Lap time driven (fixed steps, smooth stops) | Avg node speed |");
    Console.WriteLine("|---|---|---:|---:|---:|---:|---:|---:|");
    var seen = new bool[CityMap.LineNames.Count];
    foreach (var route in loaded.routes)
    {
        var f = LapReport.Measure(route);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {f.Line} | {route.district} | {f.Nodes} | {f.Stops} | {f.Length:F1} | {f.Time:F1} s | {f.DrivenTime:F1} s | {f.AverageSpeed:F2} |"));
        foreach (var problem in Rules(route, f)) { Console.Error.WriteLine($"{map.name}: {route.line}: {problem}"); failures++; }
        seen[CityMap.LineIndex(route.line)] = true;
    }
    for (int k = 0; k < seen.Length; k++)
        if (!seen[k]) { Console.Error.WriteLine($"{map.name}: no route for {CityMap.LineNames[k]}"); failures++; }
    Console.WriteLine();
}
return failures == 0 ? 0 : 1;

// The routes and stops of the map already written, edited or not; the generator's own when there is none
// or it does not load.
static CityMap KeepRoutes(CityMap generated, string file)
{
    if (!File.Exists(file)) return generated;
    try
    {
        var existing = CityMap.Load(file);
        Console.WriteLine($"{generated.name}: keeping the routes and stops of {file} (--fresh-routes lays them out anew)");
        return generated with { routes = existing.routes, stops = existing.stops };
    }
    catch (AssetException e)
    {
        Console.Error.WriteLine($"{generated.name}: {e.Message}; laying out fresh routes");
        return generated;
    }
}

// The authoring rules the shipped routes keep beyond what the loader insists on.
static IEnumerable<string> Rules(MapRoute route, LapFigures f)
{
    if (f.Stops is < 2 or > 4) yield return $"{f.Stops} stops per lap (2 to 4 wanted)";
    for (int k = 0; k < route.nodes.Count; k++)
    {
        var n = route.nodes[k];
        if (n.stop && n.stopTime is < 1.5f or > 3f) yield return $"{n.name}: stop time {n.stopTime} outside 1.5 to 3 s";
        if (n.stop && n.smoothStopping && k == 0) yield return $"{n.name}: a smooth stop as the first node";
        if (n.curve && (n.entryDistance is < 3f or > 6f || n.exitDistance is < 3f or > 6f)) yield return $"{n.name}: curve distances outside 3 to 6";
        // A speed upgrade puts the line's speed on every node; a node authored faster would slow down.
        if (n.speed != Driver_Class.StartSpeed) yield return $"{n.name}: speed {n.speed} differs from the lines' starting speed {Driver_Class.StartSpeed}";
    }
}

static string FindRepository()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Busway.sln"))) return dir.FullName;
    throw new InvalidOperationException("run from inside the repository (no Busway.sln found above the current folder)");
}
