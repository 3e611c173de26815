namespace Busway.Tools.CityGen;

/// <summary>A strip of ground along one side of a lot that a row of buildings fronts onto <see cref="Front"/>.</summary>
internal readonly record struct Strip(Rect Area, bool AlongX, Sides Front)
{
    public float Length => AlongX ? Area.W : Area.D;
    public float Depth => AlongX ? Area.D : Area.W;
}

/// <summary>How a lot is cut into rows of buildings along its streets.</summary>
internal static class Layout
{
    /// <summary>
    /// The rows of a lot: along both of its longer sides when it is deep enough for a yard between them,
    /// otherwise one row against whichever long side has a street (south or west when both or neither do).
    /// </summary>
    public static List<Strip> Strips(Lot lot, float minDepth, float maxDepth, float yard)
    {
        // The rows stop short of the lot's ends too, where a corner lot meets its other streets.
        const float ends = 0.5f;
        bool alongX = lot.Area.W >= lot.Area.D;
        var a = alongX ? lot.Area.Inset(ends, 0f, ends, 0f) : lot.Area.Inset(0f, ends, 0f, ends);
        float across = alongX ? a.D : a.W;
        Sides low = alongX ? Sides.South : Sides.West, high = alongX ? Sides.North : Sides.East;
        var strips = new List<Strip>();
        if (across >= 2f * minDepth + yard)
        {
            float depth = MathF.Min(maxDepth, (across - yard) / 2f);
            strips.Add(new Strip(Edge(a, alongX, high: false, depth), alongX, low));
            strips.Add(new Strip(Edge(a, alongX, high: true, depth), alongX, high));
        }
        else
        {
            bool atHigh = !lot.Faces(low) && lot.Faces(high);
            strips.Add(new Strip(Edge(a, alongX, atHigh, MathF.Min(maxDepth, across)), alongX, atHigh ? high : low));
        }
        return strips;
    }

    /// <summary>What is left of the lot between its rows: the yard.</summary>
    public static Rect? Yard(Lot lot, List<Strip> strips, float margin)
    {
        var a = lot.Area;
        if (strips.Count == 0) return a;
        var s = strips[0];
        Rect yard;
        if (strips.Count == 2)
            yard = s.AlongX ? new Rect(a.X0, s.Area.Z1, a.X1, strips[1].Area.Z0) : new Rect(s.Area.X1, a.Z0, strips[1].Area.X0, a.Z1);
        else
            yard = s.Front switch
            {
                Sides.South => new Rect(a.X0, s.Area.Z1, a.X1, a.Z1),
                Sides.North => new Rect(a.X0, a.Z0, a.X1, s.Area.Z0),
                Sides.West => new Rect(s.Area.X1, a.Z0, a.X1, a.Z1),
                _ => new Rect(a.X0, a.Z0, s.Area.X0, a.Z1),
            };
        yard = yard.Inset(margin);
        return yard.W > 1f && yard.D > 1f ? yard : null;
    }

    private static Rect Edge(Rect a, bool alongX, bool high, float depth) => alongX
        ? (high ? new Rect(a.X0, a.Z1 - depth, a.X1, a.Z1) : new Rect(a.X0, a.Z0, a.X1, a.Z0 + depth))
        : (high ? new Rect(a.X1 - depth, a.Z0, a.X1, a.Z1) : new Rect(a.X0, a.Z0, a.X0 + depth, a.Z1));

    /// <summary>A row cut into parcels of random widths between the bounds, with a gap between neighbours.</summary>
    public static List<Rect> Parcels(Rng rng, Strip s, float minWidth, float maxWidth, float gap)
    {
        int count = Math.Max(1, (int)MathF.Round((s.Length + gap) / ((minWidth + maxWidth) / 2f + gap)));
        var widths = new float[count];
        float sum = 0f;
        for (int k = 0; k < count; k++) sum += widths[k] = rng.Range(minWidth, maxWidth);
        float scale = (s.Length - gap * (count - 1)) / sum;
        var parcels = new List<Rect>(count);
        float at = s.AlongX ? s.Area.X0 : s.Area.Z0;
        for (int k = 0; k < count; k++)
        {
            float w = widths[k] * scale;
            parcels.Add(s.AlongX ? new Rect(at, s.Area.Z0, at + w, s.Area.Z1) : new Rect(s.Area.X0, at, s.Area.X1, at + w));
            at += w + gap;
        }
        return parcels;
    }

    /// <summary>A footprint in a parcel: set back from the row's front by a yard, <paramref name="depth"/> deep.</summary>
    public static Rect Front(Strip s, Rect parcel, float setback, float depth)
    {
        depth = MathF.Min(depth, s.Depth - setback);
        return s.Front switch
        {
            Sides.South => new Rect(parcel.X0, parcel.Z0 + setback, parcel.X1, parcel.Z0 + setback + depth),
            Sides.North => new Rect(parcel.X0, parcel.Z1 - setback - depth, parcel.X1, parcel.Z1 - setback),
            Sides.West => new Rect(parcel.X0 + setback, parcel.Z0, parcel.X0 + setback + depth, parcel.Z1),
            _ => new Rect(parcel.X1 - setback - depth, parcel.Z0, parcel.X1 - setback, parcel.Z1),
        };
    }

    /// <summary>A point just in front of a footprint, on its street side, at a share along it.</summary>
    public static (float x, float z) Before(Sides front, Rect f, float share, float distance) => front switch
    {
        Sides.South => (f.X0 + f.W * share, f.Z0 - distance),
        Sides.North => (f.X0 + f.W * share, f.Z1 + distance),
        Sides.West => (f.X0 - distance, f.Z0 + f.D * share),
        _ => (f.X1 + distance, f.Z0 + f.D * share),
    };
}
