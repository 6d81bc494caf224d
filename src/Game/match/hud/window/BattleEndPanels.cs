/*
 * Builds the panels a battle pauses or ends with and ties them to the HUD controller. Build is the
 * entry: it runs the private builders in turn, and they create widgets, put the ones the
 * controller drives into its fields, hand its methods to the buttons as handlers, and record
 * objects in one shared Widgets that Build returns. The panels start inactive and are shown later
 * by switching their objects on. Siblings under the same root draw in creation order, so the order
 * of the builders decides what covers what. Positions are in a 1280 by 720 layout measured from
 * the bottom left.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The window's end-of-battle panels: the result screen with a row per player, the report form,
/// the shared leave and surrender question, the surrender vote and the sell drop zone.
/// </summary>
public static class BattleEndPanels
{
    /// <summary>
    /// Sizes both result columns and the compact tiles, and the layout is full at five. The fifth
    /// row's bottom edge is at 410 - 5 * 52 = 150, just above the compact band, which ends at 72 +
    /// 76 = 148; a sixth row would drop to 98 and run into it.
    /// </summary>
    public const int RowsPerColumn = 5;
    /// <summary>
    /// Rows are stacked RowHeight + 4 apart, so 52 a row. Two columns of 480 starting at 14 and 506
    /// leave a gap of 12 between them and a margin of 14 on both sides of the 1000 wide panel.
    /// </summary>
    public const float RowHeight = 48f, ColumnWidth = 480f;
    private const float AvatarSize = 28f;
    private static readonly Color Gold = new(1f, 0.85f, 0.2f);
    private static readonly Color RowColor = new(0.14f, 0.16f, 0.22f, 1f);
    private static readonly Color MeColor = new(0.25f, 0.5f, 0.95f, 1f);

    /// <summary>
    /// Handles to what Build made, for code that needs the objects directly. The single references
    /// are null behind null! until the builders have run, so use an instance only after Build has
    /// returned it.
    /// </summary>
    public sealed class Widgets
    {
        public GameObject ResultPanel = null!;
        public Button ContinueButton = null!;
        public Button ScreenshotButton = null!;
        public MatchResultItem[] Left = [];
        public MatchResultItem[] Right = [];
        public GameObject ReportPanel = null!;
        public Toggle[] ReportToggles = [];
        public InputField ReportDescription = null!;
        public Button ReportSend = null!;
        public GameObject LeavePanel = null!;
        public Button LeaveYes = null!;
        public GameObject VotePanel = null!;
        public Button VoteYes = null!;
        public Button VoteNo = null!;
        public Button SurrenderButton = null!;
        public GameObject SellDropZone = null!;
        public GameObject LoadingOverlay = null!;
        public GameObject PauseMenu = null!;
        public Button ResumeButton = null!;
        public Button PauseButton = null!;
        public GameObject FreezeMenu = null!;
    }

    public const string PausedTitle = "Paused";
    public const string FrozenText = "Waiting for the other players...";

    /// <summary>
    /// Call it with a controller whose teamPointTxt array already has two slots and whose
    /// defaultSurrenderClr is set, because the builders write into the first and read the second.
    /// It fills the controller's fields as it goes, and the returned Widgets refers to the same
    /// objects, not to copies.
    /// </summary>
    public static Widgets Build(GameplayUIManager hud, Transform root, Color panel, Color button, Color sell)
    {
        var w = new Widgets();
        // The pause menu first: the questions it opens draw over it.
        BuildStateMenus(hud, root, panel, button, sell, w);
        // Made before the report form and the leave question, so both can open on top of the
        // result screen.
        BuildResult(hud, root, panel, sell, w);
        BuildReport(hud, root, panel, button, w);
        BuildLeave(hud, root, panel, button, sell, w);
        BuildVote(hud, root, panel, button, sell, w);
        BuildLoadingOverlay(hud, w);
        var drop = HudWidgets.Panel("SellDropZone", root, 1030, 140, 240, 90, new Color(0.55f, 0.12f, 0.12f, 0.9f));
        HudWidgets.Label(drop.transform, "Drop here to sell", 20, Color.white);
        var highlight = HudWidgets.Panel("Highlight", drop.transform, 0, 0, 240, 6, Gold);
        highlight.raycastTarget = false;
        // The zone lies over the side column's shop and leave buttons (x 1150 to 1270, y 140 to
        // 230). With its raycast target off, the panel's own image does not take presses meant for
        // them.
        drop.raycastTarget = false;
        hud.sellDropObj = drop.gameObject;
        hud.sellDropHighlightObj = highlight.gameObject;
        w.SellDropZone = drop.gameObject;
        drop.gameObject.SetActive(false);
        // The highlight is a child with its own active flag, so showing the drop zone does not
        // light it up; it has to be switched on separately.
        highlight.gameObject.SetActive(false);
        return w;
    }

    /// <summary>
    /// Fills the result panel from top to bottom: title, detail line, two columns, compact band,
    /// buttons. The texts that depend on the match are left empty or at zero here and are reached
    /// later through the controller's fields.
    /// </summary>
    private static void BuildResult(GameplayUIManager hud, Transform root, Color panel, Color sell, Widgets w)
    {
        var result = HudWidgets.Panel("ResultPanel", root, 140, 60, 1000, 600, panel);
        w.ResultPanel = result.gameObject;
        hud.matchResultGUIObj = result.gameObject;
        hud.winTitleTxt = HudWidgets.TextBox("ResultTitle", result.transform, 0, 520, 1000, 70, "", 56, Gold, TextAnchor.MiddleCenter);
        hud.resultDetailTxt = HudWidgets.TextBox("ResultDetail", result.transform, 0, 485, 1000, 34, "", 20, Color.white, TextAnchor.MiddleCenter);
        // The last argument is the side, which is also the index into teamPointTxt: 0 for the
        // winners on the left, 1 for the losers on the right. Whoever fills the points must keep
        // to that order.
        w.Left = Column(hud, result.transform, 14, "Winners", 0);
        w.Right = Column(hud, result.transform, 506, "Losers", 1);
        hud.matchResultItemsLeft = w.Left;
        hud.matchResultItemsRight = w.Right;
        // Both compact groups take the same rectangle, so only one may be shown at a time. Each
        // comes back hidden, with its tiles hidden too.
        hud.prematchResultItemsWin = CompactGroup(hud, result.transform, "CompactWin", out var winGroup);
        hud.prematchResultItemsLose = CompactGroup(hud, result.transform, "CompactLose", out var loseGroup);
        hud.prematchResultWinObj = winGroup;
        hud.prematchResultLoseObj = loseGroup;
        w.ContinueButton = HudWidgets.Button("ResultContinue", result.transform, 420, 20, 160, 52, "Continue", sell, hud.EndMatchOnContinueBtnClicked);
        w.ScreenshotButton = HudWidgets.Button("ResultScreenshot", result.transform, 820, 20, 160, 52, "Screenshot", new Color(0.3f, 0.3f, 0.4f), hud.TakeScreenshot);
        // The flash covers the whole window and lets every press through.
        var veil = HudWidgets.Panel("ScreenshotFlash", root, 0, 0, 1280, 720, new Color(1f, 1f, 1f, 0f));
        veil.raycastTarget = false;
        // The flash component gets the very image it sits on. The veil hangs on the root, not on
        // the result panel, and is made after it, so it covers the whole screen with the results
        // underneath.
        veil.gameObject.AddComponent<ScreenshotFlash>().veil = veil;
        veil.gameObject.SetActive(false);
        hud.screenshotVFXObj = veil.gameObject;
        // Only the panel itself is switched off here. Its children keep their own flags, so
        // showing the panel later does not bring up the compact groups, which were hidden on their
        // own.
        result.gameObject.SetActive(false);
    }

    /// <summary>
    /// Five tiles at a step of TileWidth + 4 must fit the 972 wide band beside the caption: the
    /// last starts at 56 + 4 * 183 = 788 and ends at 967. Widening the caption or the tiles by more
    /// than the remaining 5 units in total overflows the band.
    /// </summary>
    public const float CaptionWidth = 56f, TileWidth = 179f, TileHeight = 76f, BadgeInset = 3f;

    /// <summary>
    /// Two cells and the gap between them fill a tile's inner width exactly: 85 + 3 + 85 = 173,
    /// which is 179 - 2 * 3. Seven badges need four lines, 4 * 14 = 56 high; from y 2 they end at
    /// 58, where the line with the losses and kills begins.
    /// </summary>
    public static readonly Vector2 BadgeCell = new(85f, 14f);

    /// <summary>
    /// The position in this list is the index into a row's Achievement array, so reordering the
    /// names would put the wrong caption on an earned badge. An added name also needs a slot in
    /// that array; an eighth still fits the four lines.
    /// </summary>
    public static readonly string[] BadgeNames = ["Champion killer", "Destroyer", "Spell caster", "Initiator", "Damage taker", "Damage dealer", "Gold digger"];

    /// <summary>
    /// The own team's compact rows, in a band under the columns: each player's losses and kills
    /// and the badges the match earned them (only the earned ones take room).
    /// </summary>
    private static PreMatchResultItem[] CompactGroup(GameplayUIManager hud, Transform parent, string name, out GameObject group)
    {
        // Tall enough for every badge a player can earn: a single player takes all seven.
        group = HudWidgets.Box(name, parent, 14, 72, 972, TileHeight);
        // The caption takes two short lines, so five tiles get the width their badge names need.
        HudWidgets.TextBox("Caption", group.transform, 0, 0, CaptionWidth, TileHeight, "Your\nteam", 16, new Color(0.7f, 0.75f, 0.85f));
        // Tiles are made once for the largest team and stay inactive, so a smaller team shows only
        // the tiles that are switched on for it.
        var rows = new PreMatchResultItem[RowsPerColumn];
        for (int r = 0; r < rows.Length; r++)
        {
            var tile = HudWidgets.Panel("Compact" + r, group.transform, CaptionWidth + r * (TileWidth + 4f), 0, TileWidth, TileHeight, RowColor);
            tile.raycastTarget = false;
            var row = tile.gameObject.AddComponent<PreMatchResultItem>();
            HudWidgets.TextBox("LostLabel", tile.transform, 6, 58, 40, 16, "Lost", 13, new Color(0.7f, 0.75f, 0.85f));
            // Despite its name, lvTxt stands beside the "Lost" caption, so the number written to
            // it reads as the player's losses.
            row.lvTxt = HudWidgets.TextBox("Lost", tile.transform, 42, 58, 40, 16, "", 14, Color.white);
            HudWidgets.TextBox("KillsLabel", tile.transform, 88, 58, 40, 16, "Kills", 13, new Color(0.7f, 0.75f, 0.85f));
            row.killTxt = HudWidgets.TextBox("Kills", tile.transform, 126, 58, 40, 16, "", 14, Color.white);
            // The earned badges fill the tile two to a line, in their order; the others take no room.
            var badges = HudWidgets.Box("Badges", tile.transform, BadgeInset, 2, TileWidth - 2 * BadgeInset, 4 * BadgeCell.Y);
            var grid = badges.AddComponent<GridLayoutGroup>();
            grid.cellSize = BadgeCell;
            grid.spacing = new Vector2(BadgeInset, 0f);
            grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
            grid.constraintCount = 2;
            for (int b = 0; b < BadgeNames.Length; b++)
            {
                var badge = HudWidgets.TextBox("Badge" + b, badges.transform, 0, 0, BadgeCell.X, BadgeCell.Y, BadgeNames[b], 10, Gold);
                // TextBox returns the text, which sits inside a box of its own. The box is the
                // grid's direct child, so it is the box that must be switched: the grid skips
                // inactive children and closes the gap, while hiding only the text would leave an
                // empty cell.
                badge.transform.parent!.gameObject.SetActive(false);
                row.Achievement[b] = badge.transform.parent.gameObject;
            }
            rows[r] = row;
            tile.gameObject.SetActive(false);
        }
        group.SetActive(false);
        return rows;
    }

    /// <summary>
    /// Builds one side's heading, captions and rows, and returns the rows from top to bottom. The
    /// side number goes into the object names, which keeps those of the two columns apart, and
    /// selects the points text on the controller.
    /// </summary>
    private static MatchResultItem[] Column(GameplayUIManager hud, Transform parent, float x, string title, int side)
    {
        HudWidgets.TextBox("ColumnTitle" + side, parent, x, 440, 240, 36, title, 24, Color.white);
        HudWidgets.TextBox("PointsCaption" + side, parent, x + 250, 440, 120, 36, "Points", 20, Gold, TextAnchor.MiddleRight);
        hud.teamPointTxt[side] = HudWidgets.TextBox("Points" + side, parent, x + 380, 440, 100, 36, "0", 24, Gold, TextAnchor.MiddleLeft);
        string[] heads = ["Player", "Kills", "Lost", "Gold", "Points"];
        // The x offsets of the five headings, shared with the cells below so that both line up. An
        // entry moved here shifts the heading and its column together; the MVP mark and the
        // buttons have fixed offsets and do not follow.
        float[] at = [8, 150, 200, 250, 310];
        for (int i = 0; i < heads.Length; i++)
        {
            HudWidgets.TextBox("Head" + side + i, parent, x + at[i], 410, 80, 26, heads[i], 15, new Color(0.7f, 0.75f, 0.85f));
        }
        var rows = new MatchResultItem[RowsPerColumn];
        for (int r = 0; r < rows.Length; r++)
        {
            // The position is the row's bottom edge, hence r + 1: row 0 sits at 410 - 52 = 358 and
            // its top at 406, 4 below the headings' lower edge.
            var rowImage = HudWidgets.Panel("Row" + side + r, parent, x, 410 - (r + 1) * (RowHeight + 4), ColumnWidth, RowHeight, RowColor);
            var row = rowImage.gameObject.AddComponent<MatchResultItem>();
            var t = rowImage.transform;
            var me = HudWidgets.Panel("Me", t, 0, 0, 5, RowHeight, MeColor);
            me.raycastTarget = false;
            row.isMeObj = me.gameObject;
            row.playerNameTxt = HudWidgets.TextBox("Name", t, at[0], 20, 140, 26, "", 17, Color.white);
            // A guest's name is sixteen digits: it comes down a size rather than lose its last one.
            UiFactory.ShrinkToFit(row.playerNameTxt, 11, 17);
            row.playerIdTxt = HudWidgets.TextBox("Id", t, at[0], 2, 140, 18, "", 12, new Color(0.6f, 0.6f, 0.65f));
            // The avatar in its frame stands at the row's start; the name and id make room for it.
            row.avatarPicture = SocialPicture.InRow("Avatar", t, AvatarSize);
            // Runs after both texts exist, since it takes the avatar's size and the two texts that
            // must give way to it.
            SocialPicture.MakeRoom(AvatarSize, row.playerNameTxt, row.playerIdTxt);
            row.totalUnitKilledTxt = HudWidgets.TextBox("Kills", t, at[1], 9, 50, 30, "", 17, Color.white);
            row.unitLostTxt = HudWidgets.TextBox("Lost", t, at[2], 9, 50, 30, "", 17, Color.white);
            row.goldTxt = HudWidgets.TextBox("Gold", t, at[3], 9, 60, 30, "", 17, Gold);
            row.pointTxt = HudWidgets.TextBox("Points", t, at[4], 9, 50, 30, "", 17, Gold);
            var mvp = HudWidgets.TextBox("Mvp", t, 352, 9, 44, 30, "MVP", 15, Gold, TextAnchor.MiddleCenter);
            // As with the badges, the box around the text is kept, so switching the banner acts on
            // the whole box.
            row.MvpBanner = mvp.transform.parent!.gameObject;
            // The handlers are methods of this row's own component, so a press concerns the player
            // the row was filled with and needs no index. The two buttons are stacked in the row's
            // 48 units, at 25 to 46 and 2 to 23, and end at 476 of 480.
            row.reportBtn = HudWidgets.Button("Report", t, 398, 25, 78, 21, "Report", new Color(0.6f, 0.2f, 0.2f), row.Report);
            SmallLabel(row.reportBtn);
            row.addFriendBtn = HudWidgets.Button("AddFriend", t, 398, 2, 78, 21, "Add friend", new Color(0.2f, 0.45f, 0.3f), row.AddFriend);
            SmallLabel(row.addFriendBtn);
            rows[r] = row;
        }
        return rows;
    }

    /// <summary>
    /// Brings the caption down to fit the 21 high row buttons. A button without a text child is
    /// left as it is.
    /// </summary>
    private static void SmallLabel(Button button)
    {
        if (button.GetComponentInChildren<Text>() is { } label)
        {
            label.fontSize = 13;
        }
    }

    private static void BuildReport(GameplayUIManager hud, Transform root, Color panel, Color button, Widgets w)
    {
        var form = HudWidgets.Panel("ReportPanel", root, 390, 190, 500, 340, new Color(0.1f, 0.11f, 0.16f, 1f));
        HudWidgets.TextBox("ReportTitle", form.transform, 20, 290, 460, 40, "Report player", 26, Color.white);
        // One toggle per reason, in the order of ReportReasons, so a toggle's index is also the
        // index of its reason.
        var toggles = new Toggle[GameplayUIManager.ReportReasons.Length];
        for (int i = 0; i < toggles.Length; i++)
        {
            // Two to a line: reason 3 lands at x 20 + 1 * 230 = 250 and y 240 - 1 * 44 = 196. The
            // third line's lower edge is at 152, just above the description field, which ends at
            // 146, so there is room for six reasons; a seventh would overlap the field.
            var box = HudWidgets.Panel("Reason" + i, form.transform, 20 + i % 2 * 230, 240 - i / 2 * 44, 220, 38, new Color(0.2f, 0.22f, 0.3f));
            var toggle = box.gameObject.AddComponent<Toggle>();
            toggle.targetGraphic = box;
            var check = HudWidgets.Panel("Check", box.transform, 8, 9, 20, 20, Gold);
            check.raycastTarget = false;
            // The toggle shows this mark while it is on and hides it while off, at once because
            // the transition is None. No toggle group is set here, so ticking one reason does not
            // clear another.
            toggle.graphic = check;
            toggle.toggleTransition = Toggle.ToggleTransition.None;
            HudWidgets.TextBox("Label", box.transform, 36, 0, 180, 38, GameplayUIManager.ReportReasons[i], 17, Color.white);
            toggles[i] = toggle;
        }
        hud.reportToggle = toggles;
        w.ReportToggles = toggles;
        var field = HudWidgets.Panel("Description", form.transform, 20, 90, 460, 56, new Color(0.05f, 0.05f, 0.08f));
        var input = field.gameObject.AddComponent<InputField>();
        input.textComponent = HudWidgets.TextBox("Text", field.transform, 10, 0, 440, 56, "", 18, Color.white);
        // Caps the typed description at 200 characters.
        input.characterLimit = 200;
        hud.reportDescInp = input;
        w.ReportDescription = input;
        w.ReportSend = HudWidgets.Button("ReportSend", form.transform, 80, 20, 150, 50, "Send", button, hud.ReportPanelOnReportBtnClicked);
        HudWidgets.Button("ReportCancel", form.transform, 270, 20, 150, 50, "Cancel", new Color(0.45f, 0.45f, 0.5f), hud.HideReportPanel);
        hud.reportPanelObj = form.gameObject;
        w.ReportPanel = form.gameObject;
        form.gameObject.SetActive(false);
    }

    /// <summary>
    /// One panel serves both questions, so the text is handed to the controller to be changed and
    /// starts as the leave question. Yes has a single handler for both, which leaves it to the
    /// controller to know which one was asked.
    /// </summary>
    private static void BuildLeave(GameplayUIManager hud, Transform root, Color panel, Color button, Color sell, Widgets w)
    {
        var leave = HudWidgets.Panel("LeavePanel", root, 420, 290, 440, 160, panel);
        hud.leaveDescTxt = HudWidgets.TextBox("LeaveText", leave.transform, 10, 76, 420, 76, GameplayUIManager.LeaveQuestion, 21, Color.white, TextAnchor.MiddleCenter);
        w.LeaveYes = HudWidgets.Button("LeaveYes", leave.transform, 70, 15, 130, 50, "Yes", sell, hud.OnLeaveYesClicked);
        hud.leaveYesBtn = w.LeaveYes;
        // No closes through the same ShowLeave(false) that the back key uses, so both ways out
        // leave the controller in the same state.
        HudWidgets.Button("LeaveNo", leave.transform, 240, 15, 130, 50, "No", button, () => hud.ShowLeave(false));
        hud.leavePanelObj = leave.gameObject;
        w.LeavePanel = leave.gameObject;
        leave.gameObject.SetActive(false);
    }

    /// <summary>The overlay shown while the battle is left: a canvas of its own, so it alone outlives the scene.</summary>
    private static void BuildLoadingOverlay(GameplayUIManager hud, Widgets w)
    {
        var canvas = HudWidgets.Canvas("SceneLoading", 100);
        var cover = HudWidgets.Panel("LoadingCover", canvas.transform, 0, 0, 1280, 720, new Color(0.04f, 0.05f, 0.08f, 0.96f));
        HudWidgets.TextBox("LoadingTitle", cover.transform, 0, 380, 1280, 50, "Leaving the battle", 30, Color.white, TextAnchor.MiddleCenter);
        hud.loadingPercTxt = HudWidgets.TextBox("LoadingPercent", cover.transform, 0, 320, 1280, 40, "0%", 24, Gold, TextAnchor.MiddleCenter);
        HudWidgets.StickToNearestEdges(canvas.transform);
        // The controller gets the cover, not the canvas. The canvas stays active, so switching the
        // cover on is enough to show the overlay, and hiding the battle's own canvas does not hide
        // it.
        hud.loadSceneLoadingObj = cover.gameObject;
        w.LoadingOverlay = cover.gameObject;
        cover.gameObject.SetActive(false);
    }

    /// <summary>
    /// The framework HUD's pause and freeze menus; its menu update shows them with the game state.
    /// The pause menu carries the volumes and the way out: leave, or start a surrender vote.
    /// </summary>
    private static void BuildStateMenus(GameplayUIManager hud, Transform root, Color panel, Color button, Color sell, Widgets w)
    {
        // Shared by the Pause and Resume buttons. The state has to be read before the toggle
        // changes it: running means the menu is about to open, so its data is refreshed first,
        // while a resume skips that. If the manager or its UI manager is missing, the toggle does
        // nothing.
        void Toggle()
        {
            if (GameManager.GameState == GameState.running)
            {
                hud.RefreshPauseMenuData();
            }
            hud.gameMgr?.UIMgr?.TogglePauseMenu();
        }
        var pause = HudWidgets.Panel("PauseMenu", root, 460, 230, 360, 260, panel);
        HudWidgets.TextBox("PauseTitle", pause.transform, 0, 206, 360, 48, PausedTitle, 34, Gold, TextAnchor.MiddleCenter);
        HudWidgets.TextBox("MusicLabel", pause.transform, 20, 158, 110, 24, "Music", 20, Color.white);
        HudWidgets.TextBox("EffectsLabel", pause.transform, 20, 108, 110, 24, "Effects", 20, Color.white);
        // Unlike the labels, the sliders take a size and then an offset from the panel's centre.
        // The centre is at y 130, so 40 gives 170, the middle of the Music label (158 + 12), and
        // -10 gives 120, the middle of the Effects label.
        hud.bgmSlider = MenuWidgets.Slider("MusicSlider", pause.transform, new Vector2(200f, 24f), new Vector2(60f, 40f));
        hud.sfxSlider = MenuWidgets.Slider("EffectsSlider", pause.transform, new Vector2(200f, 24f), new Vector2(60f, -10f));
        hud.bgmSlider.onValueChanged.AddListener(hud.SetBGMVolume);
        hud.sfxSlider.onValueChanged.AddListener(hud.SetSFXVolume);
        w.ResumeButton = HudWidgets.Button("Resume", pause.transform, 15, 20, 105, 50, "Resume", button, Toggle);
        HudWidgets.Button("PauseLeave", pause.transform, 128, 20, 105, 50, "Leave", sell, hud.OnLeaveMatchClicked);
        HudWidgets.Button("PauseSurrender", pause.transform, 241, 20, 105, 50, "Surrender", sell, hud.OnSurrenderClicked);
        // The pause and freeze menus are not put into the controller's fields here; they are
        // handed on through Widgets alone, so whatever shows them has to take them from there.
        w.PauseMenu = pause.gameObject;
        pause.gameObject.SetActive(false);
        var freeze = HudWidgets.Panel("FreezeMenu", root, 440, 320, 400, 80, panel);
        HudWidgets.Label(freeze.transform, FrozenText, 22, Color.white);
        // The waiting notice is only to be read, so its panel does not catch the pointer.
        freeze.raycastTarget = false;
        w.FreezeMenu = freeze.gameObject;
        freeze.gameObject.SetActive(false);
        // In the top bar, between the counters and the wave clock, clear of the side column.
        w.PauseButton = HudWidgets.Button("Pause", root, 880, 684, 110, 32, "Pause", button, Toggle);
    }

    private static void BuildVote(GameplayUIManager hud, Transform root, Color panel, Color button, Color sell, Widgets w)
    {
        var vote = HudWidgets.Panel("SurrenderVote", root, 440, 560, 400, 110, panel);
        HudWidgets.TextBox("VoteTitle", vote.transform, 14, 72, 260, 32, "Surrender?", 22, Color.white);
        hud.surrendersTimerTxt = HudWidgets.TextBox("VoteTimer", vote.transform, 300, 72, 86, 32, "", 22, Gold, TextAnchor.MiddleRight);
        var images = new Image[5];
        for (int i = 0; i < images.Length; i++)
        {
            // Five squares at a step of 34: the last spans 150 to 178 and stays clear of the Yes
            // button at 200. They begin in the controller's default colour, which is therefore
            // read while building.
            images[i] = HudWidgets.Panel("Vote" + i, vote.transform, 14 + i * 34, 34, 28, 28, hud.defaultSurrenderClr);
            images[i].raycastTarget = false;
        }
        hud.surrenderVoteImgs = images;
        w.VoteYes = HudWidgets.Button("VoteYes", vote.transform, 200, 10, 90, 52, "Yes", sell, hud.AgreeSurrender);
        w.VoteNo = HudWidgets.Button("VoteNo", vote.transform, 300, 10, 90, 52, "No", button, hud.DisagreeSurrender);
        // The same two buttons again as a list, Yes first, so the controller can treat them
        // together.
        hud.surrendersBtn = [w.VoteYes, w.VoteNo];
        hud.surrenderPanelObj = vote.gameObject;
        w.VotePanel = vote.gameObject;
        vote.gameObject.SetActive(false);
        // This button hangs on the root rather than on the vote panel, so it stays visible while
        // the vote is hidden. It continues the side column's step of 50, above the mine button at
        // 290.
        w.SurrenderButton = HudWidgets.Button("Surrender", root, 1150, 340, 120, 40, "Surrender", sell, hud.OnSurrenderClicked);
    }
}
