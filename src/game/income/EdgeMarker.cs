using System.Numerics;
using Busway.Engine;
using Busway.Engine.UI;

namespace Busway.Game.Income;

/// <summary>
/// A tap-income widget pinned to the world that waits at the screen's edge while its point is out of sight (off
/// screen, behind the camera, or under the bars and the balance) and shows there as a small marker with an arrow
/// pointing at it, nudging gently that way. The plane's own button is one (it turns from the tips button into a
/// plane marker); a coin out of sight has one of its own that brings the coin into view. <see cref="EdgeMarkers"/>
/// places them all each frame, so that they stack along an edge instead of covering each other.
/// </summary>
public sealed class EdgeMarker : Component
{
    public const float HopDistance = 6f, HopsPerSecond = 1.4f, ArrowGap = 4f, ArrowSize = 22f, ClearGap = 6f;

    /// <summary>What the widget shows on its point, hidden while it is a marker.</summary>
    public SceneObject[] onPoint = Array.Empty<SceneObject>();

    /// <summary>What it shows only as a marker.</summary>
    public SceneObject? marker;

    /// <summary>The arrow, placed on the side of the marker that faces the point.</summary>
    public Image? arrow;

    /// <summary>
    /// The widget this marker stands in for (a coin), if any: while that one shows on screen with its middle clear
    /// of the bars (<see cref="sightInsets"/>), it can be tapped itself and the marker stays away.
    /// </summary>
    public WorldAnchor? standsInFor;

    public UiInsets sightInsets;

    private WorldAnchor anchor = null!;
    private RectLayout? arrowLayout;
    private Graphic[] graphics = Array.Empty<Graphic>();
    private bool isAway;
    private bool showsMarker;
    private float phase;

    /// <summary>Whether the widget is a marker at the screen's edge just now.</summary>
    public bool ShowsMarker => showsMarker && anchor.OnScreen && SceneObject.ActiveInHierarchy;

    public WorldAnchor Anchor => anchor;

    protected override void Awake()
    {
        anchor = SceneObject.GetComponent<WorldAnchor>() ?? throw new InvalidOperationException("An edge marker needs a world anchor");
        arrowLayout = arrow?.SceneObject.GetComponent<RectLayout>();
        graphics = SceneObject.GetComponentsInChildren<Graphic>(includeInactive: true).ToArray();
        Show(false);
    }

    // The placer rests while no marker is out; a marker coming out wakes it.
    internal EdgeMarkers? placer;

    protected override void OnEnable() => placer?.MarkerOut();

    protected override void OnDisable()
    {
        Show(false);
        if (isAway) TurnAway(false);
        Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>
    /// Places the widget for this frame. At the edge it slides along it past the rectangles already taken (canvas
    /// units) and adds its own.
    /// </summary>
    public void Arrange(List<UiRect> taken)
    {
        anchor.Place();
        bool edge = anchor.AtEdge && anchor.OnScreen;
        // Put at the edge by its anchor but not wanted there: its graphics are turned off, so it neither shows nor
        // takes taps.
        bool away = edge && StandInInSight();
        if (away) edge = false;
        if (away != isAway) TurnAway(away);
        if (edge != showsMarker) Show(edge);
        Transform.LocalPosition = Vector3.Zero;
        if (!edge) return;
        var direction = anchor.EdgeDirection;
        if (arrow != null && arrowLayout != null)
        {
            arrow.Sprite = EdgePointer.SpriteFor(direction);
            var at = direction * (anchor.Size.X * 0.5f + ArrowGap + ArrowSize * 0.25f);
            arrowLayout.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, new Vector2(ArrowSize, ArrowSize));
        }
        phase = (phase + GameTime.DeltaSeconds * HopsPerSecond) % 1f;
        float hop = HopDistance * 0.5f * (1f - MathF.Cos(phase * 2f * MathF.PI));
        var rect = World.Current.Ui.ResolveRect(SceneObject);
        var shift = ClearOf(rect, taken);
        taken.Add(new UiRect(rect.X + shift.X, rect.Y + shift.Y, rect.Width, rect.Height));
        Transform.LocalPosition = new Vector3(shift + direction * hop, 0f);
    }

