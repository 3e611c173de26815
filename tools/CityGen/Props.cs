using Busway.Game.Content;
using static Busway.Tools.CityGen.CityBuilder;

namespace Busway.Tools.CityGen;

/// <summary>The walls and roofs a district picks its buildings' colours from.</summary>
internal sealed record Palette(MapColour[] Walls, MapColour[] Roofs)
{
    /// <summary>A wall colour, picked again once when it would repeat the neighbour's.</summary>
    public MapColour Wall(Rng rng, ref MapColour last)
    {
        var c = rng.Pick(Walls);
        if (c == last) c = rng.Pick(Walls);
        last = c;
        return c;
    }
}

/// <summary>The small pieces every district is built from: houses, towers, cars, benches, parks and lots.</summary>
internal static class Props
{
    public static readonly MapColour Lawn = C("#b4dba5");
    public static readonly MapColour Paving = C("#ece6d8");
    public static readonly MapColour Water = C("#a9d8ec");
    public static readonly MapColour White = C("#fbfaf6");
    public static readonly MapColour Asphalt = C("#b3b7c1");
    public static readonly MapColour Wood = C("#b98b64");
    public static readonly MapColour Gravel = C("#d9d2c3");
    private static readonly MapColour Windscreen = C("#dfe9f3");
    private static readonly MapColour[] CarColours = [C("#f28b82"), C("#8ab4f8"), C("#fdd663"), C("#fbfaf6"), C("#81c995"), C("#c58af9"), C("#fcad70")];

    /// <summary>The window bands of a building: one per storey, but no more than a tower's worth of shapes.</summary>
    public static int Floors(float height, float storey) => Math.Clamp((int)MathF.Round(height / storey), 1, MaxBands);

    public const int MaxBands = 8;

    public static MapColour Shade(MapColour c, float k) =>
        new((byte)Math.Clamp(c.r * k, 0f, 255f), (byte)Math.Clamp(c.g * k, 0f, 255f), (byte)Math.Clamp(c.b * k, 0f, 255f));

    /// <summary>A house whose ridge, a narrower box along its front, reads as a pitched roof from above.</summary>
    public static void PitchedHouse(CityBuilder city, string id, Rect f, bool ridgeAlongX, float h, MapColour wall, MapColour roof, int floors)
    {
        city.Box(id, f, h, wall, roof, floors: floors);
        var ridge = ridgeAlongX ? f.Inset(0.35f, f.D * 0.28f, 0.35f, f.D * 0.28f) : f.Inset(f.W * 0.28f, 0.35f, f.W * 0.28f, 0.35f);
        city.Box(id, ridge, MathF.Min(1.5f, 0.25f * MathF.Min(f.W, f.D) + 0.4f), Shade(roof, 0.9f), elevation: h + 0.2f);
    }

    /// <summary>An office tower: a shaft with windows, often a narrower tier set back on top and a crown or a mast.</summary>
    public static void Tower(CityBuilder city, string id, Rect f, float h, MapColour wall, MapColour roof, float storey)
    {
        var rng = city.Rng;
        city.Box(id, f, h, wall, roof, floors: Floors(h, storey));
        float top = h;
        var tier = f;
        if (rng.Chance(0.65f) && f.W > 4f && f.D > 4f)
        {
            tier = f.Inset(f.W * rng.Range(0.1f, 0.2f), f.D * rng.Range(0.1f, 0.2f), f.W * rng.Range(0.1f, 0.2f), f.D * rng.Range(0.1f, 0.2f));
            float h2 = h * rng.Range(0.2f, 0.4f);
            city.Box(id, tier, h2, wall, roof, top + 0.3f, Floors(h2, storey));
            top += 0.3f + h2;
        }
        if (rng.Chance(0.35f))
        {
            var crown = tier.Inset(tier.W * 0.3f, tier.D * 0.3f, tier.W * 0.3f, tier.D * 0.3f);
            city.Box(id, crown, rng.Range(1.5f, 3f), Shade(roof, 0.95f), elevation: top + 0.3f);
        }
        else if (rng.Chance(0.3f))
            city.Post(id, tier.Cx, tier.Cz, 0.3f, rng.Range(4f, 7f), C("#e8eaee"), top + 0.3f);
    }

    /// <summary>A parked car along x or z: a body and a cabin.</summary>
    public static void Car(CityBuilder city, string id, float x, float z, bool alongX)
    {
        var colour = city.Rng.Pick(CarColours);
        float w = alongX ? 3.6f : 1.7f, d = alongX ? 1.7f : 3.6f;
        city.Box(id, x, z, w, d, 0.9f, colour, elevation: 0.15f);
        city.Box(id, x, z, alongX ? 1.9f : 1.5f, alongX ? 1.5f : 1.9f, 0.6f, Windscreen, elevation: 1.05f);
    }

    public static void Bench(CityBuilder city, string id, float x, float z, bool alongX) =>
        city.Box(id, x, z, alongX ? 1.6f : 0.5f, alongX ? 0.5f : 1.6f, 0.5f, Wood);

