using System.Globalization;

namespace Busway.Game.UI;

// Amounts of money and tips as the player reads them: whole numbers with groups below a million,
// then three decimals and the name of the power of one thousand (1.235 Million / 1.235 M).
public static class Notation_PreffixSuffix
{
    public const string formatStringZero = "N0";
    public const string formatStringThree = "N3";
    public const double maxFractional = 0.99;

    internal static readonly string[] latinLong =
        { "Mi", "Bi", "Tri", "Quadri", "Quinti", "Sexti", "Septi", "Octi", "Noni" };
    internal static readonly string[] onesLong =
        { "Un", "Duo", "Tre", "Quattuor", "Quinqua", "Se", "Septe", "Octo", "Nove" };
    internal static readonly string[] tensLong =
        { "Deci", "Viginti", "Triginta", "Quadraginta", "Quinquaginta", "Sexaginta", "Septuaginta", "Octoginta", "Nonaginta" };
    internal static readonly string[] hundredsLong =
        { "Centi", "Ducenti", "Trecenti", "Quadringenti", "Quingenti", "Sescenti", "Septingenti", "Octingenti", "Nongenti" };

    internal static readonly string[] latinShort = { "M", "B", "T", "q", "Q", "s", "S", "O", "N" };
    internal static readonly string[] onesShort = { "U", "D", "T", "Q", "Q", "S", "S", "O", "N" };
    internal static readonly string[] tensShort = { "d", "v", "t", "q", "q", "s", "s", "o", "n" };
    internal static readonly string[] hundredsShort = { "C", "D", "T", "q", "Q", "s", "S", "O", "N" };

    // The largest finite double is about 1.8e308, so the power of one thousand above the thousands
    // never passes 101 (1e306, UnCentillion).
    internal const int MaxPower = 101;

    // One fixed English number format (comma groups, point decimals, leading minus) instead of the
    // device's, so that every machine shows the same texts and the separators the layout was drawn for.
    private static readonly NumberFormatInfo numberFormat = CultureInfo.InvariantCulture.NumberFormat;

    // Built once: a conversion only looks its name up, so it allocates nothing but its result.
    private static readonly string[] longNames = BuildNames(latinLong, onesLong, tensLong, hundredsLong, longForm: true);
    private static readonly string[] shortNames = BuildNames(latinShort, onesShort, tensShort, hundredsShort, longForm: false);

    // 10 to the power 0, 1 and 2 are exact doubles, the same values the power function returns.
    private static readonly double[] powersOfTenBelowOneThousand = { 1.0, 10.0, 100.0 };

    // A value rounded to three decimals carries a decimal scale of 0 to 3.
    private static readonly long[] thousandthsPerUnit = { 1000, 100, 10, 1 };

    // (decimal)double keeps 15 significant digits, which is the first of the two roundings; it only
    // reaches about 7.9e28, so larger negative amounts take their own path.
    private const double DecimalSafeLimit = -1e28;

    /// <summary>Room for any amount's text: the longest is a large negative whole number, 309 digits with their groups.</summary>
    public const int MaxChars = 512;

    public static string ToStringLong(double rawNumber) => Convert(rawNumber, longNames);

    public static string ToStringShort(double rawNumber) => Convert(rawNumber, shortNames);

    /// <summary>Writes <see cref="ToStringLong"/>'s text into <paramref name="destination"/> (at least <see cref="MaxChars"/> long) without making a string.</summary>
    public static int FormatLong(double rawNumber, Span<char> destination) => Format(rawNumber, longNames, destination);

    /// <summary>Writes <see cref="ToStringShort"/>'s text into <paramref name="destination"/> (at least <see cref="MaxChars"/> long) without making a string.</summary>
    public static int FormatShort(double rawNumber, Span<char> destination) => Format(rawNumber, shortNames, destination);

    private static string Convert(double rawNumber, string[] names)
    {
        Span<char> text = stackalloc char[MaxChars];
        return new string(text[..Format(rawNumber, names, text)]);
    }

