using System.Globalization;
using Busway.Game.Content;

namespace Busway.Game.Content;

public sealed partial record CityMap
{
    /// <summary>
    /// The city-growth data of a map: every district but the base one is sold, so it needs a price, a sign
    /// and something to show once bought; the permit must lead to another city of the scene list; the
    /// city's earnings factor is at least 1. District names double as the keys of the bought flags.
    /// </summary>
    private static void ValidateGrowth(CityMap map, string file)
    {
        if (map.earningsFactor < 1)
            Fail(file, "earningsFactor", $"{map.earningsFactor} must be at least 1 (a city never lowers earnings)");

        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < map.districts.Count; i++)
        {
            var d = map.districts[i];
            var where = $"districts[{i}] ({d.id})";
            if (string.IsNullOrWhiteSpace(d.name)) Fail(file, where, "has no name");
            if (!names.Add(d.name)) Fail(file, where, $"the name \"{d.name}\" is used twice (it keys the bought flag)");
            if (d.id == BaseDistrict)
            {
                if (d.price is not null || d.sign is not null) Fail(file, where, "the base district is never sold: it takes no price or sign");
                continue;
            }
            if (d.price is not double price) Fail(file, where, "a district for sale needs a price");
            else if (!(double.IsFinite(price) && price >= 0)) Fail(file, where + ".price", $"{price.ToString(CultureInfo.InvariantCulture)} must be a number of at least 0");
            if (d.sign is not XZ sign) Fail(file, where, "a district for sale needs a sign position");
            else Finite(file, where + ".sign", sign);
            if (!HasContent(map, d.id)) Fail(file, where, "a district for sale needs content (buildings, columns, trees or areas) to show once bought");
        }

        if (map.permit is MapPermit permit)
        {
            if (Array.IndexOf(GameScenes.Cities, permit.scene) < 0)
                Fail(file, "permit.scene", $"\"{permit.scene}\" is not a city of the scene list ({string.Join(", ", GameScenes.Cities)})");
            if (permit.scene == map.name) Fail(file, "permit.scene", "a permit cannot lead back to its own city");
            if (string.IsNullOrWhiteSpace(permit.city)) Fail(file, "permit.city", "has no name");
            if (!(double.IsFinite(permit.price) && permit.price >= 0))
                Fail(file, "permit.price", $"{permit.price.ToString(CultureInfo.InvariantCulture)} must be a number of at least 0");
            if (permit.bonus is null) Fail(file, "permit.bonus", "is missing");
        }
    }

    private static bool HasContent(CityMap map, string district)
    {
        foreach (var b in map.buildings) if (b.district == district) return true;
        foreach (var c in map.cylinders) if (c.district == district) return true;
        foreach (var t in map.trees) if (t.district == district) return true;
        foreach (var a in map.areas) if (a.district == district) return true;
        return false;
    }
}
