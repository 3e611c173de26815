using System.Numerics;
using Busway.Engine.Rendering;

namespace Busway.Engine.UI;

/// <summary>
/// Pins a widget to a place in the 3D world: late in every frame its rectangle is centred (at its pivot) on
/// the screen point of <see cref="Target"/>'s position plus <see cref="Offset"/>, or of
/// <see cref="WorldPosition"/> when there is no target. Being a widget, it takes taps anywhere on screen,
/// however far the world point is from the camera. While the point is behind the camera, or the rectangle
/// lies wholly off screen, the widget is neither drawn nor touched; its object stays active, so its
/// components keep running.
/// </summary>
/// <remarks>
/// The widget's own local position is left alone and still adds to the placement, so a bounce or a pop-up
/// tween on the widget moves it about the anchored point.
/// With <see cref="ClampToEdge"/> the widget instead stays in sight: while its point lies outside the screen
/// area (the canvas less <see cref="EdgeInsets"/>) or behind the camera, it waits at the edge of that area on
/// the side where the point is, and <see cref="EdgeDirection"/> says which way the point lies.
/// While the camera, the point, the screen, the parent's rectangle, the widget's layout and the anchor's settings
/// stay as they were, a placement is not worked out again, whatever else of the interface changes. Once a frame
/// found it standing, the hook rests until one of them may have changed: the main camera, its lens or its
/// placement, the canvas stamp or a watched widget (all anchors wake), the anchor's settings, its target's
/// placement or its own widget (a change of its layout or its parent).
/// </remarks>
public sealed class WorldAnchor : Component, ITransformWatcher
{
    /// <summary>The followed object; null to pin to <see cref="WorldPosition"/>.</summary>
    public Transform? Target { get => target; set { if (target != value) { target = value; Changed(); } } }

    /// <summary>Added to the target's world position.</summary>
    public Vector3 Offset { get => offset; set { if (offset != value) { offset = value; Changed(); } } }

    /// <summary>The pinned world point when there is no target.</summary>
    public Vector3 WorldPosition { get => worldPosition; set { if (worldPosition != value) { worldPosition = value; Changed(); } } }

    /// <summary>Width and height in reference units.</summary>
    public Vector2 Size { get => size; set { if (size != value) { size = value; Changed(); } } }

    /// <summary>Keep the widget at the edge of the screen area, pointing the way, while its point is out of it.</summary>
    public bool ClampToEdge { get => clampToEdge; set { if (clampToEdge != value) { clampToEdge = value; Changed(); } } }

    /// <summary>With <see cref="ClampToEdge"/>: shown only while at the edge, as a pointer to something out of sight.</summary>
    public bool OnlyAtEdge { get => onlyAtEdge; set { if (onlyAtEdge != value) { onlyAtEdge = value; Changed(); } } }

    /// <summary>What the widget keeps clear of when clamped (bars, balance displays), in canvas units from each side.</summary>
    public UiInsets EdgeInsets { get => edgeInsets; set { if (!edgeInsets.SameAs(value)) { edgeInsets = value; Changed(); } } }

    private Transform? target;
    private Vector3 offset, worldPosition;
    private Vector2 size = new(80, 80);
    private bool clampToEdge, onlyAtEdge;
    private UiInsets edgeInsets;

    // Counts the changes of the settings above, so that a kept placement checks one number rather than each of them.
    private int settings;

    private void Changed()
    {
        settings++;
        Wake();
    }

    private RectLayout layout = null!;

    /// <summary>Whether the widget waits at the edge for a point out of the screen area (only with <see cref="ClampToEdge"/>).</summary>
    public bool AtEdge { get; private set; }

    /// <summary>While <see cref="AtEdge"/>: the unit direction on screen (y up) from the middle of the area to the point.</summary>
    public Vector2 EdgeDirection { get; private set; }

    /// <summary>How many times a placement was worked out and set; for tests of the kept placement.</summary>
    internal int Placements { get; private set; }

    /// <summary>Whether the widget was placed on screen in the latest update.</summary>
    public bool OnScreen { get; private set; }

    /// <summary>The world point the widget sits on now.</summary>
    public Vector3 AnchorPoint => Target != null ? Target.Position + Offset : WorldPosition;

