/*
 * Lays children out in one line along the axis a subclass picks with MainAxis. Controls, Expands
 * and ChildSize take an axis number, which lets the same code serve rows and columns.
 * PreferredSize adds the children up along the main axis and takes the largest across it.
 * SetLayout measures the children, shares leftover room among them, aligns what is still free and
 * then places them one after another.
 */
using System.Numerics;

namespace Fivefold.Engine.UI;

/// <summary>Children in a row or a column, with spacing; the group may size them along either axis.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;

    public bool childControlWidth = true;

    public bool childControlHeight = true;

    public bool childForceExpandWidth = true;

    public bool childForceExpandHeight = true;

    public bool reverseArrangement;

    /// <summary>
    /// 0 is horizontal and 1 vertical; the cross axis is worked out as 1 - main, so no other value
    /// works.
    /// </summary>
    protected abstract int MainAxis { get; }

    protected override int SettingsHash() => HashCode.Combine(base.SettingsHash(), spacing, childControlWidth, childControlHeight, childForceExpandWidth, childForceExpandHeight, reverseArrangement);

    public override Vector2 PreferredSize()
    {
        int main = MainAxis, cross = 1 - main;
        var children = LayoutChildren();
        float along = 0f, across = 0f;
        foreach (var child in children)
        {
            along += ChildSize(child, main, Controls(main));
            across = Math.Max(across, ChildSize(child, cross, Controls(cross)));
        }
        // Gaps lie only between children; the Max keeps an empty group from subtracting one.
        along += spacing * Math.Max(0, children.Count - 1);
        var pad = new Vector2(padding.horizontal, padding.vertical);
        return main == 0 ? new Vector2(along, across) + pad : new Vector2(across, along) + pad;
    }

    private bool Controls(int axis) => axis == 0 ? childControlWidth : childControlHeight;

    private bool Expands(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;

    /// <summary>
    /// A controlled child counts with its preferred size, an uncontrolled one with its present size
    /// times its scale, which is the room it visibly takes.
    /// </summary>
    private static float ChildSize(RectTransform child, int axis, bool controlled)
    {
        if (controlled)
        {
            return LayoutUtility.GetPreferredSize(child, axis);
        }
        var size = child.rect.size;
        var scale = child.localScale;
        return axis == 0 ? size.X * scale.X : size.Y * scale.Y;
    }

    public override void SetLayout()
    {
        int main = MainAxis, cross = 1 - main;
        var children = LayoutChildren();
        if (reverseArrangement)
        {
            children.Reverse();
        }
        KeepPlaced(reverseArrangement ? null : children, main);
        var area = rectTransform.rect.size - new Vector2(padding.horizontal, padding.vertical);
        float mainSpace = main == 0 ? area.X : area.Y;
        float crossSpace = cross == 0 ? area.X : area.Y;

        var sizes = children.Select(c => ChildSize(c, main, Controls(main))).ToArray();
        float used = sizes.Sum() + spacing * Math.Max(0, children.Count - 1);
        float free = mainSpace - used;
        if (free > 0f && Controls(main) && children.Count > 0)
        {
            // Leftover room goes to flexible children, or to all of them when the group forces expansion.
            var weights = children.Select(c => Expands(main) ? Math.Max(1f, LayoutUtility.GetFlexibleSize(c, main)) : LayoutUtility.GetFlexibleSize(c, main)).ToArray();
            float total = weights.Sum();
            // The total is 0 when expansion is off and no child is flexible; the room then stays
            // free for the alignment below.
            if (total > 0f)
            {
                for (int i = 0; i < sizes.Length; i++)
                {
                    // With 300 of room, children of 50 and 100, no spacing and weights 1 and 2,
                    // the free 150 splits into 50 and 100, giving sizes 100 and 200.
                    sizes[i] += free * weights[i] / total;
                }
                free = 0f;
            }
        }
        var align = AlignmentFraction();
        // When the children need more than the room, free is negative and counts as 0: they aren't
        // shrunk, but start at the padding and run past the end.
        float position = (main == 0 ? padding.left : padding.top) + Math.Max(0f, free) * (main == 0 ? align.X : align.Y);
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // A controlled child fills the cross space when expanding, and otherwise gets its
            // preferred size, capped at that space.
            float crossSize = Controls(cross)
                ? (Expands(cross) ? crossSpace : Math.Min(LayoutUtility.GetPreferredSize(child, cross), crossSpace))
                : ChildSize(child, cross, false);
            // Not clamped as on the main axis: a child of 140 in a space of 100 at fraction 0.5 is
            // shifted by -20 and sticks out equally on both sides.
            float crossOffset = (cross == 0 ? padding.left : padding.top) + (crossSpace - crossSize) * (cross == 0 ? align.X : align.Y);
            float mainSize = sizes[i];
            if (!Controls(main) || !Controls(cross))
            {
                // An uncontrolled axis keeps the child's own size.
                var own = child.rect.size;
                if (!Controls(main))
                {
                    mainSize = main == 0 ? own.X : own.Y;
                }
            }
            if (main == 0)
            {
                Place(child, position, crossOffset, mainSize, crossSize);
            }
            else
            {
                Place(child, crossOffset, position, crossSize, mainSize);
            }
            // Advances by the measured size, not mainSize: an uncontrolled child 100 long at scale
            // 0.5 is placed with 100 but moves the next one on by 50.
            position += sizes[i] + spacing;
        }
    }
}
