using System.Numerics;
using Busway.Engine;
using Busway.Engine.Assets;
using Busway.Engine.Rendering;
using Busway.Engine.UI;
using Busway.Game.BusLines;
using Busway.Game.Content;
using Busway.Game.UI;
using static Busway.Game.Content.UiFactory;

namespace Busway.Game.Routes.Editor;

/// <summary>
/// The scene of the route editor: the city with every district built, its routes with their overlay and
/// preview buses, the panning camera, and a panel that lists the bindings. No wallet, no menus, no economy.
/// </summary>
public static class RouteEditorScene
{
    public const string SceneName = "RouteEditor";

    public static void Register(World world, string city) =>
        world.Register(new SceneDefinition(SceneName, scene => Build(scene, city)));

    /// <summary>The files a save writes: the map the game loads and, when the program runs from a checkout, the map in its source tree.</summary>
    public static List<string> SaveFilesFor(string city)
    {
        var loaded = Path.GetFullPath(AssetPaths.CityMap(city));
        var files = new List<string> { loaded };
        var source = SourceMap(city);
        if (source != null && !string.Equals(Path.GetFullPath(source), loaded, StringComparison.Ordinal)) files.Add(source);
        return files;
    }

    private static string? SourceMap(string city)
    {
        for (var dir = new DirectoryInfo(AssetLoader.Root); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "Cities", city + ".json");
            if (File.Exists(Path.Combine(dir.FullName, "Busway.sln")) && File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static IEnumerable<float> Build(Scene scene, string cityName)
    {
        var map = CityMap.Load(AssetPaths.CityMap(cityName));
        var context = new CityContext(scene, cityName, map);
        foreach (var step in CityWorldBuilder.Build(context)) yield return step * 0.7f;
        // Routes run through every district, bought or not: the editor shows them all.
        foreach (var district in context.Districts.Values) district.SetActive(true);

        var editorObj = new SceneObject("Route Editor");
        var editor = editorObj.AddComponent<RouteEditor>();
        editor.Map = map;
        editor.SaveFiles = SaveFilesFor(cityName);
        editor.RoutesRoot = new SceneObject("Routes");
        editor.PreviewRoot = new SceneObject("Preview");
        editor.Camera = context.Camera;
        var database = Driver_Database.Load();
        foreach (var route in map.routes)
        {
            int line = CityMap.LineIndex(route.line);
            if (line < 0) continue;
            editor.AddRoute(route, (Drivers)line, database.Drivers[line].bus_Color);
        }
        yield return 0.85f;

        var controls = context.CameraRig.AddComponent<Camera_Controls>();
        controls.vector_WorldCenter = map.worldCenter;
        editor.Controls = controls;
        AddPanel(editor);
        editor.SelectRoute(0);
        yield return 1f;
    }

    private static void AddPanel(RouteEditor editor)
    {
        var canvas = Canvas("Editor Canvas", 10);
        var ink = Color.White;
        var panel = Node("Panel", canvas, TopLeft, new Vector2(140, -250), new Vector2(268, 488));
        var back = Image(panel, new Color(0.08f, 0.1f, 0.14f, 0.78f), corner: 12f);
        back.RaycastTarget = true;
        editor.Title = Label("Title", panel, "", 15f, ink, TopLeft, new Vector2(134, -18), new Vector2(252, 24), TextAnchor.MiddleLeft, bold: true);
        editor.Details = Label("Details", panel, "", 12f, new Color(0.75f, 0.95f, 1f), TopLeft, new Vector2(134, -42), new Vector2(252, 20), TextAnchor.MiddleLeft);
        Label("Bindings", panel, RouteEditor.Bindings, 11.5f, new Color(0.88f, 0.9f, 0.95f), TopLeft, new Vector2(134, -256), new Vector2(252, 400), TextAnchor.UpperLeft);
        editor.Status = Label("Status", panel, "", 12f, new Color(1f, 0.9f, 0.45f), TopLeft, new Vector2(134, -468), new Vector2(252, 34), TextAnchor.MiddleLeft);
    }
}