    protected override void Awake() => layout = SceneObject.GetComponent<RectLayout>() ?? SceneObject.AddComponent<RectLayout>();

    protected override void OnEnable() => Place();

    protected override void OnDisable()
    {
        Wake();
        watchedTarget?.RemoveWatcher(this);
        watchedTarget = null;
        hasPlacement = false;
        OnScreen = false;
        AtEdge = false;
        layout.Hidden = false;
    }

    protected override void LateUpdate()
    {
        if (PlaceOrKeep()) Rest();
    }

    // A placement found standing stands until one of the things it was checked against changes, and each of those
    // wakes the hook (see the remarks): till then, placing again would change nothing and is not even asked.
    private bool resting;
    private Transform? watchedTarget;

    /// <summary>Whether the hook rests on a standing placement; for tests of the wakes.</summary>
    internal bool Resting => resting;

    /// <summary>In the interface's list of resting anchors.</summary>
    internal bool InRestList;

    private void Rest()
    {
        var world = World.Current;
        if (target != null)
        {
            if (watchedTarget != target)
            {
                watchedTarget?.RemoveWatcher(this);
                target.AddWatcher(this);
                watchedTarget = target;
            }
            // Worked out now if it was not (a target at the top of its scene is read without), so that its next change
            // is told to the watchers.
            _ = target.Version;
        }
        resting = true;
        HooksIdle = true;
        world.Ui.RestAnchor(this, world.MainCamera!.Transform);
    }

    /// <summary>Something the resting placement stands on may have changed: the hook runs again from this frame on.</summary>
    internal void Wake()
    {
        if (!resting) return;
        resting = false;
        HooksIdle = false;
    }

    void ITransformWatcher.TransformChanged() => Wake();

    // What the last placement was worked out from, and what it set: while both hold, placing again changes nothing.
    private struct Placement
    {
        public Camera Camera;
        public int CameraVersion;
        public float FieldOfView, NearClip, Scale;
        public Vector3 Point;
        public Vector2 Screen, Size, Pivot;
        public UiRect ParentRect;
        public UiScaling Scaling;
        public bool ClampToEdge, OnlyAtEdge;
        public UiInsets EdgeInsets;
        public Vector2 OffsetMin, OffsetMax;
        public bool Hidden;
    }

    private Placement placed;
    private bool hasPlacement;

    // What else the last placement stands on: the parent and the version of its rectangle (null when it is not
    // kept), the interface's canvas stamp (the screen, the scale, the canvases) and the change count of the
    // widget's own layout just after it was placed, so that a change made by anything else is seen; and the
    // interface's count of watched changes when the parent's chain was last found standing.
    private Transform? placedParent;
    private UiNode? placedParentNode;
    private int placedParentVersion, placedCanvasStamp, placedLayoutChanges, placedWatchedChanges;

    /// <summary>Moves the widget to its world point now (it also does so late in every frame).</summary>
    public void Place() => PlaceOrKeep();

    // True when the kept placement stood.
    private bool PlaceOrKeep()
    {
        var world = World.Current;
        var camera = world.MainCamera;
        var parent = SceneObject.Transform.Parent;
        if (camera == null || parent == null)
        {
            hasPlacement = false;
            AtEdge = false;
            Hide();
            return false;
        }
        var ui = world.Ui;
        // Neither the camera, the point, the screen, the widget's layout nor the rectangle it is placed in moved:
        // the placement stands. A change anywhere else in the interface does not touch it.
        if (hasPlacement && placedParentNode != null && parent == placedParent && layout.Changes == placedLayoutChanges
            && ui.CanvasStamp == placedCanvasStamp && SameCameraAndPoint(camera) && ParentStands(ui, placedParentNode)) return true;
        PlaceAgain(world, camera, parent, ui);
        return false;
    }

    // Whether the parent's kept rectangle is the one placed in: at once while no watched widget changed since it
    // was last found so, else by checking its chain (which leaves it alone if a change elsewhere moved the count).
    private bool ParentStands(UiSystem ui, UiNode parentNode)
    {
        if (ui.WatchedChanges == placedWatchedChanges) return true;
        if (parentNode.ResolvedVersion != placedParentVersion || !ui.KeptStands(parentNode)) return false;
        placedWatchedChanges = ui.WatchedChanges;
        return true;
    }

