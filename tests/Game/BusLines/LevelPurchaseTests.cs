/*
 * Checks that LevelPurchase.Plan charges for several levels exactly what single presses would, and
 * that the menu's toggle, its buttons and the saved choice agree with the plan. The plan tests use
 * a hand-made line and compare with SinglePrices; only the last test builds a city, kept in a
 * field so Dispose can end it. A plan never goes past the line's last threshold, here 200. The
 * price factor is static and is set to 1 before and after each test.
 */
using Busway.Game.BusLines;
using Busway.Game.Content;
using Busway.Game.UI;
using Busway.Tests.Support;

namespace Busway.Tests.Game.BusLines;

/// <summary>Buying several levels at once: the plans and their exact totals, and the menu's buy-amount toggle.</summary>
public class LevelPurchaseTests : IDisposable
{
    private CityTestWorld? city;

    public LevelPurchaseTests() => Driver_Class.price_Multi = 1f;

    public void Dispose()
    {
        Driver_Class.price_Multi = 1f;
        city?.Dispose();
    }

    private static Driver_Class Line(int level) => new()
    {
        id = "LEVEL_TEST",
        driver_Coeff = 1.09f,
        driver_BaseCost = 720,
        driver_BaseEarnings = 72,
        driver_Level = level,
        driver_Multipliers = new[]
        {
            new Multiplier { multiplier_Level = 10, multiplier_Value = 2f },
            new Multiplier { multiplier_Level = 150, multiplier_Value = 2f },
            new Multiplier { multiplier_Level = 200, multiplier_Value = 3f },
        },
    };

    // What single presses would charge, one level after the other: the sum a plan must equal exactly.
    private static double SinglePrices(int fromLevel, int levels)
    {
        // Uses a line of its own and raises its level after each price. The sum runs from the
        // lowest level up, since adding doubles in another order could change the last digits.
        var line = Line(fromLevel);
        double total = 0;
        for (int i = 0; i < levels; i++)
        {
            total += line.Driver_CalculatePrice();
            line.driver_Level++;
        }
        return total;
    }

    [Theory]
    [InlineData(0, BuyAmount.One, 1)]
    [InlineData(145, BuyAmount.Ten, 10)]      // across the threshold at 150, where the price curve also changes
    [InlineData(5, BuyAmount.Hundred, 100)]
    [InlineData(195, BuyAmount.Ten, 5)]       // cut to the levels left before the last threshold
    [InlineData(150, BuyAmount.Hundred, 50)]
    public void A_fixed_amount_costs_the_exact_sum_of_its_levels(int level, BuyAmount amount, int levels)
    {
        Driver_Class.price_Multi = 0.95f;
        // With no money at all the plan still has its full size: a fixed amount is cut by the last
        // threshold, as from 195 to 200, but not by the wallet.
        var plan = LevelPurchase.Plan(Line(level), amount, money: 0);
        Assert.Equal(levels, plan.Levels);
        Assert.Equal(SinglePrices(level, levels), plan.Price);
    }

    [Fact]
    public void Max_buys_as_many_levels_as_the_money_pays_for_and_stops_at_the_last_threshold()
    {
        // The exact cost of going from level 20 to 27, used as the boundary for the next two
        // checks.
        double seven = SinglePrices(20, 7);
        Assert.Equal(new LevelPlan(7, seven), LevelPurchase.Plan(Line(20), BuyAmount.Max, seven));
        // BitDecrement gives the nearest double below, so the money is short by the smallest
        // possible step and only six levels fit.
        Assert.Equal(6, LevelPurchase.Plan(Line(20), BuyAmount.Max, Math.BitDecrement(seven)).Levels);

        // Not even one: the next level is shown, and it is not affordable.
        var none = LevelPurchase.Plan(Line(20), BuyAmount.Max, 1);
        Assert.Equal(new LevelPlan(1, SinglePrices(20, 1)), none);
        Assert.False(none.IsAffordable(1));

        Assert.Equal(new LevelPlan(3, SinglePrices(197, 3)), LevelPurchase.Plan(Line(197), BuyAmount.Max, 1e300));
        // At the last threshold there is nothing left to buy and the plan is the default one,
        // unlike the unaffordable case above, which still shows one level.
        Assert.Equal(default, LevelPurchase.Plan(Line(200), BuyAmount.Max, 1e300));
        Assert.Equal(200, LevelPurchase.Plan(Line(0), BuyAmount.Max, 1e300).Levels);
    }

