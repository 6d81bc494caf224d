/*
 * Builds the online menu scene in code: one canvas with three pages, and one object that carries
 * both the room manager and the menu component the widgets are wired into. That object is created
 * inactive, its fields are filled while the pages are built, and only then is it activated, so
 * whatever its components read on waking has to be assigned before that point. Buttons and
 * dropdowns call straight into the menu component, and the builder keeps no state of its own.
 * After activation the version text, the map list and the first map's details are pushed in.
 */
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The framework's multiplayer menu: host or join a relay room by name (main page), wait for the
/// relay (loading page), and the joined room's lobby page with the framework's maps.
/// </summary>
public sealed class FrameworkMultiplayerSceneBuilder : SceneBuilder
{
    /// <summary>
    /// FrameworkMapHud takes its MultiplayerMenuScene from this constant, so a player who leaves an
    /// online match is sent back to whatever scene is named here.
    /// </summary>
    public const string SceneName = "FrameworkMultiplayer";

    public override string Name => SceneName;

    public override void Build(Scene scene)
    {
        new GameObject("EventSystem", typeof(EventSystem));
        var canvas = FrameworkWidgets.Screen("MultiplayerCanvas");
        var title = UiFactory.Label("Title", canvas.transform, "Multiplayer", 36, TextAnchor.MiddleCenter, new Vector2(0f, 0.9f), Vector2.One);
        title.color = UiFactory.Accent;

        // The menu and the online lobby live on one object: leaving the menu ends both.
        var menuObject = new GameObject("MultiplayerMenu");
        // Kept inactive so that the two components added below do not wake up before their maps,
        // prefabs, options and widgets are set.
        menuObject.SetActive(false);
        var lobby = menuObject.AddComponent<NetworkLobbyManager_Photon>();
        lobby.availableMaps = FrameworkLobbySceneBuilder.Maps();
        lobby.GameplayScene = FrameworkMapSceneBuilder.SceneName;
        lobby.spawnablePrefabs = FrameworkTemplates.Spawnables();
        // The connection limit is the seat count of the first map, read once here, so Maps() must
        // return at least one entry or the index fails.
        lobby.maxConnections = lobby.availableMaps[0].GetMaxFactions();
        lobby.factionColor.allowed = FrameworkLobbySceneBuilder.Colors();
        var menu = menuObject.AddComponent<NetworkLobbyManagerUI_Photon>();
        menu.mainMenuScene = GameScenes.StartScene;
        menu.mainCanvas = canvas;
        // These two option menus are filled in halves: their entries here, their dropdown widgets
        // with the room page below. Both halves have to be in place before the object is
        // activated.
        menu.defeatConditionMenu.elements = FrameworkLobbySceneBuilder.DefeatRules();
        menu.speedModifierMenu.elements = FrameworkLobbySceneBuilder.Speeds();

        var main = UiFactory.Box("MainPage", canvas.transform, new Vector2(700, 400), new Vector2(0, 20));
        UiFactory.Image(main, UiFactory.Panel, raycastTarget: false);
        FrameworkWidgets.Caption(main.transform, "Room name", new Vector2(-190, 110));
        menu.addressInputField = FrameworkWidgets.Field("RoomName", main.transform, new Vector2(320, 44), new Vector2(110, 110), "Type a room name", 32);
        FrameworkWidgets.Caption(main.transform, "Port", new Vector2(-190, 50));
        menu.portInputField = FrameworkWidgets.Field("Port", main.transform, new Vector2(320, 44), new Vector2(110, 50), "7770", 5);
        var (host, _) = UiFactory.Button("Host", main.transform, new Vector2(200, 56), new Vector2(-110, -40), "Host");
        host.onClick.AddListener(menu.StartHost);
        var (join, _) = UiFactory.Button("Join", main.transform, new Vector2(200, 56), new Vector2(110, -40), "Join");
        join.onClick.AddListener(menu.StartClient);
        // The same Back handler serves the main page, the waiting page, the room page and the back
        // key. It gets no argument telling who called, so it can only go by the menu's own state.
        var (mainBack, _) = UiFactory.Button("Back", main.transform, new Vector2(200, 56), new Vector2(0, -130), "Main menu");
        mainBack.onClick.AddListener(menu.Back);
        // Build does not choose the visible page; it hands each page's root object to the menu,
        // here and again for the waiting and room pages.
        menu.mainMPMenu = main.gameObject;

        var loading = UiFactory.Box("LoadingPage", canvas.transform, new Vector2(700, 300), new Vector2(0, 20));
        UiFactory.Image(loading, UiFactory.Panel, raycastTarget: false);
        UiFactory.Label("Waiting", loading.transform, "Waiting for the relay...", 26, TextAnchor.MiddleCenter, new Vector2(0f, 0.5f), Vector2.One);
        var (loadingBack, _) = UiFactory.Button("Cancel", loading.transform, new Vector2(200, 56), new Vector2(0, -70), "Cancel");
        loadingBack.onClick.AddListener(menu.Back);
        menu.loadingMenu = loading.gameObject;

        var room = UiFactory.Box("LobbyPage", canvas.transform, new Vector2(900, 440), new Vector2(0, 10));
        UiFactory.Image(room, UiFactory.Panel, raycastTarget: false);
        menu.lobbyName = UiFactory.Label("RoomName", room.transform, "", 28, TextAnchor.MiddleCenter, new Vector2(0f, 0.85f), Vector2.One);
        // The seats box starts empty and only its transform is passed on. It spans x -430 to -10
        // and the map panel 20 to 420, so the two columns stay apart within the page's width of
        // 900.
        menu.playerLobbyObjectsParent = UiFactory.Box("Seats", room.transform, new Vector2(420, 260), new Vector2(-220, 0)).transform;
        var map = UiFactory.Box("MapPanel", room.transform, new Vector2(400, 300), new Vector2(220, 0));
        menu.mapDropDownMenu = FrameworkWidgets.DropDown("MapMenu", map.transform, new Vector2(300, 40), new Vector2(0, 120));
        // The new index is dropped, so OnMapChanged has to read the selection from mapDropDownMenu
        // itself.
        menu.mapDropDownMenu.onValueChanged.AddListener(_ => menu.OnMapChanged());
        menu.defeatConditionMenu.menu = FrameworkWidgets.DropDown("DefeatMenu", map.transform, new Vector2(300, 40), new Vector2(0, 70));
        menu.speedModifierMenu.menu = FrameworkWidgets.DropDown("SpeedMenu", map.transform, new Vector2(300, 40), new Vector2(0, 20));
        // Both options share one handler, which is not told which of them changed.
        menu.defeatConditionMenu.menu.onValueChanged.AddListener(_ => menu.OnOptionsChanged());
        menu.speedModifierMenu.menu.onValueChanged.AddListener(_ => menu.OnOptionsChanged());
        menu.mapDescriptionText = UiFactory.Label("Description", map.transform, "", 18, TextAnchor.UpperLeft, new Vector2(0f, 0f), new Vector2(1f, 0.45f));
        menu.mapMenu = map.gameObject;
        var (start, _) = UiFactory.Button("StartGame", room.transform, new Vector2(200, 56), new Vector2(110, -180), "Start");
        start.onClick.AddListener(menu.StartGame);
        menu.startGameButton = start;
        var (leave, _) = UiFactory.Button("Leave", room.transform, new Vector2(200, 56), new Vector2(-110, -180), "Leave room");
        leave.onClick.AddListener(menu.Back);
        menu.lobbyMenu = room.gameObject;

        menu.infoMessageText = UiFactory.Label("Info", canvas.transform, "", 20, TextAnchor.MiddleCenter, new Vector2(0f, 0.1f), new Vector2(1f, 0.16f));
        menu.infoMessageText.color = UiFactory.Accent;
        menu.gameVersionText = UiFactory.Label("Version", canvas.transform, "", 16, TextAnchor.LowerRight, new Vector2(0.7f, 0f), new Vector2(1f, 0.06f));
        // Every reference the components need is assigned above this line; a new widget field
        // belongs there too.
        menuObject.SetActive(true);
        canvas.gameObject.AddComponent<FrameworkBackKey>().back = menu.Back;
        menu.AssignGameVersionText("Fivefold " + (typeof(FrameworkMultiplayerSceneBuilder).Assembly.GetName().Version?.ToString(3) ?? ""));
        // The names keep the order of availableMaps, so a dropdown index is also an index into
        // that array.
        menu.UpdateMapDropDownMenu(lobby.availableMaps.Select(m => m.GetName()).ToList());
        var first = lobby.availableMaps[0];
        // The description label was created empty, so the first map's details are filled in
        // directly, with index 0 to match its place in the list.
        menu.UpdateMapUIInfo(0, first.GetDescription(), first.GetInitialPopulation(), first.GetMaxFactions());
    }
}
