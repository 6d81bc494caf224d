using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A few stars twinkling around a picture, in one colour that the owner sets.</summary>
public sealed class StarSparkle : Behaviour
{
    public readonly List<Image> stars = new();
    public Color startColor = Color.white;
    private float time;

    protected override void Update()
    {
        time += Time.deltaTime;
        for (int i = 0; i < stars.Count; i++)
        {
            // Each star has its own phase, so they never all fade at once.
            float glow = 0.5f + 0.5f * MathF.Sin(time * 3f + i * 1.9f);
            stars[i].color = new Color(startColor.r, startColor.g, startColor.b, 0.25f + 0.75f * glow);
        }
    }

    /// <summary>Stars of the given side (canvas units) at anchor points of the parent.</summary>
    public static StarSparkle Create(string name, Transform parent, float size, params Vector2[] places)
    {
        var holder = UiFactory.Rect(name, parent, Vector2.Zero, Vector2.One);
        var sparkle = holder.gameObject.AddComponent<StarSparkle>();
        foreach (var place in places)
        {
            var star = UiFactory.Rect("Star", holder.transform, place, place);
            star.sizeDelta = new Vector2(size, size);
            sparkle.stars.Add(UiFactory.Image(star, Color.white, raycastTarget: false));
        }
        return sparkle;
    }
}
