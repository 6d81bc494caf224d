/*
 * Tests how GameplayOfflineHelper decides between a local and an online match when its object
 * becomes active, and when it switches the managers on. The tests add the helper to an inactive
 * object, fill in its fields, and then activate the object, since activation makes the decision at
 * once. Later steps, such as the tutorial and the wait for game data, need frames, which Run
 * supplies. The relay client, room properties, tutorial and game data are class-wide, so tests
 * reset them first and clear up in a finally block.
 */
using Fivefold.Engine.Hosting;

namespace Fivefold.Game.Tests.Match.Director;

/// <summary>The offline helper: a solo room from the menu becomes a local match, and the managers wait for the game data.</summary>
public sealed class OfflineHelperTests
{
    /// <summary>
    /// One frame at 60 frames a second.
    /// </summary>
    private const float Step = 1f / 60f;

    private static void Run(EngineLoop loop, float seconds)
    {
        // A part of a frame is rounded up to a whole one, so 0.5 seconds gives 30 steps.
        for (int i = 0; i < (int)MathF.Ceiling(seconds / Step); i++)
        {
            loop.Step(Step);
        }
    }

    /// <summary>
    /// Both match types go offline in the same way; only the tutorial type may create a tutorial
    /// manager.
    /// </summary>
    [Theory]
    [InlineData(MatchType.Tutorial, true)]
    [InlineData(MatchType.AI, false)]
    public void A_solo_room_from_the_menu_leaves_the_relay_quietly_and_goes_on_offline_with_its_settings(MatchType type, bool tutorial)
    {
        DirectorFixture.ResetClassWideState();
        using var loop = new EngineLoop();
        var lobby = new GameObject("Lobby").AddComponent<NetworkLobbyManager_Photon>();
        var keeper = new GameObject("LogicManager").AddComponent<LogicManager>();
        // Room for a single player is what makes this a solo room; compare the room for six
        // further down, which stays online.
        var room = new ClockRoom { MaxPlayers = 1 };
        room.RoomProperties["map"] = 2;
        room.RoomProperties["mode"] = (int)GameMode.OneVsOne;
        room.RoomProperties["typ"] = (int)type;
        MatchNetwork.Client = room;
        var holder = new GameObject("Offline");
        // Inactive while the component is added and its prefab is set, because the helper reads
        // its fields on activation.
        holder.SetActive(false);
        var helper = holder.AddComponent<GameplayOfflineHelper>();
        helper.tutorialPrefab = () => new GameObject("Tutorial").AddComponent<TutorialManager>();
        try
        {
            holder.SetActive(true);
            Assert.Equal(2, GameplayOfflineHelper.MapId);
            Assert.False(GameplayOfflineHelper.isEditorMode);
            // The lobby object still exists but no longer answers as the current instance, so it
            // takes no part in the local match.
            Assert.Null(NetworkLobbyManager_Photon.Ins);
            Assert.Equal(1, room.Disconnects);
            // The planned disconnect reaches no rejoin handler of the keeper.
            Assert.All(new[] { keeper.onDisconnected!, keeper.onReconnectAndRejoined! }.SelectMany(a => a.GetInvocationList()),
                handler => Assert.NotSame(keeper, handler.Target));

            // The match is offline from the start; the tutorial waits until the relay has let go.
            Assert.Null(MatchNetwork.Client);
            Run(loop, 0.5f);
            Assert.Null(GameplayOfflineHelper.tutorialManager);
            // The disconnect was only asked for so far. Clearing this flag plays the relay's
            // answer, which the waiting helper picks up within the next few frames.
            room.IsConnected = false;
            Run(loop, 0.1f);
            Assert.Equal(1, InGameDataCenter.maxPlayerPerTeam);
            // The match type has been carried over from the relay room, which the match can no
            // longer read.
            Assert.Equal((int)type, GameplayOfflineHelper.OfflineRoomProperties["typ"]);
            Assert.Equal(tutorial, GameplayOfflineHelper.tutorialManager is not null);
        }
        finally
        {
            GameObject.DestroyImmediate(holder);
            GameObject.DestroyImmediate(keeper.gameObject);
            GameObject.DestroyImmediate(lobby.gameObject);
            // The tutorial manager sits on an object of its own and is reached through a static
            // field, so destroying the helper does not remove it. The pattern skips the step when
            // none was made.
            if (GameplayOfflineHelper.tutorialManager is { } made)
            {
                GameObject.DestroyImmediate(made.gameObject);
            }
            MatchNetwork.Client = null;
        }
    }

