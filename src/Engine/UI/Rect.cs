/*
 * Stores a corner and a size, and derives edges, hit tests and overlaps from them. Nothing rejects
 * a negative width or height: xMin, yMin, xMax and yMax put each axis in order, and Contains,
 * Overlaps and Intersect read those. Equality and hashing use the raw fields, so two rectangles
 * covering the same area can compare unequal.
 */
using System.Globalization;
using System.Numerics;

namespace Fivefold.Engine.UI;

/// <summary>An axis-aligned rectangle: x and y are its minimum corner (bottom left in screen space).</summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public Rect(Vector2 position, Vector2 size)
        : this(position.X, position.Y, size.X, size.Y)
    {
    }

    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public Vector2 position => new(x, y);

    public Vector2 size => new(width, height);

    public Vector2 center => new(x + width / 2f, y + height / 2f);

    public Vector2 min => new(xMin, yMin);

    public Vector2 max => new(xMax, yMax);

    /// <summary>
    /// With x 10 and width -4 this gives 6, and xMax gives 10.
    /// </summary>
    public float xMin => Math.Min(x, x + width);

    public float yMin => Math.Min(y, y + height);

    public float xMax => Math.Max(x, x + width);

    public float yMax => Math.Max(y, y + height);

    /// <summary>
    /// Minimum edges are inside and maximum edges are not, so a point on the border between two
    /// side-by-side rectangles belongs to one of them, and a zero-sized rectangle contains nothing.
    /// </summary>
    public bool Contains(Vector2 point) => point.X >= xMin && point.X < xMax && point.Y >= yMin && point.Y < yMax;

    public bool Overlaps(Rect other) => other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not meet.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.xMin, b.xMin), y0 = Math.Max(a.yMin, b.yMin);
        float x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
        // (0, 0, 10, 10) and (6, 4, 10, 10) give (6, 4, 4, 6); merely touching counts as not
        // meeting.
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0f, 0f) : MinMaxRect(x0, y0, x1, y1);
    }

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);

    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public bool Equals(Rect other) => x == other.x && y == other.y && width == other.width && height == other.height;

    public override bool Equals(object? obj) => obj is Rect r && Equals(r);

    public override int GetHashCode() => HashCode.Combine(x, y, width, height);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", x, y, width, height);
}
