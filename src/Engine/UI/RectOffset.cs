/*
 * Holds four paddings and their sums per axis, which callers subtract from or add to a size.
 */
namespace Fivefold.Engine.UI;

/// <summary>Padding inside a layout group, in pixels.</summary>
[Serializable]
public sealed class RectOffset
{
    public RectOffset()
    {
    }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public int left;
    public int right;
    public int top;
    public int bottom;

    /// <summary>
    /// RecyclingList negates this as a stretched row's size delta, making the row narrower than its
    /// content.
    /// </summary>
    public int horizontal => left + right;

    public int vertical => top + bottom;
}
