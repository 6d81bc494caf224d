using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>Clips what lies below it to its rectangle, for drawing and for the pointer.</summary>
public class Mask : Behaviour
{
    /// <summary>Whether the object's own graphic is drawn (it still clips when not).</summary>
    public bool showMaskGraphic = true;

    public RectTransform rectTransform => RectTransform.Of(gameObject);
}
