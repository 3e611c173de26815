/*
 * Runs the route editor end to end against a temporary copy of the map files, checking both the
 * file on disk and the route objects in memory. Each test builds an EditorWorld, which redirects
 * the static asset root to the copy, loads the editor scene and hands out its RouteEditor;
 * disposing it points the root back. The last test also drives a route before and after an edit in
 * a separate TestWorld and compares lap times.
 */
using System.Numerics;
using Busway.Engine;
using Busway.Engine.Assets;
using Busway.Game.BusLines;
using Busway.Game.Content;
using Busway.Game.Routes;
using Busway.Game.Routes.Editor;
using Busway.Tests.Support;

namespace Busway.Tests.Game.Routes;

/// <summary>The route editor on a copy of the shipped assets: saving, refusing, the preview, undo, and what the game then drives.</summary>
public class RouteEditorTests
{
    /// <summary>The editor scene of City_01 over a throwaway copy of the assets, so saves never touch the shipped maps.</summary>
    private sealed class EditorWorld : TestWorld
    {
        public readonly string Assets;
        public readonly RouteEditor Editor;

        public EditorWorld()
        {
            Assets = Path.Combine(DataDir, "assets");
            var shipped = Path.Combine(AppContext.BaseDirectory, "assets");
            foreach (var folder in new[] { "Cities", "Data" })
            {
                Directory.CreateDirectory(Path.Combine(Assets, folder));
                foreach (var file in Directory.GetFiles(Path.Combine(shipped, folder)))
                    File.Copy(file, Path.Combine(Assets, folder, Path.GetFileName(file)));
            }
            // The root is static, so it has to point at the copy before the scene is registered
            // and loaded; otherwise the editor would open, and Save would overwrite, the shipped
            // map.
            AssetLoader.Root = Assets;
            AssetLoader.Reset();
            RouteEditorScene.Register(World, "City_01");
            World.LoadSceneNow(RouteEditorScene.SceneName);
            // Loading spans several steps, so the scene is awaited; a load that stalls fails here
            // with a clear message instead of as a null reference below.
            if (!Until(() => World.FindScene(RouteEditorScene.SceneName)?.State == SceneState.Live, 600))
                throw new InvalidOperationException("the editor scene did not become live");
            Step();
            Editor = World.FindScene(RouteEditorScene.SceneName)!.Find("Route Editor")!.GetComponent<RouteEditor>()!;
        }

        public string MapFile => Path.Combine(Assets, "Cities", "City_01.json");

        public override void Dispose()
        {
            // The static root outlives this world, so it is put back for whichever test runs next,
            // before the base class cleans up.
            AssetLoader.Root = Path.Combine(AppContext.BaseDirectory, "assets");
            AssetLoader.Reset();
            base.Dispose();
        }
    }

    [Fact]
    public void The_map_writer_reproduces_a_shipped_map_and_an_unedited_save_leaves_it_as_it_was()
    {
        using var w = new EditorWorld();
        var before = File.ReadAllText(w.MapFile);
        // Load followed by ToJson must give back the identical text, because the byte-for-byte
        // comparisons after a save rest on that round trip.
        Assert.Equal(before, CityMapWriter.ToJson(CityMap.Load(w.MapFile)));
        Assert.Equal(new[] { Path.GetFullPath(w.MapFile) }, w.Editor.SaveFiles);

        // Three seconds of running give the scene time to change node values, which the following
        // save would then write into the file.
        w.StepSeconds(3);
        Assert.True(w.Editor.Save());

        Assert.Equal(before, File.ReadAllText(w.MapFile));
    }

    [Fact]
    public void A_save_that_would_break_the_map_is_refused_with_the_reason_and_writes_nothing()
    {
        using var w = new EditorWorld();
        var before = File.ReadAllText(w.MapFile);
        var route = w.Editor.Current!;
        // A stop entry names its node by text, so the node under this line's first stop is looked
        // up by name; clearing its stop flag leaves that entry without a valid place.
        var shelterNode = w.Editor.Map.stops.First(s => s.line == route.Saved.line).node;
        w.Editor.SelectedNode = route.Path.Nodes.First(n => n.Name == shelterNode).GetComponent<NodeScript>();

        w.Editor.Toggle(RouteEditor.NodeFlag.Stop);
        Assert.False(w.Editor.Save());
        Assert.Equal(before, File.ReadAllText(w.MapFile));
        Assert.Contains(w.Logs.Entries, e => e.Message.Contains($"stands at node {shelterNode}") && e.Message.Contains("no longer a stop"));

        // Undo restores the flag, and the save that was just refused now succeeds with the same
        // text, so the refusal left no lasting state behind.
        w.Editor.Undo();
        Assert.True(w.Editor.Save());
        Assert.Equal(before, File.ReadAllText(w.MapFile));
    }

