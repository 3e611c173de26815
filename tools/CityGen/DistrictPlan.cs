using Busway.Game.Content;

namespace Busway.Tools.CityGen;

/// <summary>An axis-aligned rectangle on the ground plane.</summary>
internal readonly record struct Rect(float X0, float Z0, float X1, float Z1)
{
    public float W => X1 - X0;
    public float D => Z1 - Z0;
    public float Cx => (X0 + X1) / 2f;
    public float Cz => (Z0 + Z1) / 2f;

    public Rect Inset(float west, float south, float east, float north) => new(X0 + west, Z0 + south, X1 - east, Z1 - north);

    public Rect Inset(float all) => Inset(all, all, all, all);
}

/// <summary>A block of cells merged into one lot: the streets between its cells are left out.</summary>
internal readonly record struct CellSpan(int A0, int B0, int A1, int B1)
{
    public bool Contains(int a, int b) => a >= A0 && a <= A1 && b >= B0 && b <= B1;
}

/// <summary>The sides of a lot.</summary>
[Flags]
internal enum Sides { None = 0, West = 1, East = 2, South = 4, North = 8 }

/// <summary>A piece of ground between streets, ready to be built on; <see cref="Streets"/> are the sides a street runs along.</summary>
internal sealed record Lot(DistrictPlan District, Rect Area, CellSpan Cells, bool Outskirts, Sides Streets)
{
    public bool Faces(Sides side) => (Streets & side) != 0;
}

/// <summary>
/// One district on the street grid: four streets each way inside it. Cells are the five intervals per
/// axis between the district's edges and its streets; the outer ring of cells are half blocks that meet
/// the neighbouring district's half blocks, or the edge of the city.
/// </summary>
internal sealed class DistrictPlan
{
    public const int Lines = 4;
    public const float StreetWidth = 8f;
    public const float Sidewalk = 1.5f;
    /// <summary>From a street's centre line to where buildings may start.</summary>
    public const float Setback = StreetWidth / 2f + Sidewalk;

    public required string Id { get; init; }
    public required string Name { get; init; }
    public required Rect Bounds { get; init; }
    public required MapColour Colour { get; init; }
    public required float[] X { get; init; }
    public required float[] Z { get; init; }
    public bool West { get; set; }
    public bool East { get; set; }
    public bool South { get; set; }
    public bool North { get; set; }
    public List<CellSpan> Merged { get; } = new();

    public static DistrictPlan OnGrid(string id, string name, Rect bounds, float spacingX, float spacingZ, MapColour colour)
    {
        var x = new float[Lines];
        var z = new float[Lines];
        for (int i = 0; i < Lines; i++)
        {
            x[i] = bounds.Cx + spacingX * (i - 1.5f);
            z[i] = bounds.Cz + spacingZ * (i - 1.5f);
        }
        return new DistrictPlan { Id = id, Name = name, Bounds = bounds, Colour = colour, X = x, Z = z };
    }

    public (float x, float z) Vertex(int i, int j) => (X[i], Z[j]);

    public float CellX0(int a) => a == 0 ? Bounds.X0 : X[a - 1];
    public float CellX1(int a) => a == Lines ? Bounds.X1 : X[a];
    public float CellZ0(int b) => b == 0 ? Bounds.Z0 : Z[b - 1];
    public float CellZ1(int b) => b == Lines ? Bounds.Z1 : Z[b];

    /// <summary>Whether the north-south street on line <paramref name="line"/> runs through cell row <paramref name="part"/>.</summary>
    public bool VerticalPart(int line, int part)
    {
        if (part == 0 && !South || part == Lines && !North) return false;
        foreach (var m in Merged)
            if (m.Contains(line, part) && m.Contains(line + 1, part)) return false;
        return true;
    }

    /// <summary>Whether the east-west street on line <paramref name="line"/> runs through cell column <paramref name="part"/>.</summary>
    public bool HorizontalPart(int line, int part)
    {
        if (part == 0 && !West || part == Lines && !East) return false;
        foreach (var m in Merged)
            if (m.Contains(part, line) && m.Contains(part, line + 1)) return false;
        return true;
    }

    /// <summary>Whether a street joins grid vertices (i0, j0) and (i1, j1), which share a line.</summary>
    public bool HasStreet(int i0, int j0, int i1, int j1)
    {
        if (i0 == i1)
        {
            for (int b = Math.Min(j0, j1) + 1; b <= Math.Max(j0, j1); b++)
                if (!VerticalPart(i0, b)) return false;
            return true;
        }
        if (j0 != j1) return false;
        for (int a = Math.Min(i0, i1) + 1; a <= Math.Max(i0, i1); a++)
            if (!HorizontalPart(j0, a)) return false;
        return true;
    }

    /// <summary>The streets as long straight runs: consecutive parts of one line make one street.</summary>
    public IEnumerable<MapStreet> Streets()
    {
        for (int i = 0; i < Lines; i++)
            foreach (var (from, to) in Runs(b => VerticalPart(i, b)))
                yield return Street(new XZ(X[i], CellZ0(from)), new XZ(X[i], CellZ1(to)));
        for (int j = 0; j < Lines; j++)
            foreach (var (from, to) in Runs(a => HorizontalPart(j, a)))
                yield return Street(new XZ(CellX0(from), Z[j]), new XZ(CellX1(to), Z[j]));
    }

    private MapStreet Street(XZ from, XZ to) =>
        new() { district = Id, from = from, to = to, width = StreetWidth, sidewalk = Sidewalk };

    private static IEnumerable<(int from, int to)> Runs(Func<int, bool> present)
    {
        int start = -1;
        for (int p = 0; p <= Lines + 1; p++)
        {
            bool on = p <= Lines && present(p);
            if (on && start < 0) start = p;
            if (!on && start >= 0)
            {
                yield return (start, p - 1);
                start = -1;
            }
        }
    }

    /// <summary>Every lot: each merged span once, every other cell on its own.</summary>
    public List<Lot> Lots()
    {
        var lots = new List<Lot>();
        foreach (var m in Merged) lots.Add(MakeLot(m));
        for (int a = 0; a <= Lines; a++)
            for (int b = 0; b <= Lines; b++)
            {
                bool merged = false;
                foreach (var m in Merged) merged |= m.Contains(a, b);
                if (!merged) lots.Add(MakeLot(new CellSpan(a, b, a, b)));
            }
        return lots;
    }

    private Lot MakeLot(CellSpan c)
    {
        bool west = false, east = false, south = false, north = false;
        for (int b = c.B0; b <= c.B1; b++)
        {
            west |= c.A0 > 0 && VerticalPart(c.A0 - 1, b);
            east |= c.A1 < Lines && VerticalPart(c.A1, b);
        }
        for (int a = c.A0; a <= c.A1; a++)
        {
            south |= c.B0 > 0 && HorizontalPart(c.B0 - 1, a);
            north |= c.B1 < Lines && HorizontalPart(c.B1, a);
        }
        var area = new Rect(CellX0(c.A0), CellZ0(c.B0), CellX1(c.A1), CellZ1(c.B1))
            .Inset(west ? Setback : 1f, south ? Setback : 1f, east ? Setback : 1f, north ? Setback : 1f);
        bool outskirts = c.A0 == 0 && !West || c.A1 == Lines && !East || c.B0 == 0 && !South || c.B1 == Lines && !North;
        var sides = (west ? Sides.West : 0) | (east ? Sides.East : 0) | (south ? Sides.South : 0) | (north ? Sides.North : 0);
        return new Lot(this, area, c, outskirts, sides);
    }
}
