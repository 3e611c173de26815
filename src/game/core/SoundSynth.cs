namespace Busway.Game.Core;

/// <summary>
/// Makes the game's sound clips in code, so the game ships no audio files: mono 32-bit float PCM at
/// <see cref="SampleRate"/>, every sample within [-1, 1], each clip starting and ending in silence.
/// The output depends on nothing but the name, so two calls give identical clips.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = SynthKit.Rate;

    public static IReadOnlyList<string> Names { get; } = Array.AsReadOnly(new[]
    {
        "KeyPress_01", "KeyPress_02", "KeyPress_03", "KeyPress_04",
        "Coin_01", "Register_01", "Register_02", "Music_01",
    });

    /// <summary>Synthesises a fresh clip; callers may keep or alter the array.</summary>
    /// <exception cref="ArgumentException">The name is not one of <see cref="Names"/>.</exception>
    public static float[] Make(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return name switch
        {
            "KeyPress_01" => MenuOpen(),
            "KeyPress_02" => MenuClose(),
            "KeyPress_03" => Purchase(),
            "KeyPress_04" => Refusal(),
            "Coin_01" => Coin(),
            "Register_01" => CashRegister(),
            "Register_02" => TipsChime(),
            "Music_01" => MusicLoop.Make(),
            _ => throw new ArgumentException("No sound is made under the name '" + name + "'.", nameof(name)),
        };
    }

    private static readonly Partial[] SoftPop = { new(1, 1.0), new(2, 0.22, 0.6) };
    private static readonly Partial[] BrightPop = { new(1, 1.0), new(2, 0.35, 0.7), new(3, 0.12, 0.5) };
    private static readonly Partial[] PureTick = { new(1, 1.0) };
    // Odd-heavy overtones read as a buzz; letting them fade fast keeps the buzz dull rather than harsh.
    private static readonly Partial[] Buzz =
    {
        new(1, 1.0), new(2, 0.45, 0.8), new(3, 0.4, 0.6), new(4, 0.15, 0.5), new(5, 0.14, 0.4), new(7, 0.06, 0.3),
    };
    private static readonly Partial[] CoinBell = { new(1, 1.0), new(2, 0.25, 0.5), new(3, 0.1, 0.35), new(4.2, 0.05, 0.3) };
    // Non-integer ratios are what make a struck bell sound metallic rather than like an organ pipe.
    private static readonly Partial[] RingBell =
    {
        new(1, 1.0), new(2.01, 0.45, 0.7), new(2.76, 0.35, 0.5), new(4.07, 0.18, 0.35), new(5.4, 0.1, 0.25),
    };

    private static float[] NewClip(double seconds) => new float[SynthKit.Samples(seconds)];

    private static float[] Finish(float[] clip, float peak)
    {
        SynthKit.FadeEdges(clip, 0.0005, 0.004);
        SynthKit.Normalise(clip, peak);
        return clip;
    }

    private static float[] MenuOpen()
    {
        var clip = NewClip(0.075);
        uint seed = 0x1234567u;
        SynthKit.AddNoise(clip, 0.0, 0.006, 0.25, 0.0005, 0.0015, 0.002, 3500, 0.9, ref seed);
        SynthKit.AddTone(clip, 0.0, 0.075, 560, 820, 0.045, 1.0, 0.002, 0.022, 0.012, SoftPop);
        return Finish(clip, 0.45f);
    }

    private static float[] MenuClose()
    {
        var clip = NewClip(0.075);
        uint seed = 0x2345671u;
        SynthKit.AddNoise(clip, 0.0, 0.006, 0.2, 0.0005, 0.0015, 0.002, 3000, 0.9, ref seed);
        SynthKit.AddTone(clip, 0.0, 0.075, 800, 520, 0.045, 1.0, 0.002, 0.022, 0.012, SoftPop);
        return Finish(clip, 0.4f);
    }

    private static float[] Purchase()
    {
        var clip = NewClip(0.08);
        uint seed = 0x3456712u;
        SynthKit.AddNoise(clip, 0.0, 0.01, 0.5, 0.0003, 0.0025, 0.003, 6000, 0.7, ref seed);
        SynthKit.AddTone(clip, 0.0, 0.012, 3400, 3400, 0.001, 0.25, 0.0003, 0.003, 0.004, PureTick);
        SynthKit.AddTone(clip, 0.005, 0.075, 1150, 1550, 0.02, 1.0, 0.002, 0.024, 0.012, BrightPop);
        return Finish(clip, 0.55f);
    }

    private static float[] Refusal()
    {
        var clip = NewClip(0.18);
        // Two slightly detuned copies beat against each other for the buzz; the second thud sits lower
        // so the pair falls, which reads as "no".
        SynthKit.AddTone(clip, 0.0, 0.08, 150, 142, 0.08, 1.0, 0.004, 0.045, 0.015, Buzz);
        SynthKit.AddTone(clip, 0.0, 0.08, 157, 149, 0.08, 0.6, 0.004, 0.045, 0.015, Buzz);
        SynthKit.AddTone(clip, 0.095, 0.085, 124, 116, 0.085, 1.0, 0.004, 0.05, 0.02, Buzz);
        SynthKit.AddTone(clip, 0.095, 0.085, 130, 122, 0.085, 0.6, 0.004, 0.05, 0.02, Buzz);
        return Finish(clip, 0.6f);
    }

    private static float[] Coin()
    {
        var clip = NewClip(0.32);
        const double B5 = 987.77, E6 = 1318.51;
        SynthKit.AddTone(clip, 0.0, 0.09, B5, B5, 0.001, 0.8, 0.001, 0.05, 0.02, CoinBell);
        SynthKit.AddTone(clip, 0.065, 0.255, E6, E6, 0.001, 1.0, 0.001, 0.08, 0.04, CoinBell);
        return Finish(clip, 0.6f);
    }

    private static float[] CashRegister()
    {
        var clip = NewClip(0.6);
        uint seed = 0x4567123u;
        // The drawer's clack: a woody thump under two bursts of mid-band noise.
        SynthKit.AddTone(clip, 0.0, 0.04, 220, 120, 0.03, 0.5, 0.001, 0.012, 0.01, SoftPop);
        SynthKit.AddNoise(clip, 0.0, 0.03, 1.0, 0.0005, 0.007, 0.008, 2200, 0.6, ref seed);
        SynthKit.AddNoise(clip, 0.032, 0.03, 0.65, 0.0005, 0.006, 0.008, 3300, 0.6, ref seed);
        // The bell: two close strikes detuned by a few hertz so the ring shimmers as it dies.
        const double Ring = 2093.0;
        SynthKit.AddTone(clip, 0.07, 0.53, Ring, Ring, 0.001, 1.0, 0.001, 0.16, 0.08, RingBell);
        SynthKit.AddTone(clip, 0.07, 0.53, Ring + 5, Ring + 5, 0.001, 0.6, 0.001, 0.14, 0.08, RingBell);
        SynthKit.AddTone(clip, 0.07, 0.53, Ring * 1.5, Ring * 1.5, 0.001, 0.3, 0.001, 0.1, 0.08, CoinBell);
        return Finish(clip, 0.7f);
    }

    private static float[] TipsChime()
    {
        var clip = NewClip(0.6);
        // A rising major arpeggio, C6 E6 G6 C7 E7, with the last note left to ring longest.
        ReadOnlySpan<double> notes = stackalloc double[] { 1046.5, 1318.51, 1567.98, 2093.0, 2637.02 };
        for (int n = 0; n < notes.Length; n++)
        {
            double start = n * 0.055;
            bool last = n == notes.Length - 1;
            SynthKit.AddTone(clip, start, 0.6 - start, notes[n], notes[n], 0.001, last ? 1.0 : 0.75, 0.001,
                last ? 0.18 : 0.09, 0.06, CoinBell);
        }
        // Sparkle: faint, very high pings scattered over the arpeggio from a fixed seed.
        uint seed = 0x5671234u;
        for (int k = 0; k < 14; k++)
        {
            double start = 0.02 + SynthKit.NextUnit(ref seed) * 0.4;
            double hz = 4000 + SynthKit.NextUnit(ref seed) * 3000;
            double level = 0.08 + SynthKit.NextUnit(ref seed) * 0.1;
            SynthKit.AddTone(clip, start, 0.06, hz, hz, 0.001, level, 0.001, 0.015, 0.01, PureTick);
        }
        return Finish(clip, 0.55f);
    }
}
