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
/// </remarks>
public sealed class WorldAnchor : Component
{
    /// <summary>The followed object; null to pin to <see cref="WorldPosition"/>.</summary>
    public Transform? Target;

    /// <summary>Added to the target's world position.</summary>
    public Vector3 Offset;

    /// <summary>The pinned world point when there is no target.</summary>
    public Vector3 WorldPosition;

    /// <summary>Width and height in reference units.</summary>
    public Vector2 Size = new(80, 80);

    private RectLayout layout = null!;

    /// <summary>Whether the widget was placed on screen in the latest update.</summary>
    public bool OnScreen { get; private set; }

    /// <summary>The world point the widget sits on now.</summary>
    public Vector3 AnchorPoint => Target != null ? Target.Position + Offset : WorldPosition;

    protected override void Awake() => layout = SceneObject.GetComponent<RectLayout>() ?? SceneObject.AddComponent<RectLayout>();

    protected override void OnEnable() => Place();

    protected override void OnDisable()
    {
        OnScreen = false;
        layout.Hidden = false;
    }

    protected override void LateUpdate() => Place();

    /// <summary>Moves the widget to its world point now (it also does so late in every frame).</summary>
    public void Place()
    {
        var world = World.Current;
        var camera = world.MainCamera;
        var parent = SceneObject.Transform.Parent;
        if (camera == null || parent == null || !camera.WorldToScreenPoint(AnchorPoint, out var screenPoint))
        {
            Hide();
            return;
        }
        var ui = world.Ui;
        var parentRect = ui.ResolveLocal(parent.SceneObject, out var scaling);
        if (!scaling.TryInverse(screenPoint / ui.ScaleFactor, out var point))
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

    private void Hide()
    {
        layout.Hidden = true;
        OnScreen = false;
    }
}
