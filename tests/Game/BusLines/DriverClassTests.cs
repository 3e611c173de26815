/*
 * Checks the arithmetic of one bus line against values worked out independently in the tests:
 * price, earnings, thresholds, the factor list and a purchase. Line builds a record with
 * thresholds at 10, 25 and 50, so a test sets only the level or field it is about. The two global
 * factors are static, so the constructor and Dispose put both back to 1 around each test. Two
 * tests run an ordered list of changes on one line and compare the kept answer with a plain
 * recalculation after each.
 */
using Busway.Engine;
using Busway.Game.BusLines;
using Busway.Game.Core;
using Busway.Tests.Support;

namespace Busway.Tests.Game.BusLines;

/// <summary>The economy's formulas on a hand-made line: prices, earnings, thresholds and the global factors.</summary>
public class DriverClassTests : IDisposable
{
    public DriverClassTests()
    {
        Driver_Class.additiveMulti = 1f;
        Driver_Class.price_Multi = 1f;
    }

    /// <summary>
    /// xUnit calls this after a failing test too, so a factor of 0.5 set by the price test cannot
    /// leak into another test that reads the same statics.
    /// </summary>
    public void Dispose()
    {
        Driver_Class.additiveMulti = 1f;
        Driver_Class.price_Multi = 1f;
    }

    /// <summary>
    /// Sets the level but not the factor list; a test that needs the factors of thresholds already
    /// passed calls Driver_LoadMulipliers itself.
    /// </summary>
    private static Driver_Class Line(int level = 0, float coeff = 1.1f, double baseCost = 100, double baseEarnings = 3) => new()
    {
        id = "LEVEL_TEST",
        driver_Coeff = coeff,
        driver_BaseCost = baseCost,
        driver_BaseEarnings = baseEarnings,
        driver_Level = level,
        driver_Multipliers = new[]
        {
            new Multiplier { multiplier_Level = 10, multiplier_Value = 2f },
            new Multiplier { multiplier_Level = 25, multiplier_Value = 3f },
            new Multiplier { multiplier_Level = 50, multiplier_Value = 2f },
        },
    };

    [Fact]
    public void Price_grows_by_the_coefficient_up_to_level_150_and_by_three_percent_after()
    {
        // Halving is exact in binary, so the factor shows in the price without adding a rounding
        // error to the exact comparisons below.
        Driver_Class.price_Multi = 0.5f;
        Assert.Equal(100 * 0.5, Line(0).Driver_CalculatePrice());

        // The power is taken in single precision and only then widened; a double power would
        // differ in its low digits and fail the exact comparison.
        float at150 = MathF.Pow(1.1f, 150);
        Assert.Equal(100 * (double)at150 * 0.5, Line(150).Driver_CalculatePrice());
        // Level 151 is the power at 150 times one step of 1.03, not a power of 1.03 alone.
        float at151 = at150 * 1.03f;
        Assert.Equal(100 * (double)at151 * 0.5, Line(151).Driver_CalculatePrice());
        // Rules out the 1.1 curve simply running on past level 150.
        Assert.NotEqual(100 * (double)MathF.Pow(1.1f, 151) * 0.5, Line(151).Driver_CalculatePrice());
        Assert.Equal(100 * (double)(at150 * MathF.Pow(1.03f, 50)) * 0.5, Line(200).Driver_CalculatePrice());
    }

    /// <summary>
    /// The slider counts from the last threshold reached to the next one, or from 0 before the
    /// first. At level 26 the last reached is 25 and the next is 50, so the span is 50 - 25 = 25
    /// and the position 26 - 25 = 1; at level 5 it stands at 5 of 10.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 10, 5, new float[0])]
    [InlineData(9, 0, 10, 9, new float[0])]
    [InlineData(10, 1, 15, 0, new[] { 2f })]
    [InlineData(25, 2, 25, 0, new[] { 2f, 3f })]
    [InlineData(26, 2, 25, 1, new[] { 2f, 3f })]
    [InlineData(30, 2, 25, 5, new[] { 2f, 3f })]
    public void Thresholds_drive_the_slider_and_the_rebuilt_list(int level, int next, int sliderMax, int sliderCurrent, float[] list)
    {
        var line = Line(level);
        // A leftover factor that belongs to no threshold: loading must rebuild the list, not
        // append to it.
        line.multipliers.Add(7f);
        line.Driver_LoadMulipliers();
        Assert.Equal(next, line.Driver_NextMultipler());
        Assert.False(line.IsMaxed);
        Assert.Equal(sliderMax, line.Driver_SliderMax());
        Assert.Equal(sliderCurrent, line.Driver_SliderCurrent());
        Assert.Equal(list, line.multipliers);
    }