    private static int Format(double rawNumber, string[] names, Span<char> text)
    {
        // Outside the amounts play produces; a text is still better than an exception in a label.
        if (!double.IsFinite(rawNumber))
        {
            rawNumber.TryFormat(text, out int written, default, numberFormat);
            return written;
        }

        if (rawNumber < 1_000_000) return WholeNumber(rawNumber, text);
        var format = NumberFormatSetting.Current;
        if (format != NumberFormat.Names) return PowerOfTen(rawNumber, format == NumberFormat.Engineering, text);

        ScientificNotation scientific = ScientificNotation.FromDouble(rawNumber);
        int exponent = scientific.exponent;
        double significand = scientific.significand;
        // Just below a power of ten the logarithm can round up to it and leave the significand under 1;
        // at a power of one thousand that would read "0.990 Billion" for 999,999,999.9999994. Stepping
        // the exponent back keeps such amounts with the lower name, like every other amount below it.
        if (significand < 1.0 && exponent > 6)
        {
            exponent--;
            significand *= 10.0;
        }

        int group = exponent / 3;
        double mantissa = powersOfTenBelowOneThousand[exponent - 3 * group] * significand;
        // Rounding 999.9996 to three decimals would print 1,000.000 with the smaller name, so the part
        // after the point is held at .99.
        double whole = Math.Truncate(mantissa);
        if (mantissa - whole > maxFractional) mantissa = whole + maxFractional;

        string name = names[group - 1];
        int length = FormatThreeDecimals(mantissa, text);
        text[length++] = ' ';
        name.CopyTo(text[length..]);
        return length + name.Length;
    }

    // 1.235e16, or in steps of three 12.35e15: four significant digits, halves rounded away from zero.
    private static int PowerOfTen(double rawNumber, bool engineering, Span<char> text)
    {
        int exponent = (int)Math.Floor(Math.Log10(rawNumber));
        if (engineering) exponent -= ((exponent % 3) + 3) % 3;
        double mantissa = rawNumber / Math.Pow(10, exponent);
        // The logarithm can land one off next to a power of ten.
        if (mantissa < 1.0) { exponent -= engineering ? 3 : 1; mantissa = rawNumber / Math.Pow(10, exponent); }
        int decimals = DecimalsFor(mantissa);
        decimal rounded = Math.Round((decimal)mantissa, decimals, MidpointRounding.AwayFromZero);
        decimal limit = engineering ? 1000m : 10m;
        if (rounded >= limit)
        {
            exponent += engineering ? 3 : 1;
            rounded = Math.Round(rounded / limit, DecimalsFor((double)(rounded / limit)), MidpointRounding.AwayFromZero);
        }
        rounded.TryFormat(text, out int length, DecimalsFormat(DecimalsFor((double)rounded)), numberFormat);
        text[length++] = 'e';
        exponent.TryFormat(text[length..], out int written, default, numberFormat);
        return length + written;
    }

    private static int DecimalsFor(double mantissa) => mantissa >= 100 ? 1 : mantissa >= 10 ? 2 : 3;

    private static string DecimalsFormat(int decimals) => decimals switch { 1 => "F1", 2 => "F2", _ => "F3" };

    private static int WholeNumber(double rawNumber, Span<char> text)
    {
        if (rawNumber < DecimalSafeLimit) return LargeNegativeWholeNumber(rawNumber, text);
        return FormatRounded(rawNumber, 0, formatStringZero, text);
    }

    // Rounds to 15 significant digits, then to the shown decimals with halves away from zero
    // (7.5 -> 8, 999999.5 -> 1,000,000, 1.2345 -> 1.235), which the double formats alone do not do:
    // they round the exact binary value, and ties to even.
    private static int FormatRounded(double value, int decimals, string format, Span<char> destination)
    {
        decimal rounded = Math.Round((decimal)value, decimals, MidpointRounding.AwayFromZero);
        rounded.TryFormat(destination, out int written, format, numberFormat);
        return written;
    }

