/*
 * Checks how amounts of money are written, in a long form with full names and a short form with
 * abbreviations. Amounts below a million and negative ones are whole numbers with commas in both
 * forms; from a million on, an amount is scaled to its power of a thousand and given three
 * decimals and a name. Most cases sit on the edges between these ranges, where rounding could pick
 * the wrong name or show a zero or a thousand in front. The last test covers the split into
 * exponent and significand on its own.
 */
using Busway.Game.UI;

namespace Busway.Tests.Game.UI;

public class NotationTests
{
    /// <summary>
    /// Below a million halves round up, as 7.5 to 8, and 999999.5 reads 1,000,000 without a name
    /// because the amount itself is still below the edge. Short names are not unique: 1e45 and 1e48
    /// both read Qd.
    /// </summary>
    [Theory]
    [InlineData(0, "0", "0")]
    [InlineData(7.5, "8", "8")]
    [InlineData(999, "999", "999")]
    [InlineData(1000, "1,000", "1,000")]
    [InlineData(999999, "999,999", "999,999")]
    [InlineData(999999.5, "1,000,000", "1,000,000")]
    [InlineData(1_000_000, "1.000 Million", "1.000 M")]
    [InlineData(1_234_567, "1.235 Million", "1.235 M")]
    [InlineData(123_456_789, "123.457 Million", "123.457 M")]
    [InlineData(999_999_999, "999.990 Million", "999.990 M")]
    [InlineData(1e9, "1.000 Billion", "1.000 B")]
    [InlineData(2.5e12, "2.500 Trillion", "2.500 T")]
    [InlineData(1e15, "1.000 Quadrillion", "1.000 q")]
    [InlineData(1e30, "1.000 Nonillion", "1.000 N")]
    [InlineData(1e33, "1.000 Decillion", "1.000 d")]
    [InlineData(1e36, "1.000 UnDecillion", "1.000 Ud")]
    [InlineData(1e45, "1.000 QuattuorDecillion", "1.000 Qd")]
    [InlineData(1e48, "1.000 QuinquaDecillion", "1.000 Qd")]
    [InlineData(1e54, "1.000 SeptenDecillion", "1.000 Snd")]
    [InlineData(1e60, "1.000 NovenDecillion", "1.000 Nnd")]
    [InlineData(1e63, "1.000 Vigintillion", "1.000 v")]
    [InlineData(1e72, "1.000 TresVigintillion", "1.000 Tsv")]
    [InlineData(1e81, "1.000 SesVigintillion", "1.000 Ssv")]
    [InlineData(1e90, "1.000 NovemVigintillion", "1.000 Nmv")]
    [InlineData(1e93, "1.000 Trigintillion", "1.000 t")]
    [InlineData(1e303, "1.000 Centillion", "1.000 C")]
    [InlineData(1e306, "1.000 UnCentillion", "1.000 UC")]
    public void Amounts_read_as_in_the_notation_table(double amount, string expectedLong, string expectedShort)
    {
        Assert.Equal(expectedLong, Notation_PreffixSuffix.ToStringLong(amount));
        Assert.Equal(expectedShort, Notation_PreffixSuffix.ToStringShort(amount));
    }

    // Fifteen significant digits first, then halves away from zero: the plain double formats would
    // give 2, 0 and 1,234 for the first three.
    [Theory]
    [InlineData(2.5, "3")]
    [InlineData(0.5, "1")]
    [InlineData(1234.4999999999998, "1,235")]
    [InlineData(999999.4, "999,999")]
    [InlineData(999999.9999999999, "1,000,000")]
    [InlineData(-0.4, "0")]
    [InlineData(-7.5, "-8")]
    [InlineData(-5, "-5")]
    [InlineData(-1_234_567, "-1,234,567")]
    [InlineData(-2.5e12, "-2,500,000,000,000")]
    [InlineData(-1.2345678901234567e20, "-123,456,789,012,346,000,000")]
    [InlineData(-1.2345678901234567e40, "-12,345,678,901,234,600,000,000,000,000,000,000,000,000")]
    public void Amounts_below_a_million_and_all_negatives_are_whole_numbers(double amount, string expected)
    {
        // For 1234.4999999999998, fifteen digits give 1234.50000000000, and the half then rounds
        // to 1,235. A negative that rounds to zero, such as -0.4, loses its sign.
        Assert.Equal(expected, Notation_PreffixSuffix.ToStringLong(amount));
        Assert.Equal(expected, Notation_PreffixSuffix.ToStringShort(amount));
    }

    [Fact]
    public void The_largest_negative_amounts_are_written_out_in_full()
    {
        // 1e300 is a 1 with 300 zeros, hence a hundred groups of three. The inexact tail of the
        // double must not show.
        string expected = "-1" + string.Concat(Enumerable.Repeat(",000", 100));
        Assert.Equal(expected, Notation_PreffixSuffix.ToStringShort(-1e300));
        Assert.StartsWith("-179,769,313,486,232,000,", Notation_PreffixSuffix.ToStringLong(-double.MaxValue));
    }

