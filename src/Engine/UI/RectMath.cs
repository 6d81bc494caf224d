/*
 * Builds rectangles from edges or corners, intersects them, and swaps a colour's alpha, keeping no
 * state.
 */
using System.Numerics;
using Fivefold.Engine.Rendering;

namespace Fivefold.Engine.UI;

/// <summary>Rectangle arithmetic the layout and clipping need.</summary>
internal static class RectMath
{
    public static Rect MinMax(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    /// <summary>
    /// Sorts the corners first, so a negative scale still gives a positive size; the overload with
    /// four floats trusts the order it is given.
    /// </summary>
    public static Rect MinMax(Vector2 a, Vector2 b) => MinMax(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));

    /// <summary>
    /// Adds the raw size, so with a negative width or height this is not the upper-right corner,
    /// unlike Rect.max.
    /// </summary>
    public static Vector2 Max(Rect r) => r.position + r.size;

    /// <summary>The overlap of two rectangles; zero-sized where they do not meet.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.xMin, b.xMin), y0 = Math.Max(a.yMin, b.yMin);
        float x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0f, 0f) : MinMax(x0, y0, x1, y1);
    }

    public static Color WithAlpha(Color c, float alpha) => new(c.r, c.g, c.b, alpha);
}
