/*
 * Exercises LogicManager as the keeper of a relay connection: going back into a room from the
 * menu, reacting to drops by their cause, and reading the date from a daytime server. KeptRoom
 * supplies an in-process relay with a master and a player whose client the keeper is attached to.
 * Nothing moves by itself there: Run steps the engine loop and then pumps the relay, so tests
 * count time in frames of 1/60 s. Much of the state is static or in the preferences, so each test
 * has to put back what it changed.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Storage;
using Fivefold.Game.Tests.Match.Core;
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Relay;

namespace Fivefold.Game.Tests.Match.Director;

/// <summary>The connection keeper outside a battle: a rejoin from the menu, the drop causes, the daytime query.</summary>
public sealed class ConnectionKeeperTests
{
    /// <summary>An in-process relay, a room its master opened, and one player in it whose connection a keeper watches.</summary>
    private sealed class KeptRoom : IDisposable
    {
        private readonly RelayRoom relay = new();

        public KeptRoom(string masterUser, int maxPlayers, int playerTtl)
        {
            // Static state left by an earlier test must be gone before the new loop and its
            // objects exist.
            BattleFixture.ResetClassWideState();
            Loop = new EngineLoop();
            // The rejoin from the menu goes straight into the battle (whose restore asks the master for the seats).
            SceneManager.Register(new DelegateSceneBuilder(LogicManager.GameplaySceneName, _ => BattleLoads++, 1), -1);
            // The master has to open the room, and the relay has to be pumped, before the player
            // can join it.
            Master = Connect(masterUser);
            Assert.True(Master.CreateRoom("match", new RoomOptions { MaxPlayers = maxPlayers, PlayerTtl = playerTtl }));
            Pump();
            Player = Connect("p1");
            Assert.True(Player.JoinRoom("match"));
            Pump();
            // Both checks are replaced by a constant yes, so the keeper's decisions depend on the
            // relay and the room alone. A test that needs a signed-out player overrides the first
            // one after construction.
            LogicManager.BackendSignedIn = () => true;
            LogicManager.InternetReachable = () => true;
            // Created only after the player is in the room, so setting up the connections does not
            // reach the keeper.
            Keeper = new GameObject("LogicManager").AddComponent<LogicManager>();
            Keeper.Attach(Player);
            PlayerPrefs.SetString(LogicManager.LastRoomNameKey, "match");
        }

        public EngineLoop Loop { get; }

        public RelayClient Master { get; }

        public RelayClient Player { get; }

        public LogicManager Keeper { get; }

        public int BattleLoads { get; private set; }

        /// <summary>The player, in the room, enters the battle and loses the relay, which stays out of reach.</summary>
        public void DropInBattle()
        {
            // The order matters: the keeper is told it is in a room, three frames let the battle
            // scene load, and the relay becomes unreachable before the connection drops. Were the
            // drop first, the way back could succeed at once.
            Keeper.isCurrentlyInRoom = true;
            SceneManager.LoadScene(LogicManager.GameplaySceneName);
            Run(3);
            RelayDown = true;
            Player.Disconnect();
            Pump();
        }

        /// <summary>The relay starts again with no rooms, as a restarted Server does.</summary>
        public void RestartRelay() => relay.RestartHost();

        private RelayClient Connect(string user)
        {
            // Pumps before returning, so the caller gets a client whose connection has been
            // processed and can create or join a room at once.
            var client = relay.Connect(user);
            Pump();
            return client;
        }

        public void Pump()
        {
            relay.Pump();
        }

        /// <summary>
        /// Each frame is 1/60 s of engine time followed by one relay pump, so 60 frames make a
        /// second and 60 * 3 make three.
        /// </summary>
        public void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Loop.Step(1f / 60f);
                Pump();
            }
        }

        /// <summary>While set, the relay cannot be reached, as when the Server has stopped.</summary>
        public bool RelayDown
        {
            get => relay.Unreachable;
            set => relay.Unreachable = value;
        }

        /// <summary>
        /// Objects are destroyed while the loop still lives, the loop goes before the relay, and
        /// the static state is reset last. The lobby and the match client exist only if a test made
        /// a rejoin create them, hence the null checks.
        /// </summary>
        public void Dispose()
        {
            PlayerPrefs.DeleteKey(LogicManager.LastRoomNameKey);
            PlayerPrefs.DeleteKey(GameplayReconnectManager.DisconnectTimeKey);
            GameObject.DestroyImmediate(Keeper.gameObject);
            if (NetworkLobbyManager_Photon.Ins is { } lobby)
            {
                GameObject.DestroyImmediate(lobby.gameObject);
            }

            (MatchNetwork.Client as IDisposable)?.Dispose();
            MatchNetwork.Client = null;
            LogicManager.BackendSignedIn = () => PlayFabBackend.IsOnline;
            Loop.Dispose();
            relay.Dispose();
            // The lobby a rejoin builds loads the definition tables; the next test's battle must not find them.
            BattleFixture.ResetClassWideState();
        }
    }

    /// <summary>
    /// Each refused row differs from the accepted one in a single value: the master's user id is
    /// p9, or the room's player lifetime is the one that marks an ended match.
    /// </summary>
    [Theory]
    [InlineData("p9", 3, 60000, false)]
    [InlineData("SRV0123", 3, LogicManager.EndedMatchPlayerTtl, false)]
    [InlineData("SRV0123", 3, 60000, true)]
    public void A_rejoin_from_the_menu_goes_on_only_into_a_running_match_the_server_client_runs(string master, int capacity, int ttl, bool goesOn)
    {
        using var room = new KeptRoom(master, capacity, ttl);
        room.Keeper.OnReconnectAndRejoinSuccess();
        room.Run(5);

        // A refused rejoin must also take the player out of the room, forget the match and load no
        // battle.
        Assert.Equal(goesOn, room.Player.InRoom);
        Assert.Equal(goesOn, room.Keeper.CanReconnectToMatch());
        Assert.Equal(goesOn ? 1 : 0, room.BattleLoads);
        if (goesOn)
        {
            Assert.Equal(true, room.Player.LocalPlayer!.CustomProperties.GetValueOrDefault(GameplayReconnectManager.ReconnectingPropertyKey));
        }
    }

    /// <summary>
    /// The expected value is (capacity - 1) / 2, as the master's client fills one place: 3 gives 1,
    /// 7 gives 3 and 11 gives 5.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(7, 3)]
    [InlineData(11, 5)]
    public void A_rejoin_from_the_menu_sets_the_players_a_team_from_the_rooms_capacity_before_the_battle(int capacity, int perTeam)
    {
        using var room = new KeptRoom("SRV0123", capacity, 60000);
        // Cleared first, so a value left in this static field cannot satisfy the check. No frame
        // runs after the call, so the number must be set within it.
        InGameDataCenter.maxPlayerPerTeam = 0;
        room.Keeper.OnReconnectAndRejoinSuccess();
        Assert.Equal(perTeam, InGameDataCenter.maxPlayerPerTeam);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rejoin_from_the_menu_into_a_room_the_server_client_seated_builds_the_lobby_its_battle_started_with(bool menuLobbyKept)
    {
        using var room = new KeptRoom("SRV0123", 3, 60000);
        // The server client seated the player at slot 5; the other player has left since.
        Assert.True(room.Master.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?>
        {
            [ServerRoomProtocol.SlotKey(0)] = 99,
            [ServerRoomProtocol.SlotKey(5)] = room.Player.LocalPlayer!.ActorNumber,
        }));
        // Delivers the seat properties to the player's client, from which the rejoin reads them.
        room.Pump();
        if (menuLobbyKept)
        {
            // The menu made its own lobby of slots when it went back into the room.
            LobbySeats.Create(room.Player);
        }

        room.Keeper.OnReconnectAndRejoinSuccess();
        room.Run(2);

        var lobby = NetworkLobbyManager_Photon.Ins!;
        // The name tells the battle's lobby from the menu's, so with a menu lobby kept this shows
        // that it was replaced.
        Assert.Equal(OnlineBattle.LobbyObjectName, lobby.gameObject.name);
        // Every faction brings its match record, so the battle has one for the player to ask the master's snapshot with.
        Assert.All(lobby.availableMaps[0].factionTypes, type => Assert.NotNull(type.BaseEnvirontment));
        // The seat follows the room property, not the order of joining: slot 5 holds the player's
        // actor number, so the view id is the base plus 5.
        var seat = lobby.lobbyFactions[5];
        Assert.Equal(OnlineBattle.SeatViewIdBase + 5, ((RelaySeatView)seat.View!).ViewId);
        Assert.Equal("p1", seat.ownerRelayUserId);
        Assert.Equal(1, room.BattleLoads);
    }

    [Fact]
    public void A_drop_by_the_game_itself_keeps_the_time_of_the_drop_and_goes_back_into_the_room()
    {
        using var room = new KeptRoom("SRV0123", 3, 60000);
        room.Keeper.isCurrentlyInRoom = true;
        room.Run(3);
        // 42.5 has an exact float form, so the double survives being stored as a float preference
        // and can be compared for equality.
        room.Keeper.lastPhotonTime = 42.5;
        room.Player.Disconnect();
        room.Pump();

        Assert.Equal(42.5f, PlayerPrefs.GetFloat(GameplayReconnectManager.DisconnectTimeKey));
        // Gives the way back up to 600 frames, ten seconds, and stops as soon as the player is in
        // the room.
        for (int i = 0; i < 600 && !room.Player.InRoom; i++)
        {
            room.Run(1);
        }
        Assert.True(room.Player.InRoom);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_drop_while_the_relay_cannot_be_reached_is_tried_again_and_then_leaves_the_battle_saying_so(bool relayBackInTime, bool roomForgottenMeanwhile)
    {
        using var room = new KeptRoom("SRV0123", 3, 60000);
        var popUps = new GameObject("Loading").AddComponent<LoadingRenderer>();
        try
        {
            if (roomForgottenMeanwhile)
            {
                // The room is forgotten while the relay cannot be reached (the relay's left-room report, a failed rejoin from the menu).
                room.DropInBattle();
                // Once the room is forgotten there is nothing to return to, so the keeper must
                // give up within three seconds, without the shortened bound the other rows set.
                room.Keeper.ForgetRoom();
                room.Run(60 * 3);
                Assert.Equal(LogicManager.DisconnectedFromServerText, popUps.popUpDescTxt);
                Assert.False(GameplayReconnectManager.isReconnecting);
                return;
            }
            // Shortens the bound to five seconds: the check after three falls inside it, and the
            // one after six more falls well past it.
            room.Keeper.WayBackSeconds = 5f;
            room.DropInBattle();

            // Within the bound the way back waits for the relay and keeps the match.
            room.Run(60 * 3);
            Assert.True(room.Keeper.CanReconnectToMatch());
            Assert.NotEqual(LogicManager.DisconnectedFromServerText, popUps.popUpDescTxt);
            if (relayBackInTime)
            {
                // The relay returns about three seconds after the drop, so the running way back
                // can still use it.
                room.RelayDown = false;
                room.Run(60 * 6);
                Assert.True(room.Player.InRoom);
                Assert.True(room.Keeper.CanReconnectToMatch());
                return;
            }

            // About nine seconds have now passed since the drop, so the keeper must have left the
            // match, shown the message and cleared the reconnecting flag.
            room.Run(60 * 6);
            Assert.Equal(ClientState.Disconnected, room.Player.State);
            Assert.False(room.Keeper.CanReconnectToMatch());
            Assert.Equal(LogicManager.DisconnectedFromServerText, popUps.popUpDescTxt);
            Assert.False(GameplayReconnectManager.isReconnecting);
        }
        finally
        {
            GameObject.DestroyImmediate(popUps.gameObject);
        }
    }

    [Fact]
    public void A_battle_whose_room_a_restarted_server_lost_is_left_for_the_menu_saying_so()
    {
        using var room = new KeptRoom("SRV0123", 3, 60000);
        var popUps = new GameObject("Loading").AddComponent<LoadingRenderer>();
        try
        {
            room.DropInBattle();
            // One second passes with the relay out of reach, so the way back is already running
            // when the relay returns without the room.
            room.Run(60);
            room.RestartRelay();
            room.RelayDown = false;

            // Ends when the keeper gives up, or after twelve seconds; the check below tells the
            // two apart.
            for (int i = 0; i < 60 * 12 && room.Keeper.IsWayBackRunning; i++)
            {
                room.Run(1);
            }
            Assert.False(room.Keeper.IsWayBackRunning);
            Assert.False(room.Player.InRoom);
            Assert.False(room.Keeper.CanReconnectToMatch());
            Assert.Equal(LogicManager.DisconnectedFromServerText, popUps.popUpDescTxt);
            Assert.Equal("Alert", popUps.popUpTitleTxt);
            Assert.False(GameplayReconnectManager.isReconnecting);
        }
        finally
        {
            GameObject.DestroyImmediate(popUps.gameObject);
        }
    }

    [Fact]
    public void Sent_out_of_a_room_the_player_is_back_in_the_lobby_without_the_loading_overlay_over_the_menu()
    {
        using var room = new KeptRoom("SRV0123", 3, 60000);
        // Without a remembered room name the keeper has no match to return to, so it should end in
        // the lobby.
        PlayerPrefs.DeleteKey(LogicManager.LastRoomNameKey);
        var popUps = new GameObject("Loading").AddComponent<LoadingRenderer>();
        try
        {
            room.Run(3);
            // The server client closes a kicked player's connection.
            room.Keeper.OnDisconnected(DisconnectCause.DisconnectByMasterClient);
            room.Player.Disconnect();
            room.Pump();
            // The overlay must have been shown first, or its absence at the end would prove
            // nothing.
            Assert.True(popUps.isShowing);

            for (int i = 0; i < 600 && room.Player.State != ClientState.JoinedLobby; i++)
            {
                room.Run(1);
            }
            // One more second after reaching the lobby, so the last check sees the settled state
            // of the overlay.
            room.Run(60);
            Assert.Equal(ClientState.JoinedLobby, room.Player.State);
            Assert.False(popUps.isShowing);
        }
        finally
        {
            GameObject.DestroyImmediate(popUps.gameObject);
        }
    }

    [Theory]
    [InlineData(DisconnectCause.DisconnectByClientLogic, "")]
    [InlineData(DisconnectCause.ServerTimeout, "Reconnecting....\nDisconnect code: 3")]
    [InlineData(DisconnectCause.ClientTimeout, "Reconnecting....\nDisconnect code: 4")]
    public void Only_a_drop_by_the_game_itself_shows_no_pop_up(DisconnectCause cause, string popUp)
    {
        // No relay is needed here: the keeper has no client attached and the cause is handed to it
        // directly.
        BattleFixture.ResetClassWideState();
        using var loop = new EngineLoop();
        LogicManager.BackendSignedIn = () => true;
        var popUps = new GameObject("Loading").AddComponent<LoadingRenderer>();
        var keeper = new GameObject("LogicManager").AddComponent<LogicManager>();
        try
        {
            keeper.OnDisconnected(cause);
            Assert.Equal(popUp, popUps.popUpDescTxt);
            // The time of the drop is stored for each of these causes, including the one that
            // shows no pop-up.
            Assert.True(PlayerPrefs.HasKey(GameplayReconnectManager.DisconnectTimeKey));
        }
        finally
        {
            PlayerPrefs.DeleteKey(GameplayReconnectManager.DisconnectTimeKey);
            GameObject.DestroyImmediate(keeper.gameObject);
            GameObject.DestroyImmediate(popUps.gameObject);
            LogicManager.BackendSignedIn = () => PlayFabBackend.IsOnline;
        }
    }

    [Fact]
    public void The_games_own_disconnect_when_signing_out_leaves_the_scene_and_the_preferences_alone()
    {
        using var room = new KeptRoom("SRV0123", 3, 60000);
        var popUps = new GameObject("Loading").AddComponent<LoadingRenderer>();
        // Set after KeptRoom is built, because its constructor replaces this check with one that
        // answers yes; disposing the room puts the usual one back.
        LogicManager.BackendSignedIn = () => false;
        room.Keeper.OnDisconnected(DisconnectCause.DisconnectByClientLogic);
        room.Run(3);
        Assert.Equal("", popUps.popUpDescTxt);
        Assert.False(PlayerPrefs.HasKey(GameplayReconnectManager.DisconnectTimeKey));
        GameObject.DestroyImmediate(popUps.gameObject);
    }

    /// <summary>A social network the player is signed in to; it only counts the sign-outs.</summary>
    private sealed class SignedInSocial : ISocialNetworkClient
    {
        public int LogOuts;

        public bool IsInitialized => true;

        public void Init(Action onInitialized) => onInitialized();

        public bool IsLoggedIn { get; private set; } = true;

        public void LogOut()
        {
            // The count shows that sign-out happened exactly once, which the flag alone could not.
            LogOuts++;
            IsLoggedIn = false;
        }

        public void LogInWithReadPermissions(Action<string?> onReply) => onReply("not in this test");

        public string? AccessToken => null;

        public void QueryName(Action<string?, string?> onReply) => onReply(null, "not in this test");
    }

    [Fact]
    public void A_drop_with_an_expired_ticket_signs_the_player_out_and_tries_no_way_back()
    {
        using var room = new KeptRoom("SRV0123", 3, 60000);
        var popUps = new GameObject("Loading").AddComponent<LoadingRenderer>();
        var social = new SignedInSocial();
        // The client is static, so it is kept here and put back even if the drop throws.
        var before = FacebookService.Client;
        FacebookService.Client = social;
        try
        {
            room.Keeper.OnDisconnected(DisconnectCause.AuthenticationTicketExpired);
            // Two seconds in which a way back would have reconnected the player, as the relay is
            // reachable throughout.
            room.Run(120);
        }
        finally
        {
            FacebookService.Client = before;
        }

        Assert.False(room.Player.IsConnected);
        Assert.Equal(("AuthenticationTicketExpired", "Disconnected"), (popUps.popUpDescTxt, popUps.popUpTitleTxt));
        // GetFloat gives 0 for a missing key, so this expects that no time of a drop remains.
        Assert.Equal(0f, PlayerPrefs.GetFloat(GameplayReconnectManager.DisconnectTimeKey));
        // The forced sign-out leaves the social login too, so the next start does not sign in with it again.
        Assert.Equal((1, false), (social.LogOuts, social.IsLoggedIn));
        GameObject.DestroyImmediate(popUps.gameObject);
    }

    /// <summary>
    /// The last four rows are refused for one flaw each: no closing asterisk, a label other than
    /// UTC(NIST), a letter in the day number, and month 13. The third row shows the plain case,
    /// where year 23 reads as 2023.
    /// </summary>
    [Theory]
    [InlineData(" 51545 00-01-02 03:04:05 00 0 0 123.4 UTC(NIST) * ", "2000-01-02T03:04:05")]
    [InlineData(" 51544 99-12-31 23:59:59 00 0 0 123.4 UTC(NIST) * ", "2098-12-31T23:59:59")]
    [InlineData(" 60000 23-02-28 10:00:00 00 0 0 123.4 UTC(NIST) * ", "2023-02-28T10:00:00")]
    [InlineData(" 51545 00-01-02 03:04:05 00 0 0 123.4 UTC(NIST)", "")]
    [InlineData(" 51545 00-01-02 03:04:05 00 0 0 123.4 UTC(PTB!) * ", "")]
    [InlineData(" 5154x 00-01-02 03:04:05 00 0 0 123.4 UTC(NIST) * ", "")]
    [InlineData(" 51545 00-13-02 03:04:05 00 0 0 123.4 UTC(NIST) * ", "")]
    public void A_daytime_reply_is_read_in_the_nist_format_or_not_at_all(string reply, string expected)
    {
        // The reply opens with a line break: the day number stands at positions 1 to 5.
        var parsed = LogicManager.ParseDaytime(reply);
        // A refused reply parses to null, which becomes the empty string the rows expect.
        Assert.Equal(expected, parsed?.ToString("s", CultureInfo.InvariantCulture) ?? "");
        if (parsed is { } utc)
        {
            Assert.Equal(DateTimeKind.Utc, utc.Kind);
        }
    }

    [Fact]
    public void The_date_comes_from_a_daytime_server_and_is_todays_local_midnight_when_none_answers()
    {
        // Port 0 lets the system choose a free port, which can be read only after Start.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Accepts a single connection and closes it after the reply, so only the first query gets
        // an answer.
        var serving = Task.Run(async () =>
        {
            using var peer = await listener.AcceptTcpClientAsync();
            var bytes = System.Text.Encoding.ASCII.GetBytes("\n60000 23-02-28 10:00:00 00 0 0 123.4 UTC(NIST) * \n");
            await peer.GetStream().WriteAsync(bytes);
        });
        // Both settings are static, so they are kept for the finally block to restore.
        var (servers, daytimePort) = (LogicManager.TimeServers, LogicManager.DaytimePort);
        try
        {
            LogicManager.TimeServers = ["127.0.0.1"];
            LogicManager.DaytimePort = port;
            Assert.Equal(new DateTime(2023, 2, 28, 10, 0, 0, DateTimeKind.Utc), LogicManager.GetServerDate(false));
            // Waits for the serving task to finish before the listener stops, for at most ten
            // seconds.
            serving.Wait(TimeSpan.FromSeconds(10));
            listener.Stop();

            // Nobody listens any more: five failed attempts give today's local midnight, converted or not.
            Assert.Equal(DateTime.Today, LogicManager.GetServerDate(false));
            Assert.Equal(DateTime.Today, LogicManager.GetServerDate(true));
        }
        finally
        {
            (LogicManager.TimeServers, LogicManager.DaytimePort) = (servers, daytimePort);
            listener.Stop();
        }
    }
}
