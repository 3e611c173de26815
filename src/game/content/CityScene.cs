using Busway.Engine;

namespace Busway.Game.Content;

/// <summary>
/// Builds a city scene step by step (each yielded value is the share done): the map's streets, buildings
/// and routes, the camera, then the interface. Each subsystem adds its objects through its own builder.
/// </summary>
public static class CityScene
{
    public static IEnumerable<float> Build(Scene scene, string cityName)
    {
        var map = Busway.Game.City.CityMaps.Load(cityName);
        var context = new CityContext(scene, cityName, map);
        foreach (var step in CityWorldBuilder.Build(context)) yield return step * 0.55f;
        foreach (var step in RouteBuilder.Build(context)) yield return 0.55f + step * 0.15f;
        foreach (var step in CityInterfaceBuilder.Build(context)) yield return 0.7f + step * 0.3f;
    }
}

/// <summary>What the builders of one city share while they build it.</summary>
public sealed class CityContext(Scene scene, string cityName, CityMap map)
{
    public Scene Scene { get; } = scene;
    public string CityName { get; } = cityName;
    public CityMap Map { get; } = map;

    public SceneObject WorldRoot { get; set; } = null!;
    public Dictionary<string, SceneObject> Districts { get; } = new();

    /// <summary>Each district's buildings, landmarks and trees, below its root: hidden until the district is bought.</summary>
    public Dictionary<string, SceneObject> DistrictContent { get; } = new();
    public SceneObject Depot { get; set; } = null!;
    public List<(MapStop Stop, SceneObject Shelter)> Stops { get; } = new();
    public SceneObject CameraRig { get; set; } = null!;
    public Busway.Engine.Rendering.Camera Camera { get; set; } = null!;

    /// <summary>Each line's bus, once the route builder made it.</summary>
    public Dictionary<Busway.Game.BusLines.Drivers, SceneObject> Buses { get; } = new();

    /// <summary>The menus by id.</summary>
    public Dictionary<int, MenuShell> Menus { get; } = new();

    /// <summary>The bottom bar's buttons by menu id, for badges and the tutorial.</summary>
    public Dictionary<int, SceneObject> BarButtons { get; } = new();

    /// <summary>The district's content object; the district's root for an id the map does not list.</summary>
    public SceneObject ContentOf(string id) => DistrictContent.TryGetValue(id, out var content) ? content : DistrictOf(id);

    /// <summary>The district's root object; the base district for an id the map does not list.</summary>
    public SceneObject DistrictOf(string id) =>
        Districts.TryGetValue(id, out var obj) ? obj : Districts.TryGetValue(CityMap.BaseDistrict, out var home) ? home : WorldRoot;
}

public static class AssetPaths
{
    public static string CityMap(string cityName) => Path.Combine(Busway.Engine.Assets.AssetLoader.Root, "Cities", cityName + ".json");
}
