using Busway.Game.Content;
using static Busway.Tools.CityGen.CityBuilder;
using static Busway.Tools.CityGen.Props;

namespace Busway.Tools.CityGen;

/// <summary>How one district fills its lots: the everyday lots and the few landmark ones.</summary>
internal delegate void LotFiller(CityBuilder city, Lot lot);

/// <summary>
/// The everyday lots of each kind of district, as a toy city would have them: rows of buildings along the
/// streets with a yard behind, each district with its own heights, footprints, roofs and clutter. The
/// colours come from a palette so that both cities share the shapes.
/// </summary>
internal static class Looks
{
    /// <summary>From a street-facing wall back to the lot's edge: room for the shelters on the sidewalk.</summary>
    private const float FrontYard = 0.5f;

    /// <summary>The depot square: shops and flats of two or three storeys in rows, a park now and then.</summary>
    public static LotFiller Base(Palette p) => (city, lot) =>
    {
        if (lot.Outskirts) { Outskirts(city, lot); return; }
        var rng = city.Rng;
        if (lot.Area.W > 12f && lot.Area.D > 12f && rng.Chance(0.14f)) { Park(city, lot, rng.Chance(0.5f)); return; }
        var id = lot.District.Id;
        var strips = Layout.Strips(lot, 4.5f, 6.5f, 1.5f);
        var yard = Layout.Yard(lot, strips, 0.3f);
        if (yard is Rect y)
        {
            city.Area(id, y, 0.04f, Lawn);
            if (y.W > 3f && y.D > 3f) city.Tree(id, y.Cx + rng.Range(-y.W, y.W) * 0.3f, y.Cz, rng.Range(3f, 4.5f));
        }
        var last = default(MapColour);
        foreach (var s in strips)
            foreach (var parcel in Layout.Parcels(rng, s, 4f, 6.5f, 0.4f))
            {
                float h = rng.Range(5f, 10f);
                var f = Layout.Front(s, parcel, FrontYard, s.Depth * rng.Range(0.8f, 1f) - FrontYard);
                var wall = p.Wall(rng, ref last);
                if (rng.Chance(0.3f)) PitchedHouse(city, id, f, s.AlongX, h * 0.8f, wall, rng.Pick(p.Roofs), Floors(h * 0.8f, 3.2f));
                else city.Box(id, f, h, wall, rng.Pick(p.Roofs), floors: Floors(h, 3.2f));
            }
    };

    /// <summary>Downtown: towers of offices with setbacks, shoulder to shoulder, and the odd paved plaza.</summary>
    public static LotFiller Downtown(Palette p) => (city, lot) =>
    {
        if (lot.Outskirts) { Outskirts(city, lot); return; }
        var rng = city.Rng;
        var id = lot.District.Id;
        var a = lot.Area;
        if (a.W > 12f && a.D > 12f && rng.Chance(0.12f)) { Plaza(city, lot); return; }
        city.Area(id, a, 0.04f, Paving);
        var last = default(MapColour);
        var strips = Layout.Strips(lot, 5.5f, 7f, 0.8f);
        bool high = a.W > 12f && a.D > 12f;
        foreach (var s in strips)
            foreach (var parcel in Layout.Parcels(rng, s, 6f, 9f, 0.8f))
            {
                var f = Layout.Front(s, parcel, FrontYard, s.Depth - FrontYard);
                var wall = p.Wall(rng, ref last);
                // Towers stand among lower office blocks, so that the streets behind them stay in sight.
                if (rng.Chance(high ? 0.6f : 0.35f)) Tower(city, id, f, high ? rng.Range(14f, 25f) : rng.Range(11f, 16f), wall, rng.Pick(p.Roofs), 3.6f);
                else
                {
                    float h = rng.Range(6.5f, 11f);
                    city.Box(id, f, h, wall, rng.Pick(p.Roofs), floors: Floors(h, 3.4f));
                }
            }
    };

