using Busway.Game.Content;
using static Busway.Tools.CityGen.CityBuilder;

namespace Busway.Tools.CityGen;

/// <summary>How one district fills its lots: the everyday lots and the few landmark ones.</summary>
internal delegate void LotFiller(CityBuilder city, Lot lot);

/// <summary>The district looks: pastel colours, each district with its own shapes and heights.</summary>
internal static class Looks
{
    private static readonly MapColour Lawn = C("#b4dba5");
    private static readonly MapColour Paving = C("#ece6d8");
    private static readonly MapColour Water = C("#a9d8ec");
    private static readonly MapColour White = C("#fbfaf6");
    private static readonly MapColour Asphalt = C("#a9adb8");

    private static readonly MapColour[] HouseColours = [C("#f6c1c0"), C("#fbe3a6"), C("#bfe0f0"), C("#d7c9ef"), C("#c9ebd4"), C("#fcd5b5")];
    private static readonly MapColour[] HouseRoofs = [C("#e8907e"), C("#8fb3d9"), C("#9cc9a1"), C("#e3a96b")];
    private static readonly MapColour[] TowerColours = [C("#a9c8e8"), C("#c3d7ee"), C("#b9e0e4"), C("#d6dff0"), C("#9fb8d8"), C("#cbd2f0")];
    private static readonly MapColour[] TowerRoofs = [C("#7f9cc0"), C("#8fb0c8"), C("#93a3cf")];
    private static readonly MapColour[] WarmColours = [C("#f4c7a1"), C("#f2b8a0"), C("#f7dca8"), C("#e8b38f"), C("#f0cfb0"), C("#f6d0c4")];
    private static readonly MapColour[] Terracotta = [C("#c96f53"), C("#b85c44"), C("#d08058")];
    private static readonly MapColour[] FlatColours = [C("#f3d9e0"), C("#e2e6f5"), C("#fdf1d0"), C("#d9efe6"), C("#f1e0f3")];
    private static readonly MapColour[] FlatRoofs = [C("#c6a7b3"), C("#a8b2d6"), C("#d6c38d"), C("#9fcab8")];
    private static readonly MapColour[] HallGreys = [C("#b8bcc2"), C("#a9aeb5"), C("#c3c6cc")];
    private static readonly MapColour[] HallRoofs = [C("#8f959e"), C("#9aa0a8")];
    private static readonly MapColour[] CrateColours = [C("#e9a7a0"), C("#a7c7e9"), C("#b9e2b0"), C("#f2d38f")];

    /// <summary>Parcels side by side along the lot's longer side, each with a gap to the next.</summary>
    private static IEnumerable<Rect> Row(Rect r, int count, float gap)
    {
        bool alongX = r.W >= r.D;
        float length = (alongX ? r.W : r.D) - gap * (count - 1);
        float each = length / count;
        for (int n = 0; n < count; n++)
        {
            float from = n * (each + gap);
            yield return alongX ? new Rect(r.X0 + from, r.Z0, r.X0 + from + each, r.Z1)
                                : new Rect(r.X0, r.Z0 + from, r.X1, r.Z0 + from + each);
        }
    }

    /// <summary>A building filling a parcel except for a front yard of random depth.</summary>
    private static void House(CityBuilder city, string district, Rect p, float minH, float maxH, MapColour[] colours, MapColour[]? roofs)
    {
        float w = p.W * city.Rng.Range(0.7f, 0.92f), d = p.D * city.Rng.Range(0.6f, 0.9f);
        city.Box(district, p.Cx, p.Cz, w, d, city.Rng.Range(minH, maxH), city.Rng.Pick(colours),
            roofs is null ? null : city.Rng.Pick(roofs));
    }

    private static void Park(CityBuilder city, Lot lot, bool pond)
    {
        var id = lot.District.Id;
        city.Area(id, lot.Area, 0.04f, Lawn);
        if (pond) city.Area(id, lot.Area.Inset(lot.Area.W * 0.3f, lot.Area.D * 0.3f, lot.Area.W * 0.3f, lot.Area.D * 0.3f), 0.06f, Water);
        int trees = Math.Max(3, (int)(lot.Area.W * lot.Area.D / 30f));
        city.Grove(id, lot.Area.Inset(1f), trees, 2.8f, 5.5f);
    }

