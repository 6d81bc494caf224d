/*
 * Computes the scale factor for a root canvas that is not in world space and writes it to that
 * canvas. Apply takes the current screen size, Compute does the arithmetic, and nothing is cached
 * between calls.
 */
using System.Numerics;
using Fivefold.Engine.Inputs;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>Sets its canvas's scale factor: constant, or from a reference resolution matched by width, height or between.</summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize,
        ScaleWithScreenSize,
    }

    public ScaleMode uiScaleMode = ScaleMode.ConstantPixelSize;

    public float scaleFactor = 1f;

    public Vector2 referenceResolution = new(800f, 600f);

    /// <summary>0 matches the width, 1 the height, between blends them (logarithmically).</summary>
    public float matchWidthOrHeight;

    public float referencePixelsPerUnit = 100f;

    internal void Apply()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is null || !canvas.isRootCanvas || canvas.renderMode == RenderMode.WorldSpace)
        {
            return;
        }
        canvas.scaleFactor = Compute(UiSystem.ScreenSize);
    }

    /// <summary>
    /// Falls back to the constant scaleFactor when a reference or screen side is zero or negative,
    /// since the logarithms need positive ratios. Example: a 1600x600 screen with an 800x600
    /// reference gives logs 1 and 0, so a match of 0.5 yields 2^0.5, about 1.41.
    /// </summary>
    public float Compute(Vector2 screenSize)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0 || screenSize.X <= 0 || screenSize.Y <= 0)
        {
            return scaleFactor;
        }
        float match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        float logWidth = MathF.Log2(screenSize.X / referenceResolution.X);
        float logHeight = MathF.Log2(screenSize.Y / referenceResolution.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }
}
