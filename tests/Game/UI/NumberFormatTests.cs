/*
 * Checks that amounts follow the format held in NumberFormatSetting, first as bare strings, then
 * on the labels of a running city. The string test calls Apply and reads both notation methods.
 * The two city tests change the format through the settings button or through Set, and then read
 * texts that were already on screen. The format is static state shared between tests, so Dispose
 * puts the names back.
 */
using Busway.Game.UI;

namespace Busway.Tests.Game.UI;

/// <summary>The number format setting: powers of ten in place of the names, from a million on.</summary>
public class NumberFormatTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for every test case and disposes it afterwards, so a failed
    /// assertion cannot leave powers of ten behind for the next test.
    /// </summary>
    public void Dispose() => NumberFormatSetting.Apply(NumberFormat.Names);

    /// <summary>
    /// Four digits are kept, and rounding may carry into the exponent: 9.9996e16 would read
    /// 10.000e16, so it becomes 1.000e17. Engineering keeps the exponent a multiple of three, so
    /// 1.2345e16 turns into 12.35e15, and 999.96e15 carries to 1.000e18.
    /// </summary>
    [Theory]
    [InlineData(NumberFormat.Scientific, 1e6, "1.000e6")]
    [InlineData(NumberFormat.Scientific, 1e15, "1.000e15")]
    [InlineData(NumberFormat.Scientific, 1e300, "1.000e300")]
    [InlineData(NumberFormat.Scientific, 1.2345e16, "1.235e16")]
    [InlineData(NumberFormat.Scientific, 9.9996e16, "1.000e17")]
    [InlineData(NumberFormat.Engineering, 1e6, "1.000e6")]
    [InlineData(NumberFormat.Engineering, 1e15, "1.000e15")]
    [InlineData(NumberFormat.Engineering, 1e300, "1.000e300")]
    [InlineData(NumberFormat.Engineering, 1.2345e16, "12.35e15")]
    [InlineData(NumberFormat.Engineering, 123456789, "123.5e6")]
    [InlineData(NumberFormat.Engineering, 999.96e15, "1.000e18")]
    // Below a million every format writes the whole number, and negative amounts keep that form too.
    [InlineData(NumberFormat.Scientific, 999999, "999,999")]
    [InlineData(NumberFormat.Engineering, -2e9, "-2,000,000,000")]
    public void Both_forms_of_every_amount_follow_the_chosen_format(NumberFormat format, double amount, string expected)
    {
        NumberFormatSetting.Apply(format);
        Assert.Equal(expected, Notation_PreffixSuffix.ToStringShort(amount));
        Assert.Equal(expected, Notation_PreffixSuffix.ToStringLong(amount));
        NumberFormatSetting.Apply(NumberFormat.Names);
        Assert.DoesNotContain("e", Notation_PreffixSuffix.ToStringShort(amount));
    }

    [Fact]
    public void Changing_the_format_rewrites_the_balance_and_the_rows_at_once_and_is_remembered()
    {
        using var t = new Busway.Tests.Support.CityTestWorld();
        t.WaitForCover();
        var wallet = Busway.Game.Core.Player_Currencies.instance;
        wallet.ChangeValue_PlayerMoney(2.5e12);
        // The exact 2.500e12 expected below holds while the rest of the balance stays under 5e8,
        // half a unit of its last digit.
        t.Step(2);
        var money = t.Find("HUD/Money/Text").GetComponent<Busway.Engine.UI.Text>()!;
        var row = t.Find("Bus Lines Menu/Panel/Body/List/Content/Factory").GetComponent<Busway.Game.BusLines.Driver_MenuItem>()!;
        Assert.EndsWith("Trillion", money.Value);
        string namedCost = row.text_DriverCost.Value;

        t.Tap(t.Find("Bottom Bar/Settings Button"));
        t.StepSeconds(0.6);
        t.Tap(t.Find("Settings Menu/Panel/Body/Interface Row/Format Button"));
        Assert.Equal(NumberFormat.Scientific, NumberFormatSetting.Current);
        Assert.Equal("2.500e12", money.Value);
        Assert.NotEqual(namedCost, row.text_DriverCost.Value);
        Assert.Contains("e", row.text_DriverCost.Value);
        // The setting is stored as the enum's number, so renumbering NumberFormat would change
        // what a saved preference means.
        Assert.Equal((int)NumberFormat.Scientific, Busway.Engine.Prefs.Prefs.GetInt(NumberFormatSetting.PrefKey));
    }

    [Fact]
    public void Changing_the_format_rewrites_the_prices_written_once_at_the_start_too()
    {
        using var t = new Busway.Tests.Support.CityTestWorld();
        t.WaitForCover();
        var roots = t.City.Roots;
        var permit = Busway.Game.City.Permit_MenuItem.instance!;
        // First throws when nothing matches, so the city needs a sign and an upgrade priced at a
        // million or more. A cheaper one would read the same in every format.
        var sign = roots.SelectMany(r => r.GetComponentsInChildren<Busway.Game.City.CityBlock_Purchase>(includeInactive: true))
            .First(s => s.block_Cost >= 1e6);
        var upgrade = roots.SelectMany(r => r.GetComponentsInChildren<Busway.Game.Upgrades.BusUpgrade_MenuItem>(includeInactive: true))
            .First(u => u.busUpgrade.Cost() >= 1e6);
        Busway.Engine.UI.Text[] prices = { permit.text_PermitCost, sign.text_BlockPrice, upgrade.text_Cost };
        Assert.All(prices, price => Assert.DoesNotContain("e", price.Value));

        NumberFormatSetting.Set(NumberFormat.Scientific);
        t.Step();
        // The permit is written in the long form, the sign and the upgrade in the short one. The
        // expected strings are made under the new format, so a label left with its old text fails.
        Assert.Equal(Notation_PreffixSuffix.ToStringLong(permit.Price), permit.text_PermitCost.Value);
        Assert.Equal(Notation_PreffixSuffix.ToStringShort(sign.block_Cost), sign.text_BlockPrice.Value);
        Assert.Equal(Notation_PreffixSuffix.ToStringShort(upgrade.busUpgrade.Cost()), upgrade.text_Cost.Value);
        Assert.All(prices, price => Assert.Contains("e", price.Value));
    }
}
