/*
 * Turns a pointer position into raycast results for the graphics of the canvas on its own object.
 * Raycast reads the draw list of the current UiSystem, keeps the items this canvas owns that pass
 * IsHit, and appends them to the caller's list without clearing it. The priority properties rank
 * the raycaster by its canvas's render mode.
 */
using System.Numerics;

namespace Fivefold.Engine.UI;

/// <summary>Hits the graphics of its canvas under the pointer, top-most first.</summary>
public class GraphicRaycaster : BaseRaycaster
{
    public bool ignoreReversedGraphics = true;

    public Canvas? canvas => GetComponent<Canvas>();

    /// <summary>
    /// A missing or world-space canvas gets the lowest value, so its render order doesn't count
    /// here.
    /// </summary>
    public override int sortOrderPriority => canvas is { renderMode: not RenderMode.WorldSpace } c ? c.renderOrder : int.MinValue;

    public override int renderOrderPriority => canvas is { renderMode: RenderMode.ScreenSpaceOverlay } ? int.MaxValue : int.MinValue;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var own = canvas;
        var system = UiSystem.Current;
        if (own is null || system is null)
        {
            return;
        }
        var items = system.DrawList;
        int index = 0;
        // Later items are drawn on top, so walking backwards gives the top-most hit index 0.
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (!ReferenceEquals(item.OwnerCanvas, own) || !IsHit(item, eventData.position))
            {
                continue;
            }
            float distance = own.renderMode == RenderMode.WorldSpace ? own.ViewDistance() : 0f;
            resultAppendList.Add(new RaycastResult
            {
                gameObject = item.Graphic.gameObject,
                module = this,
                distance = distance,
                index = index++,
                depth = item.Depth,
                sortingOrder = own.renderOrder,
                screenPosition = eventData.position,
                worldPosition = new Vector3(eventData.position, 0f),
            });
        }
    }

    /// <summary>
    /// The flags and rectangles are tested first, so the graphic's filters run only for points that
    /// are otherwise hits. An item without a clip is limited by its own rectangle alone.
    /// </summary>
    internal static bool IsHit(UiDrawItem item, Vector2 point) =>
        item.Graphic.raycastTarget
        && item.BlocksRaycasts
        && item.ScreenRect.Contains(point)
        && (item.Clip is not { } clip || clip.Contains(point))
        && item.Graphic.Raycast(point);
}