    // The named amounts always have one to three digits before the point, so once rounded they are
    // written digit by digit; going through the general decimal format would take most of the time
    // budget of a conversion.
    private static int FormatThreeDecimals(double value, Span<char> destination)
    {
        decimal rounded = Math.Round((decimal)value, 3, MidpointRounding.AwayFromZero);
        Span<int> bits = stackalloc int[4];
        decimal.GetBits(rounded, bits);
        int scale = rounded.Scale;
        if (bits[1] != 0 || bits[2] != 0 || bits[0] < 0 || bits[3] < 0)
            return FormatRounded(value, 3, formatStringThree, destination);
        long thousandths = bits[0] * thousandthsPerUnit[scale];
        if (thousandths >= 1_000_000) return FormatRounded(value, 3, formatStringThree, destination);

        int units = (int)(thousandths / 1000);
        int fraction = (int)(thousandths - units * 1000L);
        int length = 0;
        if (units >= 100) destination[length++] = (char)('0' + units / 100);
        if (units >= 10) destination[length++] = (char)('0' + units / 10 % 10);
        destination[length++] = (char)('0' + units % 10);
        destination[length++] = '.';
        destination[length++] = (char)('0' + fraction / 100);
        destination[length++] = (char)('0' + fraction / 10 % 10);
        destination[length++] = (char)('0' + fraction % 10);
        return length;
    }

    // At 1e28 and beyond every one of the 15 kept digits lies before the point, so the text is those
    // digits followed by zeros, in groups of three.
    private static int LargeNegativeWholeNumber(double rawNumber, Span<char> text)
    {
        Span<char> scientific = stackalloc char[32];
        (-rawNumber).TryFormat(scientific, out int written, "E14", numberFormat);
        // The shape is d.ddddddddddddddE+ddd.
        int powerOfTen = int.Parse(scientific[17..written], NumberStyles.AllowLeadingSign, numberFormat);
        Span<char> digits = stackalloc char[15];
        digits[0] = scientific[0];
        scientific[2..16].CopyTo(digits[1..]);

        int integerDigits = powerOfTen + 1;
        int length = 0;
        text[length++] = '-';
        for (int k = 0; k < integerDigits; k++)
        {
            if (k > 0 && (integerDigits - k) % 3 == 0) text[length++] = ',';
            text[length++] = k < digits.Length ? digits[k] : '0';
        }
        return length;
    }

    private static string[] BuildNames(string[] latin, string[] ones, string[] tens, string[] hundreds, bool longForm)
    {
        var names = new string[MaxPower + 1];
        for (int power = 1; power <= MaxPower; power++)
        {
            string name = Name(power, latin, ones, tens, hundreds);
            if (longForm)
            {
                // Vigintillion, Trigintillion: the closing a of the tens gives way to the i of "illion".
                if (name.EndsWith('a')) name = string.Concat(name.AsSpan(0, name.Length - 1), "i");
                name += "llion";
            }
            names[power] = name;
        }
        return names;
    }

    // Tables are read from entry 1; power 1 is the million.
    private static string Name(int power, string[] latin, string[] ones, string[] tens, string[] hundreds)
    {
        if (power <= 9) return latin[power - 1];
        int units = power % 10;
        int tensDigit = power / 10 % 10;
        int hundredsDigit = power / 100;
        string unitsPart = units != 0 ? ones[units - 1] : "";
        string joining = units != 0 ? JoiningLetter(power, units, tensDigit) : "";
        string tensPart = tensDigit != 0 ? tens[tensDigit - 1] : "";
        string hundredsPart = power >= 100 ? hundreds[hundredsDigit - 1] : "";
        return string.Concat(unitsPart, joining, tensPart, hundredsPart);
    }

    // The letter that joins a units prefix to what follows it, as in SeptenDecillion or TresVigintillion.
    private static string JoiningLetter(int power, int units, int tensDigit)
    {
        if (units == 7 || units == 9)
        {
            return tensDigit switch
            {
                1 or 3 or 4 or 5 or 6 or 7 => "n",
                2 or 8 => "m",
                9 => "",
                _ when power < 100 => "",
                _ when power >= 800 && power <= 899 => "m",
                _ when power >= 900 && power <= 999 => "",
                _ => "n",
            };
        }
        if (units == 3 || units == 6)
        {
            return tensDigit switch
            {
                2 or 3 or 4 or 5 => "s",
                8 => units == 6 ? "x" : "s",
                0 when (power >= 100 && power <= 199) || (power >= 300 && power <= 599) || (power >= 800 && power <= 899) => "s",
                _ => "",
            };
        }
        return "";
    }
}
