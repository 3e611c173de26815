using Busway.Game.Content;

namespace Busway.Tools.CityGen;

/// <summary>What a city sells beyond its bus lines: its districts one by one, and the permit to the next city.</summary>
internal sealed record CityGrowth(IReadOnlyDictionary<string, double> Prices, int EarningsFactor, MapPermit? Permit)
{
    /// <summary>A city with nothing for sale, for layouts under construction.</summary>
    public static readonly CityGrowth None = new(new Dictionary<string, double>(), 1, null);

    public double PriceOf(string district) =>
        Prices.TryGetValue(district, out var price) ? price : throw new InvalidOperationException($"no price for district {district}");

    /// <summary>The sign stands over the middle of its district, where the view is when the player pans there.</summary>
    public XZ SignOf(DistrictPlan plan) => new(plan.Bounds.Cx, plan.Bounds.Cz);

    /// <summary>
    /// Block prices: each district costs about three times the first line that drives in it, so that it is
    /// bought a little after that line is hired. The same ladder in every city; docs/balance.md explains it.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, double> BlockPrices = new Dictionary<string, double>
    {
        ["DOWNTOWN"] = 250,
        ["PITSTOP"] = 3e3,
        ["APARTMENTS"] = 3e5,
        ["OLDTOWN"] = 3e6,
        ["MUSEUM"] = 3e7,
        ["MOTEL"] = 3e9,
        ["STATION"] = 3e10,
        ["FACTORY"] = 3e12,
    };

    public static CityGrowth City01 { get; } = new(BlockPrices, 1,
        new MapPermit { scene = "City_02", city = "Harbour Town", price = 2e12, bonus = "Earnings x2 in every line" });

    public static CityGrowth City02 { get; } = new(BlockPrices, 2,
        new MapPermit { scene = "City_03", city = "Frostvale", price = 2e13, bonus = "Earnings x3 in every line" });

    public static CityGrowth City03 { get; } = new(BlockPrices, 3, null);
}
