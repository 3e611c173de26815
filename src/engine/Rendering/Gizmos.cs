using System.Numerics;

namespace Busway.Engine.Rendering;

/// <summary>A line of the overlay that tools draw over the world.</summary>
public readonly record struct GizmoLine(Vector3 From, Vector3 To, Color Color);

/// <summary>A solid cube of the overlay, centred on a point.</summary>
public readonly record struct GizmoCube(Vector3 Centre, float Edge, Color Color);

/// <summary>
/// Lines and cubes that tools (the route editor) draw over the world for one frame. Whoever draws them
/// clears the set and fills it again each frame; the host draws it after the world, without lighting.
/// </summary>
public sealed class Gizmos
{
    private readonly List<GizmoLine> lines = new();
    private readonly List<GizmoCube> cubes = new();

    public IReadOnlyList<GizmoLine> Lines => lines;
    public IReadOnlyList<GizmoCube> Cubes => cubes;

    /// <summary>The colour that <see cref="Line(Vector3, Vector3)"/> and <see cref="Cube(Vector3, float)"/> use.</summary>
    public Color CurrentColor { get; set; } = Color.White;

    /// <summary>How many times its stored edge a cube is drawn: a tool viewing from high above draws its markers larger.</summary>
    public float EdgeScale { get; set; } = 1f;

    public void Clear()
    {
        lines.Clear();
        cubes.Clear();
    }

    public void Line(Vector3 from, Vector3 to) => lines.Add(new GizmoLine(from, to, CurrentColor));

    public void Line(Vector3 from, Vector3 to, Color color) => lines.Add(new GizmoLine(from, to, color));

    public void Cube(Vector3 centre, float edge) => cubes.Add(new GizmoCube(centre, edge, CurrentColor));

    public void Cube(Vector3 centre, float edge, Color color) => cubes.Add(new GizmoCube(centre, edge, color));
}
