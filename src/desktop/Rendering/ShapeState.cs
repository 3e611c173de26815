using System.Numerics;
using Busway.Engine.Rendering;
using RlColor = Raylib_cs.Color;

namespace Busway.Desktop.Rendering;

/// <summary>
/// What the batch keeps of one drawn shape: its world matrix, bounds and lit face colours, worked out again
/// only when the shape reports a change, and where it is drawn from (a still batch, or the per-frame list).
/// </summary>
internal sealed class ShapeState(ShapeRenderer shape)
{
    // Sunlight from above the south-west, so roofs are brightest, the fronts the camera sees next, then the sides.
    private static readonly Vector3 ToSun = Vector3.Normalize(new Vector3(-0.45f, 1f, -0.6f));
    private static readonly float TopLight = Vector3.Dot(Vector3.UnitY, ToSun);

    public readonly ShapeRenderer Shape = shape;
    public UnitMesh Unit = UnitShapes.Box;
    public Matrix4x4 Model;
    public Vector3 Centre;
    public float Radius, Top;
    public bool Translucent, Invisible;

    /// <summary>A mirroring placement (a negative scale) turns the triangles inside out; they are wound back.</summary>
    public bool Mirrored;
    public RlColor[] Shades = Array.Empty<RlColor>();
    public Vector3[] Normals = Array.Empty<Vector3>();

    /// <summary>The frame of the last change; a shape left alone long enough moves into a still batch.</summary>
    public long ChangedFrame;
    public StaticChunk? Chunk;
    public int ChunkIndex = -1;
    public int MovingIndex = -1;

    /// <summary>Waiting in the batch's queue of changes; whether it appeared while its scene was still waking.</summary>
    public bool Queued, JoinsStill;

    public void Refresh()
    {
        var s = Shape;
        Unit = UnitShapes.For(s.Shape);
        Model = Matrix4x4.CreateScale(s.Size) * Matrix4x4.CreateTranslation(s.Offset) * s.Transform.LocalToWorld;
        (Centre, Radius) = Bounds(Unit, Model);
        Mirrored = Model.GetDeterminant() < 0f;
        Top = Centre.Y + Radius;
        Invisible = s.Color.A <= 0.001f;
        Translucent = !Invisible && s.Color.A < 0.999f;
        if (Shades.Length != Unit.Normals.Length)
        {
            Shades = new RlColor[Unit.Normals.Length];
            Normals = new Vector3[Unit.Normals.Length];
        }
        Shade(Unit, Model, s.Color, Shades, Normals);
    }

    /// <summary>Appends the solid's triangles to the lists; returns the new count.</summary>
    public int AppendVertices(ref Vector3[] positions, ref RlColor[] colours, int count)
    {
        int end = Append(Unit, Model, Shades, ref positions, ref colours, count);
        if (Mirrored)
            for (int i = count; i + 2 < end; i += 3)
            {
                (positions[i + 1], positions[i + 2]) = (positions[i + 2], positions[i + 1]);
                (colours[i + 1], colours[i + 2]) = (colours[i + 2], colours[i + 1]);
            }
        return end;
    }

    /// <summary>
    /// A see-through solid keeps only the triangles that face the camera: with its back faces too, each spot
    /// would be blended once or twice depending on which face happened to be drawn first.
    /// </summary>
    public int AppendFacingVertices(Vector3 eye, ref Vector3[] positions, ref RlColor[] colours, int count)
    {
        var source = Unit.Positions;
        var index = Unit.NormalIndex;
        Reserve(ref positions, ref colours, count + source.Length);
        for (int i = 0; i + 2 < source.Length; i += 3)
        {
            var a = Vector3.Transform(source[i], Model);
            var b = Vector3.Transform(source[i + 1], Model);
            var c = Vector3.Transform(source[i + 2], Model);
            var normal = Normals[index[i]] + Normals[index[i + 1]] + Normals[index[i + 2]];
            if (Vector3.Dot(normal, eye - (a + b + c) / 3f) <= 0f) continue;
            positions[count] = a; colours[count++] = Shades[index[i]];
            positions[count] = b; colours[count++] = Shades[index[i + 1]];
            positions[count] = c; colours[count++] = Shades[index[i + 2]];
        }
        return count;
    }

    public static int Append(UnitMesh unit, in Matrix4x4 model, RlColor[] faceColours, ref Vector3[] positions, ref RlColor[] colours, int count)
    {
        var source = unit.Positions;
        var index = unit.NormalIndex;
        Reserve(ref positions, ref colours, count + source.Length);
        for (int i = 0; i < source.Length; i++)
        {
            positions[count + i] = Vector3.Transform(source[i], model);
            colours[count + i] = faceColours[index[i]];
        }
        return count + source.Length;
    }

    public static void Reserve(ref Vector3[] positions, ref RlColor[] colours, int needed)
    {
        if (needed <= positions.Length) return;
        int size = Math.Max(1024, positions.Length);
        while (size < needed) size *= 2;
        Array.Resize(ref positions, size);
        Array.Resize(ref colours, size);
    }

    public static (Vector3 Centre, float Radius) Bounds(UnitMesh unit, in Matrix4x4 model)
    {
        var centre = Vector3.Transform(unit.BoundsCentre, model);
        float sx = new Vector3(model.M11, model.M12, model.M13).LengthSquared();
        float sy = new Vector3(model.M21, model.M22, model.M23).LengthSquared();
        float sz = new Vector3(model.M31, model.M32, model.M33).LengthSquared();
        return (centre, unit.BoundsRadius * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz))));
    }

    /// <summary>The lit colour of each of the solid's distinct normals.</summary>
    public static void Shade(UnitMesh unit, in Matrix4x4 model, Engine.Color colour, RlColor[] into, Vector3[]? worldNormals)
    {
        // Normals follow the inverse transpose, so stretched boxes and squashed spheres keep true faces.
        var normalMatrix = Matrix4x4.Invert(model, out var inverse) ? Matrix4x4.Transpose(inverse) : model;
        var normals = unit.Normals;
        byte alpha = Colours.Byte(colour.A);
        for (int i = 0; i < normals.Length; i++)
        {
            var n = Vector3.TransformNormal(normals[i], normalMatrix);
            float length = n.Length();
            n = length > 1e-6f ? n / length : Vector3.UnitY;
            if (worldNormals != null) worldNormals[i] = n;
            float light = Brightness(n);
            into[i] = new RlColor(Colours.Byte(colour.R * light), Colours.Byte(colour.G * light), Colours.Byte(colour.B * light), alpha);
        }
    }

    /// <summary>Soft sky light from above plus the sun; faces turned away fall to a shaded but readable level.</summary>
    private static float Brightness(Vector3 n)
    {
        float sun = MathF.Max(0f, Vector3.Dot(n, ToSun)) / TopLight;
        float sky = 0.5f + 0.5f * n.Y;
        return 0.5f + 0.12f * sky + 0.38f * sun;
    }
}
