/*
 * Resizes its object's rectangle to the preferred width and height that LayoutUtility reports for
 * it. While enabled it is registered with the current UiSystem, and both enabling and disabling
 * tell LayoutRebuilder of a change. SurroundingsChanged detects altered inputs, and Fit does the
 * resizing.
 */
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>Sizes its own rectangle to its content's preferred size on the chosen axes.</summary>
public class ContentSizeFitter : Behaviour
{
    public enum FitMode
    {
        Unconstrained,
        MinSize,
        PreferredSize,
    }

    public FitMode horizontalFit = FitMode.Unconstrained;

    public FitMode verticalFit = FitMode.Unconstrained;

    private int surroundings;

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

    /// <summary>Whether the fitter's rectangle, its parent's or its fit modes differ from the last look.</summary>
    internal bool SurroundingsChanged()
    {
        var (own, parent) = LayoutRebuilder.Sizes(RectTransform.Of(gameObject));
        // The hash also covers the child count. It is stored at once, so a second call with
        // nothing altered returns false.
        int next = HashCode.Combine(own, parent, horizontalFit, verticalFit, transform.childCount);
        bool changed = next != surroundings;
        surroundings = next;
        return changed;
    }

    internal void Fit()
    {
        var rect = RectTransform.Of(gameObject);
        if (horizontalFit != FitMode.Unconstrained)
        {
            rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, LayoutUtility.GetPreferredWidth(rect));
        }
        // Height comes after width, so a preferred height that depends on the width is read
        // against the new one.
        if (verticalFit != FitMode.Unconstrained)
        {
            rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, LayoutUtility.GetPreferredHeight(rect));
        }
    }

    public void SetLayoutHorizontal() => Fit();

    public void SetLayoutVertical() => Fit();
}
