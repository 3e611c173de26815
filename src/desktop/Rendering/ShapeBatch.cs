using System.Numerics;
using Busway.Engine;
using Busway.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Busway.Desktop.Rendering;

/// <summary>
/// Draws every visible shape and particle of a frame in one call: the solids are placed and lit on the CPU
/// into one vertex list, uploaded into a single dynamic mesh and drawn with the default material. Owns that
/// mesh and material.
/// </summary>
public sealed unsafe class ShapeBatch : IDisposable
{
    // Sunlight from above the south-west, so roofs are brightest, the fronts the camera sees next, then the sides.
    private static readonly Vector3 ToSun = Vector3.Normalize(new Vector3(-0.45f, 1f, -0.6f));
    private static readonly float TopLight = Vector3.Dot(Vector3.UnitY, ToSun);

    private Vector3[] positions = new Vector3[1 << 16];
    private RlColor[] colours = new RlColor[1 << 16];
    private RlColor[] shades = new RlColor[256];
    private readonly List<ShapeRenderer> translucent = new();
    private readonly Dictionary<ShapeRenderer, Placement> placements = new();
    private int count;
    private long frame;

    private Mesh mesh;
    private int meshCapacity;
    private Material material;
    private bool hasMaterial;

    public int LastVertexCount => count;

    /// <summary>
    /// A shape's world matrix, bounds and lit face colours, kept while its transform (which counts changes to
    /// itself and every parent) and its own fields stay the same: most of a city never moves.
    /// </summary>
    private sealed class Placement
    {
        public int Version = -1;
        public ShapeKind Shape;
        public Vector3 Size, Offset;
        public Engine.Color Colour;
        public Matrix4x4 Model;
        public Vector3 Centre;
        public float Radius;
        public RlColor[] Shades = Array.Empty<RlColor>();
        public Vector3[] Normals = Array.Empty<Vector3>();
        public long Seen;
    }

    public void Draw(World world, in CameraView view)
    {
        count = 0;
        frame++;
        if (frame % 600 == 0) Prune();
        translucent.Clear();
        var shapes = world.Renderables.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            if (shape.Color.A <= 0.001f) continue;
            if (shape.Color.A < 0.999f) translucent.Add(shape);
            else AddShape(shape, view, seeThrough: false);
        }
        for (int i = 0; i < translucent.Count; i++) AddShape(translucent[i], view, seeThrough: true);
        translucent.Clear();
        var emitters = world.Renderables.Emitters;
        for (int i = 0; i < emitters.Count; i++) AddParticles(emitters[i], view);
        if (count == 0) return;

