using System.Numerics;
using Busway.Engine.Rendering;

namespace Busway.Desktop.Rendering;

/// <summary>
/// The main camera's frame for one drawn frame. Screen right is the camera's right axis, as in the engine's
/// picking rays, so what is drawn lines up with what a touch hits (and east lies right of north).
/// </summary>
public readonly struct CameraView
{
    public readonly Vector3 Position, Right, Up, Forward;
    public readonly float TanY, TanX, Near, Far, Width, Height;
    private readonly float cosX, cosY;

    public CameraView(Camera camera, Vector2 screen)
    {
        var t = camera.Transform;
        Position = t.Position;
        Right = t.Right;
        Up = t.Up;
        Forward = t.Forward;
        Width = MathF.Max(1f, screen.X);
        Height = MathF.Max(1f, screen.Y);
        TanY = MathF.Tan(camera.FieldOfViewDegrees * MathF.PI / 360f);
        TanX = TanY * Width / Height;
        Near = camera.NearClip;
        Far = camera.FarClip;
        cosX = 1f / MathF.Sqrt(1f + TanX * TanX);
        cosY = 1f / MathF.Sqrt(1f + TanY * TanY);
    }

    /// <summary>Screen pixels (origin top left) of a world point and its depth along the view; false behind the near plane.</summary>
    public bool Project(Vector3 world, out Vector2 screen, out float depth)
    {
        var d = world - Position;
        depth = Vector3.Dot(d, Forward);
        screen = default;
        if (depth <= Near) return false;
        float x = Vector3.Dot(d, Right) / (depth * TanX);
        float y = Vector3.Dot(d, Up) / (depth * TanY);
        screen = new Vector2((x + 1f) * 0.5f * Width, (1f - y) * 0.5f * Height);
        return true;
    }

    /// <summary>Whether any part of the sphere may be inside the view.</summary>
    public bool SphereVisible(Vector3 centre, float radius)
    {
        var d = centre - Position;
        float z = Vector3.Dot(d, Forward);
        if (z + radius < Near || z - radius > Far) return false;
        float x = MathF.Abs(Vector3.Dot(d, Right)), y = MathF.Abs(Vector3.Dot(d, Up));
        if ((x - z * TanX) * cosX > radius) return false;
        return (y - z * TanY) * cosY <= radius;
    }

    /// <summary>Whether any part of the box (world axes) may be inside the view: no side plane of the view has the whole box beyond it.</summary>
    public bool BoxVisible(Vector3 min, Vector3 max)
    {
        var centre = (min + max) * 0.5f - Position;
        var extent = (max - min) * 0.5f;
        return !Beyond(centre, extent, Right - TanX * Forward, 0f)
            && !Beyond(centre, extent, -Right - TanX * Forward, 0f)
            && !Beyond(centre, extent, Up - TanY * Forward, 0f)
            && !Beyond(centre, extent, -Up - TanY * Forward, 0f)
            && !Beyond(centre, extent, -Forward, -Near)
            && !Beyond(centre, extent, Forward, Far);
    }

    // The plane holds the points d with dot(d, n) = limit; the box lies beyond it when even its nearest corner does.
    private static bool Beyond(Vector3 centre, Vector3 extent, Vector3 n, float limit) =>
        Vector3.Dot(centre, n) - Vector3.Dot(extent, Vector3.Abs(n)) > limit;

    /// <summary>How many pixels one world unit covers at a depth.</summary>
    public float PixelsPerUnit(float depth) => Height / (2f * MathF.Max(depth, 1e-3f) * TanY);
}