    private void TurnAway(bool away)
    {
        isAway = away;
        foreach (var graphic in graphics) graphic.Enabled = !away;
    }

    private bool StandInInSight()
    {
        if (standsInFor == null || !standsInFor.OnScreen || !standsInFor.SceneObject.ActiveInHierarchy) return false;
        var r = World.Current.Ui.ResolveRect(standsInFor.SceneObject);
        if (!(r.Width > 0f)) return false;
        var canvas = World.Current.Ui.CanvasRect;
        var middle = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        return middle.X >= canvas.X + sightInsets.Left && middle.X <= canvas.Right - sightInsets.Right
            && middle.Y >= canvas.Y + sightInsets.Bottom && middle.Y <= canvas.Top - sightInsets.Top;
    }

    // How far to slide along the edge so that the widget covers none of the taken rectangles: always the same way,
    // towards the middle of the edge, so that a marker in a crowd ends past the others instead of between them.
    private Vector2 ClearOf(UiRect rect, List<UiRect> taken)
    {
        var canvas = World.Current.Ui.CanvasRect;
        var insets = anchor.EdgeInsets;
        bool sideEdge = rect.X <= canvas.X + insets.Left + 0.5f || rect.Right >= canvas.Right - insets.Right - 0.5f;
        bool forward = sideEdge
            ? rect.Y + rect.Height * 0.5f < (canvas.Y + insets.Bottom + canvas.Top - insets.Top) * 0.5f
            : rect.X + rect.Width * 0.5f < (canvas.X + insets.Left + canvas.Right - insets.Right) * 0.5f;
        var shift = Vector2.Zero;
        // Each round passes at least one rectangle for good, so as many rounds as there are rectangles suffice.
        for (int round = 0; round <= taken.Count; round++)
        {
            bool moved = false;
            for (int i = 0; i < taken.Count; i++)
            {
                var r = taken[i];
                var moving = new UiRect(rect.X + shift.X, rect.Y + shift.Y, rect.Width, rect.Height);
                if (!Overlaps(moving, r)) continue;
                if (sideEdge) shift.Y += forward ? r.Top + ClearGap - moving.Y : r.Y - ClearGap - moving.Top;
                else shift.X += forward ? r.Right + ClearGap - moving.X : r.X - ClearGap - moving.Right;
                moved = true;
            }
            if (!moved) break;
        }
        return shift;
    }

    private static bool Overlaps(UiRect a, UiRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Top && b.Y < a.Top;

    private void Show(bool asMarker)
    {
        showsMarker = asMarker;
        foreach (var obj in onPoint) obj.SetActive(!asMarker);
        marker?.SetActive(asMarker);
        arrow?.SceneObject.SetActive(asMarker);
    }
}

/// <summary>
/// Places the tap income's edge markers late in every frame, the first listed first (the plane's), each after the
/// widgets they keep clear of (the reward badges at the right edge) and the markers placed before it.
/// </summary>
public sealed class EdgeMarkers : Component
{
    public readonly List<EdgeMarker> markers = new();

    /// <summary>Widgets the markers keep clear of, with their children, found by path in the city once it has started.</summary>
    public string[] keepClearPaths = Array.Empty<string>();

    /// <summary>
    /// World-pinned widgets the markers keep clear of while they show on their point (the coins): a coin near an
    /// edge, and under the bars or the balance, is still drawn while its marker or another's waits there.
    /// </summary>
    public readonly List<WorldAnchor> keepClearWhileShown = new();

    /// <summary>How far those widgets hop up from their place.</summary>
    public float keepClearHop;

    private readonly List<SceneObject> keepClear = new();

    internal void MarkerOut() => HooksIdle = false;
    private readonly List<UiRect> taken = new();