    [Fact]
    public void One_million_is_the_first_named_amount()
    {
        // The closest double below a million rounds to the same digits but gets no name, so the
        // amount decides and not its rounded text.
        double below = Math.BitDecrement(1_000_000);
        double above = Math.BitIncrement(1_000_000);
        Assert.Equal("1,000,000", Notation_PreffixSuffix.ToStringLong(below));
        Assert.Equal("1.000 Million", Notation_PreffixSuffix.ToStringLong(1_000_000));
        Assert.Equal("1.000 Million", Notation_PreffixSuffix.ToStringLong(above));
    }

    /// <summary>
    /// Decimals past .990 are held there: 1.999999 would round to 2.000 and reads 1.990, and so
    /// does 1.995. In contrast, 1.9895 reaches .990 by plain rounding.
    /// </summary>
    [Theory]
    [InlineData(1_999_999, "1.990 Million")]
    [InlineData(1_995_000, "1.990 Million")]
    [InlineData(1_989_500, "1.990 Million")]
    [InlineData(999_999_999_999.0, "999.990 Billion")]
    // The logarithm of these rounds up to 9; they still belong to the million.
    [InlineData(999_999_999.9999994, "999.990 Million")]
    [InlineData(999_999_999.9999988, "999.990 Million")]
    // Close enough to a billion that the significand itself rounds to 1.
    [InlineData(999_999_999.9999999, "1.000 Billion")]
    public void The_decimals_are_held_below_the_next_whole_number(double amount, string expected)
    {
        Assert.Equal(expected, Notation_PreffixSuffix.ToStringLong(amount));
    }

    [Fact]
    public void Every_power_of_one_thousand_has_its_own_long_name_and_neighbours_never_read_zero_or_a_thousand()
    {
        var seen = new HashSet<string>();
        // Runs from 1e6 for power 1 to 1e306 for power 101, the last named step a double can
        // reach.
        for (int power = 1; power <= 101; power++)
        {
            // Parsing text gives the double nearest to the power, where a computed power might be
            // off by a bit and land in the step below.
            double amount = double.Parse($"1e{3 * power + 3}", System.Globalization.CultureInfo.InvariantCulture);
            string text = Notation_PreffixSuffix.ToStringLong(amount);
            Assert.StartsWith("1.000 ", text);
            Assert.EndsWith("illion", text);
            // Add returns false for a name seen before. The short names are left out of this check
            // because some of them repeat.
            Assert.True(seen.Add(text), text);
            Assert.StartsWith("1.000 ", Notation_PreffixSuffix.ToStringShort(amount));

            double justBelow = amount;
            for (int step = 0; step < 64; step++)
            {
                // Walks down through the 64 closest doubles, where a logarithm rounded up would
                // pick too high a name and show 0.999, and unchecked decimals would show 1,000.
                justBelow = Math.BitDecrement(justBelow);
                string shortText = Notation_PreffixSuffix.ToStringShort(justBelow);
                Assert.False(shortText.StartsWith("0.") || shortText.StartsWith("1,000."), $"{justBelow:R} -> {shortText}");
            }
        }
        // The largest double is about 1.79769e308, or 179.769 times 1e306; there is no higher name
        // to move on to.
        Assert.Equal("179.769 UnCentillion", Notation_PreffixSuffix.ToStringLong(double.MaxValue));
    }

    [Theory]
    [InlineData(double.NaN, "NaN")]
    [InlineData(double.PositiveInfinity, "Infinity")]
    [InlineData(double.NegativeInfinity, "-Infinity")]
    public void Values_that_are_not_amounts_give_a_text_instead_of_failing(double value, string expected)
    {
        Assert.Equal(expected, Notation_PreffixSuffix.ToStringLong(value));
        // Neither form adds a name or digits to these values.
        Assert.Equal(expected, Notation_PreffixSuffix.ToStringShort(value));
    }

    [Theory]
    [InlineData(1_234_567, 6, 1.234567)]
    [InlineData(1e9, 9, 1.0)]
    [InlineData(5e307, 307, 5.0)]
    [InlineData(999_999_999, 8, 9.99999999)]
    public void FromDouble_splits_an_amount_into_its_power_of_ten_and_significand(double amount, int exponent, double significand)
    {
        ScientificNotation scientific = ScientificNotation.FromDouble(amount);
        // The exponent must be exact: 999,999,999 belongs to 8, although its logarithm is almost
        // 9.
        Assert.Equal(exponent, scientific.exponent);
        // The significand comes from floating-point arithmetic, so a tiny difference is allowed.
        Assert.Equal(significand, scientific.significand, 1e-12);
    }
}
