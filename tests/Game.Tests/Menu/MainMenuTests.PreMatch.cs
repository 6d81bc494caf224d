/*
 * Covers the way from the main screen towards a match: the pre-match panels and their back steps,
 * custom rooms and the lobby list, the faction and versus screens, the tutorial, and the relay
 * connection beneath them. Each test signs in, then acts through Menu methods, clicks on canvas
 * paths or the relay client of AccountServices.Current. Relay and host answer over several frames,
 * so steps that need their state wait in StepUntil under a frame limit, while timed screens are
 * passed by turning seconds into frames. Tests that replace something static or attach a keeper
 * put it back or destroy it at their end.
 */
using Fivefold.Engine.Storage;
using Fivefold.Engine.UI;

namespace Fivefold.Game.Tests.Menu;

public sealed partial class MainMenuTests
{
    /// <summary>
    /// The order fixes the meaning of the expected arrays: in room, room list, faction selection,
    /// ready, versus. Moving an entry changes every array compared with PanelsShown.
    /// </summary>
    private GameObject?[] PreMatchPanels => [Menu.panelInRoomObj, Menu.panelFindRoomObj, Menu.selectFactionPanel, Menu.selectFactionReadyPanelVxAnim, Menu.versusHUDObj];

    /// <summary>
    /// Reads each panel's own flag, not its parents'. A panel that is null throws here and so fails
    /// the test.
    /// </summary>
    private bool[] PanelsShown() => PreMatchPanels.Select(p => p!.activeSelf).ToArray();

    [Fact]
    public void Each_pre_match_panel_state_hides_the_others_and_steps_back_to_the_one_before()
    {
        SignIn();
        // This panel is not among the five in PreMatchPanels, so it is switched on and checked by
        // itself.
        Menu.rankFindMatchObj!.SetActive(true);
        Menu.ShowInRoomGUI();
        Assert.False(Menu.rankFindMatchObj.activeSelf);
        Assert.Equal([true, false, false, false, false], PanelsShown());
        // Not checked on the way in, but it becomes a back step: the second Back below must land
        // on this list.
        Menu.ShowRoomListGUI();
        Menu.ShowSelectFactionGUI();
        Assert.Equal([false, false, true, false, false], PanelsShown());
        // The ready panel stands over the selection panel it belongs to.
        Menu.ShowSelectFactionReadyGUI();
        Assert.Equal([false, false, true, true, false], PanelsShown());
        // The three steps back undo ready, selection and room list in reverse order, ending with
        // the in-room panel alone.
        Back();
        Assert.Equal([false, false, true, false, false], PanelsShown());
        Back();
        Assert.Equal([false, true, false, false, false], PanelsShown());
        Back();
        Assert.Equal([true, false, false, false, false], PanelsShown());
    }

    [Fact]
    public void Creating_a_custom_room_gives_its_party_a_backend_group_and_a_refused_form_gives_none()
    {
        SignIn();
        string own = PlayerPrefs.GetString("PlayfabId");
        // Asks the host's store anew at each call and counts just the groups in which this player
        // has the role admins, so plain membership would not show up.
        List<string> Groups() => backendHost.Store.Read(() => backendHost.Store.Query(
            "SELECT g.name FROM groups g JOIN group_members m ON m.group_id = g.group_id WHERE m.player_id = $p0 AND m.role = 'admins'",
            r => r.GetString(0), own));
        Click("MainMenuCanvas/MainPanel/ModeCustom");
        Click("MainMenuCanvas/PanelFindRoom/CreateRoomOpen");
        // The form goes out before any name is typed in, which makes it the refused one; the five
        // frames give a wrongly created group time to appear.
        Click("MainMenuCanvas/PanelFindRoom/CreateRoom/CreateRoomGo");
        Frames(5);
        Assert.Empty(Groups());
        Menu.nameCreateRoomInput!.text = "Den";
        Click("MainMenuCanvas/PanelFindRoom/CreateRoom/CreateRoomGo");
        StepUntil(() => logs.Any(l => l.text.Contains("Create party Success!")));
        // The group's name is a GUID and not the typed "Den". Assert.Single also shows that the
        // refused form left no group behind.
        Assert.True(Guid.TryParse(Assert.Single(Groups()), out _));
        Assert.NotNull(PlayFabBackend.Ins!.GroupBackend.curPartyId);
    }

