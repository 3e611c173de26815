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
    /// The first city's district prices, from a minute in to just before the permit, each ten to a hundred
    /// times the one before, so that a district opens every ten to twenty minutes; docs/balance.md gives
    /// the times of a headless autoplay run.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, double> BlockPrices = new Dictionary<string, double>
    {
        ["DOWNTOWN"] = 250,
        ["PITSTOP"] = 10e3,
        ["APARTMENTS"] = 1e6,
        ["OLDTOWN"] = 100e6,
        ["MUSEUM"] = 5e9,
        ["MOTEL"] = 5e12,
        ["STATION"] = 200e12,
        ["FACTORY"] = 3e15,
    };

    /// <summary>Each later city asks more for its districts and its permit, since its own factor pays more.</summary>
    private static Dictionary<string, double> Scaled(double factor)
    {
        var prices = new Dictionary<string, double>();
        foreach (var (district, price) in BlockPrices) prices[district] = price * factor;
        return prices;
    }

    public static CityGrowth City01 { get; } = new(BlockPrices, 1,
        new MapPermit { scene = "City_02", city = "Harbour Town", price = 300e15, bonus = "Earnings x2 in every line" });

    public static CityGrowth City02 { get; } = new(Scaled(8), 2,
        new MapPermit { scene = "City_03", city = "Frostvale", price = 400e15, bonus = "Earnings x3 in every line" });

    public static CityGrowth City03 { get; } = new(Scaled(40), 3, null);
}
