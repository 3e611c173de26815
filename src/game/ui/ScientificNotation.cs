namespace Busway.Game.UI;

public readonly record struct ScientificNotation(ushort exponent, double significand)
{
    // The exponents of finite doubles of 1 and more; each entry is what the power function gives, worked
    // out once because this runs every time an amount is shown.
    private const int MaxFiniteExponent = 308;
    private static readonly double[] powersOfOneTenth = BuildPowersOfOneTenth();

    public static ScientificNotation FromDouble(double rawNumber)
    {
        // The truncated logarithm goes through int first so that amounts below 1, whose logarithm is
        // negative, wrap in the 16-bit field the same way on every platform. Only amounts of a
        // million and more are ever named, where the exponent is 6..308.
        ushort exponent = unchecked((ushort)(int)Math.Log10(rawNumber));
        double scale = exponent <= MaxFiniteExponent ? powersOfOneTenth[exponent] : Math.Pow(0.1, exponent);
        return new ScientificNotation(exponent, scale * rawNumber);
    }

    private static double[] BuildPowersOfOneTenth()
    {
        var powers = new double[MaxFiniteExponent + 1];
        for (int e = 0; e <= MaxFiniteExponent; e++) powers[e] = Math.Pow(0.1, e);
        return powers;
    }
}
