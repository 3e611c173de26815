using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Busway.Engine.Input;

namespace Busway.Engine.UI;

/// <summary>One widget to draw: its rectangle and clip in screen pixels (origin top left) and its alpha.</summary>
public struct UiDrawItem
{
    public Graphic Graphic;
    public UiRect ScreenRect;
    public UiRect ClipRect;
    public float Alpha;
    public bool BlocksRaycasts;

    /// <summary>The scale of the objects above the widget (a popping or shrunk panel); fonts and corners follow it.</summary>
    public float Scale;
}

/// <summary>
/// Lays out the widget trees, lists what to draw in order (later items on top), and dispatches touches:
/// a touch that begins on a widget presses the nearest handler above it; its release goes to that handler,
/// and a release over the same object clicks it.
/// </summary>
/// <remarks>
/// The draw list is kept from one collection to the next: nothing is laid out again until a widget
/// changes (see <see cref="UiNode"/>), and then only the changed widgets and what lies below them. Hit
/// tests read a list of the widgets that can take a touch, made with the draw list.
/// </remarks>
public sealed class UiSystem : ITransformWatcher
{
    private const float DragThresholdPixels = 12f;
    private const int MovesBetweenLayouts = 30;

    private readonly World world;
    private readonly List<Canvas> canvases = new();
    private readonly Dictionary<int, PressState> presses = new();

    // The draw list and the scroll areas of this collection and of the one before, whose shares clean
    // widgets copy; the two swap at every collection.
    private List<UiDrawItem> drawList = new(), previousItems = new();
    private List<ScrollArea> scrollAreas = new(), previousAreas = new();

    // Indices into the draw list of the widgets that may take a touch, bottom first, and those of the list before.
    // A collection that follows one whose touchable list was asked for makes its own as it goes: a copied share
    // copies its part of the previous one, and only what is laid out or moved is tested. Otherwise it is made
    // when a hit test first needs it, so a collection for the draw list alone skips it.
    private List<int> touchable = new(), previousTouchable = new();
    private bool touchableStale = true, touchableAsked, keepTouchable, raycastTargetsChanged;

    private bool changed = true;
    private bool relayoutAll = true;
    private Vector2 laidOutScreen;
    private int epochs;
    private float scale;
    private int collection;

    // A scroll view's viewport on screen and the span of the draw list its content fills.
    private struct ScrollArea
    {
        public ScrollView View;
        public UiRect Viewport;
        public int FirstItem;
        public int EndItem;
        public bool Raycasts;
    }

    // Where a parent's share sat in the previous collection and sits in this one, for its children's shares.
    private readonly struct ParentShare(int oldEpoch, int previousItem, int previousArea, int newEpoch, int item, int area)
    {
        public readonly int OldEpoch = oldEpoch, PreviousItem = previousItem, PreviousArea = previousArea;
        public readonly int NewEpoch = newEpoch, Item = item, Area = area;
    }

    private struct PressState
    {
        public SceneObject? Pressed;
        public ScrollView? Scroll;
        public Vector2 PressPosition;
        public bool Dragging;
    }

    internal UiSystem(World world) => this.world = world;

