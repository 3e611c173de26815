/*
 * Turns a tween's progress into the fraction of the way from start to end value that Tweener
 * applies, with curves running from 0 to 1 though the Back kinds stray outside between.
 */
namespace Busway.Engine.Tweening;

public enum EaseKind { Linear, InBack, OutBack, OutCirc, InOutCirc, OutBounce }

/// <summary>Easing curves as pure functions of (kind, t) with t in [0, 1].</summary>
public static class Ease
{
    private const float Overshoot = 1.70158f;

    public static float Evaluate(EaseKind kind, float t)
    {
        // A t below 0 would make OutCirc take the root of a negative number and return NaN.
        t = Math.Clamp(t, 0f, 1f);
        switch (kind)
        {
            case EaseKind.InBack:
                // Negative until t passes 1.70158 / 2.70158, about 0.63, so the value first backs
                // away from its target.
                return t * t * ((Overshoot + 1f) * t - Overshoot);
            case EaseKind.OutBack:
            {
                float u = t - 1f;
                return u * u * ((Overshoot + 1f) * u + Overshoot) + 1f;
            }
            case EaseKind.OutCirc:
            {
                float u = t - 1f;
                return MathF.Sqrt(1f - u * u);
            }
            case EaseKind.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) * 0.5f
                    : (MathF.Sqrt(1f - (2f * t - 2f) * (2f * t - 2f)) + 1f) * 0.5f;
            case EaseKind.OutBounce:
                return OutBounce(t);
            default:
                return t;
        }
    }

    private static float OutBounce(float t)
    {
        // n is d squared, so neighbouring parabolas meet at 1: at t = 1/d the first gives 1 and
        // the second 0.25 + 0.75.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