        EnsureMesh(count);
        fixed (Vector3* p = positions) Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexVertices, p, count * sizeof(Vector3), 0);
        fixed (RlColor* c = colours) Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexColors, c, count * sizeof(RlColor), 0);
        var drawn = mesh;
        drawn.VertexCount = count;
        drawn.TriangleCount = count / 3;
        Raylib.DrawMesh(drawn, material, Matrix4x4.Identity);
    }

    private void AddShape(ShapeRenderer shape, in CameraView view, bool seeThrough)
    {
        var unit = UnitShapes.For(shape.Shape);
        var placement = PlacementOf(shape, unit);
        if (!view.SphereVisible(placement.Centre, placement.Radius)) return;
        if (seeThrough) AddFacingVertices(unit, placement, view.Position);
        else AddVertices(unit, placement.Model, placement.Shades);
    }

    private Placement PlacementOf(ShapeRenderer shape, UnitMesh unit)
    {
        if (!placements.TryGetValue(shape, out var p))
        {
            p = new Placement();
            placements[shape] = p;
        }
        p.Seen = frame;
        int version = shape.Transform.Version;
        if (p.Version == version && p.Shape == shape.Shape && p.Size == shape.Size && p.Offset == shape.Offset && p.Colour == shape.Color)
            return p;
        p.Version = version;
        p.Shape = shape.Shape;
        p.Size = shape.Size;
        p.Offset = shape.Offset;
        p.Colour = shape.Color;
        p.Model = Matrix4x4.CreateScale(shape.Size) * Matrix4x4.CreateTranslation(shape.Offset) * shape.Transform.LocalToWorld;
        (p.Centre, p.Radius) = Bounds(unit, p.Model);
        if (p.Shades.Length != unit.Normals.Length)
        {
            p.Shades = new RlColor[unit.Normals.Length];
            p.Normals = new Vector3[unit.Normals.Length];
        }
        Shade(unit, p.Model, shape.Color, p.Shades, p.Normals);
        return p;
    }

    private void Prune()
    {
        foreach (var (shape, p) in placements)
            if (frame - p.Seen > 300) placements.Remove(shape);
    }

    private void AddParticles(ParticleEmitter emitter, in CameraView view)
    {
        var alive = emitter.Alive;
        float life = MathF.Max(emitter.StartLifetime, 1e-3f);
        var unit = UnitShapes.Box;
        for (int i = 0; i < alive.Length; i++)
        {
            var p = alive[i];
            float fade = 1f - Math.Clamp(p.Age / life, 0f, 1f);
            var model = Matrix4x4.CreateScale(emitter.Size * (0.6f + 0.4f * fade)) * Matrix4x4.CreateTranslation(p.Position);
            var (centre, radius) = Bounds(unit, model);
            if (!view.SphereVisible(centre, radius)) continue;
            if (shades.Length < unit.Normals.Length) shades = new RlColor[unit.Normals.Length];
            Shade(unit, model, emitter.Color with { A = emitter.Color.A * fade }, shades, null);
            AddVertices(unit, model, shades);
        }
    }

    private static (Vector3 Centre, float Radius) Bounds(UnitMesh unit, in Matrix4x4 model)
    {
        var centre = Vector3.Transform(unit.BoundsCentre, model);
        float sx = new Vector3(model.M11, model.M12, model.M13).LengthSquared();
        float sy = new Vector3(model.M21, model.M22, model.M23).LengthSquared();
        float sz = new Vector3(model.M31, model.M32, model.M33).LengthSquared();
        return (centre, unit.BoundsRadius * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz))));
    }

    /// <summary>The lit colour of each of the solid's distinct normals.</summary>
    private static void Shade(UnitMesh unit, in Matrix4x4 model, Engine.Color colour, RlColor[] into, Vector3[]? worldNormals)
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

    /// <summary>
    /// A see-through solid keeps only the triangles that face the camera: with its back faces too, each spot
    /// would be blended once or twice depending on which face happened to be drawn first.
    /// </summary>
    private void AddFacingVertices(UnitMesh unit, Placement placement, Vector3 eye)
    {
        var source = unit.Positions;
        var index = unit.NormalIndex;
        Reserve(count + source.Length);
        for (int i = 0; i + 2 < source.Length; i += 3)
        {
            var a = Vector3.Transform(source[i], placement.Model);
            var b = Vector3.Transform(source[i + 1], placement.Model);
            var c = Vector3.Transform(source[i + 2], placement.Model);
            var normal = placement.Normals[index[i]] + placement.Normals[index[i + 1]] + placement.Normals[index[i + 2]];
            if (Vector3.Dot(normal, eye - (a + b + c) / 3f) <= 0f) continue;
            positions[count] = a; colours[count++] = placement.Shades[index[i]];
            positions[count] = b; colours[count++] = placement.Shades[index[i + 1]];
            positions[count] = c; colours[count++] = placement.Shades[index[i + 2]];
        }
    }

    private void AddVertices(UnitMesh unit, in Matrix4x4 model, RlColor[] faceColours)
    {
        var source = unit.Positions;
        var index = unit.NormalIndex;
        Reserve(count + source.Length);
        for (int i = 0; i < source.Length; i++)
        {
            positions[count + i] = Vector3.Transform(source[i], model);
            colours[count + i] = faceColours[index[i]];
        }
        count += source.Length;
    }

    /// <summary>Soft sky light from above plus the sun; faces turned away fall to a shaded but readable level.</summary>
    private static float Brightness(Vector3 n)
    {
        float sun = MathF.Max(0f, Vector3.Dot(n, ToSun)) / TopLight;
        float sky = 0.5f + 0.5f * n.Y;
        return 0.5f + 0.12f * sky + 0.38f * sun;
    }

    private void Reserve(int needed)
    {
        if (needed <= positions.Length) return;
        int size = positions.Length;
        while (size < needed) size *= 2;
        Array.Resize(ref positions, size);
        Array.Resize(ref colours, size);
    }

    private void EnsureMesh(int needed)
    {
        if (!hasMaterial)
        {
            material = Raylib.LoadMaterialDefault();
            hasMaterial = true;
        }
        if (meshCapacity >= needed) return;
        ReleaseMesh();
        int capacity = 1 << 16;
        while (capacity < needed) capacity *= 2;
        var m = new Mesh(capacity, capacity / 3);
        m.AllocVertices();
        m.AllocColors();
        m.AllocTexCoords();
        Raylib.UploadMesh(ref m, true);
        if (m.VaoId == 0) throw new InvalidOperationException("The graphics driver refused the shape buffer");
        // The buffers live on the GPU and are refilled every frame; the CPU copies are not needed.
        Raylib.MemFree(m.Vertices); m.Vertices = null;
        Raylib.MemFree(m.Colors); m.Colors = null;
        Raylib.MemFree(m.TexCoords); m.TexCoords = null;
        mesh = m;
        meshCapacity = capacity;
    }

    private void ReleaseMesh()
    {
        if (meshCapacity == 0) return;
        Raylib.UnloadMesh(mesh);
        mesh = default;
        meshCapacity = 0;
    }

    public void Dispose()
    {
        placements.Clear();
        ReleaseMesh();
        if (hasMaterial) Raylib.UnloadMaterial(material);
        hasMaterial = false;
    }
}