    private static void Plaza(CityBuilder city, Lot lot)
    {
        var id = lot.District.Id;
        var a = lot.Area;
        city.Area(id, a, 0.04f, Paving);
        city.Cylinder(id, a.Cx, a.Cz, 2.2f, 0.6f, White);
        city.Cylinder(id, a.Cx, a.Cz, 1.7f, 0.1f, Water, 0.6f);
        city.Cylinder(id, a.Cx, a.Cz, 0.35f, 1.8f, White, 0.6f);
        foreach (var (x, z) in new[] { (a.X0 + 1.5f, a.Z0 + 1.5f), (a.X1 - 1.5f, a.Z0 + 1.5f), (a.X0 + 1.5f, a.Z1 - 1.5f), (a.X1 - 1.5f, a.Z1 - 1.5f) })
            city.Tree(id, x, z, city.Rng.Range(3f, 4.5f));
    }

    /// <summary>The city's rim: meadows and trees where no district borders.</summary>
    private static void Outskirts(CityBuilder city, Lot lot)
    {
        int trees = Math.Max(2, (int)(lot.Area.W * lot.Area.D / 45f));
        city.Grove(lot.District.Id, lot.Area, trees, 3f, 6.5f);
    }

    public static LotFiller Base => (city, lot) =>
    {
        if (lot.Outskirts) { Outskirts(city, lot); return; }
        if (city.Rng.Chance(0.15f)) { Park(city, lot, city.Rng.Chance(0.5f)); return; }
        int count = lot.Area.W * lot.Area.D > 120f ? city.Rng.Int(2, 4) : 1;
        foreach (var p in Row(lot.Area, count, 1.5f))
            House(city, lot.District.Id, p, 5f, 9f, HouseColours, HouseRoofs);
    };

    /// <summary>The depot: a wide shed with big doors, a forecourt and a flag pole.</summary>
    public static void Depot(CityBuilder city, Lot lot)
    {
        var id = lot.District.Id;
        var a = lot.Area;
        city.Area(id, a, 0.04f, Asphalt);
        city.Depot = new MapBuilding
        {
            district = id, centre = new XZ(R(a.Cx), R(a.Cz + 1.5f)), size = new XZ(R(a.W - 3f), R(a.D - 5f)), height = 6.5f,
            colour = C("#f7e3b5"), roof = C("#e58a72"),
        };
        for (int n = 0; n < 3; n++)
            city.Box(id, a.X0 + 1.5f + (n + 0.5f) * (a.W - 3f) / 3f, a.Z0 + 3.4f, 3.6f, 0.3f, 4.2f, C("#9cb8d9"));
        city.Cylinder(id, a.X1 - 0.8f, a.Z0 + 0.8f, 0.15f, 9f, White);
        city.Box(id, a.X1 - 0.8f + 0.9f, a.Z0 + 0.8f, 1.6f, 0.1f, 1f, C("#f28b82"), elevation: 7.8f);
    }

    public static LotFiller Downtown => (city, lot) =>
    {
        var id = lot.District.Id;
        if (lot.Outskirts) { Outskirts(city, lot); return; }
        if (lot.Area.W * lot.Area.D > 150f && city.Rng.Chance(0.12f)) { Plaza(city, lot); return; }
        city.Area(id, lot.Area, 0.04f, Paving);
        int count = lot.Area.W > 15f && city.Rng.Chance(0.6f) ? 2 : 1;
        foreach (var p in Row(lot.Area, count, 2f))
        {
            float w = p.W * city.Rng.Range(0.75f, 0.95f), d = p.D * city.Rng.Range(0.75f, 0.95f);
            float h = city.Rng.Range(20f, 46f);
            var colour = city.Rng.Pick(TowerColours);
            var roof = city.Rng.Pick(TowerRoofs);
            city.Box(id, p.Cx, p.Cz, w, d, h, colour, roof);
            if (city.Rng.Chance(0.5f))
                city.Box(id, p.Cx, p.Cz, w * 0.6f, d * 0.6f, city.Rng.Range(5f, 12f), colour, roof, h);
        }
    };

