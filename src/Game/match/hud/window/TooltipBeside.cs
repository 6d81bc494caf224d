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

    /// <summary>Widgets the tooltip never covers while they show (the side buttons beside the core's panel).</summary>
    public List<RectTransform> keepClear = new();

    private readonly List<Rect> clearRects = new();

    protected override void LateUpdate()
    {
        if (tooltip is null || canvas is null || !tooltip.gameObject.activeInHierarchy
            || HoveredWidget(EventSystem.current?.pointer.pointerEnter) is not { } widget)
        {
            return;
        }
        clearRects.Clear();
        foreach (var clear in keepClear)
        {
            if (EngineObject.IsAlive(clear) && clear.gameObject.activeInHierarchy)
            {
                clearRects.Add(clear.GetCanvasRect());
            }
        }
        Place(tooltip, canvas, RectTransform.Of(widget).GetCanvasRect(), clearRects);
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

    /// <summary>
    /// Puts the tooltip over the widget's rectangle (canvas space), left edges lined up, kept on the
    /// canvas. Where that would cover a rectangle to keep clear, it lines up with the widget's right
    /// edge instead, then tries below the widget; when every place covers one, it keeps the first.
    /// </summary>
    public static void Place(RectTransform tooltip, RectTransform canvas, Rect widget, IReadOnlyList<Rect>? keepClear = null)
    {
        var area = canvas.GetCanvasRect();
        var size = tooltip.rect.size;
        float ClampX(float x) => Math.Clamp(x, area.xMin, Math.Max(area.xMin, area.xMax - size.X));
        float ClampY(float y) => Math.Clamp(y, area.yMin, Math.Max(area.yMin, area.yMax - size.Y));
        float above = widget.yMax + Gap;
        float below = widget.yMin - Gap - size.Y;
        float first = above + size.Y > area.yMax ? below : above;
        float second = first == above ? below : above;
        var best = new Vector2(ClampX(widget.xMin), ClampY(first));
        if (keepClear is { Count: > 0 })
        {
            foreach (var candidate in new[]
            {
                best, new Vector2(ClampX(widget.xMax - size.X), ClampY(first)),
                new Vector2(ClampX(widget.xMin), ClampY(second)), new Vector2(ClampX(widget.xMax - size.X), ClampY(second)),
            })
            {
                var rect = new Rect(candidate.X, candidate.Y, size.X, size.Y);
                if (!keepClear.Any(clear => rect.xMin < clear.xMax && clear.xMin < rect.xMax && rect.yMin < clear.yMax && clear.yMin < rect.yMax))
                {
                    best = candidate;
                    break;
                }
            }
        }
        tooltip.anchorMin = tooltip.anchorMax = tooltip.pivot = Vector2.Zero;
        tooltip.anchoredPosition = new Vector2(best.X - area.xMin, best.Y - area.yMin);
    }
}
