namespace Busway.Game.Core;

/// <summary>One overtone of a voice: its frequency ratio to the fundamental, its level, and how much
/// faster (below 1) or slower it dies away than the fundamental.</summary>
internal readonly record struct Partial(double Ratio, double Gain, double DecayScale = 1.0);

/// <summary>The building blocks the clips are assembled from. Everything is additive into a buffer so
/// layers can overlap, and every layer ramps up from and back down to zero so no layer clicks.</summary>
internal static class SynthKit
{
    public const int Rate = 44100;

    // A table lookup is several times cheaper than Math.Sin and the music needs tens of millions of
    // oscillator samples; 8192 points with linear interpolation stay far below audible error.
    private const int TableBits = 13;
    private const int TableSize = 1 << TableBits;
    private static readonly float[] SineTable = BuildSineTable();

    private static float[] BuildSineTable()
    {
        var table = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++)
            table[i] = (float)Math.Sin(2.0 * Math.PI * i / TableSize);
        return table;
    }

    /// <summary>Sine of a phase given in cycles (any non-negative value).</summary>
    public static float Sine(double cycles)
    {
        double pos = (cycles - Math.Floor(cycles)) * TableSize;
        int index = (int)pos;
        float frac = (float)(pos - index);
        float a = SineTable[index];
        return a + (SineTable[index + 1] - a) * frac;
    }

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>Smooth 0-to-1 ramp; sin² keeps both ends of the ramp free of corners.</summary>
    private static double Ramp(double x)
    {
        if (x >= 1.0) return 1.0;
        if (x <= 0.0) return 0.0;
        double s = Math.Sin(0.5 * Math.PI * x);
        return s * s;
    }

    /// <summary>
    /// Adds a pitched voice. The pitch glides exponentially from <paramref name="fromHz"/> to
    /// <paramref name="toHz"/> over <paramref name="glideSec"/> and then holds. Each partial decays
    /// exponentially with time constant tau × its DecayScale (infinite tau means a held note), under a
    /// shared attack and a release that reaches exactly zero on the voice's last sample. A voice that
    /// would run past the buffer is shortened, keeping its release.
    /// </summary>
    public static void AddTone(float[] buffer, double startSec, double durationSec, double fromHz, double toHz,
        double glideSec, double amplitude, double attackSec, double tauSec, double releaseSec,
        ReadOnlySpan<Partial> partials)
    {
        int start = Samples(startSec);
        int length = Math.Min(Samples(durationSec), buffer.Length - start);
        if (start < 0 || length <= 1) return;

        double attackSamples = Math.Max(1.0, attackSec * Rate);
        double releaseSamples = Math.Max(1.0, Math.Min(releaseSec * Rate, length - 1));
        double glideSamples = Math.Max(1.0, glideSec * Rate);
        double glideRatio = toHz / fromHz;

        Span<double> phase = stackalloc double[partials.Length];
        Span<double> decay = stackalloc double[partials.Length];
        Span<double> decayStep = stackalloc double[partials.Length];
        for (int p = 0; p < partials.Length; p++)
        {
            decay[p] = partials[p].Gain;
            double tau = tauSec * partials[p].DecayScale;
            decayStep[p] = double.IsPositiveInfinity(tau) ? 1.0 : Math.Exp(-1.0 / (tau * Rate));
        }

        double hz = fromHz;
        double glideStep = Math.Pow(glideRatio, 1.0 / glideSamples);
        for (int i = 0; i < length; i++)
        {
            double envelope = amplitude * Ramp(i / attackSamples) * Ramp((length - 1 - i) / releaseSamples);
            double sum = 0.0;
            double step = hz / Rate;
            for (int p = 0; p < partials.Length; p++)
            {
                sum += Sine(phase[p]) * decay[p];
                phase[p] += step * partials[p].Ratio;
                decay[p] *= decayStep[p];
            }
            buffer[start + i] += (float)(sum * envelope);
            if (i < glideSamples) hz *= glideStep;
        }
    }

    /// <summary>
    /// Adds a burst of band-passed noise (a clack, a tick, a shimmer). The band is a state-variable
    /// filter around <paramref name="centreHz"/>; a larger <paramref name="damping"/> widens it.
    /// </summary>
    public static void AddNoise(float[] buffer, double startSec, double durationSec, double amplitude,
        double attackSec, double tauSec, double releaseSec, double centreHz, double damping, ref uint seed)
    {
        int start = Samples(startSec);
        int length = Math.Min(Samples(durationSec), buffer.Length - start);
        if (start < 0 || length <= 1) return;

        double attackSamples = Math.Max(1.0, attackSec * Rate);
        double releaseSamples = Math.Max(1.0, Math.Min(releaseSec * Rate, length - 1));
        double decayStep = Math.Exp(-1.0 / (tauSec * Rate));
        double f = 2.0 * Math.Sin(Math.PI * centreHz / Rate);
        double low = 0.0, band = 0.0, decay = 1.0;
        for (int i = 0; i < length; i++)
        {
            double white = NextNoise(ref seed);
            low += f * band;
            double high = white - low - damping * band;
            band += f * high;
            double envelope = amplitude * decay * Ramp(i / attackSamples) * Ramp((length - 1 - i) / releaseSamples);
            buffer[start + i] += (float)(band * envelope);
            decay *= decayStep;
        }
    }

    /// <summary>Xorshift32 white noise in [-1, 1); the caller owns the seed so every clip repeats exactly.</summary>
    public static double NextNoise(ref uint state)
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x / 2147483648.0 - 1.0;
    }

    /// <summary>Next value of the same generator in [0, 1).</summary>
    public static double NextUnit(ref uint state) => (NextNoise(ref state) + 1.0) * 0.5;

    /// <summary>Scales the clip so its loudest sample sits at <paramref name="peak"/>; this fixes the
    /// loudness of each clip independently of how its layers happened to add up.</summary>
    public static void Normalise(float[] buffer, float peak)
    {
        float max = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float a = Math.Abs(buffer[i]);
            if (a > max) max = a;
        }
        if (max <= 0f) return;
        float gain = peak / max;
        for (int i = 0; i < buffer.Length; i++)
            buffer[i] *= gain;
    }

    /// <summary>Pins both ends of the clip to silence; the voices already fade, this only guards
    /// against a layer that was cut by the clip's end.</summary>
    public static void FadeEdges(float[] buffer, double inSec, double outSec)
    {
        int fadeIn = Math.Min(Samples(inSec), buffer.Length / 2);
        int fadeOut = Math.Min(Samples(outSec), buffer.Length / 2);
        for (int i = 0; i < fadeIn; i++)
            buffer[i] *= (float)Ramp((double)i / fadeIn);
        int last = buffer.Length - 1;
        for (int i = 0; i < fadeOut; i++)
            buffer[last - i] *= (float)Ramp((double)i / fadeOut);
    }
}