    public static LotFiller Pitstop => (city, lot) =>
    {
        var id = lot.District.Id;
        if (lot.Outskirts) { Outskirts(city, lot); return; }
        if (city.Rng.Chance(0.25f))
        {
            city.Area(id, lot.Area, 0.04f, Asphalt);
            foreach (var p in Row(lot.Area.Inset(1f), 3, 1f))
                city.Box(id, p.Cx, p.Cz, Math.Min(p.W, 2.4f), Math.Min(p.D, 4.6f), 1.6f, city.Rng.Pick(CrateColours));
            return;
        }
        foreach (var p in Row(lot.Area, lot.Area.W * lot.Area.D > 150f ? 2 : 1, 2f))
            House(city, id, p, 4f, 6.5f, WarmColours, [C("#e07a5f"), C("#7fa7c9")]);
    };

    /// <summary>The landmark of the pit stop: a garage with a fuel canopy on posts, pumps and tyre stacks.</summary>
    public static void Garage(CityBuilder city, Lot lot)
    {
        var id = lot.District.Id;
        var a = lot.Area;
        city.Area(id, a, 0.04f, Asphalt);
        float gw = a.W * 0.45f;
        city.Box(id, a.X0 + gw / 2f + 0.5f, a.Cz + 1f, gw, a.D - 3f, 6f, C("#f5e1a4"), C("#e07a5f"));
        city.Box(id, a.X0 + gw / 2f + 0.5f, a.Z0 + 1.6f, gw * 0.7f, 0.3f, 4f, C("#9cb8d9"));
        float cx = a.X0 + gw + 1.5f + (a.W - gw - 2f) / 2f, cw = a.W - gw - 3f, cd = a.D - 4f;
        city.Box(id, cx, a.Cz, cw, cd, 0.6f, White, C("#e76f51"), 4.5f);
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            city.Cylinder(id, cx + sx * (cw / 2f - 0.6f), a.Cz + sz * (cd / 2f - 0.6f), 0.25f, 4.5f, White);
        for (int n = 0; n < 2; n++)
            city.Box(id, cx + (n - 0.5f) * cw * 0.45f, a.Cz, 0.8f, 1.4f, 1.7f, C("#e76f51"), C("#fbfaf6"));
        for (int n = 0; n < 3; n++)
            city.Cylinder(id, a.X1 - 0.8f, a.Z1 - 0.8f - n * 1.3f, 0.55f, 1.2f + 0.3f * n, C("#5b5d66"));
    }

    public static LotFiller Apartments => (city, lot) =>
    {
        var id = lot.District.Id;
        if (lot.Outskirts) { Outskirts(city, lot); return; }
        var a = lot.Area;
        city.Area(id, a, 0.04f, Lawn);
        if (a.W * a.D < 120f)
        {
            House(city, id, a, 10f, 15f, FlatColours, FlatRoofs);
            return;
        }
        // Two slabs facing each other across a green courtyard.
        bool alongX = a.W >= a.D;
        float depth = (alongX ? a.D : a.W) * 0.36f;
        var colour = city.Rng.Pick(FlatColours);
        var roof = city.Rng.Pick(FlatRoofs);
        for (int side = -1; side <= 1; side += 2)
        {
            float h = city.Rng.Range(12f, 20f);
            if (alongX) city.Box(id, a.Cx, a.Cz + side * (a.D - depth) / 2f, a.W * 0.9f, depth, h, colour, roof);
            else city.Box(id, a.Cx + side * (a.W - depth) / 2f, a.Cz, depth, a.D * 0.9f, h, colour, roof);
        }
        city.Grove(id, alongX ? a.Inset(2f, depth + 0.5f, 2f, depth + 0.5f) : a.Inset(depth + 0.5f, 2f, depth + 0.5f, 2f), 2, 2.5f, 4f);
    };

