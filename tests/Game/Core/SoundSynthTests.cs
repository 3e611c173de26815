/*
 * Measures the clips from SoundSynth.Make as arrays of samples: duration from their number,
 * loudness from the highest absolute value, and pitch from how often the sign changes. Peak and
 * CrossingRate do the measuring over a range of samples and cut it at the clip's end, so
 * int.MaxValue means the whole clip. Most limits are ranges or ratios, which leaves room to retune
 * a sound without breaking a test.
 */
using Busway.Game.Core;

namespace Busway.Tests.Game.Core;

public class SoundSynthTests
{
    [Fact]
    public void Names_AreTheEightClipsTheGamePlays()
    {
        Assert.Equal(
            new[] { "KeyPress_01", "KeyPress_02", "KeyPress_03", "KeyPress_04", "Coin_01", "Register_01", "Register_02", "Music_01" },
            SoundSynth.Names);
        Assert.Equal(44100, SoundSynth.SampleRate);
    }

    [Theory]
    [InlineData("KeyPress_01", 60, 90)]
    [InlineData("KeyPress_02", 60, 90)]
    [InlineData("KeyPress_03", 60, 100)]
    [InlineData("KeyPress_04", 150, 220)]
    [InlineData("Coin_01", 200, 400)]
    [InlineData("Register_01", 500, 700)]
    [InlineData("Register_02", 500, 700)]
    [InlineData("Music_01", 16000, 32000)]
    public void Make_GivesAnAudibleUnclippedClipThatStartsAndEndsInSilence(string name, int minMs, int maxMs)
    {
        float[] clip = SoundSynth.Make(name);

        // At 44100 samples a second, 60 ms are 2646 samples. The 1000.0 keeps the division from
        // dropping the fraction.
        double ms = clip.Length * 1000.0 / SoundSynth.SampleRate;
        Assert.InRange(ms, minMs, maxMs);
        float peak = 0f;
        foreach (float s in clip)
        {
            Assert.True(float.IsFinite(s), name + " holds a non-finite sample");
            peak = Math.Max(peak, Math.Abs(s));
        }
        // Headroom under full scale, yet loud enough that a silent or near-silent clip fails.
        Assert.InRange(peak, 0.1f, 0.9f);
        // A clip that began or ended away from zero would click when it starts or stops.
        Assert.InRange(clip[0], -0.001f, 0.001f);
        Assert.InRange(clip[^1], -0.001f, 0.001f);
    }

    /// <summary>
    /// The silence check at the end leaves out the first and last second: for a clip of exactly 20
    /// seconds it covers seconds 1 to 18.
    /// </summary>
    [Fact]
    public void Music_LoopsWithoutAJumpAndSitsUnderTheEffects()
    {
        float[] music = SoundSynth.Make("Music_01");

        Assert.True(Math.Abs(music[^1] - music[0]) < 0.001f, "the loop point jumps");
        float musicPeak = Peak(music, 0, music.Length);
        Assert.InRange(musicPeak, 0.2f, 0.4f);
        foreach (string effect in new[] { "KeyPress_03", "Coin_01", "Register_01" })
            Assert.True(Peak(SoundSynth.Make(effect), 0, int.MaxValue) > musicPeak, effect + " is not above the music");
        // The breath at the loop point must stay a breath: every second away from the ends carries sound.
        for (int second = 1; second < music.Length / SoundSynth.SampleRate - 1; second++)
            Assert.True(Peak(music, second * SoundSynth.SampleRate, SoundSynth.SampleRate) > 0.05f,
                "the music falls silent around second " + second);
    }

    [Theory]
    [InlineData("KeyPress_01", true)]
    [InlineData("KeyPress_02", false)]
    [InlineData("KeyPress_04", false)]
    public void MenuAndRefusalClicks_MoveInTheirDirection(string name, bool rises)
    {
        float[] clip = SoundSynth.Make(name);
        int third = clip.Length / 3;

        // The first and last twelfth are left out, where a clip fades in or out. For 3000 samples
        // the windows are 250 to 1000 and 2000 to 2750.
        double early = CrossingRate(clip, third / 4, third);
        double late = CrossingRate(clip, 2 * third, clip.Length - third / 4);

        // The margins keep small wobbles from passing as movement: from 1000/s, a rise must end
        // above 1150/s and a fall below about 909/s.
        if (rises) Assert.True(late > early * 1.15, $"{name}: {early:F0}/s then {late:F0}/s does not rise");
        else Assert.True(late < early / 1.1, $"{name}: {early:F0}/s then {late:F0}/s does not fall");
    }

    [Fact]
    public void Refusal_IsLowerThanEveryOtherEffect()
    {
        double refusal = CrossingRate(SoundSynth.Make("KeyPress_04"), 0, int.MaxValue);
        Assert.True(refusal < 400, $"the refusal sits at {refusal:F0} crossings a second");
        foreach (string name in SoundSynth.Names)
        {
            if (name == "KeyPress_04" || name == "Music_01") continue;
            Assert.True(CrossingRate(SoundSynth.Make(name), 0, int.MaxValue) > 2 * refusal, name + " is as low as the refusal");
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("keypress_01")]
    [InlineData("KeyPress_01 ")]
    [InlineData("Music_02")]
    [InlineData(null)]
    public void Make_RefusesNamesItDoesNotKnow(string? name)
    {
        // ThrowsAny also accepts derived types, so null may raise ArgumentNullException. Case and
        // trailing spaces count as part of the name.
        Assert.ThrowsAny<ArgumentException>(() => SoundSynth.Make(name!));
    }

    [Fact]
    public void Make_RepeatsExactlyAndHandsOutAFreshArrayEachTime()
    {
        foreach (string name in SoundSynth.Names)
        {
            float[] first = SoundSynth.Make(name);
            float[] copy = (float[])first.Clone();
            // Overwrites the returned array after copying it; if Make handed out a shared array,
            // the second call would return these 0.5 values.
            Array.Fill(first, 0.5f);

            float[] second = SoundSynth.Make(name);

            Assert.NotSame(first, second);
            Assert.Equal(copy, second);
        }
    }

    private static float Peak(float[] clip, int start, int count)
    {
        // Added as long, because a start above 0 plus int.MaxValue would overflow an int and turn
        // negative.
        int end = (int)Math.Min((long)start + count, clip.Length);
        float peak = 0f;
        for (int i = start; i < end; i++) peak = Math.Max(peak, Math.Abs(clip[i]));
        return peak;
    }

    /// <summary>Half the zero crossings per second: for these mostly tonal clips that follows the pitch
    /// closely enough to tell high from low and rising from falling.</summary>
    private static double CrossingRate(float[] clip, int start, int end)
    {
        end = Math.Min(end, clip.Length);
        int crossings = 0;
        // Starts one sample in, since each sample is compared with the one before it. Zero counts
        // as positive, so touching zero from above is no crossing.
        for (int i = start + 1; i < end; i++)
            if ((clip[i - 1] < 0f) != (clip[i] < 0f)) crossings++;
        // A wave crosses zero twice per cycle, hence the half: 88 crossings in 4410 samples give
        // 440 per second. The range must hold at least one sample.
        return crossings * (double)SoundSynth.SampleRate / (end - start) / 2.0;
    }
}
