using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>Places the active children of its object; the layout pass runs every frame before drawing.</summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset padding = new();

    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    private RectTransform? rectTransformCache;

    /// <summary>The object's rectangle (kept once found: it is read for every element each frame).</summary>
    public RectTransform rectTransform => rectTransformCache is { IsDestroyed: false } cached ? cached : rectTransformCache = RectTransform.Of(gameObject);

    protected override void OnEnable() => UiSystem.Current?.Register(this);

    protected override void OnDisable() => UiSystem.Current?.Unregister(this);

    /// <summary>The children this group places, in sibling order.</summary>
    protected List<RectTransform> LayoutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var child in transform)
        {
            if (!child.gameObject.activeSelf)
            {
                continue;
            }
            var element = child.gameObject.GetComponent<LayoutElement>();
            if (element is { ignoreLayout: true } && element.enabled)
            {
                continue;
            }
            list.Add(RectTransform.Of(child.gameObject));
        }
        return list;
    }

    /// <summary>The size the group needs for its children.</summary>
    public abstract Vector2 PreferredSize();

    /// <summary>Sets the children's rectangles in the group's current rectangle.</summary>
    public abstract void SetLayout();

    /// <summary>Puts a child's rectangle at (x, y) from the parent's top-left corner (y grows downward).</summary>
    protected static void Place(RectTransform child, float x, float y, float width, float height)
    {
        child.anchorMin = new Vector2(0f, 1f);
        child.anchorMax = new Vector2(0f, 1f);
        child.sizeDelta = new Vector2(width, height);
        child.anchoredPosition = new Vector2(x + width * child.pivot.X, -(y + height * (1f - child.pivot.Y)));
    }

    /// <summary>How far along the free space the alignment puts the content: 0, 0.5 or 1, per axis.</summary>
    protected Vector2 AlignmentFraction() => new(
        (int)childAlignment % 3 * 0.5f,
        (int)childAlignment / 3 * 0.5f);
}