    public static LotFiller OldTown => (city, lot) =>
    {
        var id = lot.District.Id;
        if (lot.Outskirts) { Outskirts(city, lot); return; }
        var a = lot.Area;
        if (a.W * a.D < 120f)
        {
            foreach (var p in Row(a, Math.Max(1, (int)(Math.Max(a.W, a.D) / 5.5f)), 0.4f))
                House(city, id, p, 4f, 7f, WarmColours, Terracotta);
            return;
        }
        // Terraced houses along both long sides, a small green yard between them.
        bool alongX = a.W >= a.D;
        float depth = 5f;
        var front = alongX ? new Rect(a.X0, a.Z0, a.X1, a.Z0 + depth) : new Rect(a.X0, a.Z0, a.X0 + depth, a.Z1);
        var back = alongX ? new Rect(a.X0, a.Z1 - depth, a.X1, a.Z1) : new Rect(a.X1 - depth, a.Z0, a.X1, a.Z1);
        foreach (var side in new[] { front, back })
        {
            int count = (int)(Math.Max(side.W, side.D) / 4.6f);
            foreach (var p in Row(side, count, 0.3f))
                city.Box(id, p.Cx, p.Cz, p.W, p.D, city.Rng.Range(4f, 7f), city.Rng.Pick(WarmColours), city.Rng.Pick(Terracotta));
        }
        var yard = alongX ? a.Inset(0.5f, depth + 0.5f, 0.5f, depth + 0.5f) : a.Inset(depth + 0.5f, 0.5f, depth + 0.5f, 0.5f);
        city.Area(id, yard, 0.04f, Lawn);
        city.Grove(id, yard, 2, 2.5f, 3.5f);
    };

    /// <summary>The old town's square: a church with a tall tower beside a paved market place.</summary>
    public static void Church(CityBuilder city, Lot lot)
    {
        var id = lot.District.Id;
        var a = lot.Area;
        city.Area(id, a, 0.04f, C("#efd9b8"));
        city.Box(id, a.X0 + 5f, a.Cz, 8f, a.D - 2f, 8f, C("#f7e6cc"), C("#b85c44"));
        city.Box(id, a.X0 + 5f, a.Z1 - 3f, 4f, 4f, 17f, C("#f2dcbc"), C("#a84f3a"));
        city.Cylinder(id, a.X1 - 4f, a.Cz, 1.6f, 0.5f, White);
        city.Cylinder(id, a.X1 - 4f, a.Cz, 0.3f, 2.2f, C("#d9c6a5"), 0.5f);
    }

    public static LotFiller Museum => (city, lot) =>
    {
        var id = lot.District.Id;
        if (lot.Outskirts) { Outskirts(city, lot); return; }
        var a = lot.Area;
        city.Area(id, a, 0.04f, Lawn);
        if (city.Rng.Chance(0.4f)) { city.Grove(id, a.Inset(1f), Math.Max(3, (int)(a.W * a.D / 25f)), 3f, 5.5f); return; }
        House(city, id, a.Inset(1.5f), 5f, 8f, [C("#f5efe4"), C("#e9e4f2"), C("#e6f0ea")], [C("#b9a88f"), C("#9fb1c9")]);
        city.Tree(id, a.X0 + 1.2f, a.Z0 + 1.2f, 3.5f);
    };

    /// <summary>A wide hall behind a row of columns, on a plinth, under a flat roof with a pediment.</summary>
    public static void ColumnedHall(CityBuilder city, Lot lot)
    {
        var id = lot.District.Id;
        var a = lot.Area;
        float w = a.W - 4f, d = a.D - 1f;
        var stone = C("#f3efe6");
        city.Box(id, a.Cx, a.Cz, w, d, 1.2f, C("#e2dccf"));
        city.Box(id, a.Cx, a.Cz + 1.5f, w - 4f, d - 5f, 7f, stone, elevation: 1.2f);
        int columns = (int)((w - 2f) / 3.2f);
        for (int n = 0; n < columns; n++)
            city.Cylinder(id, a.Cx - (w - 2f) / 2f + (n + 0.5f) * (w - 2f) / columns, a.Z0 + 2.2f, 0.55f, 7f, White, 1.2f);
        city.Box(id, a.Cx, a.Cz, w, d, 1.2f, stone, C("#e6dccb"), 8.2f);
        city.Box(id, a.Cx, a.Cz - d * 0.1f, w * 0.5f, d * 0.8f, 1.6f, stone, C("#e6dccb"), 9.4f);
    }

    public static void MuseumPlaza(CityBuilder city, Lot lot) => Plaza(city, lot);