    // Out of line: the kept placement above, asked twice a frame for most anchors, then sets up nothing of this.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void PlaceAgain(World world, Camera camera, Transform parent, UiSystem ui)
    {
        // The widget's own layout changes with every placement; with a node of its own that change marks it alone,
        // not the parent that the other anchors beside it are placed in.
        ui.KeepNode(SceneObject);
        SceneObject.UiNode!.Anchor = this;
        var parentRect = ui.ResolveLocal(parent.SceneObject, out var scaling, out UiNode? parentNode);
        var key = new Placement
        {
            Camera = camera, CameraVersion = camera.Transform.Version, FieldOfView = camera.FieldOfViewDegrees, NearClip = camera.NearClip,
            Scale = ui.ScaleFactor, Point = AnchorPoint, Screen = world.ScreenSize, Size = Size, Pivot = layout.Pivot,
            ParentRect = parentRect, Scaling = scaling, ClampToEdge = ClampToEdge, OnlyAtEdge = OnlyAtEdge, EdgeInsets = EdgeInsets,
        };
        // The target's change count with the point just read: while it stands, so does the point (see SameCameraAndPoint).
        pointTarget = Target;
        pointTargetChanges = Target?.Changes ?? 0;
        pointOffset = Offset;
        placedSettings = settings;
        if (!hasPlacement || !SamePlacement(key))
        {
            Placements++;
            Place(camera, ui, key.Point, parentRect, scaling);
            key.OffsetMin = layout.OffsetMin;
            key.OffsetMax = layout.OffsetMax;
            key.Hidden = layout.Hidden;
            placed = key;
            hasPlacement = true;
        }
        placedParent = parent;
        placedParentNode = parentNode;
        placedParentVersion = parentNode?.ResolvedVersion ?? 0;
        placedCanvasStamp = ui.CanvasStamp;
        placedLayoutChanges = layout.Changes;
        placedWatchedChanges = ui.WatchedChanges;
    }

    private bool SamePlacement(in Placement key)
    {
        ref readonly var p = ref placed;
        return p.Camera == key.Camera && p.CameraVersion == key.CameraVersion && p.FieldOfView == key.FieldOfView && p.NearClip == key.NearClip
            && p.Scale == key.Scale && p.Point == key.Point && p.Screen == key.Screen && p.Size == key.Size && p.Pivot == key.Pivot
            && p.ParentRect.SameAs(key.ParentRect) && p.Scaling.Scale == key.Scaling.Scale && p.Scaling.Offset == key.Scaling.Offset
            && p.ClampToEdge == key.ClampToEdge && p.OnlyAtEdge == key.OnlyAtEdge && p.EdgeInsets.SameAs(key.EdgeInsets)
            // Nothing else moved or showed the widget meanwhile.
            && layout.AnchorMin == Vector2.Zero && layout.AnchorMax == Vector2.Zero && layout.OffsetMin == p.OffsetMin
            && layout.OffsetMax == p.OffsetMax && layout.Hidden == p.Hidden;
    }

    private bool SameCameraAndPoint(Camera camera)
    {
        ref readonly var p = ref placed;
        if (p.Camera != camera || p.CameraVersion != camera.Transform.Version || p.FieldOfView != camera.FieldOfViewDegrees || p.NearClip != camera.NearClip)
            return false;
        // Settings untouched since the point was read: the same target and offset (or world point), size and edge
        // rules, so only a moved target can have moved the point.
        if (settings == placedSettings) return target == null || target.Changes == pointTargetChanges;
        return SamePoint(p.Point) && p.Size == Size && p.ClampToEdge == ClampToEdge && p.OnlyAtEdge == OnlyAtEdge && p.EdgeInsets.SameAs(EdgeInsets);
    }

    // The settings count when the placed point was read.
    private int placedSettings = -1;

    // The target and offset the placed point was read from, and the target's change count then.
    private Transform? pointTarget;
    private int pointTargetChanges;
    private Vector3 pointOffset;

    // Whether the anchor point is still the placed one: a target that has not changed since its point was read is
    // where it was (nothing is worked out), anything else is compared.
    private bool SamePoint(Vector3 placedPoint)
    {
        var target = Target;
        if (target != null && target == pointTarget && target.Changes == pointTargetChanges && Offset == pointOffset) return true;
        return placedPoint == AnchorPoint;
    }