    /// <summary>The size the widget trees are authored for; the canvas scales it to the window.</summary>
    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set { referenceResolution = value; relayoutAll = changed = measuresStale = true; WakeAnchors(); MeasuresMayChange?.Invoke(); }
    }

    private Vector2 referenceResolution = new(540, 960);
    private float minimumCanvasHeight = 720f;

    /// <summary>The canvas is never shorter than this many reference units, so menus keep room for their lists.</summary>
    public float MinimumCanvasHeight
    {
        get => minimumCanvasHeight;
        set { minimumCanvasHeight = value; relayoutAll = changed = measuresStale = true; WakeAnchors(); MeasuresMayChange?.Invoke(); }
    }

    /// <summary>Widgets laid out since the world began (a widget copied from the previous collection is not); for tests of the caching.</summary>
    internal int WidgetsLaidOut { get; private set; }

    /// <summary>Collections that found something changed and made a new draw list; for tests of the caching.</summary>
    internal int Relayouts { get; private set; }

    /// <summary>
    /// Pixels per reference unit: the geometric mean of the width and height ratios, so the interface keeps
    /// its size across window shapes, held down so that the canvas stays at least the reference width wide and
    /// <see cref="MinimumCanvasHeight"/> tall; layouts then only ever get more room than they were drawn for.
    /// </summary>
    public float ScaleFactor
    {
        get
        {
            KeepCanvasMeasures();
            return measuredScale;
        }
    }

    /// <summary>The whole screen in reference units.</summary>
    public UiRect CanvasRect
    {
        get
        {
            KeepCanvasMeasures();
            return measuredCanvas;
        }
    }

    // The scale and the canvas are asked for many times a frame (every pinned widget, every rectangle resolved);
    // they are worked out again only when the screen or the reference sizes changed, which their setters say.
    private Vector2 measuredScreen = new(float.NaN), measuredReference;
    private float measuredMinimumHeight, measuredScale;
    private UiRect measuredCanvas;
    private bool measuresStale = true;

    internal void ScreenChanged()
    {
        measuresStale = true;
        WakeAnchors();
        MeasuresMayChange?.Invoke();
    }

    /// <summary>
    /// Raised when the screen or the reference sizes were set, which may change <see cref="CanvasRect"/> and
    /// <see cref="ScaleFactor"/>: what fits itself to them can rest until then.
    /// </summary>
    public event Action? MeasuresMayChange;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void KeepCanvasMeasures()
    {
        if (measuresStale) MeasureCanvas();
    }

    private void MeasureCanvas()
    {
        measuresStale = false;
        var screen = world.ScreenSize;
        if (screen == measuredScreen && referenceResolution == measuredReference && minimumCanvasHeight == measuredMinimumHeight) return;
        float w = screen.X / referenceResolution.X, h = screen.Y / referenceResolution.Y;
        float scale = MathF.Sqrt(w * h);
        scale = MathF.Min(scale, w);
        scale = MathF.Min(scale, screen.Y / MathF.Min(minimumCanvasHeight, referenceResolution.Y));
        scale = MathF.Max(scale, 1e-3f);
        canvasStamp++;
        measuredScale = scale;
        measuredCanvas = new UiRect(0, 0, screen.X / scale, screen.Y / scale);
        measuredScreen = screen;
        measuredReference = referenceResolution;
        measuredMinimumHeight = minimumCanvasHeight;
    }

    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void Add(Canvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        int i = 0;
        while (i < canvases.Count && canvases[i].SortOrder <= canvas.SortOrder) i++;
        // Which objects are canvases is told by OnCanvasAttached; a canvas coming or going changes only what is drawn.
        canvases.Insert(i, canvas);
        changed = true;
    }

    internal void Remove(Canvas canvas)
    {
        if (!canvases.Remove(canvas)) return;
        changed = true;
    }

    internal void OnWidgetChanged() => changed = true;

    // A graphic's touch flag is read when the touchable list is made, not when its widget is laid out.
    internal void OnRaycastTargetChanged() => changed = raycastTargetsChanged = true;

    internal void OnWatchedChanged()
    {
        WatchedChanges++;
        WakeAnchors();
    }

    /// <summary>
    /// Counts the changes of the watched widgets: those whose rectangles were asked for with their node, and every
    /// one a kept rectangle was worked out from. While it and <see cref="CanvasStamp"/> stand, a chain found standing
    /// (see <see cref="KeptStands"/>) still stands.
    /// </summary>
    internal int WatchedChanges { get; private set; }

    // Counts the changes that can move every widget's rectangle at once: a canvas component added, enabled or
    // disabled (which objects are canvases), the canvas measures redone. A change to one widget moves only that
    // widget's count (see Resolve).
    private int canvasStamp;

    internal void OnCanvasAttached()
    {
        canvasStamp++;
        WakeAnchors();
    }

    // The world anchors whose placement stands and whose hook rests (WorldAnchor.Rest): woken together by what can
    // move any of them (the main camera, its lens or its placement, the canvas stamp, a watched widget), each by
    // what moves it alone (its settings, its target, its own widget).
    private WorldAnchor[] restingAnchors = new WorldAnchor[16];
    private int restingAnchorCount;
    private Transform? watchedCamera;

    internal void RestAnchor(WorldAnchor anchor, Transform camera)
    {
        if (watchedCamera != camera)
        {
            watchedCamera?.RemoveWatcher(this);
            camera.AddWatcher(this);
            watchedCamera = camera;
        }
        if (anchor.InRestList) return;
        anchor.InRestList = true;
        if (restingAnchorCount == restingAnchors.Length) Array.Resize(ref restingAnchors, restingAnchorCount * 2);
        restingAnchors[restingAnchorCount++] = anchor;
    }

    internal void WakeAnchors()
    {
        for (int i = 0; i < restingAnchorCount; i++)
        {
            var anchor = restingAnchors[i];
            restingAnchors[i] = null!;
            anchor.InRestList = false;
            anchor.Wake();
        }
        restingAnchorCount = 0;
    }

    void ITransformWatcher.TransformChanged() => WakeAnchors();

    /// <summary>
    /// The draw list of the widgets as they are now. It is kept between calls and redone only where a widget
    /// changed, so an unchanged interface costs nothing; the list is reused, so nothing is allocated in
    /// steady state. It stays valid until a widget changes.
    /// </summary>
    public List<UiDrawItem> CollectDrawList()
    {
        if (changed || world.ScreenSize != laidOutScreen) Relayout();
        return drawList;
    }

    /// <summary>
    /// The first item of the object's own widget in the draw list as it is now (<see cref="CollectDrawList"/>, which
    /// this collects), or false when it draws nothing. Found from the kept shares of the object and those above it,
    /// without walking the list, wherever that chain is known to hold.
    /// </summary>
    public bool TryGetDrawItem(SceneObject obj, out UiDrawItem item)
    {
        var items = CollectDrawList();
        int index = ShareStart(obj);
        if (index < 0 || index >= items.Count || items[index].Graphic.SceneObject != obj)
        {
            // The chain does not hold (see ShareStart), or the object draws nothing: look it up.
            index = -1;
            for (int i = 0; i < items.Count; i++)
            {
                if (items[i].Graphic.SceneObject != obj) continue;
                index = i;
                break;
            }
        }
        item = index >= 0 ? items[index] : default;
        return index >= 0;
    }

    // Where the object's own items start in the draw list, from the relative shares up to its canvas, or -1 when
    // the chain does not hold: a node not placed under its parent's last lay-out (a share moved since keeps the
    // shares inside it in place), a parent without a node, a canvas not laid out by the last collection (or one
    // inside another widget), or no items of its own.
    private int ShareStart(SceneObject obj)
    {
        var node = obj.UiNode;
        if (node == null || node.Ui != this || node.OwnItems <= 0 || node.Hidden) return -1;
        int start = 0;
        for (var n = node; ; )
        {
            start += n.RelativeItem;
            if (n.ParentEpoch == collection)
            {
                var above = n.Object.Transform.Parent?.SceneObject.UiNode;
                return above == null || above.Ui != this ? start : -1;
            }
            var parent = n.Object.Transform.Parent?.SceneObject.UiNode;
            if (parent == null || parent.Ui != this || n.ParentEpoch != parent.SharesEpoch) return -1;
            n = parent;
        }
    }

    private void Relayout()
    {
        if (world.ScreenSize != laidOutScreen) relayoutAll = true;
        laidOutScreen = world.ScreenSize;
        (previousItems, drawList) = (drawList, previousItems);
        (previousAreas, scrollAreas) = (scrollAreas, previousAreas);
        // The list is written over from its start; only what the new one leaves of the old is cleared, at the end.
        int staleItems = drawList.Count;
        ItemCount(drawList) = 0;
        copyCount = 0;
        scrollAreas.Clear();
        // A graphic's touch flag changes without marking its widget: then the copied items are tested again too.
        keepTouchable = !touchableStale && touchableAsked && !raycastTargetsChanged;
        (previousTouchable, touchable) = (touchable, previousTouchable);
        touchable.Clear();
        touchableAsked = raycastTargetsChanged = false;
        hitKept = false;
        int previousCollection = collection;
        collection = ++epochs;
        // After a change of scale every widget is laid out again; otherwise a canvas copies what it can.
        var top = new ParentShare(previousCollection, relayoutAll ? -1 : 0, 0, collection, 0, 0);
        scale = ScaleFactor;
        var root = CanvasRect;
        var inputs = new UiLayoutInputs { Parent = root, Scaling = UiScaling.Identity, Clip = ToLaidOutScreen(root), Alpha = 1f, Raycasts = true };
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            Walk(canvas.SceneObject, inputs, top);
        }
        FlushCopy();
        if (drawList.Count < staleItems)
        {
            // Shrinking a list clears what it leaves, so that no graphic stays referenced past the end.
            int built = drawList.Count;
            CollectionsMarshal.SetCount(drawList, staleItems);
            CollectionsMarshal.SetCount(drawList, built);
        }
        touchableStale = !keepTouchable;
        changed = false;
        relayoutAll = false;
        Relayouts++;
    }

    // A list's count, set without clearing the items behind it: a collection writes nearly all of them again at once,
    // and clearing some 200 items holding references first cost as much as copying them.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_size")]
    private static extern ref int ItemCount(List<UiDrawItem> list);

    // Layout runs in unscaled units; the scales above a widget map its rectangle onto the canvas.
    private void Walk(SceneObject obj, in UiLayoutInputs inputs, in ParentShare share)
    {
        if (!obj.ActiveSelf) return;
        var node = obj.UiNode ??= new UiNode(this, obj);
        int firstItem = ItemsSoFar, firstArea = scrollAreas.Count;
        bool wasThere = share.PreviousItem >= 0 && node.ParentEpoch == share.OldEpoch;
        int previousItem = wasThere ? share.PreviousItem + node.RelativeItem : -1;
        int previousArea = wasThere ? share.PreviousArea + node.RelativeArea : -1;
        node.ParentEpoch = share.NewEpoch;
        node.RelativeItem = firstItem - share.Item;
        node.RelativeArea = firstArea - share.Area;
        if (wasThere && !node.SelfDirty && !node.ChildDirty)
        {
            if (node.Inputs.SameAs(inputs))
            {
                CopyPrevious(previousItem, node.ItemCount, previousArea, node.AreaCount);
                return;
            }
            // Moved with its parent (a sliding panel, a scrolled row, a sign on the panning city) with nothing
            // below it clipping, or faded with it: every item moves by the same step, or fades by the same
            // factor. Repeated moves add up rounding, so now and then it is laid out afresh.
            if (node.Moves < MovesBetweenLayouts && node.Inputs.MovedOrFaded(inputs, node.AreaCount == 0, out var step, out float fade))
            {
                CopyMoved(previousItem, node.ItemCount, new Vector2(step.X * scale, -step.Y * scale), fade, node.AreaCount == 0, inputs.Clip);
                CopyAreas(previousArea, node.AreaCount, firstItem - previousItem);
                node.Inputs = inputs;
                node.Moves++;
                node.Moved = true;
                // The nodes below no longer hold the inputs their items were made with: none of them is reused.
                node.Epoch = ++epochs;
                return;
            }
        }

        int oldEpoch = node.Epoch;
        node.Epoch = node.SharesEpoch = ++epochs;
        var below = new ParentShare(oldEpoch, previousItem, previousArea, node.Epoch, firstItem, firstArea);
        if (wasThere && !node.SelfDirty && !node.Moved && node.Inputs.SameAs(inputs))
        {
            // Only something below changed: the widget's own items stand, its children are walked.
            node.ChildDirty = false;
            CopyPrevious(previousItem, node.OwnItems, previousArea, node.OwnArea ? 1 : 0);
            WalkChildren(node, below);
        }
        else
        {
            node.SelfDirty = node.ChildDirty = node.Moved = false;
            node.Moves = 0;
            node.Inputs = inputs;
            WidgetsLaidOut++;
            LayOut(node, inputs, below);
        }
        node.ItemCount = ItemsSoFar - firstItem;
        node.AreaCount = scrollAreas.Count - firstArea;
    }

    private void WalkChildren(UiNode node, in ParentShare share)
    {
        if (node.Hidden) return;
        int area = node.OwnArea ? scrollAreas.Count - 1 : -1;
        var children = node.Object.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].SceneObject, node.Below, share);
        if (area >= 0)
        {
            var done = scrollAreas[area];
            done.EndItem = ItemsSoFar;
            scrollAreas[area] = done;
        }
    }

    private void LayOut(UiNode node, in UiLayoutInputs inputs, in ParentShare share)
    {
        var obj = node.Object;
        int firstItem = ItemsSoFar;
        if (!node.PartsKnown)
        {
            FindParts(obj, out node.Layout, out node.Group, out node.Scroll, out node.FirstGraphic, out node.ManyGraphics);
            node.PartsKnown = true;
        }
        var layout = node.Layout;
        var group = node.Group;
        var scroll = node.Scroll;
        node.Hidden = layout != null && layout.Hidden;
        node.OwnItems = 0;
        node.OwnArea = false;
        if (node.Hidden) return;
        var scaling = inputs.Scaling;
        var local = Place(layout, inputs.Parent, ref scaling);
        var rect = scaling.Apply(local);
        float alpha = inputs.Alpha;
        bool raycasts = inputs.Raycasts;
        var clip = inputs.Clip;
        if (group != null && group.Enabled)
        {
            alpha *= group.Alpha;
            raycasts &= group.BlocksRaycasts;
        }
        var screenRect = ToLaidOutScreen(rect);
        float itemScale = MathF.Abs(scaling.Scale.Y);
        if (!node.ManyGraphics)
        {
            var g = node.FirstGraphic;
            if (g != null && g.Enabled) AddItem(g, screenRect, clip, alpha, raycasts, itemScale);
        }
        else
        {
            var components = obj.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic g && g.Enabled) AddItem(g, screenRect, clip, alpha, raycasts, itemScale);
            }
        }
        node.OwnItems = ItemsSoFar - firstItem;
        if (scroll != null)
        {
            clip = OpenScrollArea(scroll, local.Height, clip, screenRect, raycasts && alpha > 0f);
            node.OwnArea = true;
        }
        // Written where they are kept: a collection lays out hundreds of widgets, and a copy made first costs each of them.
        ref var below = ref node.Below;
        below.Parent = local;
        below.Scaling = scaling;
        below.Clip = clip;
        below.Alpha = alpha;
        below.Raycasts = raycasts;
        WalkChildren(node, share);
    }

    // One item written straight into the draw list's next place, and listed if it takes touches.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void AddItem(Graphic graphic, in UiRect screenRect, in UiRect clip, float alpha, bool raycasts, float scale)
    {
        FlushCopy();
        int at = drawList.Count;
        CollectionsMarshal.SetCount(drawList, at + 1);
        ref var item = ref CollectionsMarshal.AsSpan(drawList)[at];
        item.Graphic = graphic;
        item.ScreenRect = screenRect;
        item.ClipRect = clip;
        item.Alpha = alpha;
        item.BlocksRaycasts = raycasts;
        item.Scale = scale;
        if (keepTouchable && IsTouchable(item)) touchable.Add(at);
    }

    // A scroll view's viewport begins an area of the draw list; the clip it gives its content is returned.
    private UiRect OpenScrollArea(ScrollView scroll, float viewportHeight, UiRect clip, UiRect screenRect, bool shown)
    {
        if (scroll.ViewportHeight != viewportHeight)
        {
            // A taller window (a resized screen, a panel that grew) can leave the offset past the end of
            // the content; it is pulled back before the content below is laid out.
            scroll.ViewportHeight = viewportHeight;
            scroll.ClampOffset();
        }
        clip = clip.Intersect(screenRect);
        // A disabled list still clips; it is listed (taking no scroll) so that every clip below a widget shows as an area.
        scrollAreas.Add(new ScrollArea { View = scroll, Viewport = clip, FirstItem = ItemsSoFar, Raycasts = scroll.Enabled && shown });
        return clip;
    }

    // The previous items moved by a step in pixels and faded by a factor; without a clip below, all share the new clip.
    private void CopyMoved(int item, int items, Vector2 step, float fade, bool newClip, UiRect clip)
    {
        FlushCopy();
        int first = drawList.Count;
        // Copied at once and changed in place: the graphics' references are written in one go, not item by item.
        drawList.AddRange(CollectionsMarshal.AsSpan(previousItems).Slice(item, items));
        var moved = CollectionsMarshal.AsSpan(drawList).Slice(first);
        for (int i = 0; i < moved.Length; i++)
        {
            ref var m = ref moved[i];
            var r = m.ScreenRect;
            m.ScreenRect = new UiRect(r.X + step.X, r.Y + step.Y, r.Width, r.Height);
            if (newClip) m.ClipRect = clip;
            m.Alpha *= fade;
        }
        if (!keepTouchable) return;
        // Faded only (a clip below allows no move): the same items take touches as before.
        if (newClip) NoteTouchable(first);
        else if (items > 0) CopyTouchable(item, items, first - item);
    }

    // A clean widget laid out as before: its share of the previous draw list (and of its scroll areas, whose
    // spans move with it) is copied as it was.
    private void CopyPrevious(int item, int items, int area, int areas)
    {
        if (areas > 0) CopyAreas(area, areas, ItemsSoFar - item);
        if (items == 0) return;
        // Clean siblings follow one another in the previous list as in this one: their shares are copied in one go.
        if (copyCount > 0 && copyFrom + copyCount == item)
        {
            copyCount += items;
            return;
        }
        FlushCopy();
        copyFrom = item;
        copyCount = items;
    }

    // The copy of previous items that CopyPrevious has put off, which the draw list's count does not hold yet.
    private int copyFrom, copyCount;

    private int ItemsSoFar
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => drawList.Count + copyCount;
    }

    private void FlushCopy()
    {
        if (copyCount == 0) return;
        int shift = drawList.Count - copyFrom;
        drawList.AddRange(CollectionsMarshal.AsSpan(previousItems).Slice(copyFrom, copyCount));
        if (keepTouchable) CopyTouchable(copyFrom, copyCount, shift);
        copyCount = 0;
    }

    // The previous collection's touchable items among those copied, at their new places: the same items with the
    // same rectangles, clips and flags take touches as before.
    private void CopyTouchable(int item, int items, int shift)
    {
        var before = CollectionsMarshal.AsSpan(previousTouchable);
        int lo = 0, hi = before.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (before[mid] < item) lo = mid + 1;
            else hi = mid;
        }
        int end = item + items;
        for (int k = lo; k < before.Length && before[k] < end; k++) touchable.Add(before[k] + shift);
    }

    // Tests the items added to the draw list from that index on.
    private void NoteTouchable(int from)
    {
        var items = CollectionsMarshal.AsSpan(drawList);
        for (int i = from; i < items.Length; i++)
            if (IsTouchable(items[i])) touchable.Add(i);
    }

    // Scroll areas of the previous collection, whose spans of the draw list moved by a number of items.
    private void CopyAreas(int area, int areas, int shift)
    {
        for (int i = 0; i < areas; i++)
        {
            var a = previousAreas[area + i];
            a.FirstItem += shift;
            a.EndItem += shift;
            scrollAreas.Add(a);
        }
    }

    // Only what can take a touch: it blocks raycasts, it has a size, some of it lies inside its clip and its graphic
    // is a touch target (labels and icons are not; a change of that flag is a change of the interface).
    private void FindTouchable()
    {
        touchableStale = false;
        touchable.Clear();
        var items = CollectionsMarshal.AsSpan(drawList);
        for (int i = 0; i < items.Length; i++)
            if (IsTouchable(items[i])) touchable.Add(i);
    }

    // A widget shrunk to nothing (scaled to 0 to hide it) takes no touch, not even at its pivot.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsTouchable(in UiDrawItem item) =>
        item.BlocksRaycasts && item.ScreenRect.Width > 0f && item.ScreenRect.Height > 0f
        && Touches(item.ScreenRect, item.ClipRect) && item.Graphic.RaycastTarget;

    // Whether two rectangles share at least a point (edges count, as the hit test's bounds are inclusive).
    // Inlined, as are the two rectangle helpers further down: asked for every item of every collection and hit test.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Touches(UiRect a, UiRect b) => a.X <= b.Right && b.X <= a.Right && a.Y <= b.Top && b.Y <= a.Top;

    /// <summary>
    /// The first live layout, group and scroll view of the object, in one pass over its components: every frame
    /// walks the whole interface, and a menu holds hundreds of objects.
    /// </summary>
    private static void FindParts(SceneObject obj, out RectLayout? layout, out CanvasGroup? group, out ScrollView? scroll, out Graphic? graphic, out bool manyGraphics)
    {
        layout = null;
        group = null;
        scroll = null;
        graphic = null;
        manyGraphics = false;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Graphic d)
            {
                // Drawn in the order of the components, enabled or not just now.
                manyGraphics |= graphic != null;
                graphic ??= d;
            }
            if (c.Destroyed) continue;
            if (c is RectLayout l) layout ??= l;
            else if (c is CanvasGroup g) group ??= g;
            else if (c is ScrollView v) scroll ??= v;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static UiRect Place(RectLayout? layout, UiRect parent, ref UiScaling scaling)
    {
        if (layout == null) return parent;
        var local = layout.ResolveUnscaled(parent);
        var scale = layout.Transform.LocalScale;
        if (scale.X != 1f || scale.Y != 1f) scaling = scaling.Then(layout.PivotPoint(local), new Vector2(scale.X, scale.Y));
        return local;
    }

    /// <summary>
    /// The rectangle of a widget in reference units, as the draw list lays it out: resolved down from the
    /// canvas above it (or from the whole screen for an object outside any canvas), with every scale applied.
    /// </summary>
    public UiRect ResolveRect(SceneObject obj)
    {
        KeepCanvasMeasures();
        // Every widget above a kept rectangle is watched: while none of them changed since its chain was last
        // checked, and the widget itself did not, the rectangle stands without walking up to the canvas.
        var kept = obj.UiNode;
        if (kept != null && kept.ChainCheckedAt == WatchedChanges && kept.Ui == this && kept.ResolvedCanvasStamp == canvasStamp
            && kept.ResolvedChanges == kept.Changes && kept.ResolvedParent == obj.Transform.Parent && kept.CanvasRectVersion == kept.ResolvedVersion)
            return kept.CanvasRect;
        var local = Resolve(obj, out var scaling, out var node);
        if (node == null) return scaling.Apply(local);
        if (node.CanvasRectVersion != node.ResolvedVersion)
        {
            node.CanvasRect = scaling.Apply(local);
            node.CanvasRectVersion = node.ResolvedVersion;
        }
        node.ChainCheckedAt = WatchedChanges;
        return node.CanvasRect;
    }

    /// <summary>
    /// A widget's rectangle in its own layout units (before any scale) and the mapping from those units to the
    /// canvas, which its children share.
    /// </summary>
    public UiRect ResolveLocal(SceneObject obj, out UiScaling scaling)
    {
        KeepCanvasMeasures();
        return Resolve(obj, out scaling, out UiNode? _);
    }

    /// <summary>
    /// As <see cref="ResolveLocal(SceneObject, out UiScaling)"/>, with the object's node, whose
    /// <see cref="UiNode.ResolvedVersion"/> moves on whenever the rectangle or scaling comes out different; null
    /// for an object of another interface, whose rectangle is not kept. From now on a change to any object of
    /// its chain moves <see cref="WatchedChanges"/> on.
    /// </summary>
    internal UiRect ResolveLocal(SceneObject obj, out UiScaling scaling, out UiNode? node)
    {
        KeepCanvasMeasures();
        var rect = Resolve(obj, out scaling, out node);
        // The caller keeps what it works out from this rectangle: every node of the chain is now watched.
        if (node != null) node.Watched = true;
        return rect;
    }

    /// <summary>Moves on with every change that could move all rectangles at once: the screen, the reference sizes, which objects are canvases.</summary>
    internal int CanvasStamp
    {
        get
        {
            KeepCanvasMeasures();
            return canvasStamp;
        }
    }

    // A rectangle is kept on the object's node (made here if the interface has not laid the object out yet) with
    // what it was worked out from: the canvas stamp, the node's own change count (a layout, position or scale, a
    // parent or a rectangle added), the parent and the parent's version. The chain up to the canvas is checked
    // at each call, but a rectangle is worked out again only where something in it changed, and a parent that
    // comes out as before leaves what lies below it standing.
    private UiRect Resolve(SceneObject obj, out UiScaling scaling, out UiNode? node)
    {
        node = obj.UiNode ??= new UiNode(this, obj);
        if (node.Ui != this)
        {
            node = null;
            return ResolveUnkept(obj, out scaling);
        }
        var parent = obj.Transform.Parent;
        UiRect parentRect;
        UiNode? parentNode = null;
        RectLayout? layout;
        bool isCanvas;
        if (node.ResolvedCanvasStamp == canvasStamp && node.ResolvedChanges == node.Changes && node.ResolvedParent == parent)
        {
            // Kept, and with the same canvases the object is still a canvas (or a root) or still not one: only the
            // parent's rectangle can have moved it.
            if (!node.ResolvedAtTop)
            {
                parentRect = Resolve(parent!.SceneObject, out scaling, out parentNode);
                if (parentNode == null || parentNode.ResolvedVersion != node.ResolvedParentVersion)
                {
                    FindLayout(obj, out layout, out isCanvas);
                    return WorkOut(ref node, parent, layout, atTop: false, parentRect, ref scaling, parentNode);
                }
            }
            scaling = node.ResolvedScaling;
            return node.ResolvedRect;
        }
        FindLayout(obj, out layout, out isCanvas);
        if (parent == null || isCanvas)
        {
            parentRect = measuredCanvas;
            scaling = UiScaling.Identity;
        }
        else parentRect = Resolve(parent.SceneObject, out scaling, out parentNode);
        return WorkOut(ref node, parent, layout, parent == null || isCanvas, parentRect, ref scaling, parentNode);
    }

    // The rectangle of a widget in its parent's, kept on its node with what it was worked out from; below an
    // object of another interface nothing can be heard, so nothing is kept and the node given back is null.
    private UiRect WorkOut(ref UiNode? node, Transform? parent, RectLayout? layout, bool atTop, UiRect parentRect, ref UiScaling scaling, UiNode? parentNode)
    {
        var rect = Place(layout, parentRect, ref scaling);
        RectanglesWorkedOut++;
        if (atTop || parentNode != null)
        {
            if (node!.ResolvedCanvasStamp < 0 || !Same(rect, node.ResolvedRect) || !Same(scaling, node.ResolvedScaling)) node.ResolvedVersion++;
            if (parentNode != null) parentNode.Watched = true;
            node.ResolvedParentNode = parentNode;
            node.ResolvedRect = rect;
            node.ResolvedScaling = scaling;
            node.ResolvedCanvasStamp = canvasStamp;
            node.ResolvedChanges = node.Changes;
            node.ResolvedParent = parent;
            node.ResolvedAtTop = atTop;
            node.ResolvedParentVersion = parentNode?.ResolvedVersion ?? 0;
        }
        else
        {
            node!.ResolvedCanvasStamp = -1;
            node.ResolvedVersion++;
            node = null;
        }
        return rect;
    }

    /// <summary>
    /// Whether the node's kept rectangle is still what resolving it would give: nothing in its chain up to the
    /// canvas changed, and every parent's kept rectangle is the one it was worked out from. Reads only what is kept.
    /// </summary>
    internal bool KeptStands(UiNode node)
    {
        KeepCanvasMeasures();
        while (true)
        {
            var parent = node.Object.Transform.Parent;
            if (node.ResolvedCanvasStamp != canvasStamp || node.ResolvedChanges != node.Changes || node.ResolvedParent != parent) return false;
            if (node.ResolvedAtTop) return true;
            var above = node.ResolvedParentNode!;
            if (above.ResolvedVersion != node.ResolvedParentVersion) return false;
            node = above;
        }
    }

    /// <summary>
    /// Gives the object a node of this interface now, so that a change to its own widget marks it alone (an object
    /// without one marks its parent), as one placed every frame by its own hook would otherwise do.
    /// </summary>
    internal void KeepNode(SceneObject obj) => obj.UiNode ??= new UiNode(this, obj);

    // The same rectangle to the bit (a kept value must be the one working it out again would give).
    private static bool Same(in UiRect a, in UiRect b) =>
        Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Width) == Bits(b.Width) && Bits(a.Height) == Bits(b.Height);

    private static bool Same(in UiScaling a, in UiScaling b) =>
        Bits(a.Scale.X) == Bits(b.Scale.X) && Bits(a.Scale.Y) == Bits(b.Scale.Y) && Bits(a.Offset.X) == Bits(b.Offset.X) && Bits(a.Offset.Y) == Bits(b.Offset.Y);

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    /// <summary>Rectangles worked out by resolves (a kept one is not); for tests of the caching.</summary>
    internal int RectanglesWorkedOut { get; private set; }

    /// <summary>The rectangle as <see cref="ResolveRect"/> gives it, worked out all the way up without anything kept; for tests.</summary>
    internal UiRect ResolveRectAfresh(SceneObject obj)
    {
        KeepCanvasMeasures();
        var local = ResolveUnkept(obj, out var scaling);
        return scaling.Apply(local);
    }

    // The rectangle worked out all the way up, keeping nothing.
    private UiRect ResolveUnkept(SceneObject obj, out UiScaling scaling)
    {
        var parent = obj.Transform.Parent;
        FindLayout(obj, out var layout, out bool isCanvas);
        UiRect parentRect;
        if (parent == null || isCanvas)
        {
            parentRect = measuredCanvas;
            scaling = UiScaling.Identity;
        }
        else parentRect = ResolveUnkept(parent.SceneObject, out scaling);
        return Place(layout, parentRect, ref scaling);
    }

    // The object's first live rectangle and whether it has a live canvas, in one pass over its components.
    private static void FindLayout(SceneObject obj, out RectLayout? layout, out bool isCanvas)
    {
        layout = null;
        isCanvas = false;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.Destroyed) continue;
            if (c is RectLayout l) layout ??= l;
            else if (c is Canvas) isCanvas = true;
        }
    }

    /// <summary>Reference units (y up) to screen pixels (origin top left).</summary>
    public UiRect ToScreen(UiRect r)
    {
        float s = ScaleFactor;
        return new UiRect(r.X * s, world.ScreenSize.Y - (r.Y + r.Height) * s, r.Width * s, r.Height * s);
    }

    // ToScreen with the scale and screen of the collection being made, worked out once for all its widgets.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private UiRect ToLaidOutScreen(UiRect r) =>
        new(r.X * scale, laidOutScreen.Y - (r.Y + r.Height) * scale, r.Width * scale, r.Height * scale);

    /// <summary>The topmost widget that takes touches at a screen point (origin bottom left), or null.</summary>
    public Graphic? HitTest(Vector2 screenPoint)
    {
        int index = HitIndex(screenPoint);
        return index < 0 ? null : drawList[index].Graphic;
    }

    // The index in the draw list of the topmost widget hit, or -1. A frame with a finger down asks several times
    // for the same point (the camera, the input, the press and its scroll view): while the draw list stands, the
    // last answer is kept.
    private int HitIndex(Vector2 screenPoint)
    {
        var p = new Vector2(screenPoint.X, world.ScreenSize.Y - screenPoint.Y);
        var span = CollectionsMarshal.AsSpan(CollectDrawList());
        touchableAsked = true;
        if (touchableStale) FindTouchable();
        else if (hitKept && p == lastHitPoint) return lastHit;
        int hit = -1;
        var indices = CollectionsMarshal.AsSpan(touchable);
        for (int k = indices.Length - 1; k >= 0; k--)
        {
            ref readonly var item = ref span[indices[k]];
            if (Inside(item.ScreenRect, p) && Inside(item.ClipRect, p))
            {
                hit = indices[k];
                break;
            }
        }
        lastHitPoint = p;
        lastHit = hit;
        hitKept = true;
        return hit;
    }

    // The last hit test's point (origin top left) and answer, kept until the next collection.
    private Vector2 lastHitPoint;
    private int lastHit;
    private bool hitKept;

    /// <summary>
    /// The scroll view whose viewport holds a screen point (origin bottom left), wherever in it the point is
    /// (on a row, or in the gap between two), unless a widget drawn above the list covers the point.
    /// </summary>
    public ScrollView? ScrollViewAt(Vector2 screenPoint)
    {
        int hit = HitIndex(screenPoint);
        var p = new Vector2(screenPoint.X, world.ScreenSize.Y - screenPoint.Y);
        for (int i = scrollAreas.Count - 1; i >= 0; i--)
        {
            var area = scrollAreas[i];
            if (!area.Raycasts || !Inside(area.Viewport, p)) continue;
            if (hit >= area.EndItem) return null;
            return area.View;
        }
        return null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Inside(UiRect r, Vector2 p) => p.X >= r.X && p.X <= r.Right && p.Y >= r.Y && p.Y <= r.Top;

    /// <summary>Whether the finger with that id (or the mouse, for -1) is over a widget.</summary>
    public bool IsPointerOverWidget(int fingerId = -1)
    {
        var input = world.Input;
        if (fingerId < 0) return HitTest(input.MousePosition) != null;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.FingerId == fingerId) return HitTest(t.Position) != null;
        }
        return false;
    }

    internal void ProcessPointers()
    {
        var input = world.Input;
        if (input.WheelDelta != 0f) ScrollViewAt(input.MousePosition)?.OnScroll(input.WheelDelta);
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            switch (touch.Phase)
            {
                case TouchPhase.Began: Begin(touch); break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary: Move(touch); break;
                default: End(touch); break;
            }
        }
    }

    private void Begin(Touch touch)
    {
        var hit = HitTest(touch.Position);
        var state = new PressState { PressPosition = touch.Position, Scroll = ScrollViewAt(touch.Position) };
        if (hit != null)
        {
            state.Pressed = FindHandlerObject(hit.SceneObject);
            if (state.Pressed != null)
            {
                var e = new PointerEvent(touch.FingerId, touch.Position, touch.Position, Vector2.Zero);
                Send<IPointerDownHandler>(state.Pressed, e, static (h, ev) => h.OnPointerDown(ev));
            }
        }
        presses[touch.FingerId] = state;
    }

    private void Move(Touch touch)
    {
        if (!presses.TryGetValue(touch.FingerId, out var state) || state.Scroll == null) return;
        FollowDrag(touch, ref state);
        presses[touch.FingerId] = state;
    }

    // The list follows the pointer's whole movement: once past the threshold it catches up with everything
    // moved since the press, then takes each frame's movement, the release frame's included.
    private void FollowDrag(in Touch touch, ref PressState state)
    {
        var scroll = state.Scroll!;
        Vector2 movement;
        if (state.Dragging) movement = touch.DeltaPosition;
        else if (Vector2.Distance(touch.Position, state.PressPosition) > DragThresholdPixels)
        {
            state.Dragging = true;
            movement = touch.Position - state.PressPosition;
            CancelPress(touch, ref state);
        }
        else return;
        if (movement != Vector2.Zero && !scroll.SceneObject.IsDestroyed)
            scroll.OnDrag(new PointerEvent(touch.FingerId, touch.Position, state.PressPosition, movement / ScaleFactor));
    }

    // A press that turned into a scroll is no longer a press: the button lets go and no release or click follows.
    private static void CancelPress(in Touch touch, ref PressState state)
    {
        var pressed = state.Pressed;
        state.Pressed = null;
        if (pressed == null || pressed.IsDestroyed) return;
        var e = new PointerEvent(touch.FingerId, touch.Position, state.PressPosition, touch.DeltaPosition);
        Send<IPointerCancelHandler>(pressed, e, static (h, ev) => h.OnPointerCancel(ev));
    }

    private void End(Touch touch)
    {
        if (!presses.Remove(touch.FingerId, out var state)) return;
        if (state.Scroll != null && touch.Phase != TouchPhase.Canceled) FollowDrag(touch, ref state);
        if (state.Pressed == null) return;
        var e = new PointerEvent(touch.FingerId, touch.Position, state.PressPosition, touch.DeltaPosition);
        var pressed = state.Pressed;
        if (pressed.IsDestroyed) return;
        Send<IPointerUpHandler>(pressed, e, static (h, ev) => h.OnPointerUp(ev));
        if (state.Dragging || touch.Phase == TouchPhase.Canceled) return;
        var hit = HitTest(touch.Position);
        if (hit != null && FindHandlerObject(hit.SceneObject) == pressed)
            Send<IPointerClickHandler>(pressed, e, static (h, ev) => h.OnPointerClick(ev));
    }

    private static SceneObject? FindHandlerObject(SceneObject start)
    {
        for (var t = start.Transform; t != null; t = t.Parent)
        {
            // By index: a foreach over the read-only list would box its enumerator at every level of every tap.
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.Enabled && c is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler or IPointerCancelHandler) return t.SceneObject;
            }
        }
        return null;
    }

    private static void Send<T>(SceneObject target, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler && components[i].IsActiveAndEnabled)
            {
                try { call(handler, e); }
                catch (Exception ex) { Log.Error($"Pointer handler {components[i]} failed: {ex}"); }
            }
        }
    }
}