    public static LotFiller Motel => (city, lot) =>
    {
        var id = lot.District.Id;
        if (lot.Outskirts) { Outskirts(city, lot); return; }
        var a = lot.Area;
        if (city.Rng.Chance(0.3f)) { ParkingLot(city, id, a); return; }
        city.Area(id, a, 0.04f, C("#f1e3c6"));
        House(city, id, a.Inset(1f), 3.5f, 5f, [C("#f7c8a8"), C("#f9e0b0"), C("#cde7e0"), C("#f4b9b2")], [C("#7fb7be"), C("#e58a72")]);
        city.Tree(id, a.X1 - 1f, a.Z1 - 1f, 4.5f);
    };

    private static void ParkingLot(CityBuilder city, string id, Rect a)
    {
        city.Area(id, a, 0.04f, C("#b9bcc4"));
        int bays = (int)(a.W / 3f);
        for (int n = 1; n < bays; n++)
            city.Area(id, new Rect(a.X0 + n * a.W / bays - 0.1f, a.Z1 - 5f, a.X0 + n * a.W / bays + 0.1f, a.Z1 - 0.5f), 0.06f, White);
        for (int n = 0; n < bays; n += 2)
            city.Box(id, a.X0 + (n + 0.5f) * a.W / bays, a.Z1 - 2.8f, 1.8f, 3.6f, 1.4f, city.Rng.Pick(CrateColours), C("#e9eef5"));
    }

    /// <summary>The motel: a long low wing of rooms, a reception, a parking lot in front and a tall sign.</summary>
    public static void MotelWing(CityBuilder city, Lot lot)
    {
        var id = lot.District.Id;
        var a = lot.Area;
        city.Box(id, a.Cx, a.Z1 - 2.6f, a.W - 2f, 4.6f, 4f, C("#f7c8a8"), C("#7fb7be"));
        city.Box(id, a.X0 + 3f, a.Z1 - 6f, 4.5f, 3f, 3.2f, C("#fbe3a6"), C("#e58a72"));
        ParkingLot(city, id, new Rect(a.X0 + 6f, a.Z0 + 0.5f, a.X1 - 1f, a.Z1 - 5.5f));
        city.Cylinder(id, a.X0 + 1f, a.Z0 + 1f, 0.25f, 8f, White);
        city.Box(id, a.X0 + 1f, a.Z0 + 1f, 0.4f, 3.6f, 2f, C("#ff9f9f"), C("#ffd6a0"), 7f);
    }

    public static LotFiller Station => (city, lot) =>
    {
        var id = lot.District.Id;
        if (lot.Outskirts) { Outskirts(city, lot); return; }
        var a = lot.Area;
        if (city.Rng.Chance(0.3f)) { Park(city, lot, false); return; }
        foreach (var p in Row(a, a.W * a.D > 150f ? 2 : 1, 1.5f))
            House(city, id, p, 5f, 9f, [C("#dfe7f1"), C("#f2e2cf"), C("#e4dcef"), C("#d8ecdf")], [C("#9fb3c8"), C("#c9a38f")]);
    };

    /// <summary>The tram station: a long hall on a platform beside two tracks that cross the whole district.</summary>
    public static void StationHall(CityBuilder city, Lot lot)
    {
        var id = lot.District.Id;
        var a = lot.Area;
        float bed0 = a.Z0 + 0.3f, bed1 = a.Z0 + 6.8f;
        city.Area(id, new Rect(a.X0, bed0, a.X1, bed1), 0.07f, C("#c2b8ac"));
        foreach (float centre in new[] { bed0 + 1.9f, bed1 - 1.9f })
        {
            foreach (float rail in new[] { -0.72f, 0.72f })
                city.Area(id, new Rect(a.X0 + 0.5f, centre + rail - 0.08f, a.X1 - 0.5f, centre + rail + 0.08f), 0.1f, C("#7b7b86"));
            // Buffer stops: the tram station is a terminus at both ends.
            city.Box(id, a.X0 + 0.5f, centre, 0.6f, 2.2f, 1f, C("#e98a7f"));
            city.Box(id, a.X1 - 0.5f, centre, 0.6f, 2.2f, 1f, C("#e98a7f"));
        }
        city.Box(id, a.Cx, bed1 + 1.2f, a.W - 6f, 2.4f, 0.6f, C("#e6e2d8"));
        city.Box(id, a.Cx, (bed1 + 2.4f + a.Z1) / 2f, a.W - 14f, a.Z1 - bed1 - 2.4f, 6f, C("#d9e3ee"), C("#9fb3c8"));
        int posts = 8;
        for (int n = 0; n < posts; n++)
            city.Cylinder(id, a.X0 + 3.5f + n * (a.W - 7f) / (posts - 1), bed1 + 0.6f, 0.18f, 3.6f, White, 0.6f);
        city.Box(id, a.Cx, bed1 + 1.2f, a.W - 6f, 2.6f, 0.3f, C("#fbfaf6"), C("#a8c5e0"), 4.2f);
        // A tram waiting at the platform.
        city.Box(id, a.Cx + 6f, bed1 - 1.9f, 16f, 2.4f, 3f, C("#f6d36b"), C("#fbfaf6"), 0.1f);
    }

