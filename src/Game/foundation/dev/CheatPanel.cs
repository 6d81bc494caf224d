/*
 * Builds the developer canvas once, in the private constructor behind Build, and wires its buttons
 * and number fields to the CheatManager passed in. Control runs from a click to a manager method,
 * and display runs the other way: Refresh reads the manager's texts and switches and writes them
 * into labels kept in fields. A click does not itself rewrite a label, so a changed switch or
 * message shows only once Refresh runs again. Root sits under the manager's transform and is the
 * object to use for the whole canvas.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>Draws the developer panel's canvas: a grid of action buttons, the resolution fields and the message line.</summary>
internal sealed class CheatPanel
{
    private const int Columns = 4;
    private static readonly Vector2 ButtonSize = new(270, 50);

    public GameObject Root { get; }

    private readonly CheatManager manager;
    private readonly Text message;
    private readonly Text zoom;
    private readonly Text debugRoomLabel;
    private readonly Text belowLowLabel;
    /// <summary>
    /// Kept by the panel and not read back from the manager, so a newly built panel starts with it
    /// off.
    /// </summary>
    private bool belowLow;

    private CheatPanel(CheatManager manager)
    {
        this.manager = manager;
        // Above the loading overlay, so the panel still works while a load hangs.
        var canvas = UiFactory.Canvas("CheatCanvas", 1100, manager.transform);
        Root = canvas.gameObject;
        var dim = UiFactory.Rect("Background", canvas.transform, Vector2.Zero, Vector2.One);
        UiFactory.Image(dim, UiFactory.Dim);
        var panel = UiFactory.Box("Panel", canvas.transform, new Vector2(1200, 660));
        UiFactory.Image(panel, UiFactory.Panel);
        var title = UiFactory.Label("Title", panel.transform, "Developer", 30, TextAnchor.MiddleLeft, new Vector2(0, 0.9f), Vector2.One);
        title.color = UiFactory.Accent;
        // Title, message and zoom share the top tenth of the panel and are kept apart by their
        // left, centre and right alignment. The zoom text ends at 0.9 of the width, 1080 of 1200,
        // to leave the corner to the close button.
        message = UiFactory.Label("Message", panel.transform, "", 22, TextAnchor.MiddleCenter, new Vector2(0, 0.9f), Vector2.One);
        zoom = UiFactory.Label("Zoom", panel.transform, "", 22, TextAnchor.MiddleRight, new Vector2(0, 0.9f), new Vector2(0.9f, 1f));
        var (close, _) = UiFactory.Button("Close", panel.transform, new Vector2(56, 50), new Vector2(560, 290), "X");
        close.onClick.AddListener(manager.ClosePanel);

        // Array order is grid order, so inserting an entry moves all those after it. The two
        // entries with empty text get their captions from Refresh, and their names are looked up
        // again below. The debug switch is negated inside its lambda, so each click reads the
        // manager's value at that moment.
        var actions = new (string name, string text, Action run)[]
        {
            ("BackToMainMenu", "Main menu", manager.BackToMainMenu),
            ("DownloadGsheetData", "Download game data", manager.DownloadGsheetData),
            ("ClearPlayerPrefs", "Clear preferences", manager.ClearPlayerPrefs),
            ("AddSkillPoint", "Add 5 skill points", manager.AddSkillPoint),
            ("LoadUIVersion", "UI version", manager.LoadUIVersion),
            ("LoadOriginalVersion", "Original version", manager.LoadOriginalVersion),
            ("OnLowGraphicBtnClicked", "Low graphics", manager.OnLowGraphicBtnClicked),
            ("OnHighGraphicClicked", "High graphics", manager.OnHighGraphicClicked),
            ("BelowLowMode", "", ToggleBelowLow),
            ("UseDebugMatch", "", () => manager.UseDebugMatch(!manager.useDebugServer)),
            ("ForceDC", "Force disconnect", manager.ForceDC),
            ("DeletePlayer", "Delete all players", manager.DeletePlayer),
            ("DeleteRankedAccounts", "Delete rank 24 accounts", manager.DeleteRankedAccounts),
            ("UpdateGeneratedAccounts", "Update fake accounts", manager.UpdateGeneratedAccounts),
            ("AddGold", "Add gold", manager.AddGold),
            ("AddUranium", "Add uranium", manager.AddUranium),
            ("ExtraZoom1", "Extra zoom x1", () => manager.SetExtraZoom(1f)),
            ("ExtraZoom2", "Extra zoom x2", () => manager.SetExtraZoom(2f)),
            ("Map0", "Map 0", () => manager.SetMapId(0)),
            ("Map1", "Map 1", () => manager.SetMapId(1)),
        };
        var labels = new Dictionary<string, Text>();
        for (int i = 0; i < actions.Length; i++)
        {
            var (name, text, run) = actions[i];
            var (button, label) = UiFactory.Button(name, panel.transform, ButtonSize, Cell(i), text);
            // Declared inside the loop body, run is a separate variable on each pass, so each
            // button keeps its own action.
            button.onClick.AddListener(() => run());
            labels[name] = label;
        }
        // These keys must match names in the array exactly; a renamed entry would throw here while
        // the panel is being built.
        debugRoomLabel = labels["UseDebugMatch"];
        belowLowLabel = labels["BelowLowMode"];
        // The resolution controls continue the grid after the actions: with 20 actions they take
        // cells 20 to 22, the first three columns of row 5.
        int next = actions.Length;
        Field("Width", panel.transform, Cell(next), value => manager.widthInp = value);
        Field("Height", panel.transform, Cell(next + 1), value => manager.heightInp = value);
        var (apply, _) = UiFactory.Button("SetResolution", panel.transform, ButtonSize, Cell(next + 2), "Set resolution");
        apply.onClick.AddListener(manager.SetResolution);
        // Must come last, because it writes to the labels assigned above.
        Refresh();
    }

    public static CheatPanel Build(CheatManager manager) => new(manager);

    /// <summary>Copies the manager's texts and switches into the labels; the actions answer later, through callbacks.</summary>
    public void Refresh()
    {
        UiFactory.Show(message, manager.infoMsgTxt);
        UiFactory.Show(zoom, manager.zoomTxt.Length == 0 ? "" : "Zoom " + manager.zoomTxt);
        UiFactory.Show(debugRoomLabel, manager.useDebugServer ? "Debug rooms: on" : "Debug rooms: off");
        UiFactory.Show(belowLowLabel, belowLow ? "Below low: on" : "Below low: off");
    }

    /// <summary>
    /// Flips the field before the call, so the manager is handed the new state.
    /// </summary>
    private void ToggleBelowLow()
    {
        belowLow = !belowLow;
        manager.BelowLowMode(belowLow);
    }

    /// <summary>
    /// Fills rows from left to right. A column step of 290 is the 270 button width plus a gap of
    /// 20. Index 6 gives column 2, row 1, and so (145, 130).
    /// </summary>
    private static Vector2 Cell(int index)
    {
        int column = index % Columns;
        int row = index / Columns;
        return new Vector2(-435 + column * 290, 210 - row * 80);
    }

    private static void Field(string name, Transform parent, Vector2 offset, Action<string> changed)
    {
        var rect = UiFactory.Box(name, parent, ButtonSize, offset);
        UiFactory.Image(rect, new Color(0.05f, 0.05f, 0.08f, 1f));
        var input = rect.gameObject.AddComponent<InputField>();
        input.textComponent = UiFactory.Label("Text", rect.transform, "", 22);
        var hint = UiFactory.Label("Placeholder", rect.transform, name, 22);
        hint.color = new Color(0.6f, 0.6f, 0.6f, 1f);
        input.placeholder = hint;
        input.contentType = InputField.ContentType.IntegerNumber;
        input.onValueChanged.AddListener(changed);
    }
}
