/*
 * Edits a city's bus routes live: each frame Update takes the keys and the first touch, applies
 * edits straight to the selected route's CarPath and nodes, and rebuilds stale preview buses, then
 * LateUpdate redraws overlay and texts. An edit keeps one order: Remember pushes a snapshot, the
 * path or node changes, and Changed validates the path, marks the preview stale and sets the
 * status. Undo and previews share a round trip, from path to MapRoute by RouteExport.ToMap and
 * back to scene objects by RouteBuilder.AddRoute. Map, Camera and both roots must be set before
 * routes are added and frames run.
 */
using System.Globalization;
using System.Numerics;
using Busway.Engine;
using Busway.Engine.Input;
using Busway.Engine.Rendering;
using Busway.Engine.UI;
using Busway.Game.BusLines;
using Busway.Game.Content;
using Busway.Game.UI;

namespace Busway.Game.Routes.Editor;

/// <summary>
/// The route editor: every route of the city drawn as its overlay, one route selected at a time, nodes
/// picked on screen and dragged over the ground, the route's tools on keys, a preview copy of every bus
/// driving its route as edited, an undo of the last changes, and saving into the map.
/// </summary>
public sealed class RouteEditor : Component
{
    /// <summary>How near the pointer a node must be drawn to be picked, in pixels.</summary>
    public const float PickRadius = 18f;

    public const float SpeedStep = 1f, TimeStep = 0.5f, DistanceStep = 0.5f;
    /// <summary>
    /// The lower limit stays above 0 because Save refuses a route whose path fails its speed check.
    /// </summary>
    public const float MinSpeed = 1f, MaxSpeed = 120f;

    /// <summary>
    /// Display text only: HandleKeys decides what a key does, so a changed binding must be edited
    /// in both places.
    /// </summary>
    public const string Bindings =
        "[ / ]   previous / next route\n" +
        "Click a node: select it; drag it: move it\n" +
        "Drag elsewhere: pan the city\n" +
        "N   add a node at the end of the route\n" +
        "Delete   remove the selected node\n" +
        "Backspace   remove the last node\n" +
        "C   curve   S   stop   M   smooth stop\n" +
        "Up / Down   speed (one speed when L is on)\n" +
        "Left / Right   stop time\n" +
        "PageUp / PageDown   entry distance\n" +
        "Home / End   exit distance\n" +
        "L   one speed for all nodes\n" +
        "R   rebuild   T   sample rotation\n" +
        "G   bus to the start\n" +
        "P   preview on / off   F   fast preview\n" +
        "Ctrl+Z   undo   Ctrl+S   save\n" +
        "Esc   deselect";

    /// <summary>One route of the city as the editor holds it.</summary>
    public sealed class EditedRoute
    {
        /// <summary>
        /// The base of each export: ToMap replaces the edited fields and carries the rest over from
        /// here. Its line is also the key by which FindEdited matches a route of the map.
        /// </summary>
        public required MapRoute Saved;
        /// <summary>
        /// Undo destroys this path and puts a new one in its place, so read it through the
        /// EditedRoute rather than keeping a reference.
        /// </summary>
        public required CarPath Path;
        public required Drivers Line;
        public required Color Colour;
        /// <summary>
        /// Null until the first rebuild, and again whenever the route has fewer than two nodes.
        /// </summary>
        public CarPath? Preview;
        /// <summary>
        /// Starts true so that the first Update builds the preview.
        /// </summary>
        public bool PreviewStale = true;
    }

    public CityMap Map = null!;
    /// <summary>
    /// An empty list makes Save refuse.
    /// </summary>
    public IReadOnlyList<string> SaveFiles = Array.Empty<string>();
    public SceneObject RoutesRoot = null!;
    public SceneObject PreviewRoot = null!;
    public Camera Camera = null!;
    /// <summary>
    /// Switched off while a node is dragged, so that the same movement does not also pan the
    /// camera.
    /// </summary>
    public Camera_Controls? Controls;
    public Text? Title, Details, Status;

