using Busway.Game.UI;

namespace Busway.Tests.Game.UI;

/// <summary>The number format setting: powers of ten in place of the names, from a million on.</summary>
public class NumberFormatTests : IDisposable
{
    public void Dispose() => NumberFormatSetting.Apply(NumberFormat.Names);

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
}
