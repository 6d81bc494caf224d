using Fivefold.Engine.Rendering;
using Fivefold.Engine.Tweening;

namespace Fivefold;

/// <summary>Fades the spell book's renderers from white to clear each time it is shown.</summary>
public sealed class SpellBookDoTween : Behaviour
{
    public static readonly Color transparentColor = new(1f, 1f, 1f, 0f);

    public Renderer[] renderers = Array.Empty<Renderer>();

    protected override void OnEnable()
    {
        foreach (var r in renderers)
        {
            if (r.material is { } material)
            {
                material.SetColor(Material.ColorId, Color.white);
                material.TweenColor(transparentColor, 1.75f);
            }
        }
    }
}