    public static LotFiller Factory => (city, lot) =>
    {
        var id = lot.District.Id;
        if (lot.Outskirts) { Outskirts(city, lot); return; }
        var a = lot.Area;
        city.Area(id, a, 0.04f, C("#c9c9c9"));
        if (city.Rng.Chance(0.4f))
        {
            foreach (var p in Row(a.Inset(1f), Math.Max(1, (int)(Math.Max(a.W, a.D) / 4f)), 0.8f))
                city.Box(id, p.Cx, p.Cz, Math.Min(p.W, 2.6f), Math.Min(p.D, 6f), 2.6f, city.Rng.Pick(CrateColours));
            return;
        }
        House(city, id, a.Inset(1f), 5f, 8f, HallGreys, HallRoofs);
    };

    /// <summary>A big grey hall with a saw-tooth roof of ridges.</summary>
    public static void FactoryHall(CityBuilder city, Lot lot)
    {
        var id = lot.District.Id;
        var a = lot.Area.Inset(1f);
        float h = city.Rng.Range(9f, 12f);
        city.Box(id, a.Cx, a.Cz, a.W, a.D, h, city.Rng.Pick(HallGreys), city.Rng.Pick(HallRoofs));
        int ridges = (int)(a.W / 6f);
        for (int n = 0; n < ridges; n++)
            city.Box(id, a.X0 + (n + 0.5f) * a.W / ridges, a.Cz, a.W / ridges * 0.45f, a.D - 1f, 1.5f, C("#d5d9de"), C("#a8c5e0"), h);
        for (int n = 0; n < 3; n++)
            city.Box(id, a.X0 + (n + 1) * a.W / 4f, a.Z0 - 0.1f, 4f, 0.3f, 5f, C("#9cb8d9"));
    }

    /// <summary>Tall chimneys with a coloured band, and round storage tanks.</summary>
    public static void Chimneys(CityBuilder city, Lot lot)
    {
        var id = lot.District.Id;
        var a = lot.Area;
        city.Area(id, a, 0.04f, C("#c9c9c9"));
        city.Box(id, a.X0 + a.W * 0.3f, a.Cz, a.W * 0.5f, a.D - 2f, 7f, C("#b8bcc2"), C("#8f959e"));
        for (int n = 0; n < 3; n++)
        {
            float x = a.X0 + a.W * 0.12f + n * a.W * 0.18f, z = a.Cz;
            float h = 22f + 5f * n;
            city.Cylinder(id, x, z, 1.2f, h, C("#d2d2d2"), 7f);
            city.Cylinder(id, x, z, 1.25f, 1.5f, C("#e98a7f"), 7f + h - 3f);
        }
        for (int n = 0; n < 3; n++)
            city.Cylinder(id, a.X0 + a.W * 0.7f + n * a.W * 0.1f, a.Cz + (n % 2 == 0 ? -2.5f : 2.5f), 2.4f, 6f, C("#e4e7eb"));
    }

    /// <summary>A plain district: boxes of the district's colours and height range, trees between them.</summary>
    public static LotFiller Plain(MapColour[] colours, MapColour[] roofs, float minH, float maxH) => (city, lot) =>
    {
        if (lot.Outskirts) { Outskirts(city, lot); return; }
        var a = lot.Area;
        if (city.Rng.Chance(0.12f)) { Park(city, lot, false); return; }
        int count = a.W * a.D > 150f ? city.Rng.Int(1, 4) : 1;
        foreach (var p in Row(a, count, 2f))
            House(city, lot.District.Id, p, minH, maxH, colours, roofs);
    };
}
