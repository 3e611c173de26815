namespace Busway.Game.Core;

/// <summary>
/// The background track: eight bars of I-vi-IV-V in C major at 90 beats a minute (two bars per chord),
/// a soft pad, the chord's root in the bass and a plucked arpeggio on top. The loop point is a planned
/// breath: the last chord fades out while the first one fades in, so the clip starts and ends in
/// silence and the join cannot click however the player's source wraps it.
/// </summary>
internal static class MusicLoop
{
    private const int BeatsPerBar = 4;
    private const int BarsPerChord = 2;
    private const int Chords = 4;
    // 90 bpm is exactly 29400 samples a beat at 44100 Hz, so every note lands on a whole sample.
    private const double Beat = 60.0 / 90.0;
    private const int TotalBeats = BeatsPerBar * BarsPerChord * Chords;
    private const float Peak = 0.35f;

    private const double F2 = 87.31, G2 = 98.00, A2 = 110.00, C3 = 130.81;
    private const double B3 = 246.94, C4 = 261.63, D4 = 293.66, E4 = 329.63, F4 = 349.23, G4 = 392.00, A4 = 440.00;
    private const double B4 = 493.88, C5 = 523.25, D5 = 587.33, E5 = 659.26, F5 = 698.46, G5 = 783.99, A5 = 880.00;
    private const double B5 = 987.77, C6 = 1046.50;

    // Pad voicings move by step between chords so the harmony glides instead of jumping.
    private static readonly double[][] PadVoicing =
    {
        new[] { C4, E4, G4 }, new[] { C4, E4, A4 }, new[] { C4, F4, A4 }, new[] { B3, D4, G4 },
    };
    private static readonly double[] BassRoot = { C3, A2, F2, G2 };
    private static readonly double[][] ArpTones =
    {
        new[] { C5, E5, G5, C6 }, new[] { A4, C5, E5, A5 }, new[] { A4, C5, F5, A5 }, new[] { B4, D5, G5, B5 },
    };
    // Eighth-note patterns as indexes into the chord's tones; -1 is a rest. The second bar of each
    // chord answers the first, and the very last bar ends early to leave the breath before the loop.
    private static readonly int[] FirstBar = { 0, 1, 2, 3, 2, 1, 2, 1 };
    private static readonly int[] SecondBar = { 3, 2, 1, 2, 0, 2, 1, -1 };
    private static readonly int[] ClosingBar = { 3, 2, 1, 2, 0, 2, -1, -1 };

    private static readonly Partial[] PadPartials = { new(1, 1.0), new(2, 0.16), new(3, 0.05) };
    private static readonly Partial[] BassPartials = { new(1, 1.0), new(2, 0.3, 0.6), new(3, 0.08, 0.4) };
    private static readonly Partial[] PluckPartials =
    {
        new(1, 1.0), new(2, 0.4, 0.55), new(3, 0.15, 0.4), new(4, 0.06, 0.3),
    };

    public static float[] Make()
    {
        var track = new float[SynthKit.Samples(TotalBeats * Beat)];
        double chordLength = BeatsPerBar * BarsPerChord * Beat;
        double loopEnd = TotalBeats * Beat;

        for (int c = 0; c < Chords; c++)
        {
            double start = c * chordLength;
            bool first = c == 0, last = c == Chords - 1;
            // Inner chords overlap the next one by their release; the last must be silent at the loop end.
            double duration = last ? loopEnd - start : chordLength + 0.6;
            double attack = first ? 0.8 : 0.5;
            double release = last ? 1.0 : 0.9;
            foreach (double hz in PadVoicing[c])
            {
                // Two voices a few cents apart give the pad its slow, warm movement.
                SynthKit.AddTone(track, start, duration, hz * 0.998, hz * 0.998, 0.001, 0.05, attack,
                    double.PositiveInfinity, release, PadPartials);
                SynthKit.AddTone(track, start, duration, hz * 1.002, hz * 1.002, 0.001, 0.05, attack,
                    double.PositiveInfinity, release, PadPartials);
            }

            for (int half = 0; half < BarsPerChord * 2; half++)
            {
                double noteStart = start + half * 2 * Beat;
                if (last && half == BarsPerChord * 2 - 1) break;
                double noteLength = 2 * Beat + 0.05;
                SynthKit.AddTone(track, noteStart, noteLength, BassRoot[c], BassRoot[c], 0.001,
                    half % 2 == 0 ? 0.16 : 0.12, 0.012, 0.9, 0.12, BassPartials);
            }

            for (int bar = 0; bar < BarsPerChord; bar++)
            {
                int[] pattern = bar == 0 ? FirstBar : last ? ClosingBar : SecondBar;
                double barStart = start + bar * BeatsPerBar * Beat;
                for (int e = 0; e < pattern.Length; e++)
                {
                    if (pattern[e] < 0) continue;
                    double hz = ArpTones[c][pattern[e]];
                    double level = e % 2 == 0 ? 0.1 : 0.07;
                    SynthKit.AddTone(track, barStart + e * 0.5 * Beat, 0.9, hz, hz, 0.001, level, 0.004, 0.28,
                        0.25, PluckPartials);
                }
            }
        }

        SynthKit.FadeEdges(track, 0.01, 0.05);
        SynthKit.Normalise(track, Peak);
        return track;
    }
}
