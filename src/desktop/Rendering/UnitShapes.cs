using System.Numerics;
using Busway.Engine.Rendering;

namespace Busway.Desktop.Rendering;

/// <summary>
/// One unit solid as a triangle list, every triangle wound counter-clockwise seen from outside: positions, and for each vertex the index of its normal in a short list
/// of distinct normals, so lighting is worked out once per normal rather than once per vertex.
/// </summary>
public sealed class UnitMesh
{
    public required Vector3[] Positions { get; init; }
    public required int[] NormalIndex { get; init; }
    public required Vector3[] Normals { get; init; }

    /// <summary>A sphere around the solid, for culling.</summary>
    public required Vector3 BoundsCentre { get; init; }
    public required float BoundsRadius { get; init; }
}

/// <summary>
/// The unit solids of the shape kinds: a box of edge 1 about its centre, cylinder and cone of diameter 1 and
/// height 1 standing on the centre of their base, a sphere of diameter 1 and a 1 x 1 plane facing up.
/// </summary>
public static class UnitShapes
{
    private const int Slices = 14;

    public static readonly UnitMesh Box = MakeBox();
    public static readonly UnitMesh Cylinder = MakeCylinder();
    public static readonly UnitMesh Cone = MakeCone();
    public static readonly UnitMesh Sphere = MakeSphere();
    public static readonly UnitMesh Plane = MakePlane();

    public static UnitMesh For(ShapeKind kind) => kind switch
    {
        ShapeKind.Cylinder => Cylinder,
        ShapeKind.Sphere => Sphere,
        ShapeKind.Plane => Plane,
        ShapeKind.Cone => Cone,
        _ => Box,
    };

    private sealed class Builder
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<int> NormalIndex = new();
        public readonly List<Vector3> Normals = new();

        public int Normal(Vector3 n)
        {
            n = Vector3.Normalize(n);
            for (int i = 0; i < Normals.Count; i++)
                if (Vector3.DistanceSquared(Normals[i], n) < 1e-8f) return i;
            Normals.Add(n);
            return Normals.Count - 1;
        }