    /// <summary>The old town: terraced houses with pitched roofs along the streets and small green yards behind.</summary>
    public static LotFiller OldTown(Palette p) => (city, lot) =>
    {
        if (lot.Outskirts) { Outskirts(city, lot); return; }
        var rng = city.Rng;
        var id = lot.District.Id;
        var strips = Layout.Strips(lot, 4.5f, 5.5f, 1.5f);
        if (Layout.Yard(lot, strips, 0.2f) is Rect y)
        {
            city.Area(id, y, 0.04f, Lawn);
            if (y.W > 2.5f && y.D > 2.5f) city.Grove(id, y, y.W * y.D > 40f ? 2 : 1, 2.4f, 3.6f);
        }
        var last = default(MapColour);
        foreach (var s in strips)
            foreach (var parcel in Layout.Parcels(rng, s, 3.4f, 5f, 0f))
            {
                float h = rng.Range(3.8f, 6.2f);
                var f = Layout.Front(s, parcel, FrontYard, s.Depth * rng.Range(0.85f, 1f) - FrontYard).Inset(0.1f);
                PitchedHouse(city, id, f, s.AlongX, h, p.Wall(rng, ref last), rng.Pick(p.Roofs), h > 5.2f ? 2 : 1);
            }
    };

    /// <summary>Apartments: mid-rise slabs facing each other across a courtyard with trees, or a point block in a lawn.</summary>
    public static LotFiller Apartments(Palette p) => (city, lot) =>
    {
        if (lot.Outskirts) { Outskirts(city, lot); return; }
        var rng = city.Rng;
        var id = lot.District.Id;
        var a = lot.Area;
        city.Area(id, a, 0.04f, Lawn);
        var last = default(MapColour);
        if (a.W > 12f && a.D > 12f && rng.Chance(0.25f))
        {
            var f = new Rect(a.Cx - 4.5f, a.Cz - 4f, a.Cx + 4.5f, a.Cz + 4f);
            float h = rng.Range(15f, 21f);
            city.Box(id, f, h, p.Wall(rng, ref last), rng.Pick(p.Roofs), floors: Floors(h, 3f));
            city.Box(id, f.Cx + 1.5f, f.Cz, 2.5f, 2.5f, 1.6f, Shade(rng.Pick(p.Roofs), 0.92f), elevation: h + 0.3f);
            foreach (var (x, z) in new[] { (a.X0 + 1.5f, a.Z0 + 1.5f), (a.X1 - 1.5f, a.Z1 - 1.5f), (a.X1 - 1.5f, a.Z0 + 1.5f) })
                city.Tree(id, x, z, rng.Range(3f, 4.5f));
            return;
        }
        var strips = Layout.Strips(lot, 4.5f, 5.5f, 2.5f);
        if (Layout.Yard(lot, strips, 0.4f) is Rect y && y.W > 3f && y.D > 2f)
        {
            city.Grove(id, y, y.W > 10f ? 2 : 1, 2.6f, 4f);
            Bench(city, id, y.Cx, y.Cz, y.W >= y.D);
        }
        foreach (var s in strips)
            foreach (var parcel in Layout.Parcels(rng, s, 7f, 10f, 0.6f))
            {
                float h = rng.Range(9f, 15f);
                var f = Layout.Front(s, parcel, FrontYard + 0.3f, s.Depth - FrontYard - 0.3f);
                var wall = p.Wall(rng, ref last);
                city.Box(id, f, h, wall, rng.Pick(p.Roofs), floors: Floors(h, 3f));
            }
    };