    protected override void Start()
    {
        foreach (var marker in markers) marker.placer = this;
        foreach (var path in keepClearPaths)
        {
            var found = SceneObject.Scene.Find(path);
            if (found == null)
            {
                Log.Warning($"Edge markers: nothing at {path} to keep clear of");
                continue;
            }
            keepClear.Add(found);
            foreach (var child in found.Transform.Children) keepClear.Add(child.SceneObject);
        }
    }

    protected override void LateUpdate()
    {
        var ui = World.Current.Ui;
        taken.Clear();
        // The rectangles taken matter only to markers that are out; most frames have none.
        bool anyMarker = false;
        for (int i = 0; i < markers.Count && !anyMarker; i++) anyMarker = markers[i].IsActiveAndEnabled;
        // With no marker out there is nothing to arrange, and the coins place themselves later in the frame, from
        // the same camera and points: placing them here as well would only be done twice. The hook rests until a
        // marker comes out.
        if (!anyMarker)
        {
            HooksIdle = true;
            return;
        }
        for (int i = 0; i < keepClear.Count; i++)
        {
            var other = keepClear[i];
            if (!other.ActiveInHierarchy || !Shows(other, ref keepClearGraphics, i)) continue;
            var r = ui.ResolveRect(other);
            if (r.Width > 0f && r.Height > 0f) taken.Add(r);
        }
        for (int i = 0; i < keepClearWhileShown.Count; i++)
        {
            var pinned = keepClearWhileShown[i];
            // A coin shrunk away to nothing (hidden between two showings) covers nothing wherever it is placed: its
            // rectangle has no width. It places itself later in the frame.
            var scale = pinned.Transform.LocalScale;
            if (scale.X == 0f || scale.Y == 0f) continue;
            if (!pinned.SceneObject.ActiveInHierarchy || !Shows(pinned.SceneObject, ref pinnedGraphics, i)) continue;
            // Placed now, so the markers keep clear of where it is drawn this frame, not the last.
            pinned.Place();
            if (!pinned.OnScreen) continue;
            // The whole of its hop, so that a marker beside a hopping coin stays where it is, and room for the
            // markers' own nudge towards their points.
            var r = ui.ResolveRect(pinned.SceneObject);
            var hop = pinned.Transform.LocalPosition;
            const float nudge = EdgeMarker.HopDistance;
            if (r.Width > 0f && r.Height > 0f)
                taken.Add(new UiRect(r.X - hop.X - nudge, r.Y - hop.Y - nudge, r.Width + 2 * nudge, r.Height + keepClearHop + 2 * nudge));
        }
        for (int i = 0; i < markers.Count; i++)
            if (markers[i].IsActiveAndEnabled) markers[i].Arrange(taken);
    }

    // Each object's first graphic, looked up once: components are only ever added, and go only with their object
    // (which is then no longer active). An object without one is looked at again.
    private Graphic?[] keepClearGraphics = Array.Empty<Graphic?>(), pinnedGraphics = Array.Empty<Graphic?>();

    private static bool Shows(SceneObject obj, ref Graphic?[] graphics, int index)
    {
        if (graphics.Length <= index) Array.Resize(ref graphics, index + 1);
        var graphic = graphics[index];
        if (graphic == null || graphic.SceneObject != obj) graphic = graphics[index] = obj.GetComponent<Graphic>();
        return graphic is { Enabled: true };
    }
}

/// <summary>The arrow sprites for sixteen directions, made once so that pointing allocates nothing.</summary>
public static class EdgePointer
{
    public const int Directions = 16;

    private static readonly string[] Sprites = Enumerable.Range(0, Directions)
        .Select(i => "pointer-" + (i * 360 / Directions).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The sprite whose arrow points nearest to the direction (screen y up).</summary>
    public static string SpriteFor(Vector2 direction)
    {
        float angle = MathF.Atan2(direction.Y, direction.X);
        int i = (int)MathF.Round(angle / (2f * MathF.PI) * Directions);
        return Sprites[((i % Directions) + Directions) % Directions];
    }
}
