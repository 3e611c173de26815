using Busway.Game.Content;
using static Busway.Tools.CityGen.CityBuilder;
using static Busway.Tools.CityGen.Props;

namespace Busway.Tools.CityGen;

/// <summary>The one-off lots that give each district its face: the depot, the garage, the church and the rest.</summary>
internal static class Landmarks
{
    /// <summary>The depot: a wide shed with big doors, a forecourt with a bus bay and a flag pole.</summary>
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
        // A band of skylights along the ridge, and the painted bay lines in front of the doors.
        city.Box(id, a.Cx, a.Cz + 1.5f, a.W - 6f, 1.6f, 0.5f, C("#fbe9c6"), elevation: 6.8f);
        for (int n = 0; n <= 3; n++)
            city.Area(id, new Rect(a.X0 + 1.5f + n * (a.W - 3f) / 3f - 0.1f, a.Z0 + 0.6f, a.X0 + 1.5f + n * (a.W - 3f) / 3f + 0.1f, a.Z0 + 3f), 0.06f, White);
        city.Post(id, a.X1 - 0.8f, a.Z0 + 0.8f, 0.3f, 9f, White);
        city.Box(id, a.X1 - 0.8f - 0.9f, a.Z0 + 0.8f, 1.6f, 0.1f, 1f, C("#f28b82"), elevation: 7.8f);
    }

    /// <summary>The pit stop's garage: a workshop with doors, a fuel canopy on posts over two pumps, and tyre stacks.</summary>
    public static void Garage(CityBuilder city, Lot lot)
    {
        var id = lot.District.Id;
        var a = lot.Area;
        city.Area(id, a, 0.04f, Asphalt);
        float gw = a.W * 0.45f;
        city.Box(id, a.X0 + gw / 2f + 0.5f, a.Cz + 1f, gw, a.D - 3f, 6f, C("#f5e1a4"), C("#e07a5f"), floors: 1);
        city.Box(id, a.X0 + gw / 2f + 0.5f, a.Z0 + 1.6f, gw * 0.7f, 0.3f, 4f, C("#9cb8d9"));
        float cx = a.X0 + gw + 1.5f + (a.W - gw - 2f) / 2f, cw = a.W - gw - 3f, cd = a.D - 4f;
        city.Box(id, cx, a.Cz, cw, cd, 0.6f, White, C("#e76f51"), 4.5f);
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            city.Post(id, cx + sx * (cw / 2f - 0.6f), a.Cz + sz * (cd / 2f - 0.6f), 0.45f, 4.5f, White);
        for (int n = 0; n < 2; n++)
            city.Box(id, cx + (n - 0.5f) * cw * 0.45f, a.Cz, 0.8f, 1.4f, 1.7f, C("#e76f51"), C("#fbfaf6"));
        Car(city, id, cx + cw * 0.22f, a.Cz - 2.6f, alongX: true);
        for (int n = 0; n < 3; n++)
            city.Cylinder(id, a.X1 - 0.8f, a.Z1 - 0.8f - n * 1.3f, 0.55f, 1.2f + 0.3f * n, C("#5b5d66"));
        // The price sign on its pole at the corner.
        city.Post(id, a.X1 - 0.8f, a.Z0 + 0.8f, 0.3f, 6f, White);
        city.Box(id, a.X1 - 0.8f, a.Z0 + 0.8f, 0.3f, 2.4f, 1.6f, C("#e76f51"), C("#fbfaf6"), 6f);
    }

    /// <summary>The old town's square: a church with a tall tower and a spire beside a paved market place.</summary>
    public static void Church(CityBuilder city, Lot lot)
    {
        var id = lot.District.Id;
        var a = lot.Area;
        city.Area(id, a, 0.04f, C("#efd9b8"));
        var nave = new Rect(a.X0 + 1f, a.Z0 + 1f, a.X0 + 9f, a.Z1 - 1f);
        PitchedHouse(city, id, nave, false, 8f, C("#f7e6cc"), C("#b85c44"), 2);
        city.Box(id, a.X0 + 5f, a.Z1 - 3f, 4f, 4f, 17f, C("#f2dcbc"), C("#a84f3a"), floors: 4);
        city.Cylinder(id, a.X0 + 5f, a.Z1 - 3f, 1.6f, 0.4f, C("#a84f3a"), 17.3f);
        city.Cylinder(id, a.X0 + 5f, a.Z1 - 3f, 0.9f, 3.5f, C("#b85c44"), 17.7f);
        city.Cylinder(id, a.X1 - 4f, a.Cz, 1.6f, 0.5f, White);
        city.Cylinder(id, a.X1 - 4f, a.Cz, 0.3f, 2.2f, C("#d9c6a5"), 0.5f);
        // Market stalls with striped awnings.
        MapColour[] awnings = [C("#f28b82"), C("#8ab4f8"), C("#fdd663")];
        for (int n = 0; n < 3; n++)
        {
            float z = a.Z0 + 2f + n * (a.D - 4f) / 2f;
            city.Box(id, a.X1 - 1.6f, z, 1.6f, 2.2f, 1.1f, Wood);
            city.Box(id, a.X1 - 1.6f, z, 2f, 2.6f, 0.25f, awnings[n], elevation: 2f);
        }
        city.Tree(id, a.X1 - 4f, a.Z1 - 1.5f, 4f);
        city.Tree(id, a.X1 - 4f, a.Z0 + 1.5f, 3.6f);
    }

    /// <summary>A wide hall behind a row of columns, on a plinth, under a flat roof with a pediment.</summary>
    public static void ColumnedHall(CityBuilder city, Lot lot)
    {
        var id = lot.District.Id;
        var a = lot.Area;
        float w = a.W - 4f, d = a.D - 1f;
        var stone = C("#f3efe6");
        city.Area(id, a, 0.04f, Paving);
        city.Box(id, a.Cx, a.Cz, w, d, 1.2f, C("#e2dccf"));
        city.Box(id, a.Cx, a.Cz + 1.5f, w - 4f, d - 5f, 7f, stone, elevation: 1.2f, floors: 1);
        int columns = (int)((w - 2f) / 3.2f);
        for (int n = 0; n < columns; n++)
            city.Cylinder(id, a.Cx - (w - 2f) / 2f + (n + 0.5f) * (w - 2f) / columns, a.Z0 + 2.2f, 0.55f, 7f, White, 1.2f);
        city.Box(id, a.Cx, a.Cz, w, d, 1.2f, stone, C("#e6dccb"), 8.2f);
        city.Box(id, a.Cx, a.Cz - d * 0.1f, w * 0.5f, d * 0.8f, 1.6f, stone, C("#e6dccb"), 9.4f);
        // Steps down to the street and banners between the columns.
        city.Box(id, a.Cx, a.Z0 + 0.6f, w * 0.4f, 1f, 0.6f, C("#e9e3d6"));
        city.Box(id, a.Cx - w * 0.3f, a.Z0 + 2.9f, 1.2f, 0.1f, 3.5f, C("#c58af9"), elevation: 3.5f);
        city.Box(id, a.Cx + w * 0.3f, a.Z0 + 2.9f, 1.2f, 0.1f, 3.5f, C("#8ab4f8"), elevation: 3.5f);
    }

    /// <summary>The motel: a long low wing of rooms with doors, a reception, a parking lot in front and a tall sign.</summary>
    public static void MotelWing(CityBuilder city, Lot lot)
    {
        var id = lot.District.Id;
        var a = lot.Area;
        city.Area(id, a, 0.04f, C("#f1e3c6"));
        city.Box(id, a.Cx, a.Z1 - 2.6f, a.W - 2f, 4.6f, 4f, C("#f7c8a8"), C("#7fb7be"), floors: 1);
        // The walkway roof along the rooms' doors.
        city.Box(id, a.Cx, a.Z1 - 5.3f, a.W - 2f, 1f, 0.2f, C("#7fb7be"), elevation: 2.8f);
        city.Box(id, a.X0 + 3f, a.Z1 - 6f, 4.5f, 3f, 3.2f, C("#fbe3a6"), C("#e58a72"), floors: 1);
        ParkingLot(city, id, new Rect(a.X0 + 6f, a.Z0 + 0.5f, a.X1 - 1f, a.Z1 - 6f), 0.7f);
        city.Post(id, a.X0 + 1f, a.Z0 + 1f, 0.45f, 8f, White);
        city.Box(id, a.X0 + 1f, a.Z0 + 1f, 0.4f, 3.6f, 2f, C("#ff9f9f"), C("#ffd6a0"), 7f);
        city.Cylinder(id, a.X0 + 3f, a.Z0 + 3f, 1.8f, 0.3f, C("#8fd3e8"));
    }

    /// <summary>The tram station: a long hall on a platform beside two tracks that cross the lot, and a waiting tram.</summary>
    public static void StationHall(CityBuilder city, Lot lot)
    {
        var id = lot.District.Id;
        var a = lot.Area;
        float bed0 = a.Z0 + 0.3f, bed1 = a.Z0 + 6.8f;
        city.Area(id, a, 0.04f, Paving);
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
        // The hall keeps off the sidewalk behind it, where a shelter may stand.
        var hall = new Rect(a.X0 + 7f, bed1 + 2.4f, a.X1 - 7f, a.Z1 - 0.6f);
        city.Box(id, hall, 6f, C("#d9e3ee"), C("#9fb3c8"), floors: 1);
        city.Box(id, hall.Cx, hall.Cz, 5f, 2f, 4f, C("#d9e3ee"), C("#9fb3c8"), 6f);
        city.Cylinder(id, hall.Cx, hall.Cz - 1.05f, 0.8f, 0.2f, White, 8f);
        int posts = 8;
        for (int n = 0; n < posts; n++)
            city.Post(id, a.X0 + 3.5f + n * (a.W - 7f) / (posts - 1), bed1 + 0.6f, 0.35f, 3.6f, White, 0.6f);
        city.Box(id, a.Cx, bed1 + 1.2f, a.W - 6f, 2.6f, 0.3f, C("#fbfaf6"), C("#a8c5e0"), 4.2f);
        // Trams: one waiting at the platform and one on the far track, in two cars each.
        city.Box(id, a.Cx + 2f, bed1 - 1.9f, 8f, 2.4f, 3f, C("#f6d36b"), C("#fbfaf6"), 0.1f, 1);
        city.Box(id, a.Cx + 10.4f, bed1 - 1.9f, 8f, 2.4f, 3f, C("#f6d36b"), C("#fbfaf6"), 0.1f, 1);
        city.Box(id, a.Cx - 12f, bed0 + 1.9f, 8f, 2.4f, 3f, C("#f2a7a0"), C("#fbfaf6"), 0.1f, 1);
    }

    /// <summary>A big grey hall with a saw-tooth roof of glazed ridges and loading doors.</summary>
    public static void FactoryHall(CityBuilder city, Lot lot)
    {
        var id = lot.District.Id;
        var a = lot.Area.Inset(1f);
        float h = city.Rng.Range(9f, 12f);
        city.Area(id, lot.Area, 0.04f, C("#c9c9c9"));
        city.Box(id, a.Cx, a.Cz, a.W, a.D, h, city.Rng.Pick(new[] { C("#b8bcc2"), C("#a9aeb5"), C("#c3c6cc") }), C("#9aa0a8"), floors: 1);
        int ridges = (int)(a.W / 6f);
        for (int n = 0; n < ridges; n++)
            city.Box(id, a.X0 + (n + 0.5f) * a.W / ridges, a.Cz, a.W / ridges * 0.45f, a.D - 1f, 1.5f, C("#d5d9de"), C("#a8c5e0"), h);
        for (int n = 0; n < 3; n++)
            city.Box(id, a.X0 + (n + 1) * a.W / 4f, a.Z0 - 0.1f, 4f, 0.3f, 5f, C("#9cb8d9"));
    }

    /// <summary>Tall chimneys with a coloured band on a boiler house, and round storage tanks.</summary>
    public static void Chimneys(CityBuilder city, Lot lot)
    {
        var id = lot.District.Id;
        var a = lot.Area;
        city.Area(id, a, 0.04f, C("#c9c9c9"));
        city.Box(id, a.X0 + a.W * 0.3f, a.Cz, a.W * 0.5f, a.D - 2f, 7f, C("#b8bcc2"), C("#8f959e"), floors: 1);
        for (int n = 0; n < 3; n++)
        {
            float x = a.X0 + a.W * 0.12f + n * a.W * 0.18f, z = a.Cz;
            float h = 11f + 3.5f * n;
            city.Cylinder(id, x, z, 1.2f, h, C("#d2d2d2"), 7f);
            city.Cylinder(id, x, z, 1.25f, 1.5f, C("#e98a7f"), 7f + h - 3f);
        }
        for (int n = 0; n < 3; n++)
            city.Cylinder(id, a.X0 + a.W * 0.7f + n * a.W * 0.1f, a.Cz + (n % 2 == 0 ? -2.5f : 2.5f), 2.4f, 6f, C("#e4e7eb"));
    }
}
