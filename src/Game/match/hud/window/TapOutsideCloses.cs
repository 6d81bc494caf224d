using Fivefold.Engine.Inputs;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// Closes the window battle's pop-up panels when the player presses anywhere outside them, the
/// way a player expects a panel to go away. The button that opens a panel counts as inside it,
/// so pressing it toggles the panel instead of closing and reopening it.
/// </summary>
public sealed class TapOutsideCloses : Behaviour
{
    private readonly List<(GameObject panel, Func<bool> isOpen, Action close, GameObject[] inside)> panels = new();
    private readonly List<bool> openBefore = new();

    public void Add(GameObject panel, Func<bool> isOpen, Action close, params GameObject[] inside)
    {
        panels.Add((panel, isOpen, close, inside));
        openBefore.Add(false);
    }

    /// <summary>What was open when the frame ended: a press that opens a panel (a tap on a gold mine) does not close it again.</summary>
    protected override void LateUpdate()
    {
        for (int i = 0; i < panels.Count; i++)
        {
            openBefore[i] = panels[i].isOpen();
        }
    }

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0))
        {
            return;
        }
        var at = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        for (int i = 0; i < panels.Count; i++)
        {
            var (panel, isOpen, close, inside) = panels[i];
            if (openBefore[i] && isOpen() && !Contains(panel, at) && !inside.Any(o => o.activeInHierarchy && Contains(o, at)))
            {
                close();
            }
        }
    }

    private static bool Contains(GameObject widget, Vector2 screen) => RectTransform.Of(widget).GetScreenRect().Contains(screen);
}
