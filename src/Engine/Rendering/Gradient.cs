/*
 * Evaluates separate colour and alpha key lists at a time and joins the results. The setters keep
 * both lists non-empty and sorted by time, which Along relies on when it reads the first key and
 * scans forward.
 */
namespace Fivefold.Engine.Rendering;

/// <summary>
/// Colours and opacities along a time from 0 to 1, blended between keys (colour and alpha each
/// from their own keys); before the first key and after the last the end keys hold.
/// </summary>
[Serializable]
public sealed class Gradient
{
    private GradientColorKey[] colors = { new(Color.white, 0f), new(Color.white, 1f) };
    private GradientAlphaKey[] alphas = { new(1f, 0f), new(1f, 1f) };

    public GradientColorKey[] colorKeys
    {
        // Returns a copy, so replacing its elements has no effect until the array is assigned
        // back.
        get => (GradientColorKey[])colors.Clone();
        // Null or empty input becomes one white key. The sort is stable, so keys sharing a time
        // keep their given order, which decides the two sides of a hard step.
        set => colors = value is { Length: > 0 } ? value.OrderBy(k => k.time).ToArray() : new[] { new GradientColorKey(Color.white, 0f) };
    }

    public GradientAlphaKey[] alphaKeys
    {
        get => (GradientAlphaKey[])alphas.Clone();
        set => alphas = value is { Length: > 0 } ? value.OrderBy(k => k.time).ToArray() : new[] { new GradientAlphaKey(1f, 0f) };
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        this.colorKeys = colorKeys;
        this.alphaKeys = alphaKeys;
    }

    /// <summary>From one colour to another, opacities included.</summary>
    public static Gradient Between(Color start, Color end)
    {
        var gradient = new Gradient();
        gradient.SetKeys(new[] { new GradientColorKey(start, 0f), new GradientColorKey(end, 1f) }, new[] { new GradientAlphaKey(start.a, 0f), new GradientAlphaKey(end.a, 1f) });
        return gradient;
    }

    public Color Evaluate(float time)
    {
        // NaN and both infinities count as time 0, so positive infinity gives the start, not the
        // end.
        float t = float.IsFinite(time) ? Math.Clamp(time, 0f, 1f) : 0f;
        var color = Along(colors, t, k => k.time, (a, b, f) => Color.Lerp(a.color, b.color, f));
        float alpha = Along(alphas, t, k => k.time, (a, b, f) => a.alpha + (b.alpha - a.alpha) * f);
        // Alpha blended from the colour keys is discarded here; only the alpha keys set opacity.
        return color with { a = alpha };
    }

    private static TValue Along<TKey, TValue>(TKey[] keys, float t, Func<TKey, float> timeOf, Func<TKey, TKey, float, TValue> blend)
    {
        if (t <= timeOf(keys[0]))
        {
            return blend(keys[0], keys[0], 0f);
        }
        for (int i = 1; i < keys.Length; i++)
        {
            float end = timeOf(keys[i]);
            // The first key at or after t ends the segment. With keys at 0 and 0.5, t = 0.25
            // blends them by 0.5.
            if (t <= end)
            {
                float start = timeOf(keys[i - 1]);
                return blend(keys[i - 1], keys[i], end > start ? (t - start) / (end - start) : 1f);
            }
        }
        return blend(keys[^1], keys[^1], 0f);
    }
}