    [Theory]
    [InlineData("ModeAi", "MainMenuCanvas/PanelMatchMenu")]
    [InlineData("ModeCustom", "MainMenuCanvas/PanelFindRoom")]
    public void The_match_menu_and_the_custom_room_list_put_the_main_screens_particles_away_until_the_way_back(string mode, string panel)
    {
        SignIn();
        // The object must be active before the click, or finding it inactive afterwards would
        // prove nothing.
        var particles = Assert.Single(Menu.particelMainMenu);
        Assert.True(particles.activeSelf);
        Click("MainMenuCanvas/MainPanel/" + mode);
        Frames(2);
        Assert.True(Shown(panel));
        Assert.False(particles.activeSelf);
        Back();
        Assert.True(Shown("MainMenuCanvas/MainPanel"));
        Assert.True(particles.activeSelf);
    }

    [Theory]
    [InlineData("ModeCustom")]
    [InlineData("ModeAi")]
    public void Choosing_a_match_kind_while_in_a_room_leaves_it_and_goes_back_into_the_lobby(string mode)
    {
        SignIn();
        var relay = AccountServices.Current!.Relay;
        StepUntil(() => relay.IsConnectedAndReady, maxFrames: 400);
        // A true result only says that the request went out; the room counts as joined when InRoom
        // turns true some frames later.
        Assert.True(relay.CreateRoom("left-behind", new Fivefold.Services.Client.Relay.RoomOptions { MaxPlayers = 2 }));
        StepUntil(() => relay.InRoom, maxFrames: 400);
        Assert.True(relay.InRoom);
        Click("MainMenuCanvas/MainPanel/" + mode);
        StepUntil(() => relay.InLobby, maxFrames: 400);
        // Checked after the lobby is reached, so the room must really have been left on the way
        // and not just hidden by a panel.
        Assert.False(relay.InRoom);
        Assert.True(relay.InLobby);

        // Back to the main screen from a room: the room is left for the lobby too.
        Assert.True(relay.CreateRoom("left-again", new Fivefold.Services.Client.Relay.RoomOptions { MaxPlayers = 2 }));
        StepUntil(() => relay.InRoom, maxFrames: 400);
        Menu.ShowMainMenu();
        StepUntil(() => relay.InLobby, maxFrames: 400);
        Assert.True(relay.InLobby);
    }

    [Fact]
    public void The_custom_room_list_opened_again_from_the_lobby_shows_the_rooms_the_lobby_listed()
    {
        SignIn();
        var relay = AccountServices.Current!.Relay;
        StepUntil(() => relay.IsConnectedAndReady, maxFrames: 400);
        Click("MainMenuCanvas/MainPanel/ModeCustom");
        StepUntil(() => relay.InLobby, maxFrames: 400);
        // The lobby lists a custom room, once: later reports carry changes only.
        var props = new Dictionary<string, object?>
        {
            [RoomPropsKeys.Map] = 1, [RoomPropsKeys.GameType] = (int)MatchType.Custom, [RoomPropsKeys.Name] = "Den", [RoomPropsKeys.dateRoom] = "2026-12-27T10:00:00Z",
        };
        // The report is handed straight to the handler, so the listing does not depend on a room
        // that the relay would have to hold.
        RoomMatchManager.Ins!.OnRoomListUpdate([new Fivefold.Services.Client.Relay.RoomInfo("den", 3, 2, false, true, props)]);
        Frames(1);
        // The relay's room name "den" is compared, not the "Den" in the properties.
        Assert.Equal(["den"], RoomMatchManager.Ins.Listing.Select(r => r.roomInfo!.Name));

        // No second report is fed after this. If going back emptied the listing, nothing would
        // fill it again and the checks below would fail.
        Back();
        Click("MainMenuCanvas/MainPanel/ModeCustom");
        Frames(2);
        Assert.True(relay.InLobby);
        Assert.Equal(["den"], RoomMatchManager.Ins.Listing.Select(r => r.roomInfo!.Name));
        // Only active rows count, so switched-off rows may remain under the same parent.
        Assert.Single(Menu.roomListTransform!.Cast<Transform>(), row => row.gameObject.activeSelf);
    }