    /// <summary>The pit stop: workshops with their doors open to a forecourt of cars, used-car lots and a few houses.</summary>
    public static LotFiller Pitstop(Palette p) => (city, lot) =>
    {
        if (lot.Outskirts) { Outskirts(city, lot); return; }
        var rng = city.Rng;
        var id = lot.District.Id;
        var a = lot.Area;
        if (a.W > 10f && a.D > 8f && rng.Chance(0.2f)) { ParkingLot(city, id, a.Inset(0.5f), 0.8f); return; }
        if (a.W < 10f || a.D < 8f || rng.Chance(0.35f))
        {
            var last = default(MapColour);
            foreach (var s in Layout.Strips(lot, 4.5f, 6f, 2f))
                foreach (var parcel in Layout.Parcels(rng, s, 4f, 6f, 1.2f))
                {
                    float h = rng.Range(3.5f, 5.5f);
                    var f = Layout.Front(s, parcel, FrontYard + 0.5f, s.Depth * rng.Range(0.7f, 0.95f) - FrontYard);
                    PitchedHouse(city, id, f, s.AlongX, h, p.Wall(rng, ref last), rng.Pick(p.Roofs), 1);
                }
            return;
        }
        city.Area(id, a, 0.04f, Asphalt);
        // The workshop along the back, its doors towards the forecourt at the front (south).
        var shop = new Rect(a.X0 + 0.8f, a.Z1 - 7.5f, a.X1 - 0.8f, a.Z1 - 0.8f);
        float height = rng.Range(4.5f, 6f);
        city.Box(id, shop, height, rng.Pick(p.Walls), rng.Pick(p.Roofs), floors: 0);
        int doors = Math.Max(1, (int)(shop.W / 5.5f));
        for (int n = 0; n < doors; n++)
            city.Box(id, shop.X0 + (n + 0.5f) * shop.W / doors, shop.Z0 - 0.1f, 3.2f, 0.3f, 3.4f, C("#9cb8d9"));
        city.Box(id, shop.Cx, shop.Z0 - 0.1f, shop.W * 0.6f, 0.25f, 0.9f, C("#e76f51"), elevation: height - 1.3f);
        int cars = rng.Int(1, 4);
        for (int n = 0; n < cars; n++)
            Car(city, id, a.X0 + (n + 0.5f) * a.W / cars, a.Z0 + 2.2f + rng.Range(0f, 1f), alongX: false);
        for (int n = 0; n < 3; n++)
            city.Cylinder(id, a.X1 - 1f, a.Z0 + 1f + n * 1.2f, 0.55f, 0.9f + 0.35f * n, C("#5b5d66"));
        city.Box(id, a.X0 + 1.2f, a.Z0 + 1.2f, 1.2f, 1.2f, 1f, C("#e9a7a0"));
        city.Box(id, a.X0 + 2.6f, a.Z0 + 1.2f, 1.2f, 1.2f, 1f, C("#a7c7e9"));
    };

    /// <summary>Museum hill: villas and galleries in lawns among many trees, now and then a statue on a pedestal.</summary>
    public static LotFiller Museum(Palette p) => (city, lot) =>
    {
        if (lot.Outskirts) { Outskirts(city, lot); return; }
        var rng = city.Rng;
        var id = lot.District.Id;
        var a = lot.Area;
        city.Area(id, a, 0.04f, Lawn);
        if (rng.Chance(0.3f))
        {
            city.Grove(id, a.Inset(1f), Math.Max(3, (int)(a.W * a.D / 30f)), 3f, 5.5f);
            if (a.W > 6f && a.D > 6f)
            {
                city.Box(id, a.Cx, a.Cz, 1.6f, 1.6f, 1.4f, C("#e9e3d6"));
                city.Cylinder(id, a.Cx, a.Cz, 0.45f, 2f, C("#b9c9c2"), 1.4f);
            }
            return;
        }
        var last = default(MapColour);
        var strips = Layout.Strips(lot, 5f, 6.5f, 2f);
        foreach (var s in strips)
        {
            var parcels = Layout.Parcels(rng, s, 6f, 9f, 2.5f);
            foreach (var parcel in parcels)
            {
                float h = rng.Range(4.5f, 7.5f);
                var f = Layout.Front(s, parcel, FrontYard + 1f, s.Depth * rng.Range(0.75f, 0.95f) - FrontYard - 1f).Inset(0.3f);
                if (rng.Chance(0.6f)) PitchedHouse(city, id, f, s.AlongX, h, p.Wall(rng, ref last), rng.Pick(p.Roofs), h > 6f ? 2 : 1);
                else city.Box(id, f, h, p.Wall(rng, ref last), rng.Pick(p.Roofs), floors: 1);
            }
        }
        if (Layout.Yard(lot, strips, 0.5f) is Rect y) city.Grove(id, y, Math.Max(1, (int)(y.W / 6f)), 3f, 5f);
    };

