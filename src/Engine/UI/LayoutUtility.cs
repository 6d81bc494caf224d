/*
 * Resolves an object's size along one axis, 0 for width and any other value for height. Preferred
 * size comes from the first source that answers: an enabled layout element, then an enabled group,
 * then the largest of the remaining sources.
 */
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>The sizes layout groups and size fitters read from an object.</summary>
public static class LayoutUtility
{
    public static float GetPreferredWidth(RectTransform rect) => GetPreferredSize(rect, 0);

    public static float GetPreferredHeight(RectTransform rect) => GetPreferredSize(rect, 1);

    public static float GetPreferredSize(RectTransform rect, int axis)
    {
        var go = rect.gameObject;
        var element = go.GetComponent<LayoutElement>();
        if (element is not null && element.enabled)
        {
            float set = axis == 0 ? element.preferredWidth : element.preferredHeight;
            // Zero counts as set: 0 is returned as it is, while -1 falls through to the group.
            if (set >= 0f)
            {
                return set;
            }
        }
        var group = go.GetComponent<LayoutGroup>();
        if (group is not null && group.enabled)
        {
            var size = group.PreferredSize();
            return axis == 0 ? size.X : size.Y;
        }
        float best = 0f;
        foreach (var source in go.GetComponents<ILayoutElement>())
        {
            if (source is Behaviour { enabled: false })
            {
                continue;
            }
            // Sources reporting 40 and 60 give 60; starting from 0 keeps negative "not set" values
            // out of the result.
            best = Math.Max(best, axis == 0 ? source.preferredWidth : source.preferredHeight);
        }
        return best;
    }

    public static float GetFlexibleSize(RectTransform rect, int axis)
    {
        var element = rect.gameObject.GetComponent<LayoutElement>();
        if (element is not null && element.enabled)
        {
            // An unset -1 becomes 0, so callers never receive a negative share.
            return Math.Max(0f, axis == 0 ? element.flexibleWidth : element.flexibleHeight);
        }
        return 0f;
    }
}
