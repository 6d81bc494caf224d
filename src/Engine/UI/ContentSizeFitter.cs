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

    protected override void OnEnable() => UiSystem.Current?.Register(this);

    protected override void OnDisable() => UiSystem.Current?.Unregister(this);

    internal void Fit()
    {
        var rect = RectTransform.Of(gameObject);
        if (horizontalFit != FitMode.Unconstrained)
        {
            rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, LayoutUtility.GetPreferredWidth(rect));
        }
        if (verticalFit != FitMode.Unconstrained)
        {
            rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, LayoutUtility.GetPreferredHeight(rect));
        }
    }

    public void SetLayoutHorizontal() => Fit();

    public void SetLayoutVertical() => Fit();
}
