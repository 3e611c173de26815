using System.Globalization;
using BenchmarkDotNet.Attributes;
using Busway.Game.UI;

namespace Busway.Bench;

[MemoryDiagnoser]
public class NotationBenchmarks
{
    private const int Count = 128;

    private readonly double[] amounts = new double[Count];

    [GlobalSetup]
    public void Setup()
    {
        // Evenly spread over the powers of ten from 1 to 1e308, with leading digits that vary so that
        // every name and every width of the number part is met.
        for (int k = 0; k < Count; k++)
        {
            double power = 308.0 * k / (Count - 1);
            amounts[k] = Math.Pow(10.0, power) * (1.0 + (k % 9) * 0.1234567);
        }
        amounts[Count - 1] = 1e308;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public int ToStringShort()
    {
        int total = 0;
        for (int k = 0; k < amounts.Length; k++) total += Notation_PreffixSuffix.ToStringShort(amounts[k]).Length;
        return total;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public int ToStringLong()
    {
        int total = 0;
        for (int k = 0; k < amounts.Length; k++) total += Notation_PreffixSuffix.ToStringLong(amounts[k]).Length;
        return total;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public int DoubleToStringN3()
    {
        int total = 0;
        for (int k = 0; k < amounts.Length; k++) total += amounts[k].ToString("N3", CultureInfo.InvariantCulture).Length;
        return total;
    }
}
