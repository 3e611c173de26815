namespace Busway.Game.BusLines;

/// <summary>How many levels one press of a buy button buys: one, ten, a hundred, or as many as the money pays.</summary>
public enum BuyAmount { One, Ten, Hundred, Max }

/// <summary>What a press would buy: the number of levels and their summed price.</summary>
public readonly record struct LevelPlan(int Levels, double Price)
{
    public bool IsAffordable(double money) => Levels > 0 && money >= Price;
}

/// <summary>
/// Plans purchases of several levels at once. The price of a plan is the exact sum of the prices of its
/// levels, each by the line's own formula at its level (so the late price curve and the global price factor
/// are in it), added in order; no line is planned past its last threshold.
/// </summary>
public static class LevelPurchase
{
    public static string Label(BuyAmount amount) => amount switch
    {
        BuyAmount.One => "x1",
        BuyAmount.Ten => "x10",
        BuyAmount.Hundred => "x100",
        _ => "MAX",
    };

    public static BuyAmount Next(BuyAmount amount) => amount == BuyAmount.Max ? BuyAmount.One : amount + 1;

    /// <summary>
    /// The plan for a press. For <see cref="BuyAmount.Max"/> it is the most levels <paramref name="money"/> pays for,
    /// or the next level alone (unaffordable) when it pays for none; a fixed amount is cut to the levels left.
    /// A maxed line has an empty plan.
    /// </summary>
    public static LevelPlan Plan(Driver_Class line, BuyAmount amount, double money)
    {
        int level = line.driver_Level;
        int left = line.Driver_LastLevel - level;
        if (left <= 0) return default;
        if (amount != BuyAmount.Max)
        {
            int levels = Math.Min(Wanted(amount), left);
            double total = 0;
            for (int i = 0; i < levels; i++) total += line.Driver_PriceAfterLevel(level + i);
            return new LevelPlan(levels, total);
        }
        int count = 0;
        double sum = 0;
        while (count < left)
        {
            double next = sum + line.Driver_PriceAfterLevel(level + count);
            if (next > money) break;
            sum = next;
            count++;
        }
        return count == 0 ? new LevelPlan(1, line.Driver_CalculatePrice()) : new LevelPlan(count, sum);
    }

    private static int Wanted(BuyAmount amount) => amount switch
    {
        BuyAmount.One => 1,
        BuyAmount.Ten => 10,
        _ => 100,
    };
}
