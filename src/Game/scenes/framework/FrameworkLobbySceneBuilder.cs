/*
 * Builds the lobby screen in which a single player picks a map, a defeat rule, a speed and the
 * seats of a match. The static methods supply the choices, and Build passes them to two
 * cooperating components: LobbyManagerUI, which holds the widgets, and LobbyManager, which holds
 * the maps, colours and computer-player types. LobbyManager is given Row as its factory for seat
 * rows, so a row's widgets and handlers are made there and not in Build. The manager's object is
 * activated only after the screen's menus and its own settings are in place, and the buttons are
 * connected last.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The framework's single-player lobby: the maps of the framework's map scene, the defeat rule
/// and game speed, and a row per seat (colour, name, faction, computer-player type, remove).
/// Start plays the chosen map with these seats.
/// </summary>
public sealed class FrameworkLobbySceneBuilder : SceneBuilder
{
    public const string SceneName = "FrameworkLobby";

    public override string Name => SceneName;

    /// <summary>The maps a framework lobby offers; every one is played on the framework's map scene.</summary>
    public static MapMenu[] Maps()
    {
        // Both maps share this one array, so a change to an entry shows in both. The invariant
        // lower-casing keeps the codes the same under every system language; a Turkish locale
        // would otherwise turn "I" into a dotless letter.
        var types = GameplaySceneBuilder.FactionNames.Select(n => new FactionTypeInfo { _name = n, code = n.ToLowerInvariant() }).ToArray();
        return
        [
            new MapMenu
            {
                // Both maps load the same scene with the same population, so only the name, the
                // description and the seat maximum tell them apart.
                scene = FrameworkMapSceneBuilder.SceneName, name = "Crossroads", maxFactions = 4, initialPopulation = 5, factionTypes = types,
                description = "Four corners around a rich middle: gather, build and take the others' centres.",
            },
            new MapMenu
            {
                scene = FrameworkMapSceneBuilder.SceneName, name = "Duel", maxFactions = 2, initialPopulation = 5, factionTypes = types,
                description = "Two bases across the field, one against one.",
            },
        ];
    }

    /// <summary>
    /// Red, green, blue and alpha, each from 0 to 1. Six colours against at most four seats on the
    /// maps above let every seat show a different one.
    /// </summary>
    public static Vector4[] Colors() =>
    [
        new(0.2f, 0.42f, 0.95f, 1f), new(0.9f, 0.18f, 0.15f, 1f), new(0.25f, 0.75f, 0.3f, 1f), new(0.85f, 0.6f, 0.15f, 1f),
        new(0.6f, 0.3f, 0.85f, 1f), new(0.2f, 0.8f, 0.8f, 1f),
    ];

    /// <summary>The computer-player types a seat may take: the framework's own computer player.</summary>
    public static NPCTypeInfo[] NpcTypes() => [FrameworkNpc.Type()];

    public static DefeatConditionMenu.Element[] DefeatRules() =>
    [
        new() { name = "Destroy the centre", condition = DefeatConditions.destroyCapital },
        new() { name = "Eliminate everything", condition = DefeatConditions.eliminateAll },
    ];

    /// <summary>
    /// The label and the factor are written separately: raising 3f to 4f would leave "(x3)" on the
    /// menu, so change both together.
    /// </summary>
    public static SpeedModifierMenu.Element[] Speeds() =>
    [
        new() { name = "Normal speed", speedModifier = 1f }, new() { name = "Fast (x2)", speedModifier = 2f }, new() { name = "Very fast (x3)", speedModifier = 3f },
    ];

    public override void Build(Scene scene)
    {
        new GameObject("EventSystem", typeof(EventSystem));
        var canvas = FrameworkWidgets.Screen("LobbyCanvas");
        var title = UiFactory.Label("Title", canvas.transform, "Single-player lobby", 36, TextAnchor.MiddleCenter, new Vector2(0f, 0.9f), Vector2.One);
        title.color = UiFactory.Accent;
        var screen = canvas.gameObject.AddComponent<LobbyManagerUI>();
        screen.mainMenuScene = GameScenes.StartScene;
        screen.defeatConditionMenu.elements = DefeatRules();
        screen.speedModifierMenu.elements = Speeds();

        FrameworkWidgets.Caption(canvas.transform, "Map", new Vector2(-420, 250));
        screen.mapDropDownMenu = FrameworkWidgets.DropDown("MapMenu", canvas.transform, new Vector2(260, 40), new Vector2(-160, 250));
        FrameworkWidgets.Caption(canvas.transform, "Defeat", new Vector2(-420, 200));
        // This is the widget half of the defeat menu; its elements were assigned above, and the
        // speed menu is put together in the same two steps.
        screen.defeatConditionMenu.menu = FrameworkWidgets.DropDown("DefeatMenu", canvas.transform, new Vector2(260, 40), new Vector2(-160, 200));
        FrameworkWidgets.Caption(canvas.transform, "Speed", new Vector2(-420, 150));
        screen.speedModifierMenu.menu = FrameworkWidgets.DropDown("SpeedMenu", canvas.transform, new Vector2(260, 40), new Vector2(-160, 150));
        var details = UiFactory.Box("MapDetails", canvas.transform, new Vector2(460, 150), new Vector2(330, 200));
        UiFactory.Image(details, UiFactory.Panel, raycastTarget: false);
        // The anchors divide the panel's height of 150 without overlap: the description takes the
        // top 60 percent (90), and the two lines below it take 20 percent (30) each.
        screen.mapDescriptionText = UiFactory.Label("Description", details.transform, "", 18, TextAnchor.UpperLeft, new Vector2(0f, 0.4f), Vector2.One);
        screen.mapMaxFactionsText = UiFactory.Label("MaxFactions", details.transform, "", 18, TextAnchor.MiddleLeft, new Vector2(0f, 0.2f), new Vector2(1f, 0.4f));
        screen.mapInitialPopulationText = UiFactory.Label("Population", details.transform, "", 18, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(1f, 0.2f));

        var rows = UiFactory.Box("Seats", canvas.transform, new Vector2(1000, 260), new Vector2(0, -20));
        UiFactory.Image(rows, new Color(0.1f, 0.11f, 0.16f, 0.9f), raycastTarget: false);
        var layout = rows.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 6;
        layout.childForceExpandHeight = false;
        // Rows keep the height of 46 that Row gives them. Four need 4 * 46 + 3 * 6 + 20 of padding
        // = 222 and fit the box's 260; a fifth would need 274, so a map with more seats needs a
        // taller box.
        layout.childControlHeight = false;
        layout.padding = new RectOffset(10, 10, 10, 10);
        screen.lobbyFactionParent = rows.transform;
        var info = UiFactory.Label("Info", canvas.transform, "", 20, TextAnchor.MiddleCenter, new Vector2(0f, 0.17f), new Vector2(1f, 0.23f));
        info.color = UiFactory.Accent;
        screen.infoMessageText = info;

        var lobbyObject = new GameObject("LobbyManager");
        // Keeps LobbyManager from waking before its maps, colours, types, screen and row factory
        // are set below.
        lobbyObject.SetActive(false);
        var lobby = lobbyObject.AddComponent<LobbyManager>();
        lobby.availableMaps = Maps();
        lobby.factionColor.allowed = Colors();
        lobby.npcTypes.assets = NpcTypes();
        lobby.m_UIMgr = screen;
        // A function takes the place of a prefab: each call builds a new row under the parent it
        // is given.
        lobby.lobbyFactionPrefab = parent => Row(parent, lobby);
        lobbyObject.SetActive(true);

        // Registered after activation, so a menu change made while the manager wakes does not
        // reach OnMapUpdated through this listener. The chosen index is dropped, so the handler
        // has to look up the selection itself.
        screen.mapDropDownMenu.onValueChanged.AddListener(_ => lobby.OnMapUpdated());
        var (add, _) = UiFactory.Button("AddFaction", canvas.transform, new Vector2(220, 56), new Vector2(-250, -250), "Add faction");
        add.onClick.AddListener(lobby.AddFaction);
        var (start, _) = UiFactory.Button("StartGame", canvas.transform, new Vector2(220, 56), new Vector2(0, -250), "Start");
        start.onClick.AddListener(screen.StartGame);
        var (back, _) = UiFactory.Button("MainMenu", canvas.transform, new Vector2(220, 56), new Vector2(250, -250), "Main menu");
        back.onClick.AddListener(screen.LoadMainMenu);
        // Escape runs the same method as the "Main menu" button, so a change to one way out must
        // be made to the other.
        canvas.gameObject.AddComponent<FrameworkBackKey>().back = screen.LoadMainMenu;
    }

    /// <summary>One seat's row: colour (tap for the next), name, faction type, computer-player type and remove.</summary>
    public static LobbyFaction Row(Transform? parent, LobbyManager lobby)
    {
        // Creating the object with a RectTransform is what lets the size be set below without a
        // null check.
        var row = new GameObject("Seat", typeof(RectTransform));
        // False keeps the row's local position and scale instead of adjusting them to hold its
        // place in the world, so it takes on the canvas's scaling.
        row.transform.SetParent(parent, false);
        row.GetComponent<RectTransform>()!.sizeDelta = new Vector2(980, 46);
        // The seat is created before its widgets because their listeners are bound to its methods.
        // Those handlers receive no value, so each widget is also stored on the seat, where the
        // new value can be read.
        var seat = new LobbyFaction { row = row };
        var colour = UiFactory.Box("Colour", row.transform, new Vector2(46, 40), new Vector2(-440, 0));
        seat.factionColorImage = UiFactory.Image(colour, Color.white);
        colour.gameObject.AddComponent<Button>().onClick.AddListener(seat.OnFactionColorUpdated);
        seat.factionNameInput = FrameworkWidgets.Field("Name", row.transform, new Vector2(260, 40), new Vector2(-250, 0), "Seat name");
        // Reacts when editing ends, not on each typed character.
        seat.factionNameInput.onEndEdit.AddListener(_ => seat.OnFactionNameUpdated());
        seat.factionTypeMenu = FrameworkWidgets.DropDown("FactionType", row.transform, new Vector2(200, 40), new Vector2(0, 0));
        seat.factionTypeMenu.onValueChanged.AddListener(_ => seat.OnFactionTypeUpdated());
        seat.npcTypeMenu = FrameworkWidgets.DropDown("NpcType", row.transform, new Vector2(200, 40), new Vector2(220, 0));
        seat.npcTypeMenu.onValueChanged.AddListener(_ => seat.OnFactionNPCTypeUpdated());
        // Centred at 400 and 120 wide, the button ends at 460, inside the row's half width of 490;
        // the computer-player menu ends at 320, which leaves a gap of 20.
        var (remove, _) = UiFactory.Button("Remove", row.transform, new Vector2(120, 40), new Vector2(400, 0), "Remove");
        remove.onClick.AddListener(seat.Remove);
        seat.removeButton = remove;
        return seat;
    }
}
