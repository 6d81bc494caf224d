using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>Keeps a one-column grid's cells as wide as the list, whatever the window's size.</summary>
public sealed class FullWidthCells : Behaviour
{
    protected override void LateUpdate()
    {
        if (GetComponent<GridLayoutGroup>() is not { } grid || GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }
        float width = rect.rect.width - grid.padding.left - grid.padding.right;
        if (width > 0 && Math.Abs(grid.cellSize.X - width) > 0.5f)
        {
            grid.cellSize = new Vector2(width, grid.cellSize.Y);
        }
    }
}