        /// <summary>Adds a triangle wound counter-clockwise seen from outside (the side its normals face), whatever order it came in.</summary>
        public void Triangle(Vector3 a, Vector3 b, Vector3 c, int na, int nb, int nc)
        {
            var outward = Normals[na] + Normals[nb] + Normals[nc];
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f)
            {
                (b, c) = (c, b);
                (nb, nc) = (nc, nb);
            }
            Positions.Add(a); NormalIndex.Add(na);
            Positions.Add(b); NormalIndex.Add(nb);
            Positions.Add(c); NormalIndex.Add(nc);
        }

        public void FlatTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
        {
            int n = Normal(outward);
            Triangle(a, b, c, n, n, n);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
        {
            FlatTriangle(a, b, c, normal);
            FlatTriangle(a, c, d, normal);
        }

        public UnitMesh Build(Vector3 centre, float radius) => new()
        {
            Positions = Positions.ToArray(),
            NormalIndex = NormalIndex.ToArray(),
            Normals = Normals.ToArray(),
            BoundsCentre = centre,
            BoundsRadius = radius,
        };
    }

    private static UnitMesh MakeBox()
    {
        var b = new Builder();
        const float h = 0.5f;
        b.Quad(new(-h, h, -h), new(h, h, -h), new(h, h, h), new(-h, h, h), Vector3.UnitY);
        b.Quad(new(-h, -h, -h), new(-h, -h, h), new(h, -h, h), new(h, -h, -h), -Vector3.UnitY);
        b.Quad(new(h, -h, -h), new(h, -h, h), new(h, h, h), new(h, h, -h), Vector3.UnitX);
        b.Quad(new(-h, -h, -h), new(-h, h, -h), new(-h, h, h), new(-h, -h, h), -Vector3.UnitX);
        b.Quad(new(-h, -h, h), new(-h, h, h), new(h, h, h), new(h, -h, h), Vector3.UnitZ);
        b.Quad(new(-h, -h, -h), new(h, -h, -h), new(h, h, -h), new(-h, h, -h), -Vector3.UnitZ);
        return b.Build(Vector3.Zero, MathF.Sqrt(3f) * 0.5f);
    }

    private static UnitMesh MakePlane()
    {
        var b = new Builder();
        const float h = 0.5f;
        b.Quad(new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h), Vector3.UnitY);
        return b.Build(Vector3.Zero, MathF.Sqrt(0.5f));
    }

    private static Vector3 Ring(int i, float radius, float y)
    {
        float a = i * MathF.Tau / Slices;
        return new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius);
    }

    private static UnitMesh MakeCylinder()
    {
        var b = new Builder();
        int up = b.Normal(Vector3.UnitY), down = b.Normal(-Vector3.UnitY);
        for (int i = 0; i < Slices; i++)
        {
            var b0 = Ring(i, 0.5f, 0f); var b1 = Ring(i + 1, 0.5f, 0f);
            var t0 = Ring(i, 0.5f, 1f); var t1 = Ring(i + 1, 0.5f, 1f);
            int n0 = b.Normal(new Vector3(b0.X, 0, b0.Z)), n1 = b.Normal(new Vector3(b1.X, 0, b1.Z));
            b.Triangle(b0, t0, t1, n0, n0, n1);
            b.Triangle(b0, t1, b1, n0, n1, n1);
            b.Triangle(new Vector3(0, 1, 0), t1, t0, up, up, up);
            b.Triangle(Vector3.Zero, b0, b1, down, down, down);
        }
        return b.Build(new Vector3(0, 0.5f, 0), MathF.Sqrt(0.5f));
    }

    private static UnitMesh MakeCone()
    {
        var b = new Builder();
        int down = b.Normal(-Vector3.UnitY);
        var apex = new Vector3(0, 1, 0);
        for (int i = 0; i < Slices; i++)
        {
            var b0 = Ring(i, 0.5f, 0f); var b1 = Ring(i + 1, 0.5f, 0f);
            // The side leans in by radius over height, so its normal rises by the same share.
            int n0 = b.Normal(new Vector3(b0.X * 2f, 0.5f, b0.Z * 2f)), n1 = b.Normal(new Vector3(b1.X * 2f, 0.5f, b1.Z * 2f));
            var mid = Ring(i, 0.5f, 0f) + Ring(i + 1, 0.5f, 0f);
            int na = b.Normal(new Vector3(mid.X, 0.5f, mid.Z));
            b.Triangle(b0, apex, b1, n0, na, n1);
            b.Triangle(Vector3.Zero, b0, b1, down, down, down);
        }
        return b.Build(new Vector3(0, 0.5f, 0), MathF.Sqrt(0.5f));
    }

    /// <summary>A once-subdivided icosahedron with flat faces: the low-poly look of the tree crowns.</summary>
    private static UnitMesh MakeSphere()
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        Vector3[] v =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        int[] faces =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        var b = new Builder();
        for (int f = 0; f < faces.Length; f += 3)
        {
            var a = Vector3.Normalize(v[faces[f]]) * 0.5f;
            var c = Vector3.Normalize(v[faces[f + 1]]) * 0.5f;
            var d = Vector3.Normalize(v[faces[f + 2]]) * 0.5f;
            var ac = Vector3.Normalize(a + c) * 0.5f;
            var cd = Vector3.Normalize(c + d) * 0.5f;
            var da = Vector3.Normalize(d + a) * 0.5f;
            Face(b, a, ac, da);
            Face(b, ac, c, cd);
            Face(b, da, cd, d);
            Face(b, ac, cd, da);
        }
        return b.Build(Vector3.Zero, 0.5f);
    }

    private static void Face(Builder b, Vector3 a, Vector3 c, Vector3 d) => b.FlatTriangle(a, c, d, a + c + d);
}
