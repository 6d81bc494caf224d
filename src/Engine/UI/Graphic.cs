using System.Numerics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>Something a canvas draws: a colour, a pointer target flag and its rectangle.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;

    /// <summary>Hit by the pointer (and blocks what lies under it).</summary>
    public bool raycastTarget = true;

    /// <summary>A material of the game's own; the window draws the colour.</summary>
    public object? material;

    /// <summary>The tint a selectable's colour transition puts over the colour.</summary>
    public Color tint { get; internal set; } = Color.white;

    private RectTransform? rectTransformCache;

    /// <summary>The object's rectangle (kept once found: it is read for every element each frame).</summary>
    public RectTransform rectTransform => rectTransformCache is { IsDestroyed: false } cached ? cached : rectTransformCache = RectTransform.Of(gameObject);

    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>();

    /// <summary>Where this graphic was drawn last frame, in draw order (higher is on top); -1 if not drawn.</summary>
    public int depth { get; internal set; } = -1;

    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha) => tint = targetColor;

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) => tint = RectMath.WithAlpha(tint, alpha);

    public void SetAllDirty()
    {
    }

    public void SetNativeSize()
    {
        var size = NativeSize();
        if (size is { } s)
        {
            rectTransform.sizeDelta = s;
        }
    }

    internal virtual Vector2? NativeSize() => null;

    /// <summary>Whether a screen point inside the rectangle hits (filters on the object may refuse).</summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        foreach (var filter in gameObject.GetComponents<ICanvasRaycastFilter>())
        {
            if (filter is Behaviour { isActiveAndEnabled: false })
            {
                continue;
            }
            if (!filter.IsRaycastLocationValid(screenPoint))
            {
                return false;
            }
        }
        return true;
    }
}
