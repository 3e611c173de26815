using System.Numerics;

namespace Busway.Engine.Rendering;

/// <summary>A perspective camera; the first one enabled becomes the world's main camera.</summary>
public sealed class Camera : Component
{
    /// <summary>The vertical field of view; a change wakes the widgets pinned to the world (see WorldAnchor).</summary>
    public float FieldOfViewDegrees
    {
        get => fieldOfView;
        set
        {
            if (fieldOfView == value) return;
            fieldOfView = value;
            LensChanged();
        }
    }

    public float NearClip
    {
        get => nearClip;
        set
        {
            if (nearClip == value) return;
            nearClip = value;
            LensChanged();
        }
    }

    private float fieldOfView = 40f, nearClip = 0.3f;

    private void LensChanged()
    {
        if (SceneObject != null && World.HasCurrent) World.Current.Ui.WakeAnchors();
    }

    public float FarClip = 1000f;
    public Color Background = new(0.68f, 0.85f, 0.95f, 1f);

    protected override void OnEnable()
    {
        var world = World.Current;
        world.EnabledCameras.Add(this);
        if (world.MainCamera == null || !world.MainCamera.IsActiveAndEnabled) world.MainCamera = this;
    }

    protected override void OnDisable()
    {
        var world = World.Current;
        world.EnabledCameras.Remove(this);
        if (world.MainCamera != this) return;
        // A camera enabled meanwhile takes over: the next city can wake before the last frame of the one it
        // replaces, whose camera goes then.
        world.MainCamera = null;
        for (int i = world.EnabledCameras.Count - 1; i >= 0 && world.MainCamera == null; i--)
            if (world.EnabledCameras[i].IsActiveAndEnabled) world.MainCamera = world.EnabledCameras[i];
    }

    /// <summary>A ray from the camera through a screen point (pixels, origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var screen = World.Current.ScreenSize;
        float x = 2f * screenPoint.X / screen.X - 1f;
        float y = 2f * screenPoint.Y / screen.Y - 1f;
        float tan = MathF.Tan(FieldOfViewDegrees * MathF.PI / 360f);
        float aspect = screen.X / MathF.Max(1f, screen.Y);
        var direction = Transform.Forward + Transform.Right * (x * tan * aspect) + Transform.Up * (y * tan);
        return new Ray(Transform.Position, Vector3.Normalize(direction));
    }

    /// <summary>Screen pixels (origin bottom left) of a world point, and whether it is in front of the camera.</summary>
    /// <remarks>The inverse of <see cref="ScreenPointToRay"/>: with y up and z forward, +x is to the right on screen.</remarks>
    public bool WorldToScreenPoint(Vector3 world, out Vector2 screenPoint)
    {
        var screen = World.Current.ScreenSize;
        KeepView();
        var v = world - viewPosition;
        float depth = Vector3.Dot(v, viewForward);
        screenPoint = default;
        if (depth <= NearClip * 0.5f) return false;
        float tan = viewTan;
        float aspect = screen.X / MathF.Max(1f, screen.Y);
        float x = Vector3.Dot(v, viewRight) / (depth * tan * aspect);
        float y = Vector3.Dot(v, viewUp) / (depth * tan);
        screenPoint = new Vector2((x + 1f) * 0.5f * screen.X, (y + 1f) * 0.5f * screen.Y);
        return true;
    }

    // The placement and lens the last projection used: every pinned widget projects its point through the camera
    // once or twice a frame, and the camera's axes and the lens's tangent stay until it moves or zooms.
    private Vector3 viewPosition, viewForward, viewRight, viewUp;
    private float viewTan, viewFieldOfView = float.NaN;
    private int viewVersion = -1;

    private void KeepView()
    {
        int version = Transform.Version;
        if (version != viewVersion)
        {
            viewPosition = Transform.Position;
            viewForward = Transform.Forward;
            viewRight = Transform.Right;
            viewUp = Transform.Up;
            viewVersion = version;
        }
        if (FieldOfViewDegrees != viewFieldOfView)
        {
            viewTan = MathF.Tan(FieldOfViewDegrees * MathF.PI / 360f);
            viewFieldOfView = FieldOfViewDegrees;
        }
    }
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction);