    /// <summary>Motel row: roadside diners on their parking, little motels round a pool, and low houses among trees.</summary>
    public static LotFiller Motel(Palette p) => (city, lot) =>
    {
        if (lot.Outskirts) { Outskirts(city, lot); return; }
        var rng = city.Rng;
        var id = lot.District.Id;
        var a = lot.Area;
        float roll = rng.Range(0f, 1f);
        bool roomy = a.W > 12f && a.D > 10f;
        if (roomy && roll < 0.3f)
        {
            // A diner on a corner of its own parking lot, under a sign.
            ParkingLot(city, id, a.Inset(0.5f), 0.5f);
            var diner = new Rect(a.X0 + 1f, a.Z0 + 1f, a.X0 + 1f + MathF.Min(9f, a.W * 0.55f), a.Z0 + 5.5f);
            city.Box(id, diner, 3.4f, rng.Pick(p.Walls), White, floors: 1);
            city.Box(id, diner.Cx, diner.Z0 - 0.3f, diner.W, 0.6f, 0.3f, C("#f28b82"), elevation: 2.6f);
            city.Post(id, a.X1 - 1.2f, a.Z0 + 1.2f, 0.35f, 6.5f, White);
            city.Box(id, a.X1 - 1.2f, a.Z0 + 1.2f, 0.35f, 3f, 1.8f, C("#fdd663"), C("#f28b82"), 6.2f);
            return;
        }
        city.Area(id, a, 0.04f, C("#f1e3c6"));
        if (roomy && roll < 0.75f)
        {
            // A little motel: a wing of rooms along the back and one down the side, a pool in the corner between.
            var wall = rng.Pick(p.Walls);
            var roof = rng.Pick(p.Roofs);
            var back = new Rect(a.X0 + 0.6f, a.Z1 - 4.6f, a.X1 - 0.6f, a.Z1 - 0.6f);
            var side = new Rect(a.X0 + 0.6f, a.Z0 + 0.8f, a.X0 + 4.6f, back.Z0 - 0.4f);
            city.Box(id, back, 3.6f, wall, roof, floors: 1);
            city.Box(id, side, 3.6f, wall, roof, floors: 1);
            var pool = new Rect(side.X1 + 1.5f, back.Z0 - 4.2f, MathF.Min(a.X1 - 1f, side.X1 + 8f), back.Z0 - 1.2f);
            city.Area(id, pool.Inset(-0.5f), 0.06f, White);
            city.Area(id, pool, 0.08f, C("#8fd3e8"));
            Car(city, id, a.X1 - 2.5f, a.Z0 + 2.5f, alongX: true);
            if (rng.Chance(0.5f)) Car(city, id, a.X1 - 7f, a.Z0 + 2.5f, alongX: true);
            city.Tree(id, pool.X1 + 1.2f, pool.Cz, rng.Range(3.5f, 5f));
            return;
        }
        var last = default(MapColour);
        var strips = Layout.Strips(lot, 4.5f, 6f, 3f);
        foreach (var s in strips)
            foreach (var parcel in Layout.Parcels(rng, s, 5f, 9f, 1.5f))
            {
                float h = rng.Range(3.2f, 5f);
                var f = Layout.Front(s, parcel, FrontYard + 0.5f, s.Depth * rng.Range(0.7f, 0.9f) - FrontYard);
                if (rng.Chance(0.4f)) PitchedHouse(city, id, f, s.AlongX, h, p.Wall(rng, ref last), rng.Pick(p.Roofs), 1);
                else city.Box(id, f, h, p.Wall(rng, ref last), rng.Pick(p.Roofs), floors: 1);
            }
        if (Layout.Yard(lot, strips, 0.5f) is Rect y) city.Grove(id, y, Math.Max(1, (int)(y.W / 5f)), 3.5f, 5f);
    };

