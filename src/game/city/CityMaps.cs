using Busway.Engine.Assets;
using Busway.Game.BusLines;
using Busway.Game.Content;
using Busway.Game.Goals;

namespace Busway.Game.City;

/// <summary>
/// The maps of every city of the scene list, read and checked before the first scene so that a broken map
/// stops the start with a message naming the file, instead of failing at a travel. A map is read once per
/// version of its file and shared by every load of that city.
/// </summary>
public static class CityMaps
{
    private static readonly Dictionary<string, (DateTime Written, long Length, CityMap Map)> loaded = new();
    private static readonly object gate = new();

    public static CityMap Load(string cityName)
    {
        string file = AssetPaths.CityMap(cityName);
        var info = new FileInfo(file);
        if (!info.Exists) throw new AssetException($"{file}: the map of {cityName} is missing");
        lock (gate)
        {
            if (loaded.TryGetValue(file, out var cached) && cached.Written == info.LastWriteTimeUtc && cached.Length == info.Length)
                return cached.Map;
        }
        // Read outside the lock, so that the maps of several cities are read at once (LoadAll).
        var map = CityMap.Load(file);
        lock (gate) loaded[file] = (info.LastWriteTimeUtc, info.Length, map);
        return map;
    }

    /// <summary>Reads every city's map and checks that a bought flag's key is no other record's key.</summary>
    public static void LoadAll()
    {
        var otherKeys = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in Driver_Database.Load().Drivers) otherKeys[line.id] = AssetLoader.FileOf(Driver_Database.AssetPath);
        foreach (var task in Task_Database.Load().Tasks)
        {
            otherKeys[task.id] = AssetLoader.FileOf(Task_Database.AssetPath);
            foreach (var goal in task.task_Goals) otherKeys[goal.id] = AssetLoader.FileOf(Task_Database.AssetPath);
        }
        otherKeys[Core.GameManager.CurrentCityKey] = "the scene flow";

        // The maps are most of the data read at the start (about 0.7 MB of JSON): the first city's is read here while
        // the others are read on the thread pool, and a broken one is still reported in the order of the scene list.
        _ = Busway.Engine.Assets.JsonAsset.Options; // the reading rules, made once before the threads share them
        var others = new System.Threading.Tasks.Task<CityMap>[GameScenes.Cities.Length - 1];
        for (int c = 0; c < others.Length; c++)
        {
            string name = GameScenes.Cities[c + 1];
            others[c] = System.Threading.Tasks.Task.Run(() => Load(name));
        }
        for (int c = 0; c < GameScenes.Cities.Length; c++)
        {
            string city = GameScenes.Cities[c];
            var map = c == 0 ? Load(city) : others[c - 1].GetAwaiter().GetResult();
            for (int i = 0; i < map.districts.Count; i++)
            {
                var d = map.districts[i];
                if (d.price is null) continue;
                if (otherKeys.TryGetValue(d.name, out var owner))
                    throw new AssetException($"{AssetPaths.CityMap(city)}: districts[{i}] ({d.id}): the name \"{d.name}\" keys its bought flag and is also a key of {owner}");
            }
        }
    }
}