    public readonly List<EditedRoute> Routes = new();
    /// <summary>
    /// Index into Routes. Undo entries store the same index, so removing or reordering routes would
    /// make them restore the wrong one.
    /// </summary>
    public int Selected;
    /// <summary>
    /// Expected to be a node of the selected route. Its object may be destroyed while this still
    /// refers to it, hence the IsDestroyed checks before drawing.
    /// </summary>
    public NodeScript? SelectedNode;
    public bool PreviewDriving = true;

    /// <summary>The overlay is drawn this many times the routes' own sizes, so that it reads from the camera's height.</summary>
    public float OverlayScale = 4f;

    /// <summary>
    /// Each entry is a whole route as it stood before one edit, with the index to put it back at.
    /// Saving does not clear the stack, so edits can be undone past a save.
    /// </summary>
    private readonly Stack<(int Route, MapRoute Snapshot)> undo = new();
    /// <summary>
    /// dragMoved stays false until the first movement of a drag, so a plain click selects a node
    /// without leaving an undo entry.
    /// </summary>
    private bool dragging, dragMoved;

    public EditedRoute? Current => Selected >= 0 && Selected < Routes.Count ? Routes[Selected] : null;
    public int UndoDepth => undo.Count;

    /// <summary>Adds a route laid out from the map; its own bus stays hidden, the preview copy drives instead.</summary>
    public void AddRoute(MapRoute route, Drivers line, Color colour)
    {
        var bus = RouteBuilder.AddRoute(RoutesRoot, route, line, colour, hiddenUntilOwned: false);
        // The hidden bus still carries the CarPath that the editor changes and draws.
        bus.SetActive(false);
        Routes.Add(new EditedRoute { Saved = route, Path = bus.GetComponent<CarPath>()!, Line = line, Colour = colour });
    }

    protected override void Update()
    {
        var input = World.Current.Input;
        HandleKeys(input);
        HandlePointer(input);
        // Runs after the input so that an edit reaches its preview in the same frame; several
        // edits in one frame cost a single rebuild, because they only set the flag.
        for (int i = 0; i < Routes.Count; i++)
        {
            var route = Routes[i];
            if (route.PreviewStale) RebuildPreview(route);
            if (PreviewDriving) route.Preview?.StepPreview(1);
        }
    }

    protected override void LateUpdate()
    {
        var gizmos = World.Current.Gizmos;
        // The overlay is drawn afresh each frame, so the last frame's lines must go first.
        gizmos.Clear();
        gizmos.EdgeScale = OverlayScale;
        for (int i = 0; i < Routes.Count; i++)
        {
            gizmos.CurrentColor = i == Selected ? Color.White : new Color(0.55f, 0.58f, 0.65f);
            Routes[i].Path.DrawOverlay(gizmos);
        }
        if (SelectedNode != null && !SelectedNode.SceneObject.IsDestroyed)
        {
            var p = SelectedNode.Transform.Position;
            // The marker's height follows the overlay: at a scale of 4 it is 3 * 4 * 0.5 = 6 units
            // above the node.
            var top = p + new Vector3(0f, 3f * OverlayScale * 0.5f, 0f);
            gizmos.Line(p, top, Highlight);
            gizmos.Cube(top, 0.35f, Highlight);
        }
        ShowTexts();
    }

    private static readonly Color Highlight = new(0.1f, 1f, 0.9f);

    // ---- keys ----------------------------------------------------------------------------------------