    [Fact]
    public void A_battle_opened_on_its_own_plays_offline_on_the_helpers_map_and_its_managers_wait_for_the_game_data()
    {
        DirectorFixture.ResetClassWideState();
        using var loop = new EngineLoop();
        var managers = new GameObject("Managers");
        managers.SetActive(false);
        var holder = new GameObject("Offline");
        holder.SetActive(false);
        var helper = holder.AddComponent<GameplayOfflineHelper>();
        // With no room to read from, the helper's own map number is used.
        helper.mapId = 3;
        helper.debugTutorial = true;
        helper.managersObj = managers;
        helper.tutorialPrefab = () => new GameObject("Tutorial").AddComponent<TutorialManager>();
        try
        {
            holder.SetActive(true);
            Assert.True(GameplayOfflineHelper.isEditorMode);
            Assert.Equal(3, GameplayOfflineHelper.MapId);
            // In contrast to a match from the menu there is no relay to wait for, so the tutorial
            // exists as soon as the object is active.
            Assert.NotNull(GameplayOfflineHelper.tutorialManager);
            // No game data: the managers stay off.
            Run(loop, 3f);
            Assert.False(managers.activeSelf);
            BattleGameData.EnsureLoaded();
            Run(loop, 0.1f);
            Assert.True(managers.activeSelf);
            // The match type is AI even though the debug tutorial is on.
            Assert.Equal((int)MatchType.AI, GameplayOfflineHelper.OfflineRoomProperties["typ"]);
        }
        finally
        {
            GameObject.DestroyImmediate(holder);
            GameObject.DestroyImmediate(managers);
            if (GameplayOfflineHelper.tutorialManager is { } made)
            {
                GameObject.DestroyImmediate(made.gameObject);
            }
            DirectorFixture.ResetClassWideState();
        }
    }

    /// <summary>
    /// The expected value is the opposite of the first one: a free relay gets an offline room, a
    /// connected one gets none.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_battle_opened_on_its_own_makes_its_offline_room_on_a_free_relay_only(bool connected, bool offlineRoom)
    {
        DirectorFixture.ResetClassWideState();
        using var loop = new EngineLoop();
        // Loaded up front, so the managers do not wait for data and the test looks at the relay
        // alone.
        BattleGameData.EnsureLoaded();
        // The client's callbacks go through the loop's main thread, so they arrive only while the
        // loop is stepped.
        var relay = new Fivefold.Services.Client.Relay.RelayClient(new MainThreadDispatcher(loop.MainThread));
        if (connected)
        {
            // A relay that is not free (connected, here to its stand-in already): the battle leaves it as it is.
            relay.OfflineMode = true;
            Run(loop, 0.1f);
        }
        // The relay source is a static delegate. It is kept here and put back in the finally
        // block, or later tests would get this test's client.
        var relayBefore = GameplayOfflineHelper.AppRelay;
        GameplayOfflineHelper.AppRelay = () => relay;
        var managers = new GameObject("Managers");
        managers.SetActive(false);
        var holder = new GameObject("Offline");
        holder.SetActive(false);
        var helper = holder.AddComponent<GameplayOfflineHelper>();
        helper.managersObj = managers;
        try
        {
            holder.SetActive(true);
            Run(loop, 1.5f);
            Assert.True(managers.activeSelf);
            Assert.True(GameplayOfflineHelper.isEditorMode);
            Assert.Equal(offlineRoom, GameplayOfflineHelper.OfflineRelay is not null);
            // True in both rows, for different reasons: the helper switched the free relay to
            // offline mode, while the test itself had done so for the connected one.
            Assert.Equal(offlineRoom || connected, relay.OfflineMode);
            if (offlineRoom)
            {
                Assert.True(relay.InRoom);
                Assert.Equal(1, relay.CurrentRoom!.MaxPlayers);
                Assert.Equal((int)MatchType.AI, relay.CurrentRoom.CustomProperties["typ"]);
                Assert.Equal((int)GameMode.OneVsOne, relay.CurrentRoom.CustomProperties["mode"]);
            }
            else
            {
                Assert.False(relay.InRoom);
            }
            // Even when the offline room exists, it is not used as the match's network client, so
            // the match still counts as local.
            Assert.Null(MatchNetwork.Client);
        }
        finally
        {
            GameplayOfflineHelper.AppRelay = relayBefore;
            GameObject.DestroyImmediate(holder);
            GameObject.DestroyImmediate(managers);
            BattleGameData.Unload();
        }
    }