    [Fact]
    public void The_toggle_cycles_the_amount_a_tap_buys_that_many_levels_and_the_choice_survives_a_restart()
    {
        city = new CityTestWorld();
        city.WaitForCover();
        Menu_Controller.instance.Menu_Toggle(MenuIds.BusLines);
        city.StepSeconds(0.6);
        var toggle = city.Find("Bus Lines Menu/Panel/Header/Buy Amount");
        var label = city.Find("Bus Lines Menu/Panel/Header/Buy Amount/Amount").GetComponent<Busway.Engine.UI.Text>()!;
        var row = city.Find("Bus Lines Menu/Panel/Body/List/Content/CozyLine").GetComponent<Driver_MenuItem>()!;
        Assert.Equal("x1", label.Value);
        city.Tap(toggle);
        Assert.Equal("x10", label.Value);
        Assert.Equal("HIRE x10", row.text_ButtonText.Value);

        // The wallet is set to exactly the plan's price, so the zero left after the tap shows that
        // the whole batch was charged, and charged once.
        double price = row.Plan().Price;
        Assert.Equal(Notation_PreffixSuffix.ToStringShort(price), row.text_DriverCost.Value);
        Busway.Game.Core.Player_Currencies.instance.player_Money = price;
        city.Tap(row.BuyButton.SceneObject);
        Assert.Equal(10, row.driver.driver_Level);
        Assert.Equal(0, Busway.Game.Core.Player_Currencies.instance.player_Money);
        // The threshold at level 10 was reached on the way and its factor joined the list.
        Assert.Contains(2f, row.driver.multipliers.Take(1));
        Assert.Equal("UPGRADE x10", row.text_ButtonText.Value);

        // Two taps, because one more choice lies between x10 and MAX.
        city.Tap(toggle);
        city.Tap(toggle);
        Assert.Equal("MAX", label.Value);
        // The wallet is empty here, so adding the cost of the next four levels pays for exactly
        // four.
        Busway.Game.Core.Player_Currencies.instance.ChangeValue_PlayerMoney(SinglePricesOf(row.driver, 4));
        city.Step(2);
        Assert.Equal("UPGRADE x4", row.text_ButtonText.Value);

        // The world quits before its preferences file is read, as that file must hold the choice
        // by then.
        city.World.Quit();
        var dataDir = city.DataDir;
        var prefs = File.ReadAllText(Path.Combine(dataDir, Busway.Engine.Prefs.PreferenceStore.FileName));
        Assert.Contains(Driver_BuyAmount.PrefKey, prefs);
        // The second city has its own data folder, so the saved text is copied there and loaded in
        // the set-up callback.
        var restarted = new CityTestWorld(w =>
        {
            var path = Path.Combine(w.DataDir, Busway.Engine.Prefs.PreferenceStore.FileName);
            File.WriteAllText(path, prefs);
            Busway.Engine.Prefs.Prefs.Use(Busway.Engine.Prefs.PreferenceStore.Load(path));
        });
        try
        {
            // Nothing was tapped in this city, so Max can only have come from the preferences.
            Assert.Equal(BuyAmount.Max, restarted.Find("Bus Lines Menu").GetComponent<Driver_BuyAmount>()!.amount);
        }
        finally { restarted.Dispose(); }
    }

    /// <summary>
    /// Prices the levels by number and leaves the live line as it is: from level 10, four levels
    /// are the prices at 10, 11, 12 and 13.
    /// </summary>
    private static double SinglePricesOf(Driver_Class line, int levels)
    {
        double total = 0;
        int level = line.driver_Level;
        for (int i = 0; i < levels; i++) total += line.Driver_PriceAfterLevel(level + i);
        return total;
    }
}
