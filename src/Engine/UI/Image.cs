using System.Numerics;

using Fivefold.Engine.Rendering;

using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>A sprite (or a plain colour), drawn simple, nine-sliced or partly filled.</summary>
public class Image : Graphic, ILayoutElement
{
    public enum Type
    {
        Simple,
        Sliced,
        Tiled,
        Filled,
    }

    public enum FillMethod
    {
        Horizontal,
        Vertical,
        Radial90,
        Radial180,
        Radial360,
    }

    public Sprite? sprite;

    /// <summary>Swapped in by a selectable's sprite transition; drawn instead of <see cref="sprite"/> while set.</summary>
    public Sprite? overrideSprite;

    public Type type = Type.Simple;

    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>0 starts the fill at the left (horizontal) or bottom (vertical), 1 at the other side.</summary>
    public int fillOrigin;

    public bool fillClockwise = true;

    public bool preserveAspect;

    [SerializeField]
    private float fillAmountValue = 1f;

    public float fillAmount
    {
        get => fillAmountValue;
        set => fillAmountValue = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }

    public Sprite? activeSprite => overrideSprite ?? sprite;

    public float preferredWidth => activeSprite?.rect.width ?? 0f;

    public float preferredHeight => activeSprite?.rect.height ?? 0f;

    internal override Vector2? NativeSize() => activeSprite?.rect.size;

    /// <summary>
    /// Where the sprite is drawn in its rectangle: all of it, or with <see cref="preserveAspect"/>
    /// the largest part of the sprite's own shape, centred, so a square picture in a tall slot is
    /// not squeezed.
    /// </summary>
    public Rect AspectRect(Rect full)
    {
        if (!preserveAspect || activeSprite is not { } shown || shown.rect.width <= 0f || shown.rect.height <= 0f || full.width <= 0f || full.height <= 0f)
        {
            return full;
        }
        float aspect = shown.rect.width / shown.rect.height;
        if (full.width / full.height > aspect)
        {
            float w = full.height * aspect;
            return new Rect(full.x + (full.width - w) / 2f, full.y, w, full.height);
        }
        float h = full.width / aspect;
        return new Rect(full.x, full.y + (full.height - h) / 2f, full.width, h);
    }

    /// <summary>The part of the rectangle a horizontal or vertical fill covers.</summary>
    public Rect FilledRect(Rect full)
    {
        if (type != Type.Filled)
        {
            return full;
        }
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                float w = full.width * fillAmount;
                return new Rect(fillOrigin == 1 ? full.xMax - w : full.x, full.y, w, full.height);
            case FillMethod.Vertical:
                float h = full.height * fillAmount;
                return new Rect(full.x, fillOrigin == 1 ? full.yMax - h : full.y, full.width, h);
            default:
                return full;
        }
    }
}
