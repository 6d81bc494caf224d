using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>Places the active children of its object; the layout pass runs before drawing when something it reads has changed.</summary>
public abstract class LayoutGroup : Behaviour
{
    private int surroundings;
    private List<RectTransform>? placed;
    private int placedAxis;
    private int placedFor;
    private bool skippedLast;
    public RectOffset padding = new();

    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    private RectTransform? rectTransformCache;

    /// <summary>The object's rectangle (kept once found: it is read for every element each frame).</summary>
    public RectTransform rectTransform => rectTransformCache is { IsDestroyed: false } cached ? cached : rectTransformCache = RectTransform.Of(gameObject);

    protected override void OnEnable()
    {
        LayoutRebuilder.Changed();
        UiSystem.Current?.Register(this);
    }

    protected override void OnDisable()
    {
        LayoutRebuilder.Changed();
        UiSystem.Current?.Unregister(this);
    }

    /// <summary>The group's own settings, so a change to one of them is seen without being told.</summary>
    protected virtual int SettingsHash() => HashCode.Combine(padding.left, padding.right, padding.top, padding.bottom, childAlignment);

    /// <summary>
    /// Whether the group's rectangle, its parent's, its active children or their order, or its
    /// settings differ from the last look. One pass over the children, with no component lookups.
    /// </summary>
    internal bool SurroundingsChanged()
    {
        var (own, parent) = LayoutRebuilder.Sizes(rectTransform);
        var hash = new HashCode();
        hash.Add(own);
        hash.Add(parent);
        hash.Add(SettingsHash());
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (child.gameObject.activeSelf)
            {
                hash.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(child));
            }
        }
        int next = hash.ToHashCode();
        bool changed = next != surroundings;
        surroundings = next;
        return changed;
    }

    /// <summary>The children this group places, in sibling order.</summary>
    protected List<RectTransform> LayoutChildren()
    {
        var list = new List<RectTransform>();
        skippedLast = false;
        foreach (var child in transform)
        {
            if (!child.gameObject.activeSelf)
            {
                continue;
            }
            var element = child.gameObject.GetComponent<LayoutElement>();
            if (element is { ignoreLayout: true } && element.enabled)
            {
                skippedLast = true;
                continue;
            }
            list.Add(RectTransform.Of(child.gameObject));
        }
        return list;
    }

    /// <summary>
    /// Remembers that the last pass put every active child one after another along an axis (0
    /// left to right, 1 top to bottom), in sibling order; a group that left one out, or placed
    /// them otherwise, passes null.
    /// </summary>
    protected void KeepPlaced(List<RectTransform>? inOrder, int axis)
    {
        placed = skippedLast ? null : inOrder;
        placedAxis = axis;
    }

    /// <summary>Called once a pass has settled: what it placed stands until the group's surroundings change.</summary>
    internal void Settled() => placedFor = surroundings;

    /// <summary>
    /// The children in the order the last pass put them along <see cref="PlacedAxis"/>, while
    /// nothing about them has changed since; null otherwise. The draw walk finds a long list's
    /// rows in sight from it without looking at the others.
    /// </summary>
    internal List<RectTransform>? PlacedInOrder => placed is not null && placedFor == surroundings && isActiveAndEnabled ? placed : null;

    internal int PlacedAxis => placedAxis;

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
