/*
 * Converts engine colours channel by channel into the byte form raylib draws with.
 */
using EngineColor = Fivefold.Engine.Rendering.Color;
using RaylibColor = Raylib_cs.Color;

namespace Fivefold.Engine.Desktop;

/// <summary>Engine colours (0..1 floats) to the window library's bytes.</summary>
internal static class DesktopColors
{
    /// <summary>
    /// Adding 0.5 makes the truncating cast round, so 0.5 becomes 128; out-of-range channels are
    /// clamped.
    /// </summary>
    public static RaylibColor ToRaylib(EngineColor c, float alpha = 1f) => new(
        (byte)Math.Clamp(c.r * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.g * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.b * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.a * alpha * 255f + 0.5f, 0f, 255f));
}
