/*
 * Groups five state tints with a multiplier and a fade time, and supplies a ready-made set of
 * starting values.
 */
using Fivefold.Engine.Rendering;

namespace Fivefold.Engine.UI;

/// <summary>The tints a selectable's colour transition uses in each state.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    /// <summary>
    /// Builds a new value on each read, so callers can edit their result freely. A plain
    /// default(ColorBlock) would have zero in all fields, including colorMultiplier.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f),
        pressedColor = new Color(0.78431373f, 0.78431373f, 0.78431373f),
        selectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f),
        disabledColor = new Color(0.78431373f, 0.78431373f, 0.78431373f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}