    private void Place(Camera camera, UiSystem ui, Vector3 anchorPoint, UiRect parentRect, UiScaling scaling)
    {
        AtEdge = false;
        bool inFront = camera.WorldToScreenPoint(anchorPoint, out var screenPoint);
        var canvasPoint = screenPoint / ui.ScaleFactor;
        if (ClampToEdge) canvasPoint = KeepInArea(camera, inFront, canvasPoint);
        if ((!ClampToEdge && !inFront) || (OnlyAtEdge && !AtEdge))
        {
            Hide();
            return;
        }
        if (!scaling.TryInverse(canvasPoint, out var point))
        {
            Hide();
            return;
        }
        layout.AnchorMin = layout.AnchorMax = Vector2.Zero;
        layout.OffsetMin = point - new Vector2(parentRect.X, parentRect.Y) - Size * layout.Pivot;
        layout.OffsetMax = layout.OffsetMin + Size;

        // On screen when any of the widget's full-size rectangle is, whatever its own scale is just now.
        var rect = scaling.Apply(new UiRect(point.X - Size.X * layout.Pivot.X, point.Y - Size.Y * layout.Pivot.Y, Size.X, Size.Y));
        float left = MathF.Min(rect.X, rect.Right), right = MathF.Max(rect.X, rect.Right);
        float bottom = MathF.Min(rect.Y, rect.Top), top = MathF.Max(rect.Y, rect.Top);
        var canvas = ui.CanvasRect;
        bool visible = right >= canvas.X && left <= canvas.Right && top >= canvas.Y && bottom <= canvas.Top;
        layout.Hidden = !visible;
        OnScreen = visible;
    }

    // The canvas point of the widget's pivot, moved in from outside the area along the line from the area's middle
    // towards the point, so that the whole widget stays inside. A point behind the camera is taken in the
    // direction it lies from the camera's line of sight.
    private Vector2 KeepInArea(Camera camera, bool inFront, Vector2 canvasPoint)
    {
        var canvas = World.Current.Ui.CanvasRect;
        var below = Size * layout.Pivot;
        var above = Size - below;
        float minX = canvas.X + EdgeInsets.Left + below.X, maxX = canvas.Right - EdgeInsets.Right - above.X;
        float minY = canvas.Y + EdgeInsets.Bottom + below.Y, maxY = canvas.Top - EdgeInsets.Top - above.Y;
        if (minX > maxX) minX = maxX = (minX + maxX) * 0.5f;
        if (minY > maxY) minY = maxY = (minY + maxY) * 0.5f;
        var middle = new Vector2((minX + maxX) * 0.5f, (minY + maxY) * 0.5f);
        Vector2 toward;
        if (inFront)
        {
            if (canvasPoint.X >= minX && canvasPoint.X <= maxX && canvasPoint.Y >= minY && canvasPoint.Y <= maxY) return canvasPoint;
            toward = canvasPoint - middle;
        }
        else
        {
            // Across the screen both axes scale alike with the distance, so the camera-space offset gives the way.
            var v = AnchorPoint - camera.Transform.Position;
            toward = new Vector2(Vector3.Dot(v, camera.Transform.Right), Vector3.Dot(v, camera.Transform.Up));
        }
        if (toward.LengthSquared() < 1e-8f) toward = -Vector2.UnitY;
        float reach = float.MaxValue;
        if (toward.X != 0f) reach = MathF.Min(reach, ((toward.X > 0f ? maxX : minX) - middle.X) / toward.X);
        if (toward.Y != 0f) reach = MathF.Min(reach, ((toward.Y > 0f ? maxY : minY) - middle.Y) / toward.Y);
        AtEdge = true;
        EdgeDirection = Vector2.Normalize(toward);
        return middle + toward * MathF.Max(0f, reach);
    }

    private void Hide()
    {
        layout.Hidden = true;
        OnScreen = false;
    }
}

/// <summary>Distances in from the left, bottom, right and top sides of a rectangle.</summary>
public readonly record struct UiInsets(float Left, float Bottom, float Right, float Top)
{
    /// <summary>The same four distances, compared as numbers (the record's equality goes through a comparer per field).</summary>
    public bool SameAs(in UiInsets o) => Left == o.Left && Bottom == o.Bottom && Right == o.Right && Top == o.Top;
}