    /// <summary>
    /// At the last threshold the next index equals the number of thresholds, 3, which points past
    /// the array. Level 400 shows that further levels add no more factors.
    /// </summary>
    [Theory]
    [InlineData(50)]
    [InlineData(51)]
    [InlineData(400)]
    public void Reaching_the_last_threshold_maxes_the_line(int level)
    {
        var line = Line(level);
        line.Driver_LoadMulipliers();
        Assert.Equal(3, line.Driver_NextMultipler());
        Assert.True(line.IsMaxed);
        Assert.Equal(new[] { 2f, 3f, 2f }, line.multipliers);
    }

    // The earnings (and one level's share) are kept between changes: each of these must show at once.
    [Fact]
    public void Kept_earnings_follow_every_change_they_are_worked_out_from()
    {
        var line = Line(3);
        line.multipliers.Add(2f);
        // Multiplies in a fixed order, base, level, global factor, then the list from its start,
        // because the result is compared with == and another order could round differently.
        static double Plain(Driver_Class l)
        {
            double e = l.driver_BaseEarnings * l.driver_Level * Driver_Class.additiveMulti;
            foreach (var f in l.multipliers) e *= f;
            return e;
        }
        // The same product without the level: with base 3, factor 2 and a global factor of 1,
        // level 4 earns 24 and one level's share is 6.
        static double PlainUnit(Driver_Class l)
        {
            double e = l.driver_BaseEarnings * Driver_Class.additiveMulti;
            foreach (var f in l.multipliers) e *= f;
            return e;
        }
        // Each change acts on the state the ones before it left, so the order matters: the second
        // 3 is added beside an equal one, and the several factors go into a list just cleared.
        var changes = new (string What, Action Change)[]
        {
            ("a level taken", () => line.driver_Level++),
            ("a factor added", () => line.multipliers.Add(3f)),
            ("a factor of the same value added", () => line.multipliers.Add(3f)),
            ("a factor taken out", () => line.multipliers.Remove(3f)),
            ("the global factor raised", () => Driver_Class.Driver_CalculateAdditiveMulti(2)),
            ("the factors cleared", () => line.multipliers.Clear()),
            ("several added at once", () => line.multipliers.AddRange(new[] { 1.5f, 2f })),
            ("the base changed", () => line.driver_BaseEarnings = 7),
            ("the list replaced", () => line.multipliers = new EarningsFactors { 4f }),
        };
        // Fills the kept earnings before the first change, so that a stale value would have
        // something to show.
        Assert.Equal(Plain(line), line.Driver_CalculateEarnings());
        foreach (var (what, change) in changes)
        {
            change();
            Assert.True(Plain(line) == line.Driver_CalculateEarnings(), what);
            Assert.True(PlainUnit(line) == line.Driver_UnitEarnings(), what + " (one level)");
        }
    }

    // The next level's price and threshold are kept too, for the same reason.
    [Fact]
    public void Kept_price_and_next_threshold_follow_every_change_they_are_worked_out_from()
    {
        var line = Line(9);
        // Searches from the highest threshold down, so the first match is the last one reached and
        // its index plus one is the next. Level 10 matches index 0 and gives 1; level 9 matches
        // none and gives 0.
        static int PlainNext(Driver_Class l)
        {
            for (int i = l.driver_Multipliers.Length - 1; i >= 0; i--)
                if (l.driver_Multipliers[i].multiplier_Level <= l.driver_Level) return i + 1;
            return 0;
        }
        // Starting from level 9, the first step lands on the threshold at 10 and moves the next
        // index from 0 to 1. Replacing the thresholds later changes the answer without touching
        // the level.
        var changes = new (string What, Action Change)[]
        {
            ("a level taken across a threshold", () => line.driver_Level++),
            ("one more level", () => line.driver_Level++),
            ("the global price factor lowered", () => Driver_Class.Driver_CalculatePriceMulti(3)),
            ("the coefficient changed", () => line.driver_Coeff = 1.2f),
            ("the base cost changed", () => line.driver_BaseCost = 250),
            ("past the price curve", () => line.driver_Level = Driver_Class.PriceCurveLevel + 2),
            ("the thresholds replaced", () => line.driver_Multipliers = new[] { new Multiplier { multiplier_Level = 500, multiplier_Value = 2f } }),
            ("back to level 0", () => line.Reset_BusLine()),
        };
        // Driver_PriceAfterLevel is handed its level and serves as the reference for the kept
        // price; this first call also fills the kept price.
        Assert.Equal(line.Driver_PriceAfterLevel(line.driver_Level), line.Driver_CalculatePrice());
        foreach (var (what, change) in changes)
        {
            change();
            Assert.True(line.Driver_PriceAfterLevel(line.driver_Level) == line.Driver_CalculatePrice(), what);
            Assert.True(PlainNext(line) == line.Driver_NextMultipler(), what + " (threshold)");
            Assert.True((PlainNext(line) == line.driver_Multipliers.Length) == line.IsMaxed, what + " (maxed)");
        }
    }

