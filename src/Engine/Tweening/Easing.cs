/*
 * Maps linear progress to eased progress through one switch over the curve type. Evaluate settles
 * the two ends first, so the formulas only handle values strictly between 0 and 1. In-out curves
 * join two half-length pieces at 0.5, and the bounce curves are all built from the one Bounce
 * helper.
 */
namespace Fivefold.Engine.Tweening;

/// <summary>Easing curves: progress 0..1 in, eased progress out (0 at 0 and 1 at 1 for every curve).</summary>
public static class Easing
{
    public static float Evaluate(EaseType ease, float t)
    {
        // These guards also make the ends exact: the EaseInExpo formula alone would give 2^-10,
        // about 0.001, at 0.
        if (t <= 0f)
        {
            return 0f;
        }
        if (t >= 1f)
        {
            return 1f;
        }
        const float back = 1.70158f;
        const float backInOut = back * 1.525f;
        switch (ease)
        {
            case EaseType.Linear: return t;
            case EaseType.EaseInQuad: return t * t;
            case EaseType.EaseOutQuad: return t * (2f - t);
            // Both halves meet at 0.5: 2 * 0.25 on the left, 1 - 2 * 0.25 on the right.
            case EaseType.EaseInOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case EaseType.EaseInCubic: return t * t * t;
            case EaseType.EaseOutCubic: return 1f - Pow(1f - t, 3);
            case EaseType.EaseInOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;
            case EaseType.EaseInQuart: return t * t * t * t;
            case EaseType.EaseOutQuart: return 1f - Pow(1f - t, 4);
            case EaseType.EaseInOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;
            case EaseType.EaseInSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case EaseType.EaseOutSine: return MathF.Sin(t * MathF.PI / 2f);
            case EaseType.EaseInOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case EaseType.EaseInExpo: return MathF.Pow(2f, 10f * t - 10f);
            case EaseType.EaseOutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case EaseType.EaseInOutExpo: return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case EaseType.EaseInCirc: return 1f - MathF.Sqrt(1f - t * t);
            case EaseType.EaseOutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case EaseType.EaseInOutCirc:
                return t < 0.5f ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f;
            // Dips below 0 before rising: t = 0.5 gives about 0.338 - 0.425 = -0.088. Callers must
            // accept results outside 0..1 from the back curves.
            case EaseType.EaseInBack: return (back + 1f) * t * t * t - back * t * t;
            case EaseType.EaseOutBack: return 1f + (back + 1f) * Pow(t - 1f, 3) + back * Pow(t - 1f, 2);
            case EaseType.EaseInOutBack:
                return t < 0.5f
                    ? Pow(2f * t, 2) * ((backInOut + 1f) * 2f * t - backInOut) / 2f
                    : (Pow(2f * t - 2f, 2) * ((backInOut + 1f) * (t * 2f - 2f) + backInOut) + 2f) / 2f;
            // Easing in is easing out mirrored in both time and value.
            case EaseType.EaseInBounce: return 1f - Bounce(1f - t);
            case EaseType.EaseOutBounce: return Bounce(t);
            case EaseType.EaseInOutBounce: return t < 0.5f ? (1f - Bounce(1f - 2f * t)) / 2f : (1f + Bounce(2f * t - 1f)) / 2f;
            case EaseType.EaseInElastic:
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * (2f * MathF.PI / 3f));
            case EaseType.EaseOutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case EaseType.EaseInOutElastic:
                const float c5 = 2f * MathF.PI / 4.5f;
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * c5)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * c5) / 2f + 1f;
            case EaseType.Spring:
                // The sine swing fades as (1 - t)^2.2 shrinks, and the last factor falls to 1, so
                // the curve settles on t itself near the end.
                return (MathF.Sin(t * MathF.PI * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1f - t, 2.2f) + t) * (1f + 1.2f * (1f - t));
            default:
                // An ease type without a case runs linearly rather than throwing.
                return t;
        }
    }

    /// <summary>
    /// Multiplies in a loop, so negative bases keep their sign for odd powers, as EaseOutBack
    /// needs: Pow(-0.5, 3) is -0.125.
    /// </summary>
    private static float Pow(float x, int n)
    {
        var result = 1f;
        for (var i = 0; i < n; i++)
        {
            result *= x;
        }
        return result;
    }

    /// <summary>
    /// Four parabolas of equal steepness, each shifted to its own low point. The pieces touch 1
    /// where they meet: at t = 1 / 2.75 the first gives 7.5625 / 7.5625 = 1.
    /// </summary>
    private static float Bounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }

        // The low point lies at t = 1.5 / 2.75 with value 0.75; the next two pieces dip less, to
        // 0.9375 and 0.984375.
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