    private void HandleKeys(InputState input)
    {
        bool ctrl = input.KeyHeld(EditorKeys.LeftControl) || input.KeyHeld(EditorKeys.RightControl);
        // Returning here keeps Ctrl+S from also toggling a stop through the plain S key below.
        if (ctrl)
        {
            if (input.KeyPressed(EditorKeys.Z)) Undo();
            if (input.KeyPressed(EditorKeys.S)) Save();
            return;
        }
        if (input.KeyPressed(EditorKeys.RightBracket) || input.KeyPressed(EditorKeys.Tab)) SelectRoute(Selected + 1);
        if (input.KeyPressed(EditorKeys.LeftBracket)) SelectRoute(Selected - 1);
        if (input.KeyPressed(Keys.Escape)) SelectedNode = null;
        if (input.KeyPressed(EditorKeys.N)) AddNode();
        if (input.KeyPressed(EditorKeys.Delete)) RemoveSelectedNode();
        if (input.KeyPressed(EditorKeys.Backspace)) RemoveLastNode();
        if (input.KeyPressed(EditorKeys.C)) Toggle(NodeFlag.Curve);
        if (input.KeyPressed(EditorKeys.S)) Toggle(NodeFlag.Stop);
        if (input.KeyPressed(EditorKeys.M)) Toggle(NodeFlag.SmoothStop);
        if (input.KeyPressed(EditorKeys.Up)) ChangeSpeed(SpeedStep);
        if (input.KeyPressed(EditorKeys.Down)) ChangeSpeed(-SpeedStep);
        // The node values stop at fixed limits, 0 to 60 for the stop time and 0 to 100 for the
        // distances: a stop time of 59.8 goes to 60, not 60.3.
        if (input.KeyPressed(EditorKeys.Right)) ChangeNode(n => n.StopTime = MathF.Min(60f, n.StopTime + TimeStep));
        if (input.KeyPressed(EditorKeys.Left)) ChangeNode(n => n.StopTime = MathF.Max(0f, n.StopTime - TimeStep));
        if (input.KeyPressed(EditorKeys.PageUp)) ChangeNode(n => n.EntryDistance = MathF.Min(100f, n.EntryDistance + DistanceStep));
        if (input.KeyPressed(EditorKeys.PageDown)) ChangeNode(n => n.EntryDistance = MathF.Max(0f, n.EntryDistance - DistanceStep));
        if (input.KeyPressed(EditorKeys.Home)) ChangeNode(n => n.ExitDistance = MathF.Min(100f, n.ExitDistance + DistanceStep));
        if (input.KeyPressed(EditorKeys.End)) ChangeNode(n => n.ExitDistance = MathF.Max(0f, n.ExitDistance - DistanceStep));
        if (input.KeyPressed(EditorKeys.L)) ToggleSingleSpeed();
        if (input.KeyPressed(EditorKeys.R)) Rebuild();
        if (input.KeyPressed(EditorKeys.T)) Current?.Preview?.SampleRotation();
        if (input.KeyPressed(EditorKeys.G)) MoveBusToStart();
        if (input.KeyPressed(EditorKeys.P)) PreviewDriving = !PreviewDriving;
        if (input.KeyPressed(EditorKeys.F)) Current?.Preview?.EditorUpdate();
    }

    // ---- pointer -------------------------------------------------------------------------------------

