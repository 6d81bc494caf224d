using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// Stands the HUD's one tooltip beside the widget the pointer is on (the card, tile or skill
/// button that asked for it): above it where there is room, else below, and always inside the
/// canvas, so at any window size the text is read next to what it describes.
/// </summary>
public sealed class TooltipBeside : Behaviour
{
    public const float Gap = 6f;

    public RectTransform? tooltip;
    public RectTransform? canvas;

    protected override void LateUpdate()
    {
        if (tooltip is null || canvas is null || !tooltip.gameObject.activeInHierarchy
            || HoveredWidget(EventSystem.current?.pointer.pointerEnter) is not { } widget)
        {
            return;
        }
        Place(tooltip, canvas, RectTransform.Of(widget).GetCanvasRect());
    }

    /// <summary>The object that took the pointer's enter, or the nearest one above it that answers it (a card under its label).</summary>
    private static GameObject? HoveredWidget(GameObject? hit)
    {
        for (var t = hit?.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<IPointerEnterHandler>() is not null)
            {
                return t.gameObject;
            }
        }
        return hit;
    }

    /// <summary>Puts the tooltip over the widget's rectangle (canvas space), left edges lined up, kept on the canvas.</summary>
    public static void Place(RectTransform tooltip, RectTransform canvas, Rect widget)
    {
        var area = canvas.GetCanvasRect();
        var size = tooltip.rect.size;
        float x = Math.Clamp(widget.xMin, area.xMin, Math.Max(area.xMin, area.xMax - size.X));
        float y = widget.yMax + Gap;
        if (y + size.Y > area.yMax)
        {
            y = widget.yMin - Gap - size.Y;
        }
        y = Math.Clamp(y, area.yMin, Math.Max(area.yMin, area.yMax - size.Y));
        tooltip.anchorMin = tooltip.anchorMax = tooltip.pivot = Vector2.Zero;
        tooltip.anchoredPosition = new Vector2(x - area.xMin, y - area.yMin);
    }
}
