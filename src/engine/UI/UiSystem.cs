using System.Numerics;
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
public sealed class UiSystem
{
    private const float DragThresholdPixels = 12f;

    private readonly World world;
    private readonly List<Canvas> canvases = new();
    private readonly List<UiDrawItem> drawList = new();
    private readonly Dictionary<int, PressState> presses = new();
    private readonly List<ScrollArea> scrollAreas = new();

    // A scroll view's viewport on screen and the span of the draw list its content fills.
    private struct ScrollArea
    {
        public ScrollView View;
        public UiRect Viewport;
        public int FirstItem;
        public int EndItem;
        public bool Raycasts;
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
    public Vector2 ReferenceResolution { get; set; } = new(540, 960);

    /// <summary>The canvas is never shorter than this many reference units, so menus keep room for their lists.</summary>
    public float MinimumCanvasHeight { get; set; } = 720f;

    /// <summary>
    /// Pixels per reference unit: the geometric mean of the width and height ratios, so the interface keeps
    /// its size across window shapes, held down so that the canvas stays at least the reference width wide and
    /// <see cref="MinimumCanvasHeight"/> tall; layouts then only ever get more room than they were drawn for.
    /// </summary>
    public float ScaleFactor
    {
        get
        {
            var screen = world.ScreenSize;
            float w = screen.X / ReferenceResolution.X, h = screen.Y / ReferenceResolution.Y;
            float scale = MathF.Sqrt(w * h);
            scale = MathF.Min(scale, w);
            scale = MathF.Min(scale, screen.Y / MathF.Min(MinimumCanvasHeight, ReferenceResolution.Y));
            return MathF.Max(scale, 1e-3f);
        }
    }

    /// <summary>The whole screen in reference units.</summary>
    public UiRect CanvasRect
    {
        get
        {
            float s = ScaleFactor;
            return new UiRect(0, 0, world.ScreenSize.X / s, world.ScreenSize.Y / s);
        }
    }

    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void Add(Canvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        int i = 0;
        while (i < canvases.Count && canvases[i].SortOrder <= canvas.SortOrder) i++;
        canvases.Insert(i, canvas);
    }

    internal void Remove(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>Fills the draw list for this frame; the list is reused, so nothing is allocated in steady state.</summary>
    public List<UiDrawItem> CollectDrawList()
    {
        drawList.Clear();
        scrollAreas.Clear();
        var root = CanvasRect;
        var clip = ToScreen(root);
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            Walk(canvas.SceneObject, root, UiScaling.Identity, clip, 1f, true);
        }
        return drawList;
    }

    // Layout runs in unscaled units; the scales above a widget map its rectangle onto the canvas.
    private void Walk(SceneObject obj, UiRect parent, UiScaling scaling, UiRect clip, float alpha, bool raycasts)
    {
        if (!obj.ActiveSelf) return;
        FindParts(obj, out var layout, out var group, out var scroll);
        if (layout != null && layout.Hidden) return;
        var local = Place(layout, parent, ref scaling);
        var rect = scaling.Apply(local);
        if (group != null && group.Enabled)
        {
            alpha *= group.Alpha;
            raycasts &= group.BlocksRaycasts;
        }
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.Enabled)
                drawList.Add(new UiDrawItem { Graphic = g, ScreenRect = ToScreen(rect), ClipRect = clip, Alpha = alpha, BlocksRaycasts = raycasts, Scale = MathF.Abs(scaling.Scale.Y) });
        }
        int area = -1;
        if (scroll != null)
        {
            scroll.ViewportHeight = local.Height;
            clip = clip.Intersect(ToScreen(rect));
            if (scroll.Enabled)
            {
                area = scrollAreas.Count;
                scrollAreas.Add(new ScrollArea { View = scroll, Viewport = clip, FirstItem = drawList.Count, Raycasts = raycasts && alpha > 0f });
            }
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].SceneObject, local, scaling, clip, alpha, raycasts);
        if (area >= 0)
        {
            var done = scrollAreas[area];
            done.EndItem = drawList.Count;
            scrollAreas[area] = done;
        }
    }

    /// <summary>
    /// The first live layout, group and scroll view of the object, in one pass over its components: every frame
    /// walks the whole interface, and a menu holds hundreds of objects.
    /// </summary>
    private static void FindParts(SceneObject obj, out RectLayout? layout, out CanvasGroup? group, out ScrollView? scroll)
    {
        layout = null;
        group = null;
        scroll = null;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.Destroyed) continue;
            if (c is RectLayout l) layout ??= l;
            else if (c is CanvasGroup g) group ??= g;
            else if (c is ScrollView v) scroll ??= v;
        }
    }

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
        var local = ResolveLocal(obj, out var scaling);
        return scaling.Apply(local);
    }

    /// <summary>
    /// A widget's rectangle in its own layout units (before any scale) and the mapping from those units to the
    /// canvas, which its children share.
    /// </summary>
    public UiRect ResolveLocal(SceneObject obj, out UiScaling scaling)
    {
        var parent = obj.Transform.Parent;
        UiRect parentRect;
        if (parent == null || obj.GetComponent<Canvas>() != null)
        {
            parentRect = CanvasRect;
            scaling = UiScaling.Identity;
        }
        else parentRect = ResolveLocal(parent.SceneObject, out scaling);
        return Place(obj.GetComponent<RectLayout>(), parentRect, ref scaling);
    }

    /// <summary>Reference units (y up) to screen pixels (origin top left).</summary>
    public UiRect ToScreen(UiRect r)
    {
        float s = ScaleFactor;
        return new UiRect(r.X * s, world.ScreenSize.Y - (r.Y + r.Height) * s, r.Width * s, r.Height * s);
    }

    /// <summary>The topmost widget that takes touches at a screen point (origin bottom left), or null.</summary>
    public Graphic? HitTest(Vector2 screenPoint)
    {
        int index = HitIndex(screenPoint);
        return index < 0 ? null : drawList[index].Graphic;
    }

    // Collects the draw list and returns the index of the topmost widget hit, or -1.
    private int HitIndex(Vector2 screenPoint)
    {
        var p = new Vector2(screenPoint.X, world.ScreenSize.Y - screenPoint.Y);
        var list = CollectDrawList();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var item = list[i];
            if (!item.Graphic.RaycastTarget || !item.BlocksRaycasts) continue;
            // A widget shrunk to nothing (scaled to 0 to hide it) takes no touch, not even at its pivot.
            if (item.ScreenRect.Width <= 0f || item.ScreenRect.Height <= 0f) continue;
            if (Inside(item.ScreenRect, p) && Inside(item.ClipRect, p)) return i;
        }
        return -1;
    }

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
            foreach (var c in t.SceneObject.Components)
                if (c.Enabled && c is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler or IPointerCancelHandler) return t.SceneObject;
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