    [Fact]
    public void An_online_room_of_several_players_keeps_its_relay_room_and_its_managers_wait_for_the_game_data()
    {
        DirectorFixture.ResetClassWideState();
        using var loop = new EngineLoop();
        var lobby = new GameObject("Lobby").AddComponent<NetworkLobbyManager_Photon>();
        var room = new ClockRoom { MaxPlayers = 6 };
        room.RoomProperties["typ"] = (int)MatchType.Normal;
        MatchNetwork.Client = room;
        var managers = new GameObject("Managers");
        managers.SetActive(false);
        var holder = new GameObject("Offline");
        holder.SetActive(false);
        var helper = holder.AddComponent<GameplayOfflineHelper>();
        helper.managersObj = managers;
        try
        {
            holder.SetActive(true);
            Run(loop, 2f);
            // Two seconds pass without game data and the managers stay off: an online match waits
            // for the data just as a local one does.
            Assert.False(managers.activeSelf);
            BattleGameData.EnsureLoaded();
            Run(loop, 0.1f);
            Assert.True(managers.activeSelf);
            // The same client with no disconnect, and the lobby still in place, show that the
            // helper left the online match alone.
            Assert.Same(room, MatchNetwork.Client);
            Assert.Equal(0, room.Disconnects);
            Assert.False(GameplayOfflineHelper.isEditorMode);
            Assert.False(GameplayOfflineHelper.isLocalMatch);
            Assert.Same(lobby, NetworkLobbyManager_Photon.Ins);
        }
        finally
        {
            GameObject.DestroyImmediate(holder);
            GameObject.DestroyImmediate(managers);
            GameObject.DestroyImmediate(lobby.gameObject);
            MatchNetwork.Client = null;
            BattleGameData.Unload();
        }
    }

    [Fact]
    public void The_lobby_hidden_for_a_solo_match_comes_back_five_seconds_after_the_preparation()
    {
        using var b = new DirectorBattle();
        var lobby = new GameObject("Lobby").AddComponent<NetworkLobbyManager_Photon>();
        // Uses the helper that the opened battle brought along; Single fails if there is not
        // exactly one.
        var helper = Component.FindObjectsOfType<GameplayOfflineHelper>().Single();
        helper.StartCoroutine(helper.ReEnableNLF());
        // Starting the coroutine runs it up to its first wait, so the lobby is hidden before a
        // frame has passed.
        Assert.Null(NetworkLobbyManager_Photon.Ins);
        b.RunSeconds(4.8f);
        Assert.Null(NetworkLobbyManager_Photon.Ins);
        // The two checks lie at 4.8 and 5.2 seconds, on either side of the five-second wait, which
        // leaves room for frame rounding.
        b.RunSeconds(0.4f);
        Assert.Same(lobby, NetworkLobbyManager_Photon.Ins);
        GameObject.DestroyImmediate(lobby.gameObject);
    }
}
