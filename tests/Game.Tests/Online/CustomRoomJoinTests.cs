/*
 * Drives room scenarios from claim to departure: the server client holds a free room, players
 * reach it through their own relay clients, and the game's menu objects react as frames pass.
 * Claimed turns a free room into a custom one led by "ada"; the tests then act through the relays
 * or Send and read the room's properties. Effects show after rig.Settle, which lets the relay
 * traffic through; Run also moves the clock and steps the game loop, so use it where a menu object
 * has to react. Static menu and network state outlives a test unless Dispose resets it.
 */
using Fivefold.Game.Tests.Foundation;
using Fivefold.Services.Client.Relay;

namespace Fivefold.Game.Tests.Online;

/// <summary>Players coming into and going out of a custom room through its server client, the joiner's menu as the game has it.</summary>
public sealed class CustomRoomJoinTests : FoundationTest
{
    private readonly ServerRoomRig rig = new();

    /// <summary>
    /// The client goes before the rig that its connection may depend on. MatchNetwork.Client and
    /// maxPlayerPerTeam are static, so a value left behind would carry over into the next test; 5
    /// is put back whatever a test made of it.
    /// </summary>
    public override void Dispose()
    {
        (MatchNetwork.Client as IDisposable)?.Dispose();
        MatchNetwork.Client = null;
        InGameDataCenter.maxPlayerPerTeam = 5;
        rig.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Works in steps of a quarter second: Run(0.5f) makes two, Run(2f) eight. In each step the
    /// clock moves first, then the relay settles, then the loop steps, so game objects can see in
    /// that same step what the relay has just brought.
    /// </summary>
    private void Run(float seconds)
    {
        for (float t = 0; t < seconds; t += 0.25f)
        {
            rig.Clock.Advance(0.25f);
            rig.Settle();
            loop.Step(0.25f);
        }
    }

    /// <summary>
    /// Joining comes before claiming, and each is settled before the next step relies on it.
    /// Acceptance is asserted here so that a failed claim shows at once and not as a puzzling
    /// failure further on.
    /// </summary>
    private (ServerRoomHost Host, ClaimingPlayer Leader) Claimed(int max)
    {
        rig.Settle();
        var host = rig.FreeRoom();
        var leader = rig.Player("ada");
        Assert.True(leader.Relay.JoinRoom(host.RoomName!));
        rig.Settle();
        leader.Claim(ServerRoomProtocol.Request(RoomMatchManager.ClaimFor(max, 0, 0, "", "Den", "Ada")));
        rig.Settle();
        Assert.True(leader.Accepted);
        return (host, leader);
    }

    /// <summary>
    /// The assertion says that the relay took the event for sending, not that the request was
    /// granted. For that, settle the rig and read the room's properties.
    /// </summary>
    private static void Send(ClaimingPlayer player, byte code, object? content) =>
        Assert.True(player.Relay.RaiseEvent(code, content, new RaiseEventOptions { Receivers = ReceiverGroup.MasterClient }, SendOptions.SendReliable));

    [Fact]
    public void A_joiner_who_finds_the_last_seat_taken_by_a_computer_is_told_the_room_is_full_and_leaves_so_the_room_can_start()
    {
        var (host, leader) = Claimed(max: 2);
        var asked = new ChangeAiCustom();
        asked.position.Add(5);
        asked.difficult.Add(1);
        asked.type.Add(3);
        Send(leader, ServerRoomProtocol.RoomSettingsCode, new Dictionary<string, object?>
        {
            [RoomPropsKeys.changeAi] = System.Text.Json.JsonSerializer.Serialize(asked),
            [RoomPropsKeys.addAi] = true,
            [RoomPropsKeys.indexAi] = 5,
        });
        rig.Settle();

        // The joiner chose the room from a list made before the computer came in.
        var popups = LoadingRenderer.CreateWithWidgets();
        var joiner = rig.Player("bruno");
        var manager = new GameObject("CustomRooms").AddComponent<RoomMatchManager>();
        manager.Relay = joiner.Relay;
        Run(0.5f);
        Assert.True(joiner.Relay.JoinRoom(host.RoomName!));
        var shown = new HashSet<string>();
        // Messages are gathered after each of the eight steps, because a toast may be gone again
        // by the end of the two seconds.
        for (int step = 0; step < 8; step++)
        {
            Run(0.25f);
            shown.UnionWith(popups.Toasts.Select(t => t.Message));
        }

        Assert.Contains(RoomMatchManager.RoomFullText, shown);
        Assert.False(joiner.Relay.InRoom);
        Assert.False(manager.isMatchMaking);
        // The room holds its leader and its computer again: every seat it shows is taken, so it can start.
        var room = host.Relay.CurrentRoom!;
        // The two are the leader and the server client. The computer holds a slot but is no relay
        // player, so a joiner who had stayed would make it three.
        Assert.Equal(2, room.PlayerCount);
        Assert.Equal(leader.Relay.LocalPlayer!.ActorNumber, room.CustomProperties["pst0"]);
    }

    [Fact]
    public void When_the_leader_leaves_the_next_player_leads_and_moves_into_the_first_slot()
    {
        var (host, leader) = Claimed(max: 6);
        var bruno = rig.Player("bruno");
        var carl = rig.Player("carl");
        Assert.True(bruno.Relay.JoinRoom(host.RoomName!));
        rig.Settle();
        Assert.True(carl.Relay.JoinRoom(host.RoomName!));
        rig.Settle();
        var room = host.Relay.CurrentRoom!;
        int brunoActor = bruno.Relay.LocalPlayer!.ActorNumber;
        Assert.Equal(brunoActor, room.CustomProperties["pst1"]);

        leader.Relay.LeaveRoom(becomeInactive: false);
        rig.Settle();

        Assert.Equal(("bruno", "bruno"), (room.CustomProperties[RoomPropsKeys.CreateId], room.CustomProperties[RoomPropsKeys.Create]));
        var seen = bruno.Relay.CurrentRoom!.CustomProperties;
        // Slots are not closed up: bruno goes from 1 to 0, slot 1 becomes -1 for nobody, and carl
        // stays at 2. Reading bruno's own copy also shows that the change reached a member.
        Assert.Equal((brunoActor, -1, carl.Relay.LocalPlayer!.ActorNumber), (seen["pst0"], seen["pst1"], seen["pst2"]));
        // The slot's view went with it: the new leader's seat answers to him.
        Assert.Equal(0, host.SlotOf(brunoActor));
    }

    [Fact]
    public void The_custom_rooms_opened_after_the_party_screens_had_the_relay_claim_a_free_room_the_lobby_listed_meanwhile()
    {
        rig.Settle();
        var menu = new GameObject("Menu").AddComponent<MainMenuUIManager>();
        menu.roomListTransform = UiFactory.Canvas("Rooms", 0).transform;
        menu.roomItemPrehab = parent =>
        {
            var row = new GameObject("Room").AddComponent<RoomListItem>();
            row.transform.SetParent(parent);
            return row;
        };
        var player = rig.Player("ada");
        var manager = new GameObject("CustomRooms").AddComponent<RoomMatchManager>();
        manager.Relay = player.Relay;
        // The matchmaker lives through one step before it is switched off, so the test covers
        // switching it on again and not its first start.
        Run(0.25f);
        // The party screens have the relay: the custom-room matchmaker is off while the lobby sends its list.
        manager.enabled = false;
        Assert.True(player.Relay.JoinLobby());
        Run(1f);
        Assert.True(player.Relay.InLobby);

        manager.enabled = true;
        manager.ShowListedRooms();
        // Checked before the claim, so that an empty list of free rooms can be told from a claim
        // that failed.
        Assert.NotEmpty(manager.serverRoomAvailableList);
        var popups = LoadingRenderer.CreateWithWidgets();
        manager.createRoom(2, 0, 0, "", "Den", "Ada", "ada");
        Run(2f);

        Assert.True(player.Relay.InRoom);
        Assert.DoesNotContain(popups.Toasts, t => t.Message == PartyRoomManager.ServerInactiveText);
    }

    [Theory]
    [InlineData(2, "Angel")]
    // The faction count: no faction has that index, so the seat keeps what it had.
    [InlineData(5, "Robot")]
    [InlineData(-1, "Robot")]
    public void A_players_published_faction_reaches_his_seat_only_when_it_names_a_faction(int faction, string seen)
    {
        var (host, leader) = Claimed(max: 2);
        // The seats' faction choice goes the same way in every kind of room.
        var bruno = rig.Player("bruno");
        Assert.True(bruno.Relay.JoinRoom(host.RoomName!));
        rig.Settle();
        // The leader's device: its seats, from the room, and the menu's matchmaker hearing the relay.
        new GameObject("Menu").AddComponent<MainMenuUIManager>();
        var manager = new GameObject("Matchmaker").AddComponent<PartyRoomManager>();
        manager.Relay = leader.Relay;
        LobbySeats.UseRoom(leader.Relay);
        var room = leader.Relay.CurrentRoom!;
        LobbySeats.SetupFromRoom(room, room.Players.ToList());
        var seat = NetworkLobbyManager_Photon.LobbyFactions!.Single(s => s.ownerRelayUserId == "bruno");
        // The seat starts as Robot, index 1, so that an ignored value can be told from an applied
        // one: 2 turns it into Angel, while 5 and -1 must leave both name and index as set here.
        seat.factionTypeID = 1;
        seat.factionName = "Robot";
        Run(0.5f);

        bruno.Relay.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?>
        {
            [PlayerPropsKeys.playerLobbyFactionData] = EngineJson.ToJson(new PlayerNLFData { index = 5, factionTypeID = faction, difficultId = -1 }),
        });
        Run(0.5f);

        Assert.Equal(seen, seat.factionName);
        Assert.Equal(Array.IndexOf(GameplaySceneBuilder.FactionNames, seen), seat.factionTypeID);
    }
}
