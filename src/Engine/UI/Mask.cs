using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>Clips what lies below it to its rectangle, for drawing and for the pointer.</summary>
public class Mask : Behaviour
{
    /// <summary>Whether the object's own graphic is drawn (it still clips when not).</summary>
    public bool showMaskGraphic = true;

    private RectTransform? rectTransformCache;

    /// <summary>The object's rectangle (kept once found: it is read for every element each frame).</summary>
    public RectTransform rectTransform => rectTransformCache is { IsDestroyed: false } cached ? cached : rectTransformCache = RectTransform.Of(gameObject);
}
