using Busway.Engine.Assets;
using Busway.Game.Content;

namespace Busway.Game.Routes.Editor;

/// <summary>
/// Saves edited routes into a city map: the shelters must still stand at stop nodes of their lines and the
/// whole map must pass the loader's checks, or nothing is written; otherwise each file is replaced atomically.
/// </summary>
public static class RouteMapSaver
{
    /// <returns>The problems that refused the save; empty when every file was written.</returns>
    public static List<string> Save(CityMap original, IReadOnlyList<MapRoute> routes, IReadOnlyList<string> files)
    {
        var problems = new List<string>();
        if (files.Count == 0)
        {
            problems.Add("no map file to write");
            return problems;
        }
        var map = original with { routes = routes };
        CheckShelters(map, problems);
        if (problems.Count > 0) return problems;
        try
        {
            CityMap.Validate(map, files[0]);
        }
        catch (AssetException e)
        {
            problems.Add(e.Message);
            return problems;
        }
        foreach (var file in files)
        {
            try
            {
                CityMapWriter.Write(map, file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add($"{file}: {e.Message}");
            }
        }
        return problems;
    }

    /// <summary>Every shelter names a stop node of its line: one the editor removed or made plain refuses the save.</summary>
    public static void CheckShelters(CityMap map, List<string> problems)
    {
        foreach (var stop in map.stops)
        {
            MapNode? node = null;
            foreach (var route in map.routes)
            {
                if (route.line != stop.line) continue;
                foreach (var candidate in route.nodes)
                    if (candidate.name == stop.node) node = candidate;
            }
            if (node == null)
                problems.Add($"The shelter {stop.name} stands at node {stop.node} of {stop.line}, which the route no longer has; put the node back (undo) before saving");
            else if (!node.stop)
                problems.Add($"The shelter {stop.name} stands at node {stop.node} of {stop.line}, which is no longer a stop; make it a stop again before saving");
        }
    }
}
