using System.Numerics;
using Busway.Engine;
using Busway.Engine.UI;

namespace Busway.Game.Income;

/// <summary>
/// While the plane is out of sight (off screen, behind the camera, or under the bars and the balance), its button
/// waits at the edge of the screen on the side where the plane is and turns into a small marker: a plane with an
/// arrow pointing at it, nudging gently that way. Tapping it is tapping the plane. It slides along its edge past
/// the widgets it must keep clear of (the reward badges at the right edge).
/// </summary>
public sealed class Plane_EdgeMarker : Component
{
    public const float HopDistance = 6f, HopsPerSecond = 1.4f, ArrowGap = 4f, ArrowSize = 22f, ClearGap = 6f;

    /// <summary>What the button shows on the plane, hidden while it is a marker.</summary>
    public SceneObject[] onPlane = Array.Empty<SceneObject>();

    /// <summary>What it shows as a marker: the plane icon.</summary>
    public SceneObject? marker;

    /// <summary>The arrow, placed on the side of the marker that faces the plane.</summary>
    public Image? arrow;

    /// <summary>Widgets the marker slides past along its edge, found by path in the city once it has started.</summary>
    public string[] keepClearPaths = Array.Empty<string>();

    private readonly List<SceneObject> keepClear = new();
    private WorldAnchor anchor = null!;
    private RectLayout? arrowLayout;
    private bool showsMarker;
    private float phase;

    /// <summary>Whether the button is a marker at the screen edge just now.</summary>
    public bool ShowsMarker => showsMarker && anchor.OnScreen;

    protected override void Awake()
    {
        anchor = SceneObject.GetComponent<WorldAnchor>() ?? throw new InvalidOperationException("An edge marker needs a world anchor");
        arrowLayout = arrow?.SceneObject.GetComponent<RectLayout>();
        Show(false);
    }

    protected override void Start()
    {
        foreach (var path in keepClearPaths)
        {
            var found = SceneObject.Scene.Find(path);
            if (found == null) continue;
            keepClear.Add(found);
            foreach (var child in found.Transform.Children) keepClear.Add(child.SceneObject);
        }
    }

    protected override void OnDisable()
    {
        Show(false);
        Transform.LocalPosition = Vector3.Zero;
    }

    // Placed here as well as by the anchor, whichever runs first, so that the look always matches the place.
    protected override void LateUpdate()
    {
        anchor.Place();
        bool edge = anchor.AtEdge;
        if (edge != showsMarker) Show(edge);
        if (!edge)
        {
            Transform.LocalPosition = Vector3.Zero;
            return;
        }
        var direction = anchor.EdgeDirection;
        if (arrow != null && arrowLayout != null)
        {
            arrow.Sprite = EdgePointer.SpriteFor(direction);
            var at = direction * (anchor.Size.X * 0.5f + ArrowGap + ArrowSize * 0.25f);
            arrowLayout.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, new Vector2(ArrowSize, ArrowSize));
        }
        phase = (phase + GameTime.DeltaSeconds * HopsPerSecond) % 1f;
        float hop = HopDistance * 0.5f * (1f - MathF.Cos(phase * 2f * MathF.PI));
        var shift = ClearOfOthers();
        Transform.LocalPosition = new Vector3(shift + direction * hop, 0f);
    }

    // How far to slide along the edge so that the marker covers none of the widgets it keeps clear of.
    private Vector2 ClearOfOthers()
    {
        if (keepClear.Count == 0) return Vector2.Zero;
        var ui = World.Current.Ui;
        Transform.LocalPosition = Vector3.Zero;
        var rect = ui.ResolveRect(SceneObject);
        var canvas = ui.CanvasRect;
        var insets = anchor.EdgeInsets;
        bool sideEdge = rect.X <= canvas.X + insets.Left + 0.5f || rect.Right >= canvas.Right - insets.Right - 0.5f;
        var shift = Vector2.Zero;
        // A few rounds: sliding past one widget can bring the marker onto the next one in the column.
        for (int round = 0; round < 4; round++)
        {
            bool moved = false;
            for (int i = 0; i < keepClear.Count; i++)
            {
                var other = keepClear[i];
                if (!other.ActiveInHierarchy || other.GetComponent<Graphic>() is not { Enabled: true }) continue;
                var r = ui.ResolveRect(other);
                var moving = new UiRect(rect.X + shift.X, rect.Y + shift.Y, rect.Width, rect.Height);
                if (r.Width <= 0f || r.Height <= 0f || !Overlaps(moving, r)) continue;
                // Slide towards the middle of the screen: down past a widget high up, up past one low down.
                if (sideEdge)
                    shift.Y += moving.Y + moving.Height * 0.5f > canvas.Height * 0.5f ? r.Y - ClearGap - moving.Top : r.Top + ClearGap - moving.Y;
                else
                    shift.X += moving.X + moving.Width * 0.5f > canvas.Width * 0.5f ? r.X - ClearGap - moving.Right : r.Right + ClearGap - moving.X;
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
        foreach (var obj in onPlane) obj.SetActive(!asMarker);
        marker?.SetActive(asMarker);
        arrow?.SceneObject.SetActive(asMarker);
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