    [Fact]
    public void The_direct_path_waits_on_the_find_match_panel_for_normal_matches_and_otherwise_goes_through_the_faction_to_the_versus_screen()
    {
        SignIn();
        // ShowFindMatch chooses its path by modeBattle: a normal match stays on the find-match
        // panel until it is cancelled, while an AI match goes on to the ready panel at once.
        Menu.modeBattle = (int)MatchType.Normal;
        Menu.ShowFindMatch();
        Assert.True(Menu.rankFindMatchObj!.activeSelf);
        Menu.CancelFindMatch();
        Assert.False(Menu.rankFindMatchObj.activeSelf);

        Menu.modeBattle = (int)MatchType.AI;
        Menu.ShowFindMatch();
        Assert.True(Menu.selectFactionReadyPanelVxAnim!.activeInHierarchy);
        // Turns seconds into frames. The cast drops the fraction and the 2 makes up for it: a wait
        // of 1.05 at a step of 0.1 would give 10 frames, then 12.
        Frames((int)(MainMenuUIManager.VersusSeconds / Step) + 2);
        Assert.True(Menu.versusHUDObj!.activeSelf);
        // Out of any room there is no battle to load: the player is back on the main menu.
        Frames((int)(MainMenuUIManager.VersusSeconds / Step) + 2);
        Assert.True(Shown("MainMenuCanvas/MainPanel"));
        Assert.False(Menu.versusHUDObj.activeSelf);
    }

    [Fact]
    public void A_faction_selection_whose_room_is_gone_ends_its_countdown_without_handing_over_to_the_versus_screen()
    {
        SignIn();
        var relay = AccountServices.Current!.Relay;
        StepUntil(() => relay.IsConnectedAndReady, maxFrames: 400);
        Assert.True(relay.CreateRoom("selection", new Fivefold.Services.Client.Relay.RoomOptions { MaxPlayers = 2 }));
        StepUntil(() => relay.InRoom, maxFrames: 400);
        Menu.ShowSelectFactionGUI();
        // The countdown has to start while the room still exists; the test is about what a running
        // one does after the room has gone.
        Menu.StartMatchTimer();
        Frames(10);

        // The relay drops the room (a restarted Server has none): the keeper takes the player to the menu.
        relay.LeaveRoom(false);
        StepUntil(() => !relay.InRoom, maxFrames: 400);
        Menu.ShowMainMenu();
        // Runs past the full countdown, two versus waits and one more second, so a countdown left
        // alive would have run out by now.
        Frames((int)((MainMenuUIManager.SelectFactionSeconds + 2 * MainMenuUIManager.VersusSeconds + 1) / Step));
        Assert.False(Menu.versusHUDObj!.activeSelf);
        Assert.True(Shown("MainMenuCanvas/MainPanel"));
    }

    [Fact]
    public void The_tutorial_starts_from_its_first_lesson_after_the_versus_screen_which_stays_over_the_battles_load()
    {
        int tutorials = 0;
        // StartTutorial is static and therefore shared with other tests. The old delegate is kept
        // here, and the using below restores it even when an assertion throws.
        var start = MainMenuUIManager.StartTutorial;
        MainMenuUIManager.StartTutorial = () => tutorials++;
        using var restore = new Restore(() => MainMenuUIManager.StartTutorial = start);
        SignIn();
        // Plays the part of progress left from an earlier run. Starting the tutorial must delete
        // the key, otherwise it would resume at step 7 and not at the first lesson.
        PlayerPrefs.SetInt(TutorialManager.TutorStepKey, 7);
        Click("MainMenuCanvas/MainPanel/ModeAi");
        Frames(2);
        Click("MainMenuCanvas/PanelMatchMenu/MatchSinglePlayer");
        Frames(2);
        Assert.True(Shown("MainMenuCanvas/PanelSinglePlayer"));
        Click("MainMenuCanvas/PanelSinglePlayer/SinglePlayerTutorial");
        Frames(2);
        // A second click so soon only says that the tutorial is on its way.
        Click("MainMenuCanvas/PanelSinglePlayer/SinglePlayerTutorial");
        Assert.Equal(MainMenuUIManager.LoadingTutorialText, Toast);
        Assert.False(PlayerPrefs.HasKey(TutorialManager.TutorStepKey));

        // The versus screen comes once the tutorial's own room is joined.
        StepUntil(() => Shown("MainMenuCanvas/PanelVersus"), maxFrames: 200);
        Assert.True(Shown("MainMenuCanvas/PanelVersus"));
        // Finds the entry by its number in the object name. Entry 0 is the human's and entry 5 the
        // AI's.
        PlayerMatchItem Entry(int i) => GameObject.Find("MainMenuCanvas/PanelVersus/VersusEntry" + i)!.GetComponent<PlayerMatchItem>()!;
        Assert.Equal("Human", Entry(0).heroName!.text);
        Assert.Equal("AI", Entry(5).displayName!.text);
        Assert.Equal("Demon", Entry(5).heroName!.text);

        // The versus screen goes onto the canvas that outlives the menu; how long it stays over the battle is the overlay's own test.
        StepUntil(() => tutorials > 0, maxFrames: 400);
        // One start, although the button was clicked twice.
        Assert.Equal(1, tutorials);
        Assert.True(MatchStartingOverlay.Ins!.overlay!.activeInHierarchy);
        // The overlay is not part of the menu and would outlive this test, so it is removed by
        // hand.
        MatchStartingOverlay.Drop();
    }