    [Fact]
    public void The_preview_drives_a_copy_and_leaves_the_authored_speeds_as_they_were()
    {
        using var w = new EditorWorld();
        var route = w.Editor.Current!;
        // ToArray takes the speeds now; a lazy query would read the nodes again at the assertion
        // and compare them with themselves.
        var authored = route.Path.Nodes.Select(n => n.GetComponent<NodeScript>()!.Speed).ToArray();
        var smooth = route.Path.Nodes.Select(n => n.GetComponent<NodeScript>()!).First(n => n.StopPoint);
        w.Editor.SelectedNode = smooth;
        // A smooth stop rewrites its node's Speed while a bus approaches, so this flag would
        // expose a preview that drove the authored nodes instead of a copy.
        w.Editor.Toggle(RouteEditor.NodeFlag.SmoothStop);
        var preview = route.Preview;
        w.Step();
        Assert.NotSame(preview, route.Preview);
        var start = route.Preview!.Transform.Position;

        for (int i = 0; i < 20; i++)
        {
            // The preview is fetched afresh on each pass because an edit replaces the object, as
            // the NotSame check above shows. Twenty passes of 7 steps give it 140 steps to move.
            w.Editor.Current!.Preview!.EditorUpdate();
            w.Step(7);
        }

        Assert.NotEqual(start, route.Preview!.Transform.Position);
        Assert.Equal(authored, route.Path.Nodes.Select(n => n.GetComponent<NodeScript>()!.Speed));
        // The exported map must carry the authored speeds too, since export reads the live nodes
        // of the path.
        Assert.Equal(authored, RouteExport.ToMap(route.Path, route.Saved).nodes.Select(n => n.speed));
    }

    [Fact]
    public void Dragging_a_node_moves_it_on_the_ground_and_undo_puts_it_back()
    {
        using var w = new EditorWorld();
        var route = w.Editor.Current!;
        var node = route.Path.Nodes[1];
        var from = node.Transform.Position;
        Assert.True(w.Editor.Camera.WorldToScreenPoint(from, out var screen));

        w.Host.PointerDown(screen);
        w.Step();
        w.Host.PointerMove(screen + new Vector2(40, 0));
        w.Step();
        w.Host.PointerUp();
        w.Step();

        var moved = route.Path.Nodes[1].Transform.Position;
        // A drag across the screen keeps the node's height exactly; the change is confined to X
        // and Z.
        Assert.Equal(from.Y, moved.Y);
        Assert.True(Vector3.Distance(from, moved) > 1f, $"the node stayed at {moved}");
        // Press, move and release together count as one undo entry, so a single Undo brings the
        // node back.
        Assert.Equal(1, w.Editor.UndoDepth);

        w.Editor.Undo();
        Assert.Equal(from, w.Editor.Current!.Path.Nodes[1].Transform.Position);
    }

    [Fact]
    public void A_route_sped_up_and_saved_is_what_the_game_then_drives()
    {
        using var w = new EditorWorld();
        var original = w.Editor.Current!.Saved;
        double before = LapSeconds(original);

        w.Editor.ToggleSingleSpeed();
        w.Editor.Current!.Path.SingleSpeed = 30f;
        w.Editor.Rebuild();
        Assert.True(w.Editor.Save());

        // The route is read back from disk, so the lap below is driven from what was written and
        // not from the editor's memory.
        var saved = CityMap.Load(w.MapFile).routes.First(r => r.line == w.Editor.Current!.Saved.line);
        Assert.All(saved.nodes, n => Assert.Equal(30f, n.speed));
        double after = LapSeconds(saved);
        // The stops take as long as before; the driving between them shrinks with the speed.
        double stops = saved.nodes.Where(n => n.stop).Sum(n => n.stopTime);
        // Driving time goes as distance over speed, so an average of 10 raised to 30 gives 10 /
        // 30, about 0.33, accepted from 0.28 to 0.38. The margin covers the plain average ignoring
        // how long each leg is.
        double expected = original.nodes.Average(n => n.speed) / 30.0;
        Assert.InRange((after - stops) / (before - stops), expected * 0.85, expected * 1.15);
    }

    /// <summary>Seconds between two departures from the route's first stop, driven by the game's own route builder.</summary>
    private static double LapSeconds(MapRoute route)
    {
        using var t = new TestWorld();
        t.Host.FrameSeconds = 0.02f;
        var departures = new List<double>();
        t.LoadFixture("Lap", _ =>
        {
            // The hub and its listener exist before the route is added, so the first departure is
            // not missed.
            var hub = new SceneObject("Managers").AddComponent<Driver_Manager>();
            hub.Bus_Departed += _ => departures.Add(GameTime.TimeSeconds);
            RouteBuilder.AddRoute(new SceneObject("Routes"), route, Drivers.CozyLine, Color.White, hiddenUntilOwned: false);
        });
        // With 3 stops, departures 0 to 2 belong to the first lap and departure 3 is the first
        // stop again, so the list must hold more than 3 entries before the difference spans a full
        // lap.
        int stops = route.nodes.Count(n => n.stop);
        Assert.True(t.Until(() => departures.Count > stops, 60 * 600), "the bus never came round");
        return departures[stops] - departures[0];
    }
}