    private void HandlePointer(InputState input)
    {
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                // A press on the panel must not pick a node drawn behind it.
                if (World.Current.Ui.IsPointerOverWidget(touch.FingerId)) return;
                var picked = Pick(touch.Position);
                // A press on empty ground keeps the current selection and leaves the camera
                // controls on, so the drag pans.
                if (picked == null) return;
                SelectedNode = picked;
                dragging = true;
                dragMoved = false;
                if (Controls != null) Controls.Enabled = false;
                break;
            case TouchPhase.Moved:
                if (dragging && SelectedNode != null) DragTo(touch.Position);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                // Also reached after a press that picked nothing; the controls are then simply set
                // on again.
                EndDrag();
                break;
        }
    }

    /// <summary>
    /// Moves the node to where the pointer's ray meets the horizontal plane at the node's own
    /// height, so a drag never changes Y.
    /// </summary>
    private void DragTo(Vector2 screen)
    {
        var node = SelectedNode!;
        var ray = Camera.ScreenPointToRay(screen);
        float y = node.Transform.Position.Y;
        // A ray almost parallel to the plane would divide by nearly zero and throw the node far
        // away.
        if (MathF.Abs(ray.Direction.Y) < 1e-5f) return;
        // With the camera at height 50, the node at 0 and a ray direction Y of -0.5, the distance
        // is (0 - 50) / -0.5 = 100.
        float distance = (y - ray.Origin.Y) / ray.Direction.Y;
        // The plane is met behind the ray's origin, so there is no ground under the pointer.
        if (distance <= 0f) return;
        var point = ray.Origin + ray.Direction * distance;
        // Only the first movement takes a snapshot, before the node moves, so one undo reverts the
        // whole drag.
        if (!dragMoved)
        {
            Remember();
            dragMoved = true;
        }
        node.Transform.Position = new Vector3(point.X, y, point.Z);
        Changed("moved " + node.Name);
    }

    private void EndDrag()
    {
        dragging = false;
        if (Controls != null) Controls.Enabled = true;
    }

    /// <summary>The node drawn nearest the point, within <see cref="PickRadius"/>; the selected route's nodes win ties.</summary>
    public NodeScript? Pick(Vector2 screen)
    {
        NodeScript? best = null;
        int bestRoute = -1;
        // Starting from the radius makes the comparison below reject nodes that are too far, with
        // no separate test.
        float bestDistance = PickRadius;
        for (int r = 0; r < Routes.Count; r++)
        {
            var nodes = Routes[r].Path.Nodes;
            for (int i = 0; i < nodes.Count; i++)
            {
                if (!Camera.WorldToScreenPoint(nodes[i].Transform.Position, out var at)) continue;
                float d = Vector2.Distance(at, screen);
                // The selected route gets half a pixel of grace over an earlier route: if that one
                // has a node at 10 pixels, a selected node at 10.4 still takes the pick, since
                // 10.4 <= 10.5. Once the selected route holds the pick, only a strictly nearer
                // node replaces it.
                bool better = d < bestDistance || (d <= bestDistance + 0.5f && r == Selected && bestRoute != Selected);
                if (!better) continue;
                best = nodes[i].GetComponent<NodeScript>();
                bestRoute = r;
                // Keeps the smaller distance, so a node that won by the grace does not widen the
                // limit for those after it.
                bestDistance = MathF.Min(d, bestDistance);
            }
        }
        // Picking also switches the selected route, so callers should set SelectedNode from the
        // result to keep the two in step.
        if (best != null && bestRoute != Selected) Selected = bestRoute;
        return best;
    }

    // ---- operations (also what tests drive) ----------------------------------------------------------

    public void SelectRoute(int index)
    {
        // With no routes the remainder below would divide by zero.
        if (Routes.Count == 0) return;
        // Wraps both ways. C# remainders keep the sign, so with 5 routes -1 gives -1, then 4, then
        // 4, while 5 gives 0.
        Selected = ((index % Routes.Count) + Routes.Count) % Routes.Count;
        SelectedNode = null;
        Report($"{Routes[Selected].Line}: {Routes[Selected].Path.Nodes.Count} nodes");
    }

    public void AddNode()
    {
        var route = Current;
        if (route == null) return;
        Remember();
        var obj = route.Path.AddNode();
        // The new node becomes the selection, so the next keys act on it.
        SelectedNode = obj.GetComponent<NodeScript>();
        Changed("added " + obj.Name);
    }

    public void RemoveSelectedNode()
    {
        var route = Current;
        // Checked before Remember, so a refused removal leaves no undo entry. Selected and
        // SelectedNode can be set separately, hence the test that the node is on this route.
        if (route == null || SelectedNode == null || !route.Path.Nodes.Contains(SelectedNode.SceneObject)) return;
        Remember();
        // Read before the removal, while the node is still on its route.
        string name = SelectedNode.SceneObject.Name;
        SelectedNode.RemoveNode();
        SelectedNode = null;
        Changed("removed " + name);
    }

    public void RemoveLastNode()
    {
        var route = Current;
        if (route == null) return;
        if (route.Path.Nodes.Count > 0) Remember();
        // Compared before the removal, while the last node can still be found, so that the
        // selection does not outlive it.
        if (SelectedNode != null && route.Path.Nodes.Count > 0 && SelectedNode.SceneObject == route.Path.Nodes[^1]) SelectedNode = null;
        route.Path.RemoveNode();
        Changed("removed the last node");
    }

    public enum NodeFlag { Curve, Stop, SmoothStop }

    public void Toggle(NodeFlag flag)
    {
        var node = SelectedNode;
        if (node == null) return;
        Remember();
        switch (flag)
        {
            case NodeFlag.Curve:
                node.CurvePoint = !node.CurvePoint;
                // The flag is set first and taken back when the end points cannot be computed,
                // which leaves the node without the curve.
                if (node.CurvePoint && !node.ComputeCurveEndPoints())
                {
                    node.CurvePoint = false;
                    Report("a curve needs a node before and after it");
                    return;
                }
                if (!node.CurvePoint) node.ParkCurveEnds();
                break;
            case NodeFlag.Stop:
                node.StopPoint = !node.StopPoint;
                // Making a node a stop ends its curve.
                if (node.StopPoint) node.CurvePoint = false;
                break;
            case NodeFlag.SmoothStop:
                node.SmoothStopping = !node.SmoothStopping;
                break;
        }
        node.Validate();
        Changed($"{node.SceneObject.Name}: {Describe(node)}");
    }

    /// <summary>
    /// Changes the route's shared speed when that mode is on, which needs no selected node;
    /// otherwise it changes the selected node's own speed.
    /// </summary>
    public void ChangeSpeed(float delta)
    {
        var route = Current;
        if (route == null) return;
        var path = route.Path;
        if (path.SingleSpeedForAllNodes)
        {
            Remember();
            path.SingleSpeed = Math.Clamp(path.SingleSpeed + delta, MinSpeed, MaxSpeed);
            Changed("one speed " + Show(path.SingleSpeed));
            return;
        }
        ChangeNode(n => n.Speed = Math.Clamp(n.Speed + delta, MinSpeed, MaxSpeed));
    }

    /// <summary>
    /// The common path for edits of one node's values: snapshot, change, derived curve points,
    /// validation, report. Does nothing without a selected node, so the keys can call it freely.
    /// </summary>
    public void ChangeNode(Action<NodeScript> change)
    {
        var node = SelectedNode;
        if (node == null) return;
        Remember();
        change(node);
        // The end points are derived from the node's values, so they are computed again after the
        // change and before the preview is rebuilt from them.
        if (node.CurvePoint) node.ComputeCurveEndPoints();
        node.Validate();
        Changed($"{node.SceneObject.Name}: {Describe(node)}");
    }

    public void ToggleSingleSpeed()
    {
        var route = Current;
        if (route == null) return;
        Remember();
        var path = route.Path;
        path.SingleSpeedForAllNodes = !path.SingleSpeedForAllNodes;
        // Turning the mode on needs a usable speed: a positive one is kept, otherwise the clamped
        // average of the nodes is taken, or 10 on a route without nodes. The negated test also
        // catches NaN.
        if (path.SingleSpeedForAllNodes && !(path.SingleSpeed > 0f))
            path.SingleSpeed = path.Nodes.Count > 0 ? Math.Clamp(path.AverageNodeSpeed(), MinSpeed, MaxSpeed) : 10f;
        Changed(path.SingleSpeedForAllNodes ? "one speed " + Show(path.SingleSpeed) : "each node its own speed");
    }

    /// <summary>Rebuilds the route from its nodes and starts the preview bus on it again.</summary>
    public void Rebuild()
    {
        var route = Current;
        if (route == null) return;
        route.Path.Validate();
        // The next pass over the routes in Update destroys the old preview and lays out a new one.
        // The route's data is not edited, so no undo entry is pushed.
        route.PreviewStale = true;
        Report("rebuilt " + route.Line);
    }

    public void MoveBusToStart() => Current?.Preview?.MTSP();

    public void Undo()
    {
        if (undo.Count == 0)
        {
            Report("nothing to undo");
            return;
        }
        var (index, snapshot) = undo.Pop();
        ReplaceRoute(index, snapshot);
        Selected = index;
        // The replaced route's nodes were destroyed, so the old selection must not be kept.
        SelectedNode = null;
        Report("undone");
    }

    /// <summary>Writes every route into the map files; refused, with the reasons shown, when the map would not load.</summary>
    public bool Save()
    {
        var exported = new List<MapRoute>(Map.routes.Count);
        for (int i = 0; i < Map.routes.Count; i++)
        {
            var edited = FindEdited(Map.routes[i]);
            // Starting from the map's own list keeps its order and passes through unchanged any
            // route the editor does not hold.
            exported.Add(edited != null ? RouteExport.ToMap(edited.Path, edited.Saved) : Map.routes[i]);
        }
        // Every path must validate before the saver is called, so a bad speed stops the save
        // before any file is touched.
        for (int i = 0; i < Routes.Count; i++)
        {
            if (Routes[i].Path.Validate()) continue;
            Report("save refused: a speed must be above 0");
            return false;
        }
        var problems = RouteMapSaver.Save(Map, exported, SaveFiles);
        // Map and the Saved records stay as they were when anything failed. The status has room
        // for the first problem only; the log gets them all.
        if (problems.Count > 0)
        {
            foreach (var p in problems) Log.Error("Route editor: " + p);
            Report("save refused: " + problems[0]);
            return false;
        }
        Map = Map with { routes = exported };
        // The saved state becomes the new base for later exports.
        for (int i = 0; i < Routes.Count; i++) Routes[i].Saved = RouteExport.ToMap(Routes[i].Path, Routes[i].Saved);
        Log.Info($"Route editor: saved {Map.name} to {string.Join(", ", SaveFiles)}");
        Report("saved " + Map.name);
        return true;
    }

    /// <summary>
    /// Matches by line and not by reference, because after a save Map and Saved hold separate
    /// records. The first route with the line is taken, so lines need to be unique.
    /// </summary>
    private EditedRoute? FindEdited(MapRoute original)
    {
        for (int i = 0; i < Routes.Count; i++)
            if (Routes[i].Saved.line == original.line) return Routes[i];
        return null;
    }

    // ---- helpers -------------------------------------------------------------------------------------

    private void Remember()
    {
        // Must run before the change it guards. ToMap builds new node records, so later edits of
        // the live nodes do not reach the snapshot.
        var route = Current;
        if (route == null) return;
        undo.Push((Selected, RouteExport.ToMap(route.Path, route.Saved)));
    }

    private void ReplaceRoute(int index, MapRoute snapshot)
    {
        var route = Routes[index];
        // The node parent is destroyed apart from the bus, and both are read from the path before
        // either goes.
        var parent = route.Path.NodeParent;
        var bus = route.Path.SceneObject;
        World.Current.DestroyImmediate(bus);
        if (parent != null) World.Current.DestroyImmediate(parent);
        var rebuilt = RouteBuilder.AddRoute(RoutesRoot, snapshot, route.Line, route.Colour, hiddenUntilOwned: false);
        rebuilt.SetActive(false);
        // The EditedRoute itself stays and only its path is swapped, so the index, Saved and the
        // old preview remain; the stale flag then replaces the preview.
        route.Path = rebuilt.GetComponent<CarPath>()!;
        route.PreviewStale = true;
    }

    private void Changed(string what)
    {
        var route = Current;
        if (route != null)
        {
            // The result is ignored here, so a route may be invalid while it is being edited; Save
            // is where it is enforced.
            route.Path.Validate();
            route.PreviewStale = true;
        }
        Report(what);
    }

    private void RebuildPreview(EditedRoute route)
    {
        // Cleared before the early return below, so a route too short to drive is not tried again
        // each frame.
        route.PreviewStale = false;
        if (route.Preview != null)
        {
            var oldParent = route.Preview.NodeParent;
            World.Current.DestroyImmediate(route.Preview.SceneObject);
            if (oldParent != null) World.Current.DestroyImmediate(oldParent);
            route.Preview = null;
        }
        // Taken from the live path, not from Saved, so the preview drives unsaved edits on nodes
        // of its own.
        var copy = RouteExport.ToMap(route.Path, route.Saved);
        // The old preview is already gone at this point, so a route cut to one node shows no bus.
        if (copy.nodes.Count < 2) return;
        var bus = RouteBuilder.AddRoute(PreviewRoot, copy, route.Line, route.Colour, hiddenUntilOwned: false, preview: true);
        route.Preview = bus.GetComponent<CarPath>();
        // The route woke as it was added, before it had nodes: build its points now.
        route.Preview?.RecalculatePath();
    }

    /// <summary>
    /// Stays on screen until the next report, since ShowTexts writes it out each frame.
    /// </summary>
    private string lastReport = "";

    private void Report(string message) => lastReport = message;

    private void ShowTexts()
    {
        var route = Current;
        // The index counts from 0 and the title from 1, so the first of three routes reads (1/3).
        if (Title != null) Title.Value = route == null ? Map.name : $"{Map.name} - {route.Line} ({Selected + 1}/{Routes.Count})";
        if (Details != null)
        {
            if (route == null) Details.Value = "";
            else if (SelectedNode != null && !SelectedNode.SceneObject.IsDestroyed)
                Details.Value = $"{SelectedNode.SceneObject.Name}: {Describe(SelectedNode)}";
            else
                Details.Value = $"{route.Path.Nodes.Count} nodes, " + (route.Path.SingleSpeedForAllNodes ? "one speed " + Show(route.Path.SingleSpeed) : "speeds per node")
                    + (route.Path.Repeat ? ", ring" : ", open");
        }
        if (Status != null) Status.Value = lastReport;
    }

    public static string Describe(NodeScript node)
    {
        // Curve is tested first, so a node with both flags is named a curve, though the stop time
        // is still added below. Smooth stopping shows only on a stop.
        string kind = node.CurvePoint ? "curve" : node.StopPoint ? (node.SmoothStopping ? "smooth stop" : "stop") : "plain";
        string text = $"{kind}, speed {Show(node.Speed)}";
        if (node.StopPoint) text += $", stop {Show(node.StopTime)} s";
        if (node.CurvePoint) text += $", entry {Show(node.EntryDistance)}, exit {Show(node.ExitDistance)}";
        return text;
    }

    /// <summary>
    /// At most two decimals and a point in any system language: 12.5 gives "12.5" and 3 gives "3".
    /// </summary>
    private static string Show(float value) => value.ToString("0.##", CultureInfo.InvariantCulture);
}

/// <summary>The host's key codes for the editor's keys (the desktop reports keys by these numbers).</summary>
public static class EditorKeys
{
    /// <summary>
    /// A key newly read by HandleKeys needs its code here and in All, the list the host reports
    /// from.
    /// </summary>
    public const int Tab = 258, Backspace = 259, Delete = 261;
    public const int Right = 262, Left = 263, Down = 264, Up = 265, PageUp = 266, PageDown = 267, Home = 268, End = 269;
    public const int LeftControl = 341, RightControl = 345;
    public const int LeftBracket = 91, RightBracket = 93;
    /// <summary>
    /// The letters' codes equal their capital ASCII values, as C = 67 shows.
    /// </summary>
    public const int C = 67, F = 70, G = 71, L = 76, M = 77, N = 78, P = 80, R = 82, S = 83, T = 84, Z = 90;

    /// <summary>Every key the editor reads, for the host to report.</summary>
    public static readonly int[] All =
    [
        Tab, Backspace, Delete, Right, Left, Down, Up, PageUp, PageDown, Home, End, LeftControl, RightControl,
        LeftBracket, RightBracket, C, F, G, L, M, N, P, R, S, T, Z, Busway.Engine.Input.Keys.Escape,
    ];
}