    [Fact]
    public void Earnings_multiply_level_global_factor_and_every_list_entry()
    {
        var line = Line(0);
        line.multipliers.AddRange(new[] { 2f, 3f });
        // At level 0 a line earns nothing, whatever factors are in its list.
        Assert.Equal(0, line.Driver_CalculateEarnings());

        line.driver_Level = 1;
        line.multipliers.Clear();
        line.multipliers.Add(2f);
        Assert.Equal(2 * 3.0, line.Driver_CalculateEarnings());

        Driver_Class.Driver_CalculateAdditiveMulti(3);
        line.driver_Level = 4;
        line.multipliers.Add(1.5f);
        // About 3 * 4 * 1.331 * 2 * 1.5 = 47.9, with the factors in list order so both sides round
        // alike.
        Assert.Equal(3.0 * 4 * Driver_Class.additiveMulti * 2 * 1.5, line.Driver_CalculateEarnings());
    }

    [Fact]
    public void Global_factors_are_repeated_single_precision_products()
    {
        Driver_Class.Driver_CalculateAdditiveMulti(3);
        Assert.Equal(1.1f * 1.1f * 1.1f, Driver_Class.additiveMulti);
        Assert.Equal(1.331f, Driver_Class.additiveMulti, 5);
        // At 20 levels the product rounded at every step parts from a power, in single or double precision.
        float product = 1f;
        for (int i = 0; i < 20; i++) product *= 1.1f;
        Driver_Class.Driver_CalculateAdditiveMulti(20);
        Assert.Equal(product, Driver_Class.additiveMulti);
        Assert.NotEqual(MathF.Pow(1.1f, 20), Driver_Class.additiveMulti);
        Assert.NotEqual((float)Math.Pow(1.1, 20), Driver_Class.additiveMulti);
        Driver_Class.Driver_CalculatePriceMulti(2);
        Assert.Equal(0.95f * 0.95f, Driver_Class.price_Multi);

        // A count of zero or below multiplies nothing and gives 1. As both factors were moved just
        // before, this also shows that each calculation starts again from 1.
        Driver_Class.Driver_CalculateAdditiveMulti(0);
        Driver_Class.Driver_CalculatePriceMulti(-4);
        Assert.Equal(1f, Driver_Class.additiveMulti);
        Assert.Equal(1f, Driver_Class.price_Multi);
    }

    [Fact]
    public void Buying_pays_the_price_and_appends_a_threshold_only_when_it_is_reached()
    {
        using var t = new TestWorld();
        Player_Currencies wallet = null!;
        t.LoadFixture("Wallet", _ =>
        {
            new SceneObject("GameManager").AddComponent<GameManager>();
            wallet = new SceneObject("Managers").AddComponent<Player_Currencies>();
        });
        t.Step();
        wallet.player_Money = 1e9;

        var line = Line(24);
        line.Driver_LoadMulipliers();
        // Read before buying, since afterwards the line quotes the price of its next level.
        double price = line.Driver_CalculatePrice();
        line.Driver_PurchaseUpgrade();
        Assert.Equal(25, line.driver_Level);
        Assert.Equal(1e9 - price, wallet.player_Money);
        Assert.Equal(new[] { 2f, 3f }, line.multipliers);

        // Level 26 has no threshold, so the list must stay as level 25 left it.
        line.Driver_PurchaseUpgrade();
        Assert.Equal(26, line.driver_Level);
        Assert.Equal(new[] { 2f, 3f }, line.multipliers);
    }
}
