using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The task panel in the window: the orders of the selection in a grid of tiles with its queue
/// below, right of the field's middle between the shop panel and the minimap, clear of the side
/// buttons. Its back shows only while the selection has orders; the tooltip stands beside what it describes.
/// </summary>
public sealed class BattleTaskPanel : Behaviour
{
    public const float X = 880f, Y = 140f, Width = 260f, Height = 236f;

    /// <summary>The panel's back; the tiles and the title live under it.</summary>
    public Image? back;
    public Text? title;
    public TaskPanelUI? panel;
    public SelectedEntities? selection;
    public GameObject? multipleSelection;
    public Text? selectionCount;

    /// <summary>Puts the panel's containers, tiles and tooltip in the canvas and rebuilds its lists with them.</summary>
    public static BattleTaskPanel Build(GameManager battle, Transform root)
    {
        var ui = battle.UIMgr!;
        // The holder stays live to show and hide the panel; first among the HUD's widgets, the
        // pop-ups (result, leave, bubble) draw over the panel and take the taps there.
        var holder = HudWidgets.Box("TaskPanelHolder", root, 0, 0, 0, 0);
        holder.transform.SetAsFirstSibling();
        var view = holder.AddComponent<BattleTaskPanel>();
        var backImage = HudWidgets.Panel("TaskPanel", holder.transform, X, Y, Width, Height, BattleHud.PanelColor);
        var panelObject = backImage.gameObject;
        view.back = backImage;
        view.panel = ui.taskPanel;
        view.selection = battle.SelectionMgr?.selected;
        view.title = HudWidgets.TextBox("Source", panelObject.transform, 8, 206, 244, 26, "", 17, BattleHudPanels.Gold);

        var grid = HudWidgets.Box("TaskCategories", panelObject.transform, 6, 66, 248, 136);
        Grid(grid, new Vector2(80f, 64f), 3);
        var queue = HudWidgets.Box("TaskQueue", panelObject.transform, 6, 6, 248, 54);
        Grid(queue, new Vector2(44f, 50f), 5);
        // Every category shares the one grid, so a selection's orders stay together in one block.
        ui.taskPanel.taskPanelCategories = Enumerable.Repeat<Transform?>(grid.transform, GameplayUIManager.CategoryCount).ToArray();
        ui.taskPanel.inProgressTaskPanel = queue.transform;
        ui.taskPanel.buttonFactory = parent => Tile(parent);

        var tooltip = HudWidgets.Panel("Tooltip", root, X, Y + Height + 6, Width, 96, new Color(0.05f, 0.05f, 0.08f, 0.92f));
        tooltip.raycastTarget = false;
        ui.tooltipPanel = tooltip.gameObject;
        ui.tooltipText = HudWidgets.TextBox("TooltipText", tooltip.transform, 8, 4, Width - 16, 88, "", 15, Color.white, TextAnchor.UpperLeft);
        var beside = tooltip.gameObject.AddComponent<TooltipBeside>();
        beside.tooltip = RectTransform.Of(tooltip.gameObject);
        beside.canvas = RectTransform.Of(root.gameObject);
        ui.HideTooltip();

        // Many selected units: a tile each (a tap deselects it), under a count of the selection.
        var many = HudWidgets.Panel("MultipleSelection", root, 170, 200, 336, 150, BattleHud.PanelColor);
        view.selectionCount = HudWidgets.TextBox("SelectedCount", many.transform, 8, 118, 320, 28, "", 18, BattleHudPanels.Gold);
        var tiles = HudWidgets.Box("SelectedTiles", many.transform, 6, 6, 324, 108);
        Grid(tiles, new Vector2(50f, 50f), 6);
        ui.multipleSelectionPanel = tiles.transform;
        view.multipleSelection = many.gameObject;
        many.gameObject.SetActive(false);

        // The lists were made with the battle, before the window gave them containers.
        ui.taskPanel.Disable();
        ui.taskPanel.Init(battle, ui.GetMultipleSelectionPanel());
        ui.taskPanel.Update();
        view.Refresh();
        return view;
    }

    private static void Grid(GameObject box, Vector2 cell, int columns)
    {
        var layout = box.AddComponent<GridLayoutGroup>();
        layout.cellSize = cell;
        layout.spacing = new Vector2(4f, 4f);
        layout.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        layout.constraintCount = columns;
        layout.childAlignment = TextAnchor.UpperLeft;
    }

    private static WindowTaskButton Tile(Transform? parent)
    {
        var image = HudWidgets.Panel("TaskButton", parent!, 0, 0, 80, 64, WindowTaskButton.TileColor);
        var go = image.gameObject;
        var button = go.AddComponent<Button>();
        var tile = go.AddComponent<WindowTaskButton>();
        tile.image = image;
        tile.button = button;
        // The shop cards' look: white name, dark figures on the card colour.
        tile.caption = HudWidgets.Label(go.transform, "", 13, WindowTaskButton.CaptionColor);
        tile.label = HudWidgets.TextBox("Count", go.transform, 56, 42, 22, 20, "", 16, WindowTaskButton.CountColor);
        tile.fill = HudWidgets.Panel("Progress", go.transform, 0, 0, 80, 6, BattleHud.ButtonColor);
        tile.fill.type = Image.Type.Filled;
        tile.fill.fillMethod = Image.FillMethod.Horizontal;
        tile.fill.raycastTarget = false;
        tile.fill.enabled = false;
        // A tap sends the tile's order to the task manager, which reports a refusal itself.
        button.onClick.AddListener(() => tile.OnTaskClick());
        return tile;
    }

    protected override void LateUpdate() => Refresh();

    /// <summary>The back and the title show only while some order is on the panel.</summary>
    public void Refresh()
    {
        // The hero-upgrade panel and its level card need the middle of the screen to themselves.
        bool upgrades = GameplayUIManager.Ins is { isUpgradeHeroShown: true };
        back?.gameObject.SetActive(!upgrades);
        bool any = panel is not null && panel.taskLists.Take(Math.Max(0, panel.taskLists.Length - 1)).Any(l => l.used > 0);
        if (back is not null)
        {
            back.enabled = any;
        }
        if (title is not null)
        {
            title.text = any && selection?.GetSingleEntity() is { } single ? single.GetName() : "";
        }
        // The box shows while its tiles do; the tiles' container is the one the framework switches.
        bool many = panel is not null && panel.MultipleSelectionList.used > 0 && selection is { Count: > 1 };
        multipleSelection?.SetActive(many);
        if (many && selectionCount is not null)
        {
            selectionCount.text = selection!.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " selected";
        }
    }
}