    /// <summary>A park: lawn, a cross of paths, trees round the edges, benches, and a pond or a fountain in the middle.</summary>
    public static void Park(CityBuilder city, Lot lot, bool pond)
    {
        var id = lot.District.Id;
        var a = lot.Area;
        city.Area(id, a, 0.04f, Lawn);
        city.Area(id, new Rect(a.X0, a.Cz - 0.8f, a.X1, a.Cz + 0.8f), 0.06f, Gravel);
        city.Area(id, new Rect(a.Cx - 0.8f, a.Z0, a.Cx + 0.8f, a.Z1), 0.06f, Gravel);
        if (pond && a.W > 10f && a.D > 10f)
        {
            city.Cylinder(id, a.Cx, a.Cz, MathF.Min(a.W, a.D) * 0.22f, 0.12f, Water);
        }
        else
        {
            city.Cylinder(id, a.Cx, a.Cz, 1.6f, 0.5f, White);
            city.Cylinder(id, a.Cx, a.Cz, 0.3f, 1.6f, White, 0.5f);
        }
        var q = new[] { new Rect(a.X0, a.Z0, a.Cx - 0.8f, a.Cz - 0.8f), new Rect(a.Cx + 0.8f, a.Z0, a.X1, a.Cz - 0.8f),
                        new Rect(a.X0, a.Cz + 0.8f, a.Cx - 0.8f, a.Z1), new Rect(a.Cx + 0.8f, a.Cz + 0.8f, a.X1, a.Z1) };
        int trees = Math.Clamp((int)(a.W * a.D / 50f), 1, 2);
        foreach (var r in q) city.Grove(id, r.Inset(0.6f), trees, 2.6f, 5f);
        if (a.W > 6f) Bench(city, id, a.Cx - 3f, a.Cz + 1.3f, alongX: true);
        if (a.D > 6f) Bench(city, id, a.Cx + 1.3f, a.Cz - 3f, alongX: false);
    }

    /// <summary>A paved square with a fountain, a tree at each corner and benches.</summary>
    public static void Plaza(CityBuilder city, Lot lot)
    {
        var id = lot.District.Id;
        var a = lot.Area;
        city.Area(id, a, 0.04f, Paving);
        city.Area(id, a.Inset(2f), 0.06f, C("#e3dccb"));
        city.Cylinder(id, a.Cx, a.Cz, 2.2f, 0.6f, White);
        city.Cylinder(id, a.Cx, a.Cz, 1.8f, 0.1f, Water, 0.6f);
        city.Cylinder(id, a.Cx, a.Cz, 0.35f, 1.8f, White, 0.6f);
        foreach (var (x, z) in new[] { (a.X0 + 1.5f, a.Z0 + 1.5f), (a.X1 - 1.5f, a.Z0 + 1.5f), (a.X0 + 1.5f, a.Z1 - 1.5f), (a.X1 - 1.5f, a.Z1 - 1.5f) })
            city.Tree(id, x, z, city.Rng.Range(3f, 4.5f));
        Bench(city, id, a.Cx, a.Cz - 3.6f, alongX: true);
        Bench(city, id, a.Cx, a.Cz + 3.6f, alongX: true);
    }

    /// <summary>Asphalt with painted bays along its back, every other bay taken by a car.</summary>
    public static void ParkingLot(CityBuilder city, string id, Rect a, float fill = 0.6f)
    {
        city.Area(id, a, 0.04f, Asphalt);
        int bays = (int)(a.W / 2.6f);
        if (bays < 1) return;
        float bay = a.W / bays;
        float depth = MathF.Min(4.6f, a.D - 0.4f);
        for (int n = 1; n < bays; n++)
            city.Area(id, new Rect(a.X0 + n * bay - 0.08f, a.Z1 - depth, a.X0 + n * bay + 0.08f, a.Z1 - 0.3f), 0.06f, White);
        for (int n = 0; n < bays; n++)
            if (city.Rng.Chance(fill)) Car(city, id, a.X0 + (n + 0.5f) * bay, a.Z1 - 0.3f - depth / 2f, alongX: false);
    }

    /// <summary>The city's rim: meadows with groves, now and then a field or a farmhouse with its barn.</summary>
    public static void Outskirts(CityBuilder city, Lot lot)
    {
        var id = lot.District.Id;
        var a = lot.Area;
        var rng = city.Rng;
        if (a.W > 8f && a.D > 8f && rng.Chance(0.3f))
        {
            var field = a.Inset(1f);
            var crop = rng.Pick(new[] { C("#e9dc9a"), C("#cfe3a0"), C("#e6cf9a") });
            city.Area(id, field, 0.05f, crop);
            bool alongX = field.W >= field.D;
            for (int k = 1; k < 4; k++)
            {
                var furrow = alongX
                    ? new Rect(field.X0, field.Z0 + field.D * k / 4f - 0.15f, field.X1, field.Z0 + field.D * k / 4f + 0.15f)
                    : new Rect(field.X0 + field.W * k / 4f - 0.15f, field.Z0, field.X0 + field.W * k / 4f + 0.15f, field.Z1);
                city.Area(id, furrow, 0.07f, Shade(crop, 0.88f));
            }
            return;
        }
        if (a.W > 13f && a.D > 8f && rng.Chance(0.2f))
        {
            var house = new Rect(a.X0 + 1.5f, a.Z0 + 1.5f, a.X0 + 6.5f, a.Z0 + 5.5f);
            PitchedHouse(city, id, house, true, 3.5f, C("#fbf1de"), C("#d9775e"), 1);
            city.Box(id, a.X0 + 9.5f, a.Z0 + 3.5f, 4f, 5f, 4.5f, C("#e59a8c"), C("#f3ede2"));
            city.Grove(id, new Rect(a.X0 + 1f, a.Z0 + 7f, a.X1 - 1f, a.Z1 - 1f), 3, 3f, 5.5f);
            return;
        }
        int trees = Math.Max(2, (int)(a.W * a.D / 55f));
        city.Grove(id, a, trees, 3f, 6.5f);
    }
}