    [Fact]
    public void A_menu_that_starts_with_the_relay_on_its_offline_stand_in_takes_the_real_relay_back()
    {
        SignIn();
        var relay = AccountServices.Current!.Relay;
        relay.Disconnect();
        Frames(5);
        relay.OfflineMode = true;
        // Makes sure that the switch took effect; without it, the false after the scene load would
        // say nothing about the menu.
        Assert.True(relay.OfflineMode);
        // Loading the menu scene again is what sets the takeover going; the test itself calls no
        // connect.
        SceneManager.LoadScene(SceneLoader.MAINMENU_SCENE_NAME);
        Frames(5);
        Assert.False(relay.OfflineMode);
        StepUntil(() => relay.IsConnectedAndReady, maxFrames: 400);
        Assert.Equal(3, relay.QuickResendAttempts);
    }

    [Fact]
    public void Back_from_a_long_offline_battle_the_menu_takes_the_relay_back_with_a_fresh_token()
    {
        SignIn();
        var relay = AccountServices.Current!.Relay;
        relay.Disconnect();
        Frames(5);
        relay.OfflineMode = true;
        // The sign-in's token has run out while the battle went on.
        relay.AuthValues!.AddAuthParameter(Fivefold.Services.Client.Relay.AuthenticationValues.TokenParameter, "expired");
        // "expired" serves as a marker too: if it is still in the parameters after connecting, the
        // token was not renewed.
        SceneManager.LoadScene(SceneLoader.MAINMENU_SCENE_NAME);
        StepUntil(() => relay.IsConnectedAndReady, maxFrames: 400);
        Assert.NotEqual("expired", relay.AuthValues!.Parameters[Fivefold.Services.Client.Relay.AuthenticationValues.TokenParameter]);
        // With no pop-up open the expression is null and passes; with one open it yields the title
        // text, so the assertion fails.
        Assert.Null(LoadingRenderer.Ins!.IsPopUpShown ? LoadingRenderer.Ins.popUpTitleTxt : null);
    }

    [Fact]
    public void A_drop_long_after_the_sign_in_is_taken_back_with_a_fresh_relay_token()
    {
        // Uses the keeper that is already there or makes one, so that there are not two of them
        // answering the same drop.
        var keeper = LogicManager.Ins ?? new GameObject(nameof(LogicManager)).AddComponent<LogicManager>();
        try
        {
            SignIn();
            var relay = AccountServices.Current!.Relay;
            // Has to follow the sign-in, because the relay is taken from the current account
            // services.
            keeper.Attach(relay);
            // The sign-in's token has run out while the player stayed signed in.
            relay.AuthValues!.AddAuthParameter(Fivefold.Services.Client.Relay.AuthenticationValues.TokenParameter, "expired");
            relay.Disconnect();
            Frames(2);
            // Waits for the connection and also for the keeper's own routine to end, so that the
            // keeper is not destroyed halfway through its work.
            StepUntil(() => relay.IsConnectedAndReady && !keeper.IsWayBackRunning, maxFrames: 900);
            Assert.True(relay.IsConnectedAndReady, relay.State.ToString());
            Assert.NotEqual("expired", relay.AuthValues!.Parameters[Fivefold.Services.Client.Relay.AuthenticationValues.TokenParameter]);
        }
        finally
        {
            // Runs even after a failed assertion; a keeper left attached would go on reacting to
            // drops in later tests.
            GameObject.DestroyImmediate(keeper.gameObject);
        }
    }

