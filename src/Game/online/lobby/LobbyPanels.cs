/*
 * Builds the online part of the main menu in code. Build is the entry point: it adds the match
 * services to one object, then calls a builder for each panel. The class keeps no built objects of
 * its own; a builder makes its widgets, connects their events and stores the references on the
 * menu or on a screen component, which drive the panels from then on. Order matters in two places:
 * FactionSelection needs the menu's selectFactionManager, and CustomLobby needs the
 * InCustomRoomManager that FindRoom creates. Button, Label, Field, Card, FriendPanel, ChatBox and
 * InvitePopUp are shared so that the panels look and behave alike.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The online match panels of the main menu, laid out for a 1280 × 720 reference: the match
/// menu, the party room, the find-match panel, faction selection, the versus screen, the
/// custom-room list with its create and password forms, and the custom-room lobby.
/// </summary>
public static class LobbyPanels
{
    /// <summary>
    /// Background of the text inputs made by Field and by ChatBox, which builds its own input; both
    /// read this value so that they match.
    /// </summary>
    private static readonly Color FieldColor = new(0.05f, 0.06f, 0.1f, 1f);
    /// <summary>
    /// The same array that CustomPartyMemberItem holds, not a copy. PartyRoom reads entries 0 to 3
    /// by fixed count, so the array must keep at least four names, while AiChoice follows its
    /// length.
    /// </summary>
    private static readonly string[] DifficultyNames = CustomPartyMemberItem.DifficultyNames;

    /// <summary>Builds every panel and the components behind them into the menu.</summary>
    public static void Build(Transform root, MainMenuUIManager menu, Transform mainPanel)
    {
        // One object carries the match services. They are added before any panel is built, because
        // the panel builders connect buttons and fields to some of them.
        var services = new GameObject("OnlineMatch");
        // Looked up, not created, so the component has to exist in the scene before Build runs for
        // the menu to receive it.
        menu.playerPublicInfoMgr = Component.FindObjectOfType<FirebasePlayerPublicInfoMgr>();
        services.AddComponent<PartyManager>();
        services.AddComponent<PartyRoomManager>();
        var custom = services.AddComponent<RoomMatchManager>();
        // The component stays attached but starts switched off, so other code has to enable it
        // before it runs as an active behaviour.
        custom.enabled = false;
        // The older computer-room matchmaker answers only where a scene switches it on.
        services.AddComponent<AIRoomManager>().enabled = false;
        services.AddComponent<MatchMakingManager>().enabled = false;
        // This must be set before FactionSelection runs: that method reads the field with a
        // null-forgiving operator and then assigns to its members, so a null here would throw in
        // the middle of the build.
        menu.selectFactionManager = services.AddComponent<SelectFactionManager>();
        menu.mainMenuManager = services.AddComponent<MainMenuManager>();

        ModeButtons(mainPanel, menu);
        MatchMenu(root, menu);
        PartyRoom(root, menu);
        FindMatch(root, menu);
        FactionSelection(root, menu);
        Versus(root, menu);
        // FindRoom has to come before CustomLobby. It creates the InCustomRoomManager, and
        // CustomLobby picks that component up through its Ins field.
        FindRoom(root, menu);
        CustomLobby(root, menu);
        // Outside developer builds these objects are never created here, so the rest of the menu
        // must not count on finding them.
        if (CheatManager.IsDevelopmentBuild)
        {
            RelayTest(root, menu, mainPanel);
            LobbyDeveloperPanels.Build(menu, mainPanel);
        }
    }

    /// <summary>The developer's relay test screen, opened from the main screen in developer builds.</summary>
    private static void RelayTest(Transform root, MainMenuUIManager menu, Transform main)
    {
        var panel = MenuWidgets.Panel("PanelRelayTest", root, "Relay test").transform;
        // The screen sits on an unparented object, so hiding the test panel does not deactivate
        // it.
        var screen = new GameObject("RelayTestScreen").AddComponent<PhotonManager>();
        // Size and offset are zero because MainScreenLayout.Place sets the button's place a few
        // lines below. The click handler swaps the panels first and then starts the login, so the
        // login screen's texts and fields are already visible.
        var (open, openLabel) = Button("RelayTestOpen", main, Vector2.Zero, Vector2.Zero, "Relay test", () =>
        {
            menu.mainPanel?.SetActive(false);
            panel.gameObject.SetActive(true);
            screen.SaatDiMenuLogin();
            // Opening the screen registers its own way back: close the connection screen, hide the
            // panel, show the main menu. The panel's Back button merely runs the current back
            // function, so without this entry it would not undo the opening.
            BackEventManager.Ins?.AddBackFunction(() =>
            {
                screen.Close();
                panel.gameObject.SetActive(false);
                menu.ShowMainMenu();
            });
        });
        openLabel.fontSize = LobbyDeveloperPanels.MainButtonFontSize;
        // The last two numbers are the button's index and the number of buttons sharing the area,
        // as in ModeButtons: this is the first of two.
        MainScreenLayout.Place(open, MainScreenLayout.Developer, 0, 2);
        BackButton(panel, "RelayTestBack");
        screen.connectionStatusTxt = Label("RelayTestStatus", panel, "", 20, new Vector2(0.02f, 0.78f), new Vector2(0.4f, 0.86f));
        screen.usernameTxt = Label("RelayTestUser", panel, "", 20, new Vector2(0.4f, 0.78f), new Vector2(0.98f, 0.86f));

        // The login, lobby and room areas overlap in the same band under the title (0.5 to 0.75,
        // with the lobby from 0.62). They are alternatives: the screen receives all three objects
        // and has to show one at a time, since this method leaves them active.
        var login = UiFactory.Rect("RelayTestLogin", panel, new Vector2(0, 0.5f), new Vector2(1, 0.75f));
        screen.userIdInp = Field("RelayTestUserId", login.transform, "Nickname", new Vector2(300, 44), new Vector2(-100, 0), 30);
        Button("RelayTestSignIn", login.transform, new Vector2(160, 44), new Vector2(150, 0), "Sign in", screen.LoginWithId);
        screen.loginMenuObj = login.gameObject;

        var lobby = UiFactory.Rect("RelayTestLobby", panel, new Vector2(0, 0.62f), new Vector2(1, 0.75f));
        screen.roomNameInp = Field("RelayTestRoomName", lobby.transform, "Room name", new Vector2(300, 44), new Vector2(-200, 0), 30);
        Button("RelayTestCreate", lobby.transform, new Vector2(140, 44), new Vector2(50, 0), "Create", screen.CreateRoom);
        Button("RelayTestJoin", lobby.transform, new Vector2(140, 44), new Vector2(200, 0), "Join", screen.JoinRoom);
        Button("RelayTestShop", lobby.transform, new Vector2(140, 44), new Vector2(350, 0), "Shop", screen.ShopButton);
        // The data component lives on the lobby area and writes to two labels there. Go by the
        // fields, not by the object names: the label called RelayTestCoin is goldTxt, and
        // RelayTestHighScore is diamondTxt.
        var data = lobby.gameObject.AddComponent<PlayFabDataManager>();
        data.goldTxt = Label("RelayTestCoin", lobby.transform, "", 16, new Vector2(0.86f, 0.5f), new Vector2(0.99f, 1f));
        data.diamondTxt = Label("RelayTestHighScore", lobby.transform, "", 16, new Vector2(0.86f, 0f), new Vector2(0.99f, 0.5f));
        screen.playFabDataManager = data;
        screen.lobbyMenuObj = lobby.gameObject;

        var list = UiFactory.Rect("RelayTestRooms", panel, new Vector2(0.02f, 0.04f), new Vector2(0.58f, 0.6f));
        screen.roomListContent = MenuWidgets.ScrollGrid("RelayTestRoomList", list.transform, Vector2.Zero, Vector2.One, new Vector2(700, 44));
        // The screen gets a function instead of a prefab. It calls this with the list's content as
        // parent and receives a finished row, already connected to its labels and to the screen
        // that its Join button works through.
        screen.roomItem = parent =>
        {
            var card = MenuWidgets.Card("Room", parent);
            var row = card.gameObject.AddComponent<RoomInfoData>();
            row.screen = screen;
            row.roomNameTxt = UiFactory.Label("Name", card.transform, "", 18, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(0.55f, 1));
            row.playersCountTxt = UiFactory.Label("Count", card.transform, "", 18, TextAnchor.MiddleRight, new Vector2(0.55f, 0), new Vector2(0.78f, 1));
            var (join, _) = MenuWidgets.CardButton("RoomJoin", card.transform, new Vector2(0.8f, 0.1f), new Vector2(0.99f, 0.9f), "Join");
            // The listener is bound to this row's own component, so a press joins the room that
            // this row holds and no index has to be passed.
            join.onClick.AddListener(row.JoinRoom);
            return row;
        };
        screen.roomListObj = list.gameObject;

        var room = UiFactory.Rect("RelayTestRoom", panel, new Vector2(0, 0.5f), new Vector2(1, 0.75f));
        Button("RelayTestLeave", room.transform, new Vector2(180, 48), Vector2.Zero, "Leave room", screen.LeaveRoom);
        screen.roomMenuObj = room.gameObject;
        // The older room screen inside it: the room's name, its players, and the master's start once the room is full.
        var players = room.gameObject.AddComponent<RoomUIManager>();
        players.screen = screen;
        players.roomNameTxt = Label("RelayTestRoomTitle", room.transform, "", 22, new Vector2(0.02f, 0.7f), new Vector2(0.4f, 1));
        // The anchors are fractions of the room area, which is a quarter of the panel high and
        // starts at 0.5. So -1.84 lands at 0.5 - 1.84 × 0.25 = 0.04 and 0.4 lands at 0.6 of the
        // panel, which is exactly the band of the room list. Moving the room area moves this list
        // too, and these numbers then need working out again.
        players.playerListT = MenuWidgets.ScrollList("RelayTestPlayers", room.transform, new Vector2(0.02f, -1.84f), new Vector2(0.58f, 0.4f), 40);
        players.playerRow = parent =>
        {
            var card = MenuWidgets.Card("Player", parent);
            var row = card.gameObject.AddComponent<PlayerData2>();
            row.playerNameTxt = UiFactory.Label("Name", card.transform, "", 16, TextAnchor.MiddleLeft);
            return row;
        };
        var (start, _) = Button("RelayTestStart", room.transform, new Vector2(180, 48), new Vector2(200, 0), "Start", players.StartGame);
        // Hidden from the start; RoomUIManager receives the object through startBtnObj and decides
        // when it appears.
        start.gameObject.SetActive(false);
        players.startBtnObj = start.gameObject;
        RelayTestChat(panel, screen);
    }

    /// <summary>The relay test screen's chat: a toggle per subscribed channel, the chosen channel's lines, and a line to send.</summary>
    private static void RelayTestChat(Transform panel, PhotonManager screen)
    {
        // Starts at 0.6, just right of the room list and the player list, which both end at 0.58.
        var area = UiFactory.Rect("RelayTestChat", panel, new Vector2(0.6f, 0.04f), new Vector2(0.98f, 0.6f));
        UiFactory.Image(area, new Color(0, 0, 0, 0.25f), raycastTarget: false);
        var chat = new GameObject("RelayTestChatClient").AddComponent<ChatManager_Photon>();
        // The chat client hangs from the panel, not from the chat area, so hiding the area at the
        // end of this method leaves the client's own object active.
        chat.transform.SetParent(panel, false);
        // An object without size whose sole purpose is to carry the group. Channel toggles are
        // made later, one by one, and join this group so that choosing one channel releases the
        // previous one.
        var group = UiFactory.Rect("RelayChannelGroup", area.transform, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<ToggleGroup>();
        chat.channelListContent = MenuWidgets.ScrollList("RelayChannels", area.transform, new Vector2(0.01f, 0.16f), new Vector2(0.3f, 0.99f), 44);
        chat.channelToggle = parent =>
        {
            var card = MenuWidgets.Card("Channel", parent);
            UiFactory.Label("Label", card.transform, "", 16, TextAnchor.MiddleLeft);
            return MenuWidgets.RowToggle(card, group);
        };
        chat.chatViewText = UiFactory.Label("RelayChatLines", area.transform, "", 16, TextAnchor.UpperLeft, new Vector2(0.31f, 0.16f), new Vector2(0.99f, 0.99f));
        // Both fields point to the same label, so text or layout changed through one is seen
        // through the other.
        chat.chatTextContent = chat.chatViewText;
        var input = MenuWidgets.Field("RelayChatInput", area.transform, new Vector2(0.01f, 0.01f), new Vector2(0.78f, 0.14f), "Say something in the channel", 120);
        // The handler passes the input field itself rather than its text, so the text is read when
        // the button is pressed and the receiver is able to clear the field.
        MenuWidgets.AnchoredButton("RelayChatSend", area.transform, new Vector2(0.8f, 0.01f), new Vector2(0.99f, 0.14f), "Send", () => chat.SendChatmessage(input));
        screen.chatManager = chat;
        screen.chatMenuObj = area.gameObject;
        // Hidden last, once its contents are connected. The screen brings it up through
        // chatMenuObj.
        area.gameObject.SetActive(false);
    }

    /// <summary>
    /// Adds the click handler to what UiFactory.Button makes and returns the label as well, for
    /// callers that change its font. Offsets are measured from the parent's centre, so an x of -220
    /// is left of the middle.
    /// </summary>
    private static (Button button, Text label) Button(string name, Transform parent, Vector2 size, Vector2 offset, string text, Action onClick)
    {
        var (button, label) = UiFactory.Button(name, parent, size, offset, text);
        button.onClick.AddListener(onClick);
        return (button, label);
    }

    /// <summary>
    /// Without a handler, the button runs whatever back function is current at the moment of the
    /// press; a given handler replaces that entirely. The manager is looked up on the press and not
    /// while building, so it may appear later, and a press without one does nothing. The centre
    /// (545, 280) with size 150 × 48 puts the edges at 620 and 304, inside the 640 × 360 half of
    /// the reference.
    /// </summary>
    private static void BackButton(Transform panel, string name, Action? onClick = null)
    {
        var (button, _) = UiFactory.Button(name, panel, new Vector2(150, 48), new Vector2(545, 280), "Back");
        button.onClick.AddListener(onClick ?? (() => BackEventManager.Ins?.ExecuteBackFunction()));
    }

    /// <summary>
    /// The two vectors are the lower left and upper right corners as fractions of the parent. On a
    /// parent of 1280 × 720, (0.02, 0.76) to (0.6, 0.86) is a label about 742 wide and 72 high. It
    /// stretches with the parent, unlike Button and Field, which have a fixed size.
    /// </summary>
    private static Text Label(string name, Transform parent, string text, int size, Vector2 min, Vector2 max, TextAnchor anchor = TextAnchor.MiddleLeft) =>
        UiFactory.Label(name, parent, text, size, anchor, min, max);

    /// <summary>
    /// Builds an input from its parts: a background, the label that shows the typed text and a grey
    /// hint for the empty field. The hint is no value, so a field showing "600" as its hint still
    /// has empty text. The limit counts characters, and the password flag makes the field mask what
    /// is typed.
    /// </summary>
    private static InputField Field(string name, Transform parent, string hint, Vector2 size, Vector2 offset, int limit, bool password = false)
    {
        var rect = UiFactory.Box(name, parent, size, offset);
        UiFactory.Image(rect, FieldColor);
        var input = rect.gameObject.AddComponent<InputField>();
        input.textComponent = UiFactory.Label("Text", rect.transform, "", 20, TextAnchor.MiddleLeft);
        var placeholder = UiFactory.Label("Placeholder", rect.transform, hint, 20, TextAnchor.MiddleLeft);
        placeholder.color = new Color(0.55f, 0.55f, 0.6f, 1f);
        input.placeholder = placeholder;
        input.characterLimit = limit;
        if (password)
        {
            input.inputType = InputField.InputType.Password;
        }
        return input;
    }

    /// <summary>
    /// Returns the card's centred label, not the card. Callers that need the card itself take the
    /// label's parent, and the background comes out separately so that it can be recoloured. The
    /// background ignores the pointer, so these cards cannot be pressed.
    /// </summary>
    private static Text Card(string name, Transform parent, Vector2 size, Vector2 offset, out Image back)
    {
        var rect = UiFactory.Box(name, parent, size, offset);
        back = UiFactory.Image(rect, MenuWidgets.RowColor, raycastTarget: false);
        return UiFactory.Label("Label", rect.transform, "", 18, TextAnchor.MiddleCenter);
    }

    // ---- the main screen's way in ----

    private static void ModeButtons(Transform main, MainMenuUIManager menu)
    {
        MainScreenLayout.Place(UiFactory.Label("PlayOnlineTitle", main, "Play online", 24), MainScreenLayout.OnlineTitle).color = UiFactory.Accent;
        (string Name, string Text, MatchType Kind)[] kinds =
        [
            ("ModeCustom", "Custom room", MatchType.Custom),
            ("ModeAi", "Vs computers", MatchType.AI),
            ("ModeNormal", "Normal", MatchType.Normal),
            ("ModeRanked", "Ranked", MatchType.Ranked),
            ("ModeEndless", "Endless", MatchType.RankedEndless),
        ];
        for (int i = 0; i < kinds.Length; i++)
        {
            // The value is copied into a variable of its own for the handler. A for loop has a
            // single i, which the handlers would share: by the time of a press it would be 5, and
            // reading kinds[i] would run past the end.
            var kind = kinds[i].Kind;
            // The enum's number is what the menu receives, so renumbering MatchType changes the
            // meaning of these buttons. The position is set by the Place call that follows.
            var (button, _) = Button(kinds[i].Name, main, Vector2.Zero, Vector2.Zero, kinds[i].Text, () => menu.OnClickSelectMode((int)kind));
            MainScreenLayout.Place(button, MainScreenLayout.Modes, i, kinds.Length);
        }
    }

    // ---- match menu ----

    private static void MatchMenu(Transform root, MainMenuUIManager menu)
    {
        var panel = MenuWidgets.Panel("PanelMatchMenu", root, "Online match").transform;
        menu.matchMainMenuObj = panel.gameObject;
        BackButton(panel, "MatchBack");
        menu.backgroundMatchTxt = Label("MatchKind", panel, "", 26, new Vector2(0.02f, 0.76f), new Vector2(0.6f, 0.86f));
        UiFactory.Label("SizeTitle", panel, "Choose the match size: the party is made for it", 22, TextAnchor.MiddleCenter, new Vector2(0, 0.6f), new Vector2(1, 0.68f));
        (string Name, string Text, int Size)[] sizes = [("Size2", "1 vs 1", 2), ("Size6", "3 vs 3", 6), ("Size10", "5 vs 5", 10)];
        for (int i = 0; i < sizes.Length; i++)
        {
            // Copied for the handler, as the loop variable has moved on by the time of a press.
            // The number is the total of both teams, so "3 vs 3" passes 6.
            int size = sizes[i].Size;
            // The centres come out at -220, 0 and 220; with a width of 200 that leaves gaps of 20
            // and a row centred on the panel. A fourth size would need a new start value to stay
            // centred.
            Button(sizes[i].Name, panel, new Vector2(200, 64), new Vector2(-220 + i * 220, 40), sizes[i].Text, () => menu.OnCliCkMaxPlayer(size));
        }
        UiFactory.Label("MapTitle", panel, "Map", 22, TextAnchor.MiddleCenter, new Vector2(0, 0.4f), new Vector2(1, 0.46f));
        // The arrows pass a step, -1 or 1, and not a map number. The menu holds the current map
        // and works out the next one.
        Button("MapPrev", panel, new Vector2(60, 60), new Vector2(-170, -120), "<", () => menu.OnClickSelectMapBattle(-1));
        Button("MapNext", panel, new Vector2(60, 60), new Vector2(170, -120), ">", () => menu.OnClickSelectMapBattle(1));
        var map = UiFactory.Box("MapPicture", panel, new Vector2(240, 60), new Vector2(0, -120));
        // Starts with the first map's colour, so MapColors must not be empty when the panel is
        // built.
        menu.mapSelectBattleImg = UiFactory.Image(map, MainMenuUIManager.MapColors[0], raycastTarget: false);
        menu.mapSelectBattletxt = UiFactory.Label("MapName", map.transform, "", 24);
        Button("MatchShop", panel, new Vector2(180, 52), new Vector2(0, -230), "Shop", menu.ShowShopMaxPlayer);
        // The older matchmaker: a one-against-one computer match, or a search of rooms of the chosen size.
        Button("QuickMatch", panel, new Vector2(220, 52), new Vector2(-300, -230), "Quick match", () =>
        {
            // The mode is read on the press, so this one button follows the mode chosen last.
            // Value 1 is the mode against computers, the same number that picks the first title in
            // PartyRoom; the other modes go to the room search.
            if (menu.modeBattle == 1)
            {
                menu.OnAiMatchClicked();
            }
            else
            {
                menu.OnBtnFindMatchClicked();
            }
        });
        Button("MatchSinglePlayer", panel, new Vector2(180, 52), new Vector2(300, -230), "Single player", menu.ShowSinglePlayerMenu);
        // Built under the root and not under this panel, so that it can be shown while the match
        // menu is hidden.
        SinglePlayer(root, menu);
    }

    /// <summary>The single-player menu: the tutorial, against one computer opponent on this device.</summary>
    private static void SinglePlayer(Transform root, MainMenuUIManager menu)
    {
        var panel = MenuWidgets.Panel("PanelSinglePlayer", root, "Single player").transform;
        menu.singlePlayerMenuObj = panel.gameObject;
        // Passes its own handler, so this button goes straight to the main menu and does not run
        // the current back function.
        BackButton(panel, "SinglePlayerBack", menu.ShowMainMenu);
        UiFactory.Label("TutorialHint", panel, "Learn the game in two lessons against one computer opponent", 22, TextAnchor.MiddleCenter, new Vector2(0, 0.55f), new Vector2(1, 0.65f));
        Button("SinglePlayerTutorial", panel, new Vector2(240, 64), new Vector2(0, 0), "Tutorial", menu.OnBtnTutorialClicked);
    }

    // ---- party room ----

    private static void PartyRoom(Transform root, MainMenuUIManager menu)
    {
        var panel = MenuWidgets.Panel("PanelParty", root, "Party").transform;
        menu.panelInRoomObj = panel.gameObject;
        // The screen hears the party record while its panel is hidden, so it lives on an object of its own.
        var screen = new GameObject("PartyRoomScreen").AddComponent<InRoomManager>();
        // Stands where other panels have their Back button, but goes through the screen's own
        // method, because leaving this panel also concerns the party.
        Button("PartyLeave", panel, new Vector2(150, 48), new Vector2(545, 280), "Leave", screen.BackButton);
        // Four titles share one rectangle and start hidden, so one at most should be shown at a
        // time. They are stored from zero while the modes count from one: mode 3, ranked, is at
        // index 2. Select does its work only when enumerated, and ToArray is what builds the
        // titles, once; the other lists in this class rely on the same thing.
        menu.modeBattleTitleObj = Enumerable.Range(1, 4).Select(kind =>
        {
            var title = Label("ModeTitle" + kind, panel, kind switch { 1 => "Against computer opponents", 2 => "Normal match", 3 => "Ranked match", _ => "Ranked endless" },
                24, new Vector2(0.3f, 0.88f), new Vector2(0.8f, 0.99f));
            title.gameObject.SetActive(false);
            return title.gameObject;
        }).ToArray();
        // Five cards with centres at -520, -310, -100, 110 and 320: a step of 210 for a width of
        // 200 leaves gaps of 10. The item's index is its position in this array, so the two must
        // stay in step.
        screen.partyMemberItem = Enumerable.Range(0, 5).Select(i =>
        {
            var text = Card("Member" + i, panel, new Vector2(200, 90), new Vector2(-520 + i * 210, 190), out _);
            // Card gave back the label, so its parent is the card that the item, the mark and the
            // avatar belong to.
            var card = text.transform.parent!;
            var item = card.gameObject.AddComponent<PartyMemberItem>();
            item.index = i;
            // The occupied card's mark: a strip along its top edge.
            item.flagObj = UiFactory.Image(UiFactory.Rect("Flag", card, new Vector2(0.2f, 0.93f), new Vector2(0.8f, 1f)), UiFactory.Accent, raycastTarget: false).gameObject;
            item.flagObj.SetActive(false);
            item.nameTxt = text;
            item.rankTxt = UiFactory.Label("Rank", card, "", 16, TextAnchor.LowerCenter);
            item.displayAvatar = RankBorderedAvatar(card, 56, out item.borderImg);
            // The texts move clear of the whole ring and not just the picture: 56 plus a border of
            // 3 on both sides is 62.
            SocialPicture.MakeRoom(56 + 2 * RankBorderWidth, item.nameTxt, item.rankTxt);
            return item;
        }).ToArray();
        // Right under the member cards, so the chat box below has room for several lines.
        var difficulty = UiFactory.Rect("Difficulty", panel, new Vector2(0, 0.6f), new Vector2(0.6f, 0.7f));
        // The menu gets the whole row, title included, so it can show or hide the difficulty
        // choice in one step.
        menu.difficultyBtnObj = difficulty.gameObject;
        UiFactory.Label("DifficultyTitle", difficulty.transform, "Computer difficulty", 20, TextAnchor.MiddleLeft, new Vector2(0.02f, 0), new Vector2(0.3f, 1));
        // The centres run -80, 38, 156 and 274 from the middle of the row, to the right of the
        // title. The parameter d is new for each call of the lambda, so the handler can use it
        // directly, without the copy that the for loops need.
        screen.difficultBtn = Enumerable.Range(0, 4).Select(d =>
            Button("Difficulty" + d, difficulty.transform, new Vector2(110, 46), new Vector2(-80 + d * 118, 0), DifficultyNames[d], () => screen.OnClickDifficult(d)).button).ToArray();
        var (start, _) = Button("PartyStart", panel, new Vector2(220, 64), new Vector2(-420, -250), "Find match", screen.OnClickStart);
        screen.startBtn = start.gameObject;
        // The friend list, the chat and the invitation are built by helpers that CustomLobby also
        // uses. The prefix keeps the object names of the two screens apart, such as PartyFriends
        // and CustomFriends.
        FriendPanel(panel, screen, "Party", new Vector2(0.62f, 0.06f), new Vector2(0.98f, 0.62f));
        ChatBox(panel, screen, "Party", new Vector2(0.02f, 0.16f), new Vector2(0.6f, 0.59f));
        screen.lastChat = Label("PartyLastChat", panel, "", 18, new Vector2(0.28f, 0.02f), new Vector2(0.6f, 0.12f));
        InvitePopUp(root, screen, "Party");
    }

    /// <summary>
    /// Thickness of the rank ring on one side. Sums that need the ring's full size add it twice,
    /// and the MakeRoom calls for ringed avatars must do the same or the text would run under the
    /// ring.
    /// </summary>
    private const float RankBorderWidth = 3f;

    /// <summary>
    /// Side of the square picture in front of a spell's name. LinePicture uses it both to move the
    /// text and to place the picture, so the two stay matched.
    /// </summary>
    private const float LinePictureSize = 20f;

    /// <summary>A small picture just before a line's text, which moves over to make room; hidden until it has a picture.</summary>
    private static Image LinePicture(Text text)
    {
        // A square of its own size, upright on the line, so the picture reads beside its 13-px name.
        text.rectTransform.offsetMin += new Vector2(LinePictureSize + 2, 0);
        // A longer name ("Fork Lightning") stays on its line rather than wrap up into the row's name.
        text.horizontalOverflow = Text.WrapMode.Overflow;
        // Anchored to the left edge of the text, which has just moved 22 to the right. The picture
        // runs from -22 to -2 of that edge, so it fills the freed room and keeps a gap of 2;
        // vertically it spans 10 above and 10 below the middle.
        var picture = UiFactory.Image(UiFactory.Rect("Picture", text.transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f),
            new Vector2(-LinePictureSize - 2, -LinePictureSize / 2), new Vector2(-2, LinePictureSize / 2)), Color.white, raycastTarget: false);
        picture.preserveAspect = true;
        // An image without a sprite draws as a plain white square, so it stays hidden until a
        // picture is set.
        picture.gameObject.SetActive(false);
        return picture;
    }

    /// <summary>An avatar at a row's left edge inside a ring the rows colour by the player's rank.</summary>
    private static SocialPicture RankBorderedAvatar(Transform row, float size, out Image? border)
    {
        // For an avatar of 56 the ring is 62 wide and its centre lies at 62 / 2 + 6 = 37, so it
        // starts 6 from the row's edge and ends at 68. For the friend rows' 36 it is 42 wide and
        // ends at 48.
        float outer = size + 2 * RankBorderWidth;
        var ring = UiFactory.Rect("RankBorder", row, new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        ring.sizeDelta = new Vector2(outer, outer);
        ring.anchoredPosition = new Vector2(outer / 2 + 6, 0);
        border = UiFactory.Image(ring, SocialPicture.TierColors[0], raycastTarget: false);
        // A sibling of the ring, not its child: a row without a rank hides the ring and keeps the avatar.
        var avatar = SocialPicture.Create("Avatar", row, new Vector2(0, 0.5f), size);
        // Takes over the ring's position so that the two stay concentric. The avatar is created
        // after the ring and so is drawn over it, which leaves just the border showing.
        RectTransform.Of(avatar.gameObject).anchoredPosition = ring.anchoredPosition;
        return avatar;
    }

    /// <summary>
    /// Fills in the friend-list fields of whichever lobby screen it is given; the party room and
    /// the custom lobby both use it, with their own area and prefix.
    /// </summary>
    private static void FriendPanel(Transform panel, LobbyScreen screen, string prefix, Vector2 min, Vector2 max)
    {
        var box = UiFactory.Rect(prefix + "Friends", panel, min, max);
        UiFactory.Image(box, MenuWidgets.RowColor, raycastTarget: false);
        UiFactory.Label("Title", box.transform, "Friends", 20, TextAnchor.UpperLeft, new Vector2(0.03f, 0.86f), new Vector2(0.5f, 1));
        screen.totalPlayer = UiFactory.Label(prefix + "OnlineCount", box.transform, "Online 0/0", 18, TextAnchor.UpperRight, new Vector2(0.5f, 0.86f), new Vector2(0.97f, 1));
        var row = UiFactory.Rect("Filter", box.transform, new Vector2(0, 0.7f), new Vector2(1, 0.84f));
        var group = row.gameObject.AddComponent<ToggleGroup>();
        var all = MenuWidgets.Switch(prefix + "FriendsAll", row.transform, new Vector2(120, 32), new Vector2(-70, 0), "All", group);
        var online = MenuWidgets.Switch(prefix + "FriendsOnline", row.transform, new Vector2(120, 32), new Vector2(70, 0), "Online", group);
        // Set before the listeners are added, so this starting choice does not call ShowFriendList
        // while the screen still lacks its toggles, list and row maker.
        all.isOn = true;
        // Both toggles call the same method and pass nothing on, so the screen has to read the
        // toggles to learn the filter. Changing the filter turns one on and the other off, so the
        // method can run twice for one press and must tolerate that.
        all.onValueChanged.AddListener(_ => screen.ShowFriendList());
        online.onValueChanged.AddListener(_ => screen.ShowFriendList());
        // The order is part of the contract with the screen: index 0 is All and index 1 is Online.
        screen.statusPlayer = [all, online];
        var list = MenuWidgets.ScrollGrid(prefix + "FriendList", box.transform, new Vector2(0.02f, 0.02f), new Vector2(0.98f, 0.66f), new Vector2(420, 48));
        screen.friendTransform = list;
        // Makes one friend row for the screen to fill. The Invite button is kept on the row as
        // well, so that the row can change it after an invitation.
        screen.itemObj = parent =>
        {
            var card = MenuWidgets.Card("Friend", parent);
            var row = card.gameObject.AddComponent<FriendListInRoom>();
            row.nameTxt = UiFactory.Label("Name", card.transform, "", 18, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(0.55f, 1));
            row.rankTxt = UiFactory.Label("Rank", card.transform, "", 16, TextAnchor.MiddleLeft, new Vector2(0.55f, 0), new Vector2(0.75f, 1));
            row.avatarImg = RankBorderedAvatar(card.transform, 36, out row.borderImg);
            // Moves just the name: the rank label starts at 0.55 of the row, well clear of the 42
            // that the ringed avatar takes.
            SocialPicture.MakeRoom(36 + 2 * RankBorderWidth, row.nameTxt);
            var (invite, _) = MenuWidgets.CardButton("Invite", card.transform, new Vector2(0.76f, 0), Vector2.One, "Invite");
            invite.onClick.AddListener(row.Invite);
            row.inviteBtn = invite;
            return row;
        };
    }

    /// <summary>A lobby chat line's height: the name and rank over one line of text, so the box shows several lines at once.</summary>
    public const float LobbyChatRowHeight = 52f;

    /// <summary>
    /// Builds the message list and the input line for either lobby screen. Its inner parts are
    /// placed by fractions of the box, because the two screens give it different areas: 0.43 of the
    /// panel's height in the party room and 0.37 in the custom lobby.
    /// </summary>
    private static void ChatBox(Transform panel, LobbyScreen screen, string prefix, Vector2 min, Vector2 max)
    {
        var box = UiFactory.Rect(prefix + "Chat", panel, min, max);
        UiFactory.Image(box, MenuWidgets.RowColor, raycastTarget: false);
        // A line spans the box: the reference width times the box's share of it, less the grid's padding.
        float width = (max.X - min.X) * 0.96f * 1280f - 12f;
        var list = MenuWidgets.ScrollGrid(prefix + "ChatList", box.transform, new Vector2(0.02f, 0.22f), new Vector2(0.98f, 0.98f), new Vector2(width, LobbyChatRowHeight));
        // The spacing and padding are changed on the grid that ScrollGrid made, so its returned
        // transform must carry a GridLayoutGroup or the next line throws.
        var grid = list.GetComponent<GridLayoutGroup>()!;
        grid.spacing = new Vector2(6, 6);
        grid.padding = new RectOffset(6, 6, 6, 6);
        screen.chatTransform = list;
        // The method itself is handed over as the row maker, so the screen creates a line for each
        // message when it needs one.
        screen.inRoomChatItem = InRoomChatItem.Create;
        var input = UiFactory.Rect(prefix + "ChatInput", box.transform, new Vector2(0.02f, 0.03f), new Vector2(0.8f, 0.2f));
        UiFactory.Image(input, FieldColor);
        var field = input.gameObject.AddComponent<InputField>();
        field.textComponent = UiFactory.Label("Text", input.transform, "", 18, TextAnchor.MiddleLeft);
        var hint = UiFactory.Label("Placeholder", input.transform, "Say something", 18, TextAnchor.MiddleLeft);
        hint.color = new Color(0.55f, 0.55f, 0.6f, 1f);
        field.placeholder = hint;
        screen.chatInput = field;
        var send = UiFactory.Rect(prefix + "ChatSend", box.transform, new Vector2(0.82f, 0.03f), new Vector2(0.98f, 0.2f));
        UiFactory.Image(send, UiFactory.ButtonColor);
        send.gameObject.AddComponent<Button>().onClick.AddListener(screen.SentChat);
        UiFactory.Label("Label", send.transform, "Send", 18);
    }

    /// <summary>The invitation shows over whatever menu panel the player is on.</summary>
    private static void InvitePopUp(Transform panel, LobbyScreen screen, string prefix)
    {
        var popUp = UiFactory.Box(prefix + "Invite", panel, new Vector2(460, 220), new Vector2(0, 0));
        UiFactory.Image(popUp, UiFactory.PopUpPanel);
        // The field is named for a party id but is a general line of text, shared by the party and
        // the custom-room invitation. The two screens have a pop-up each, at the same place.
        screen.partyIdTxt = UiFactory.Label("Text", popUp.transform, "", 18, TextAnchor.MiddleCenter, new Vector2(0, 0.62f), new Vector2(1, 0.8f));
        // A room's relay name or a party's id is longer than a name: the line comes down a size or two to stay in the box.
        UiFactory.ShrinkToFit(screen.partyIdTxt, 10, 18);
        screen.nameTxt = UiFactory.Label("Name", popUp.transform, "", 24, TextAnchor.MiddleCenter, new Vector2(0, 0.8f), Vector2.One);
        screen.timeTxt = UiFactory.Label("Time", popUp.transform, "", 22, TextAnchor.MiddleCenter, new Vector2(0, 0.42f), new Vector2(1, 0.62f));
        screen.avatarImg = SocialPicture.InRow("Avatar", popUp.transform, 56);
        // Despite its name, rankimg is a text label, placed under the avatar.
        screen.rankimg = UiFactory.Label("Rank", popUp.transform, "", 14, TextAnchor.MiddleLeft, new Vector2(0.02f, 0.3f), new Vector2(0.3f, 0.4f));
        // Both answers go through one method, true to accept and false to decline, so the screen
        // closes the pop-up and ends its countdown in one place.
        Button(prefix + "InviteAccept", popUp.transform, new Vector2(160, 52), new Vector2(-90, -70), "Accept", () => screen.AcceptInvite(true));
        Button(prefix + "InviteDecline", popUp.transform, new Vector2(160, 52), new Vector2(90, -70), "Decline", () => screen.AcceptInvite(false));
        // Starts hidden; the screen shows it through inviteObj when an invitation arrives.
        popUp.gameObject.SetActive(false);
        screen.inviteObj = popUp.gameObject;
    }

    // ---- find-match panel ----

    private static void FindMatch(Transform root, MainMenuUIManager menu)
    {
        var panel = MenuWidgets.Panel("PanelFindMatch", root, "Finding a match").transform;
        menu.rankFindMatchObj = panel.gameObject;
        menu.rankFindMatchAnim = PopUpExit.AddTo(panel.gameObject);
        menu.findMatchModeTxt = Label("FindMatchMode", panel, "", 24, new Vector2(0.35f, 0.88f), new Vector2(0.7f, 0.99f));
        menu.findMatchVersusTxt = Label("FindMatchVersus", panel, "", 24, new Vector2(0.7f, 0.88f), new Vector2(0.85f, 0.99f));
        var map = UiFactory.Box("FindMatchMap", panel, new Vector2(260, 140), new Vector2(0, 170));
        menu.minimapVersus = UiFactory.Image(map, MainMenuUIManager.MapColors[0], raycastTarget: false);
        menu.minimapNameTxt = UiFactory.Label("FindMatchMapName", map.transform, "", 24);
        // Ten seats, five to a team. Slots 0 to 4 form the upper row and 5 to 9 the lower one:
        // slot 7 has 7 / 5 = 1 for its team and 7 % 5 = 2 for its column, which puts it at x =
        // -440 + 2 × 220 = 0 and y = -70.
        menu.findMatchItems = Enumerable.Range(0, 10).Select(slot =>
        {
            int team = slot / 5;
            var text = Card("FindMatchSlot" + slot, panel, new Vector2(200, 80), new Vector2(-440 + slot % 5 * 220, team == 0 ? 30 : -70), out var back);
            var card = text.transform.parent!;
            var item = card.gameObject.AddComponent<FindMatchItem>();
            text.fontSize = 15;
            item.nameTxt = text;
            item.stateTxt = UiFactory.Label("State", card, "", 15, TextAnchor.LowerCenter);
            // The card's background doubles as the ready mark: the item recolours it rather than
            // showing a separate icon.
            item.readyImg = back;
            // The avatar (or, for an empty seat, the searching animation) on the left; the texts beside it.
            const float picture = 56f;
            item.playerAvatarImg = SocialPicture.InRow("Avatar", card, picture);
            // A layer over the avatar, stretched to its full size and made as its child, so it
            // moves and hides together with the picture.
            item.avatarTint = UiFactory.Image(UiFactory.Rect("Tint", item.playerAvatarImg.transform, Vector2.Zero, Vector2.One), FindMatchItem.GreyTint, raycastTarget: false);
            var searching = SocialPicture.InRow("Searching", card, picture);
            // The search entry sits on the picture it changes. The same object is also the item's
            // anim, so hiding that object hides the changing pictures.
            var entry = searching.gameObject.AddComponent<RandomSearchItem>();
            entry.avatarImg = searching;
            entry.playerNameTxt = UiFactory.Label("SearchingName", card, "", 14, TextAnchor.UpperCenter, new Vector2(0, 0.62f), Vector2.One);
            item.anim = searching.gameObject;
            // Appended to a list that the menu already holds, not assigned like the other fields.
            // Building the panel a second time would leave the old entries in the list beside the
            // new ones.
            menu.randomSearchItems.Add(entry);
            item.emptyObj = UiFactory.Label("Empty", card, "Searching...", 15, TextAnchor.MiddleCenter).gameObject;
            // Four texts move clear of the picture, since which of them is visible depends on
            // whether the seat is filled, empty or searching.
            SocialPicture.MakeRoom(picture, text, item.stateTxt, item.emptyObj.GetComponent<Text>(), entry.playerNameTxt);
            var border = UiFactory.Rect("Border", card, Vector2.Zero, Vector2.One);
            // The frame is made of four strips because one filled image would cover the card. On a
            // card of 200 × 80, 0.05 of the height and 0.02 of the width both come to 4, so the
            // sides look equally thick; another card size needs other fractions.
            void Edge(string edge, Vector2 min, Vector2 max) => UiFactory.Image(UiFactory.Rect(edge, border.transform, min, max), UiFactory.Accent, raycastTarget: false);
            Edge("Top", new Vector2(0, 0.95f), Vector2.One);
            Edge("Bottom", Vector2.Zero, new Vector2(1, 0.05f));
            Edge("Left", Vector2.Zero, new Vector2(0.02f, 1));
            Edge("Right", new Vector2(0.98f, 0), Vector2.One);
            item.borderImg = border.gameObject;
            // Comes last on purpose: it puts the seat into its empty state and may touch any of
            // the parts assigned above.
            item.ClearPlayer();
            return item;
        }).ToArray();
        menu.findMatchPlayerCountTxt = UiFactory.Label("FindMatchCount", panel, "", 26, TextAnchor.MiddleCenter, new Vector2(0.4f, 0.18f), new Vector2(0.6f, 0.26f));
        var (confirm, _) = Button("FindMatchConfirm", panel, new Vector2(200, 60), new Vector2(-120, -250), "Accept", menu.OnBtnConfirmFindMatchClicked);
        var (cancel, _) = Button("FindMatchCancel", panel, new Vector2(200, 60), new Vector2(120, -250), "Cancel", menu.OnBtnCancelFindMatchClicked);
        // The menu keeps the buttons themselves, not just their handlers, so it can change them
        // while the search goes through its stages.
        menu.findMatchConfirmBtn = confirm;
        menu.findMatchCancelBtn = cancel;
    }

    // ---- faction selection and versus ----

    private static void FactionSelection(Transform root, MainMenuUIManager menu)
    {
        var panel = MenuWidgets.Panel("PanelSelectFaction", root, "Choose your faction").transform;
        menu.selectFactionPanel = panel.gameObject;
        // A point at the panel's centre that carries the group; the toggles themselves are
        // children of the panel and are placed on their own.
        var group = UiFactory.Rect("FactionGroup", panel, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)).gameObject.AddComponent<ToggleGroup>();
        menu.factionTypeTgl = Enumerable.Range(0, 5).Select(id =>
        {
            var toggle = MenuWidgets.Switch("Faction" + GameplaySceneBuilder.FactionNames[id], panel, new Vector2(150, 48), new Vector2(-460 + id * 160, 210), GameplaySceneBuilder.FactionNames[id], group);
            // Changing faction raises the event twice, for the toggle that goes off and for the
            // one that comes on. The test lets just the second through; without it the faction
            // being left could be set again.
            toggle.onValueChanged.AddListener(on =>
            {
                if (on)
                {
                    menu.SetFactionID(id);
                }
            });
            return toggle;
        }).ToArray();
        (menu.effectFactionAnim, menu.effectFactionImg) = MainMenuPanels.FactionEmblems(menu.factionTypeTgl, faction => faction);
        // One emblem per faction, stored in the order of the faction ids, so the array can be
        // indexed with the id that SetFactionID receives.
        menu.factionLogoSpr = Enumerable.Range(0, 5).Select(f => (Sprite?)MenuPictures.Emblem(f, 1)).ToArray();
        menu.factionThumbImg = UiFactory.Image(UiFactory.Rect("FactionLogo", panel, new Vector2(0.02f, 0.58f), new Vector2(0.06f, 0.64f)), Color.white, raycastTarget: false);
        // The logo stays under the spells' third row.
        menu.factionThumbImg.preserveAspect = true;
        menu.factionNameTxt = Label("FactionName", panel, "", 28, new Vector2(0.07f, 0.58f), new Vector2(0.45f, 0.66f));
        menu.factionDescTxt = Label("FactionDesc", panel, "", 18, new Vector2(0.02f, 0.5f), new Vector2(0.62f, 0.58f));
        UiFactory.Label("HeroesTitle", panel, "Heroes", 20, TextAnchor.MiddleLeft, new Vector2(0.02f, 0.44f), new Vector2(0.3f, 0.5f));
        // Fifteen labels, filled down three columns of five. The divisions are on whole numbers:
        // hero 7 is in column 7 / 5 = 1 and row 7 % 5 = 2, so it spans 0.18 to 0.34 across and
        // 0.28 to 0.34 up.
        menu.factionHeroAvailableItems = Enumerable.Range(0, 15).Select(i =>
        {
            var label = Label("Hero" + i, panel, "", 15, new Vector2(0.02f + i / 5 * 0.16f, 0.38f - i % 5 * 0.05f), new Vector2(0.18f + i / 5 * 0.16f, 0.44f - i % 5 * 0.05f));
            // The tile is added to the label's own object, so the entry the menu keeps as a text
            // and the one that handles the lock are the same object.
            var tile = label.gameObject.AddComponent<FactionHeroAvailableItem>();
            tile.heroNameTxt = label;
            // The lock mark sits after the name, where "(locked)" used to be written.
            tile.lockIconImg = UiFactory.Label("Lock", label.transform, "(locked)", 11, TextAnchor.MiddleRight, new Vector2(0.6f, 0), new Vector2(1f, 1)).gameObject;
            return label;
        }).ToArray();
        // The chosen hero's model stands between the heroes and the team; dragging turns it.
        menu.heroPreviewStage = HeroPreviewStage.Create(UiFactory.Rect("HeroPreview", panel, new Vector2(0.5f, 0.14f), new Vector2(0.65f, 0.5f)));
        UiFactory.Label("TeamTitle", panel, "Your team", 20, TextAnchor.MiddleLeft, new Vector2(0.66f, 0.58f), new Vector2(0.98f, 0.66f));
        // Build has set this before calling here; the method fills in the manager's fields from
        // this point on.
        var select = menu.selectFactionManager!;
        menu.rankPlayerBattleItems = Enumerable.Range(0, 5).Select(i =>
            Label("TeamEntry" + i, panel, "", 18, new Vector2(0.66f, 0.5f - i * 0.07f), new Vector2(0.98f, 0.57f - i * 0.07f))).ToArray();
        // Each team row also shows its faction's ultimate and the player's two spells, on a line of their own.
        select.factionPlayer = menu.rankPlayerBattleItems.Select((entry, i) =>
        {
            var row = entry.gameObject.AddComponent<RankBattleItem>();
            // The hero's portrait and the faction's logo stand at the row's right; the own row is marked in the accent colour.
            var portrait = UiFactory.Rect("Portrait", entry.transform, new Vector2(0.74f, -0.45f), new Vector2(0.87f, 1f));
            row.randomChar = UiFactory.Image(portrait, new Color(0.3f, 0.33f, 0.4f, 1f), raycastTarget: false);
            row.logoFactionImg = UiFactory.Image(UiFactory.Rect("Logo", entry.transform, new Vector2(0.9f, 0.1f), new Vector2(0.97f, 0.9f)), RankBattleItem.LogoColor(-1), raycastTarget: false);
            var mark = UiFactory.Rect("Highlight", entry.transform, new Vector2(-0.03f, -0.45f), new Vector2(-0.015f, 1f));
            UiFactory.Image(mark, UiFactory.Accent, raycastTarget: false);
            row.highlightObj = mark.gameObject;
            mark.gameObject.SetActive(false);
            // This label never gets text here; it is the frame that holds the ultimate (up to
            // 0.34), the first spell (to 0.67) and the second (to 1). Its anchors reach below the
            // row, as it is a second line under the name.
            var line = UiFactory.Label("Spells", entry.transform, "", 13, TextAnchor.LowerLeft, new Vector2(0, -0.45f), new Vector2(1, 0.05f));
            row.ultimateTxt = UiFactory.Label("Ultimate", line.transform, "", 13, TextAnchor.LowerLeft, Vector2.Zero, new Vector2(0.34f, 1));
            row.spellTxt = new[] { 0, 1 }.Select(s => (Text?)UiFactory.Label("Spell" + s, line.transform, "", 13, TextAnchor.LowerLeft, new Vector2(0.34f + s * 0.33f, 0), new Vector2(0.67f + s * 0.33f, 1))).ToArray();
            // Each spell's picture and the ultimate's stand just before their names; an empty slot
            // shows nothing there (the row's spell line is too small for the empty ring).
            row.spellImg = row.spellTxt.Select(text => (Image?)LinePicture(text!)).ToArray();
            row.specialImg = LinePicture(row.ultimateTxt);
            // A thin underline that starts at 0.34, so it marks the two spells and leaves out the
            // ultimate.
            row.hightlightSpellObj = UiFactory.Image(UiFactory.Rect("SpellHighlight", line.transform, new Vector2(0.34f, 0), new Vector2(1f, 0.08f)), UiFactory.Accent, raycastTarget: false).gameObject;
            row.hightlightSpellObj.SetActive(false);
            return row;
        }).ToArray();
        // One button per spell; a spell the player does not own cannot be pressed.
        // The spells take the band under the faction buttons, ten a row; they are made when the
        // panel is first set up, once the game data (the spell list) is there.
        select.makeSpellButton = i =>
        {
            // Ten to a row: spell 23 stands in column 3 and row 2, at x = -563 + 3 × 125 = -188
            // and y = 165 - 2 × 31 = 103. If the backend is missing or the list has no such index,
            // the button gets an empty label instead of failing.
            var (button, label) = Button("Spell" + i, panel, new Vector2(122, 28), new Vector2(-563 + i % 10 * 125, 165 - i / 10 * 31),
                GoogleBackend.Ins?.skillTreeScriptableObject.ElementAtOrDefault(i)?.skillName ?? "", () => select.OnSelectSpell(i));
            label.fontSize = 13;
            // The spell's picture at the button's left, once it has loaded; a padlock for a spell not owned.
            label.rectTransform.offsetMin = new Vector2(22, 0);
            var icon = UiFactory.Image(UiFactory.Rect(SelectFactionManager.SpellIconName, button.transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(3, -10), new Vector2(23, 10)), Color.white, raycastTarget: false);
            icon.preserveAspect = true;
            // Hidden before the picture is asked for, so that no white square shows on the button
            // if the picture is not there yet.
            icon.gameObject.SetActive(false);
            SelectFactionManager.ShowSpellPicture(icon, i, null);
            return button;
        };
        select.lockedSpr = MenuPictures.Padlock;
        select.defaultSpell = MenuPictures.NoSpell;
        UiFactory.Label("ChosenTitle", panel, "Your spells", 18, TextAnchor.MiddleLeft, new Vector2(0.02f, 0.1f), new Vector2(0.2f, 0.15f));
        // The texts start 0.03 of the panel after their pictures, about 38 on a width of 1280,
        // which leaves a small gap after a picture of 34.
        select.selectedSpellTxt = new[] { 0, 1 }.Select(s => (Text?)Label("ChosenSpell" + s, panel, "", 16, new Vector2(0.05f + s * 0.2f, 0.04f), new Vector2(0.24f + s * 0.2f, 0.1f))).ToArray();
        // Each chosen-spell slot shows its spell's picture, or an empty ring.
        select.selectedSpellImg = new[] { 0, 1 }.Select(s =>
        {
            // The left and right anchors are equal, so the width comes from the offset alone and
            // stays 34, while the height follows the panel. The second slot lies 0.2 further
            // right, in step with its text.
            var slot = UiFactory.Image(UiFactory.Rect("ChosenSpellPicture" + s, panel, new Vector2(0.02f + s * 0.2f, 0.04f), new Vector2(0.02f + s * 0.2f, 0.1f), Vector2.Zero, new Vector2(34, 0)), Color.white, raycastTarget: false);
            slot.sprite = MenuPictures.NoSpell;
            slot.preserveAspect = true;
            return (Image?)slot;
        }).ToArray();
        menu.selectFactionTimerTxt = UiFactory.Label("SelectFactionTimer", panel, "", 34, TextAnchor.MiddleCenter, new Vector2(0.85f, 0.88f), new Vector2(0.98f, 0.99f));
        menu.selectFactionReadyCountTxt = UiFactory.Label("SelectFactionCount", panel, "", 24, TextAnchor.MiddleCenter, new Vector2(0.7f, 0.88f), new Vector2(0.85f, 0.99f));
        menu.selectFactionReadyTxt = UiFactory.Label("SelectFactionWaiting", panel, "", 20, TextAnchor.MiddleRight, new Vector2(0.4f, 0.03f), new Vector2(0.78f, 0.12f));
        // The selection's start: the player's choice is locked in.
        Button("SelectFactionReady", panel, new Vector2(220, 60), new Vector2(480, -260), "Ready", () =>
        {
            // The sound plays on the press itself, before the menu handles the choice, and is
            // skipped when there is no audio manager.
            AudioManager.Ins?.PlayStartSelectFaction();
            menu.OnSelectFactionReadyClicked();
        });

        // The ready panel: over the heroes once the player is ready, with the team under the countdown.
        var ready = UiFactory.Box("SelectFactionReadyPanel", panel, new Vector2(460, 380), new Vector2(-200, -60));
        UiFactory.Image(ready, MenuWidgets.RowColor);
        UiFactory.Label("Title", ready.transform, "Ready", 28, TextAnchor.MiddleCenter, new Vector2(0, 0.84f), Vector2.One).color = UiFactory.Accent;
        menu.selectFactionReadyTimerTxt = UiFactory.Label("SelectFactionReadyTimer", ready.transform, "", 24, TextAnchor.MiddleCenter, new Vector2(0, 0.72f), new Vector2(1, 0.84f));
        // Five entries, 48 high with a step of 52: their centres run 56, 4, -48, -100 and -152,
        // all inside the box of 380.
        menu.selectFactionReadyPlayerMatchItems = Enumerable.Range(0, 5).Select(i =>
            PlayerMatchItem.Create("ReadyEntry" + i, ready.transform, new Vector2(440, 48), new Vector2(0, 56 - i * 52))).ToArray();
        ready.gameObject.SetActive(false);
        // Despite its name the field holds the ready panel's own object, so activating it is what
        // shows the panel.
        menu.selectFactionReadyPanelVxAnim = ready.gameObject;
    }

    private static void Versus(Transform root, MainMenuUIManager menu)
    {
        // The title is empty because the large VS label takes its place.
        var panel = MenuWidgets.Panel("PanelVersus", root, "").transform;
        menu.versusHUDObj = panel.gameObject;
        UiFactory.Label("VersusTitle", panel, "VS", 72, TextAnchor.MiddleCenter, new Vector2(0.4f, 0.4f), new Vector2(0.6f, 0.6f)).color = UiFactory.Accent;
        UiFactory.Label("VersusStarting", panel, "The battle is about to begin", 24, TextAnchor.MiddleCenter, new Vector2(0, 0.05f), new Vector2(1, 0.15f));
        // Entries 0 to 4 stand on the left and 5 to 9 on the right, the same split into teams as
        // the find-match slots. Entry 7 is on the right at y = 200 - 2 × 85 = 30; a height of 76
        // leaves gaps of 9.
        menu.matchStartingPlayerMatchItems = Enumerable.Range(0, 10).Select(i =>
            PlayerMatchItem.Create("VersusEntry" + i, panel, new Vector2(360, 76), new Vector2(i < 5 ? -400 : 400, 200 - i % 5 * 85))).ToArray();
    }

    // ---- custom rooms ----

    private static void FindRoom(Transform root, MainMenuUIManager menu)
    {
        var panel = MenuWidgets.Panel("PanelFindRoom", root, "Custom rooms").transform;
        menu.panelFindRoomObj = panel.gameObject;
        BackButton(panel, "FindRoomBack");
        var screenObject = new GameObject("CustomRoomScreen");
        var screen = screenObject.AddComponent<InCustomRoomManager>();
        // Starts switched off, though CustomLobby already connects to it during the build. Its Ins
        // field therefore has to be set without the component being enabled.
        screen.enabled = false;
        var group = UiFactory.Rect("SizeFilter", panel, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)).gameObject.AddComponent<ToggleGroup>();
        // The order gives the filter its meaning: index 0 is all rooms, then the three sizes. The
        // handler passes no index, so OnSelectBattle has to look through this array to find the
        // one that is on.
        screen.selectBattle = new[] { "All", "1 vs 1", "3 vs 3", "5 vs 5" }.Select((text, i) =>
        {
            var toggle = MenuWidgets.Switch("RoomFilter" + i, panel, new Vector2(110, 40), new Vector2(-560 + i * 120, 215), text, group);
            toggle.onValueChanged.AddListener(_ => screen.OnSelectBattle());
            return toggle;
        }).ToArray();
        screen.findInputField = Field("RoomSearch", panel, "Room name", new Vector2(260, 40), new Vector2(130, 215), 30);
        Button("RoomSearchGo", panel, new Vector2(110, 40), new Vector2(330, 215), "Search", screen.OnClickFindRoom);
        // The form is opened through the menu and not by showing the object here, so its fields
        // are prepared before the player sees them.
        Button("CreateRoomOpen", panel, new Vector2(180, 40), new Vector2(500, 215), "Create room", menu.FirstSetupCreateRoom);
        var list = MenuWidgets.ScrollGrid("RoomList", panel, new Vector2(0.02f, 0.04f), new Vector2(0.98f, 0.78f), new Vector2(1200, 72));
        menu.roomListTransform = list;
        // Makes an empty row for the menu to fill from a room's data. Join goes to the row's own
        // handler, which knows the room and can tell whether a password is needed.
        menu.roomItemPrehab = parent =>
        {
            var card = MenuWidgets.Card("Room", parent);
            var row = card.gameObject.AddComponent<RoomListItem>();
            // The map's picture on the left; two lines of the room's labelled texts beside it.
            var map = UiFactory.Rect("Map", card.transform, new Vector2(0.005f, 0.08f), new Vector2(0.085f, 0.92f));
            row.mapImg = UiFactory.Image(map, Color.gray, raycastTarget: false);
            row.mapTxt = UiFactory.Label("MapName", map.transform, "", 13, TextAnchor.LowerCenter);
            // Places a text on one of the row's two lines: the upper half when top is true, the
            // lower half otherwise. With a row height of 72, a line is 36 high. The cells of one
            // line must not overlap in their from and to values.
            Text Cell(string name, float from, float to, bool top, int size = 17) =>
                UiFactory.Label(name, card.transform, "", size, TextAnchor.MiddleLeft, new Vector2(from, top ? 0.5f : 0), new Vector2(to, top ? 1 : 0.5f));
            row.roomNameTxt = Cell("Name", 0.095f, 0.33f, true, 19);
            row.roomIdTxt = Cell("Id", 0.33f, 0.6f, true, 13);
            row.roomCreatedTxt = Cell("Creator", 0.6f, 0.8f, true);
            row.roomCountTxt = Cell("Count", 0.095f, 0.2f, false);
            row.waveCountTxt = Cell("Waves", 0.2f, 0.38f, false);
            row.waveTimerTxt = Cell("WaveTimer", 0.38f, 0.56f, false);
            row.goldTxt = Cell("Gold", 0.56f, 0.8f, false);
            var padlock = UiFactory.Label("Padlock", card.transform, "Locked", 17, TextAnchor.MiddleCenter, new Vector2(0.8f, 0), new Vector2(0.88f, 1));
            padlock.color = UiFactory.Accent;
            // The padlock is a word, not a picture. The row keeps its object, so it can be shown
            // or hidden as a whole.
            row.padlockImg = padlock.gameObject;
            var (join, _) = MenuWidgets.CardButton("Join", card.transform, new Vector2(0.88f, 0.1f), new Vector2(0.995f, 0.9f), "Join");
            join.onClick.AddListener(row.OnJoinClicked);
            return row;
        };

        // The create form.
        var create = UiFactory.Box("CreateRoom", panel, new Vector2(560, 400), Vector2.Zero);
        UiFactory.Image(create, UiFactory.PopUpPanel);
        UiFactory.Label("Title", create.transform, "Create a custom room", 26, TextAnchor.MiddleCenter, new Vector2(0, 0.85f), Vector2.One).color = UiFactory.Accent;
        menu.nameCreateRoomInput = Field("CreateRoomName", create.transform, "Room name", new Vector2(420, 44), new Vector2(0, 110), 30);
        // The check runs when editing ends and ignores the text it is given, so the menu reads the
        // field itself.
        menu.nameCreateRoomInput.onEndEdit.AddListener(_ => menu.CheckInputField());
        menu.padlockCreateRoomTgl = MenuWidgets.Switch("CreateRoomPadlock", create.transform, new Vector2(140, 40), new Vector2(-140, 55), "Password");
        menu.padlockCreateRoomTgl.onValueChanged.AddListener(_ => menu.OnClickTooglePadlock());
        menu.passwordCreateRoomInput = Field("CreateRoomPassword", create.transform, "Password", new Vector2(260, 40), new Vector2(80, 55), 20, password: true);
        var sizes = UiFactory.Rect("CreateRoomSizes", create.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)).gameObject.AddComponent<ToggleGroup>();
        // The size toggles belong to the room screen while the other fields of the form belong to
        // the menu, so creating a room draws on both. As with the filter, the index stands for the
        // size and the handler passes none.
        screen.maxPlayerToggle = new[] { "1 vs 1", "3 vs 3", "5 vs 5" }.Select((text, i) =>
        {
            var toggle = MenuWidgets.Switch("CreateRoomSize" + i, create.transform, new Vector2(130, 40), new Vector2(-140 + i * 140, -10), text, sizes);
            toggle.onValueChanged.AddListener(_ => screen.OnToggleChange());
            return toggle;
        }).ToArray();
        Button("CreateRoomGo", create.transform, new Vector2(180, 52), new Vector2(-100, -130), "Create", menu.CreateRoom);
        // Hides the form and does nothing else; what was typed stays in the fields until something
        // resets them.
        Button("CreateRoomCancel", create.transform, new Vector2(180, 52), new Vector2(100, -130), "Cancel", () => create.gameObject.SetActive(false));
        create.gameObject.SetActive(false);
        menu.createRoomObj = create.gameObject;

        // The password form of a locked room.
        var password = UiFactory.Box("PasswordRoom", panel, new Vector2(480, 280), Vector2.Zero);
        UiFactory.Image(password, UiFactory.PopUpPanel);
        UiFactory.Label("Title", password.transform, "This room asks for a password", 22, TextAnchor.MiddleCenter, new Vector2(0, 0.8f), Vector2.One);
        // The limit of 20 equals the one on the create form's password. Keep the two the same, or
        // a room could be given a password too long to type here.
        menu.passwordInputField = Field("PasswordRoomInput", password.transform, "Password", new Vector2(320, 44), new Vector2(0, 40), 20, password: true);
        var wrong = UiFactory.Label("WrongPassword", password.transform, "Wrong password", 20, TextAnchor.MiddleCenter, new Vector2(0, 0.28f), new Vector2(1, 0.42f));
        wrong.color = new Color(0.95f, 0.4f, 0.35f, 1f);
        // Hidden until the menu reports a failed attempt through wrongPassword.
        wrong.gameObject.SetActive(false);
        menu.wrongPassword = wrong.gameObject;
        Button("PasswordRoomJoin", password.transform, new Vector2(160, 50), new Vector2(-90, -95), "Join", menu.OnClickSubmitPasswordRoom);
        Button("PasswordRoomCancel", password.transform, new Vector2(160, 50), new Vector2(90, -95), "Cancel", menu.OnClickCancelPasswordRoom);
        password.gameObject.SetActive(false);
        menu.passwordPanelObj = password.gameObject;
    }

    private static void CustomLobby(Transform root, MainMenuUIManager menu)
    {
        var panel = MenuWidgets.Panel("PanelCustomRoom", root, "Custom room").transform;
        menu.panelInRoomCustomObj = panel.gameObject;
        // FindRoom made this component earlier in the same build. The list and the lobby share one
        // screen component, so the fields set here add to those already set there.
        var screen = InCustomRoomManager.Ins!;
        Button("CustomLeave", panel, new Vector2(150, 48), new Vector2(545, 280), "Leave", screen.BackButton);
        // Made before the slots because they all receive this one pair of detail panels; opening
        // another slot reuses them.
        var slotPanels = SlotPanels(panel);
        // Ten slots, split into teams as elsewhere: slot 8 is in team 1 and column 3, so it stands
        // at x = -520 + 3 × 210 = 110 and y = 105. The order in the array is the slot number.
        screen.partyMemberItem = Enumerable.Range(0, 10).Select(slot =>
        {
            int team = slot / 5;
            var rect = UiFactory.Box("CustomSlot" + slot, panel, new Vector2(200, 80), new Vector2(-520 + slot % 5 * 210, team == 0 ? 200 : 105));
            UiFactory.Image(rect, MenuWidgets.RowColor);
            var item = rect.gameObject.AddComponent<CustomPartyMemberItem>();
            item.panels = slotPanels;
            // The whole card is the button, which is why its background, unlike that of the party
            // cards, takes the pointer. The Kick button on top has a background of its own and so
            // receives its own presses.
            rect.gameObject.AddComponent<Button>().onClick.AddListener(item.OnMemberClick);
            var own = UiFactory.Rect("OwnSlot", rect.transform, Vector2.Zero, new Vector2(1, 0.06f));
            UiFactory.Image(own, UiFactory.Accent, raycastTarget: false);
            item.higlightObj = own.gameObject;
            own.gameObject.SetActive(false);
            item.displayAvatar = SocialPicture.InRow("Avatar", rect.transform, 44);
            item.displayAvatar.Shown(false);
            item.nameTxt = UiFactory.Label("Name", rect.transform, "Empty", 15, TextAnchor.UpperCenter);
            item.detailTxt = UiFactory.Label("Detail", rect.transform, "", 14, TextAnchor.LowerCenter);
            SocialPicture.MakeRoom(44, item.nameTxt, item.detailTxt);
            // The name keeps clear of the kick button in the card's top right corner.
            item.nameTxt.rectTransform.offsetMax -= new Vector2(60, 0);
            var master = UiFactory.Label("Leader", rect.transform, "Leader", 13, TextAnchor.UpperLeft);
            master.color = UiFactory.Accent;
            item.roomMasterObj = master.gameObject;
            // Covers the last 0.3 of the card's width, which is 60 of 200 and the same 60 that the
            // name was shortened by above. Change one together with the other.
            var kick = UiFactory.Rect("Kick", rect.transform, new Vector2(0.7f, 0.7f), Vector2.One);
            UiFactory.Image(kick, new Color(0.75f, 0.25f, 0.25f, 1f));
            kick.gameObject.AddComponent<Button>().onClick.AddListener(item.Kick);
            UiFactory.Label("Label", kick.transform, "Kick", 12);
            item.kickObj = kick.gameObject;
            kick.gameObject.SetActive(false);
            master.gameObject.SetActive(false);
            return item;
        }).ToArray();
        // Filled inside the Select below while the texts are made, so that texts and pictures
        // share their index. ToArray runs that to the end before the array is handed to the
        // screen.
        var pictures = new Image[7];
        screen.mapTxt = Enumerable.Range(0, 7).Select(i =>
        {
            // Seven cards, of which index 2 is larger and in the accent of a button: that is the
            // place of the chosen map, with two maps before it and four after. The places stay
            // put, so a change of map means writing other maps into them. The centres run from
            // -400 to 296, and the two arrows stand 90 beyond either end.
            var text = Card("CustomMap" + i, panel, i == 2 ? new Vector2(130, 56) : new Vector2(96, 40), new Vector2(-400 + i * 116, 20), out var back);
            back.color = i == 2 ? UiFactory.ButtonColor : MenuWidgets.RowColor;
            text.fontSize = i == 2 ? 20 : 14;
            pictures[i] = back;
            return text;
        }).ToArray();
        screen.mapChose = pictures;
        var (prev, _) = Button("CustomMapPrev", panel, new Vector2(46, 46), new Vector2(-490, 20), "<", () => screen.OnMapChange(-1));
        var (next, _) = Button("CustomMapNext", panel, new Vector2(46, 46), new Vector2(386, 20), ">", () => screen.OnMapChange(1));
        // Both arrows are kept as objects, previous first, so they can be hidden together from
        // those who may not change the map.
        screen.nextMap = [prev.gameObject, next.gameObject];
        UiFactory.Label("GoldTitle", panel, "Starting gold", 18, TextAnchor.MiddleRight, new Vector2(0.02f, 0.41f), new Vector2(0.15f, 0.47f));
        // The "600" is a hint and not a value: until the screen writes to the field its text is
        // empty. The limit of 6 allows numbers up to 999999.
        screen.goldInput = Field("CustomGold", panel, "600", new Vector2(110, 40), new Vector2(-385, -40), 6);
        // The typed text is passed straight to the screen when editing ends, so SetupGold is where
        // empty or odd input has to be handled.
        screen.goldInput.onEndEdit.AddListener(screen.SetupGold);
        UiFactory.Label("WavesTitle", panel, "Waves", 18, TextAnchor.MiddleRight, new Vector2(0.2f, 0.41f), new Vector2(0.3f, 0.47f));
        // Two characters at most, which caps the number of waves that can be typed at 99.
        screen.countInput = Field("CustomWaves", panel, "20", new Vector2(70, 40), new Vector2(-215, -40), 2);
        screen.countInput.onEndEdit.AddListener(screen.SetupWaveCount);
        UiFactory.Label("WaveTimeTitle", panel, "Seconds a wave", 18, TextAnchor.MiddleRight, new Vector2(0.32f, 0.41f), new Vector2(0.48f, 0.47f));
        screen.timerInput = Field("CustomWaveTime", panel, "20", new Vector2(90, 40), new Vector2(36, -40), 5);
        screen.timerInput.onEndEdit.AddListener(screen.SetupWaveTimer);
        var (start, _) = Button("CustomStart", panel, new Vector2(200, 56), new Vector2(-530, -250), "Start", screen.OnClickStart);
        screen.startBtn = start.gameObject;
        FriendPanel(panel, screen, "Custom", new Vector2(0.62f, 0.04f), new Vector2(0.98f, 0.38f));
        ChatBox(panel, screen, "Custom", new Vector2(0.18f, 0.02f), new Vector2(0.6f, 0.39f));
        // This layout has no object for the notice, so code that uses the field must accept null.
        screen.notifObj = null;
        InvitePopUp(root, screen, "Custom");
        AiChoice(panel, screen);
    }

    /// <summary>The slots' two detail panels, under the slots: a player's, and a computer opponent's.</summary>
    private static CustomSlotPanels SlotPanels(Transform panel)
    {
        // The component sits on the lobby panel itself and not on either detail box, so it keeps
        // working while both boxes are hidden.
        var panels = panel.gameObject.AddComponent<CustomSlotPanels>();
        // The player's box and the computer's box have the same size and place, so just one may be
        // open at a time. Both start hidden.
        var player = UiFactory.Box("SlotPlayerPanel", panel, new Vector2(520, 150), new Vector2(0, -210));
        UiFactory.Image(player, UiFactory.PopUpPanel);
        panels.nameTxt = Label("SlotPlayerName", player.transform, "", 22, new Vector2(0.04f, 0.68f), new Vector2(0.6f, 0.95f));
        panels.levelTxt = Label("SlotPlayerLevel", player.transform, "", 18, new Vector2(0.6f, 0.68f), new Vector2(0.8f, 0.95f));
        panels.rankTxt = Label("SlotPlayerRank", player.transform, "", 18, new Vector2(0.8f, 0.68f), new Vector2(0.98f, 0.95f));
        panels.matchTxt = Label("SlotPlayerMatches", player.transform, "", 17, new Vector2(0.04f, 0.4f), new Vector2(0.34f, 0.66f));
        panels.lostTxt = Label("SlotPlayerLosses", player.transform, "", 17, new Vector2(0.34f, 0.4f), new Vector2(0.64f, 0.66f));
        panels.winTxt = Label("SlotPlayerWins", player.transform, "", 17, new Vector2(0.64f, 0.4f), new Vector2(0.98f, 0.66f));
        // Kept as an object so the panel can leave it out where kicking does not apply, unlike the
        // Close button, which needs no reference.
        panels.kickObj = Button("SlotKick", player.transform, new Vector2(130, 40), new Vector2(-170, -45), "Kick", panels.Kick).button.gameObject;
        panels.addObj = Button("SlotAddFriend", player.transform, new Vector2(150, 40), new Vector2(0, -45), "Add friend", panels.Add).button.gameObject;
        Button("SlotPlayerClose", player.transform, new Vector2(130, 40), new Vector2(170, -45), "Close", panels.Close);
        player.gameObject.SetActive(false);
        panels.playerProfile = player.gameObject;
        var ai = UiFactory.Box("SlotAiPanel", panel, new Vector2(520, 150), new Vector2(0, -210));
        UiFactory.Image(ai, UiFactory.PopUpPanel);
        panels.nameAiTxt = Label("SlotAiFaction", ai.transform, "", 22, new Vector2(0.04f, 0.6f), new Vector2(0.5f, 0.95f));
        panels.rankAiTxt = Label("SlotAiDifficulty", ai.transform, "", 20, new Vector2(0.5f, 0.6f), new Vector2(0.96f, 0.95f));
        panels.removeAiObj = Button("SlotAiRemove", ai.transform, new Vector2(150, 40), new Vector2(-90, -45), "Remove", panels.RemoveAi).button.gameObject;
        Button("SlotAiClose", ai.transform, new Vector2(130, 40), new Vector2(90, -45), "Close", panels.Close);
        ai.gameObject.SetActive(false);
        panels.aiProfile = ai.gameObject;
        return panels;
    }

    /// <summary>The leader's pop-up for a computer opponent on an empty slot: faction and difficulty, then place.</summary>
    private static void AiChoice(Transform panel, InCustomRoomManager screen)
    {
        var popUp = UiFactory.Box("AiChoice", panel, new Vector2(760, 300), Vector2.Zero);
        UiFactory.Image(popUp, UiFactory.PopUpPanel);
        UiFactory.Label("Title", popUp.transform, "Computer opponent", 24, TextAnchor.MiddleCenter, new Vector2(0, 0.84f), Vector2.One).color = UiFactory.Accent;
        screen.aiChoiceTxt = UiFactory.Label("AiChoiceShown", popUp.transform, "", 22, TextAnchor.MiddleCenter, new Vector2(0, 0.7f), new Vector2(1, 0.84f));
        // The faction buttons stand Demon, Angel, Orc, Robot, Human.
        for (int t = 0; t < GameplaySceneBuilder.FactionNames.Length; t++)
        {
            // Position and faction id differ, so t sets the place while the converted id picks the
            // name and goes to the handler. The buttons are named after the id as well. Declaring
            // the variable inside the loop gives each handler its own value. For five factions the
            // centres run from -280 to 280 in steps of 140.
            int faction = CustomPartyMemberItem.ConvertIndexToFaction(t);
            Button("AiFaction" + faction, popUp.transform, new Vector2(130, 44), new Vector2(-280 + t * 140, 40), GameplaySceneBuilder.FactionNames[faction], () => screen.ChooseAiFaction(faction));
        }
        for (int d = 0; d < DifficultyNames.Length; d++)
        {
            // A copy for the handler: the loop's d would equal the number of difficulties by the
            // time of a press. Four buttons are centred from -210 to 210, and a fifth would reach
            // past the pop-up's edge at 380.
            int difficulty = d;
            Button("AiDifficulty" + d, popUp.transform, new Vector2(130, 44), new Vector2(-210 + d * 140, -20), DifficultyNames[d], () => screen.ChooseAiDifficulty(difficulty));
        }
        // Takes no arguments, so the screen has to remember the faction, the difficulty and the
        // slot chosen before this press.
        Button("AiPlace", popUp.transform, new Vector2(160, 50), new Vector2(-90, -100), "Place", screen.PlaceChosenAi);
        Button("AiCancel", popUp.transform, new Vector2(160, 50), new Vector2(90, -100), "Cancel", screen.CloseAiChoice);
        popUp.gameObject.SetActive(false);
        screen.aiChoiceObj = popUp.gameObject;
    }
}