    /// <summary>Around the tram station: offices and flats of four to five storeys, and pocket parks.</summary>
    public static LotFiller Station(Palette p) => (city, lot) =>
    {
        if (lot.Outskirts) { Outskirts(city, lot); return; }
        var rng = city.Rng;
        var id = lot.District.Id;
        var a = lot.Area;
        if (a.W > 12f && a.D > 12f && rng.Chance(0.22f)) { Park(city, lot, false); return; }
        city.Area(id, a, 0.04f, Paving);
        var strips = Layout.Strips(lot, 5f, 6.5f, 1.2f);
        if (Layout.Yard(lot, strips, 0.3f) is Rect y && y.W > 4f && y.D > 1f)
        {
            city.Area(id, y, 0.05f, Lawn);
            if (y.D > 1.8f && y.W > 1.8f) city.Tree(id, y.Cx, y.Cz, 3f);
        }
        var last = default(MapColour);
        foreach (var s in strips)
            foreach (var parcel in Layout.Parcels(rng, s, 5f, 8f, 0.5f))
            {
                float h = rng.Range(7f, 12f);
                var f = Layout.Front(s, parcel, FrontYard, s.Depth - FrontYard);
                city.Box(id, f, h, p.Wall(rng, ref last), rng.Pick(p.Roofs), floors: Floors(h, 3.2f));
            }
    };

    /// <summary>The factory yard: warehouses with loading doors, stacks of containers, tanks and a small chimney.</summary>
    public static LotFiller Factory(Palette p) => (city, lot) =>
    {
        if (lot.Outskirts) { Outskirts(city, lot); return; }
        var rng = city.Rng;
        var id = lot.District.Id;
        var a = lot.Area;
        city.Area(id, a, 0.04f, C("#cfcfcf"));
        if (a.W > 10f && a.D > 8f && rng.Chance(0.35f))
        {
            // A container yard: coloured stacks in rows, a crane over them.
            int rows = Math.Max(1, (int)((a.D - 2f) / 3.2f));
            int cols = Math.Max(1, (int)((a.W - 2f) / 6.8f));
            MapColour[] crates = [C("#e9a7a0"), C("#a7c7e9"), C("#b9e2b0"), C("#f2d38f"), C("#d7b9e9")];
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < cols; c++)
                {
                    if (rng.Chance(0.2f)) continue;
                    int high = rng.Int(1, 3);
                    float x = a.X0 + 1f + (c + 0.5f) * (a.W - 2f) / cols, z = a.Z0 + 1f + (r + 0.5f) * (a.D - 2f) / rows;
                    city.Box(id, x, z, 6f, 2.4f, 2.5f * high, rng.Pick(crates), null, 0f, high);
                }
            city.Box(id, a.X0 + 1f, a.Cz, 0.6f, 0.6f, 9f, C("#fdd663"));
            city.Box(id, a.X0 + 1f + (a.W - 2f) * 0.35f, a.Cz, (a.W - 2f) * 0.7f, 0.6f, 0.6f, C("#fdd663"), elevation: 9f);
            return;
        }
        var strips = Layout.Strips(lot, 6f, 9f, 2f);
        foreach (var s in strips)
            foreach (var parcel in Layout.Parcels(rng, s, 8f, 14f, 2f))
            {
                float h = rng.Range(5f, 8.5f);
                var f = Layout.Front(s, parcel, FrontYard + 0.3f, s.Depth - FrontYard - 0.3f);
                city.Box(id, f, h, rng.Pick(p.Walls), rng.Pick(p.Roofs), floors: 1);
                var (dx, dz) = Layout.Before(s.Front, f, 0.5f, 0.1f);
                bool across = s.Front is Sides.South or Sides.North;
                city.Box(id, dx, dz, across ? 3.4f : 0.3f, across ? 0.3f : 3.4f, 3.6f, C("#9cb8d9"));
                if (rng.Chance(0.35f)) city.Cylinder(id, f.X0 + 1.2f, f.Z0 + 1.2f, 0.6f, h + 5f, C("#d2d2d2"));
            }
        if (Layout.Yard(lot, strips, 0.8f) is Rect y && y.W > 5f && y.D > 5f)
            city.Cylinder(id, y.Cx, y.Cz, MathF.Min(y.W, y.D) * 0.35f, 5f, C("#e4e7eb"));
    };
}