    [Fact]
    public void The_older_room_panel_ways_swap_the_panels_back_and_forth_and_the_rooms_own_chat_box_keeps_its_lines_here()
    {
        SignIn();
        // JoinRoom swaps this panel for the custom in-room one, so it must be open first for the
        // swap and the way back to show.
        Menu.panelFindRoomObj!.SetActive(true);
        Menu.JoinRoom();
        Assert.Equal((false, true), (Menu.panelFindRoomObj.activeSelf, Menu.panelInRoomCustomObj!.activeSelf));
        Back();
        Assert.Equal((true, false), (Menu.panelFindRoomObj.activeSelf, Menu.panelInRoomCustomObj.activeSelf));

        Menu.OnBtnRoomClicked();
        Frames(5);
        Assert.True(Menu.panelInRoomObj!.activeSelf);
        Back();
        Assert.False(Menu.panelInRoomObj.activeSelf);

        var box = new GameObject("ChatBox");
        // Starts hidden, so finding it active later proves that sending a line opens the box.
        box.SetActive(false);
        var rows = new GameObject("Rows").transform;
        Menu.chatInRoomObj = box;
        Menu.chatInRoomTransform = rows;
        Menu.chatinRoomInputField = new GameObject("Input").AddComponent<InputField>();
        // Stands in for the row prefab. Both texts must be set before the row is returned, because
        // the sender's name and message are written into them.
        Menu.chatInRoomList = parent =>
        {
            var row = new GameObject("Line").AddComponent<ChatInRoomList>();
            row.transform.SetParent(parent, false);
            row.nameTxt = new GameObject("Name").AddComponent<Text>();
            row.contentTxt = new GameObject("Message").AddComponent<Text>();
            return row;
        };
        Menu.chatinRoomInputField.text = "ready?";
        Menu.sendChatInRoom();
        Assert.True(box.activeSelf);
        var line = rows.GetComponentInChildren<ChatInRoomList>()!;
        // The player's own line carries the profile's display name and is aligned to the right.
        Assert.Equal((DataManager.Ins!.profile.displayName, "ready?", TextAnchor.MiddleRight), (line.nameTxt!.text, line.contentTxt!.text, line.contentTxt.alignment));
    }

    [Fact]
    public void The_developer_fillers_put_five_sample_players_in_the_entries_or_say_what_is_missing()
    {
        SignIn();
        Menu.SetRankBattlePlayer();
        // The number is left open: Player7 and Player512 both match, Player1234 does not.
        Assert.All(Menu.rankPlayerBattleItems.Take(5), entry => Assert.Matches("^Player[0-9]{1,3}$", entry.text));
        Menu.SetRankBattleReady();
        Assert.All(Menu.selectFactionReadyPlayerMatchItems.Take(5), entry =>
        {
            Assert.Matches("^Player[0-9]{1,3}$", entry.displayName!.text);
            // One sample name fills three fields: if the entry shows Player42, its id and hero
            // name read Player42 too.
            Assert.Equal((entry.displayName.text, entry.displayName.text), (entry.playfabId, entry.heroName!.text));
        });
        // With no entries to fill, both fillers must log a message and return without throwing.
        Menu.rankPlayerBattleItems = [];
        Menu.selectFactionReadyPlayerMatchItems = [];
        Menu.SetRankBattlePlayer();
        Menu.SetRankBattleReady();
        Assert.True(Logged("rankPlayerItemPrehab: is NULL"));
        Assert.True(Logged("rankPlayerReadyItemPrehab: is NULL"));
    }

    /// <summary>
    /// Ties an undo step to a using declaration, so that it runs when the test's scope ends, by
    /// success or by exception.
    /// </summary>
    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
