namespace Busway.Engine;

/// <summary>The one shared random generator of the game; reseeding makes a run repeat.</summary>
public static class GameRandom
{
#pragma warning disable RS0030 // the one place that owns a generator
    private static Random random = new(Environment.TickCount);

    public static void InitState(int seed) => random = new Random(seed);
#pragma warning restore RS0030

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        // 2^24 + 1 steps make both ends reachable in single precision.
        const int steps = 16777216;
        float t = random.Next(steps + 1) / (float)steps;
        return min + (max - min) * t;
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);
}
