using Fivefold.Game.Tests.Foundation;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Host.Database;

namespace Fivefold.Game.Tests.Online;

/// <summary>The party matchmaker from the leader's start to the room it ends in, on an in-process relay with a server client.</summary>
public sealed class PartyRoomJoinTests : FoundationTest
{
    private ServerRoomRig rig = new();

    // A leader's room sets the match's computer difficulty and a battle's set-up the editor flag:
    // both are class-wide, and later battles read them.
    private readonly AIDifficulty difficulty = InGameDataCenter.aiDifficulty;
    private readonly bool editorMode = GameplayOfflineHelper.isEditorMode;

    public override void Dispose()
    {
        InGameDataCenter.aiDifficulty = difficulty;
        GameplayOfflineHelper.isEditorMode = editorMode;
        (MatchNetwork.Client as IDisposable)?.Dispose();
        MatchNetwork.Client = null;
        BattleGameData.Unload();
        InGameDataCenter.maxPlayerPerTeam = 5;
        FirebaseBackend.Ins = null;
        database?.Dispose();
        databaseHost?.Dispose();
        rig.Dispose();
        base.Dispose();
    }

    /// <summary>A signed-in leader of a party of one, with its matchmaker on its own relay connection.</summary>
    private PartyRoomManager Leader(string user, int rank, PartyData party)
    {
        var data = DataManager.Load();
        data.profile.playFabID = user;
        data.profile.idRank = rank;
        var services = new GameObject("OnlineMatch");
        party.SetMembers([user]);
        services.AddComponent<PartyManager>().partyData = party;
        var manager = services.AddComponent<PartyRoomManager>();
        manager.Relay = rig.Player(user).Relay;
        Run(1);
        return manager;
    }

    private void Run(float seconds)
    {
        for (float t = 0; t < seconds; t += 0.25f)
        {
            rig.Clock.Advance(0.25f);
            rig.Settle();
            loop.Step(0.25f);
        }
    }

    [Fact]
    public void Against_one_computer_the_leader_sets_up_its_own_room_takes_the_first_slot_and_faces_the_computer()
    {
        var manager = Leader("solo", rank: 11, new PartyData { partyId = "party-solo", modeBattle = 1, maxPlayer = 2, map = 3, difficultAi = 2 });

        manager.CheckPartyMember();
        Run(5);

        var relay = manager.Relay!;
        var room = Assert.IsType<Room>(relay.CurrentRoom);
        Assert.Equal("party-solo", room.Name);
        Assert.True(manager.roomCreated);
        // No server client's seat: the room holds the player alone, set up and listed as a claimed room would be.
        Assert.Equal(1, room.MaxPlayers);
        var props = room.CustomProperties;
        Assert.Equal((1, 0, 3, 2, "{\"Items\":[11,0,0,0,0]}"), (props["typ"], props["mode"], props["map"], props["dif"], props["rkr1"]));
        Assert.Equal(PartyRoomManager.LobbyKeys, room.PropertiesListedInLobby);
        // The check passed at once, so the slots stand in slot order for the battle.
        var seats = NetworkLobbyManager_Photon.LobbyFactions!;
        var own = Assert.Single(seats, s => s.index == 0);
        Assert.Equal(("solo", 0, false), (own.ownerRelayUserId, own.playerListId, own.isComputerSeat));
        Assert.True(Assert.Single(seats, s => s.index == 5).isComputerSeat);
        Assert.Equal(2, seats.Count(s => s.index >= 0));
        Assert.Equal(1, InGameDataCenter.maxPlayerPerTeam);
        // The private room's check passes at once.
        Assert.Equal(1, relay.LocalPlayer!.CustomProperties["rdy"]);
        // No server room went to it: those stay for the matches that need a server client.
        Assert.All(rig.Server.Rooms, r => Assert.Null(r.ClaimedBy));
    }

    [Fact]
    public void A_party_leader_joining_a_listed_ranked_room_adds_its_rank_to_its_teams_list_as_every_joiner_but_the_claimer_does()
    {
        rig.Settle();
        var host = rig.FreeRoom();
        var claimer = rig.Player("ada");
        Assert.True(claimer.Relay.JoinRoom(host.RoomName!));
        rig.Settle();
        claimer.Claim(ServerRoomProtocol.Request(PartyRoomManager.ClaimFor(3, 2, map: 0, difficultAi: 0, "OnlineMatch", ownRank: 7)));
        rig.Settle();
        Assert.True(claimer.Accepted);

        var manager = Leader("bo", rank: 12, new PartyData { partyId = "party-bo", modeBattle = 3, maxPlayer = 2 });
        manager.CheckPartyMember();
        Run(5);

        Assert.Equal(host.RoomName, manager.Relay!.CurrentRoom?.Name);
        Assert.False(manager.roomJoined);
        var props = claimer.Relay.CurrentRoom!.CustomProperties;
        Assert.Equal(("{\"Items\":[7,0,0,0,0]}", "{\"Items\":[12,0,0,0,0]}"), (props["rkr1"], props["rkr2"]));
    }

    [Fact]
    public void The_leader_claims_a_fresh_room_and_waits_there_until_the_server_client_goes_which_shows_Server_Offline_and_ends_the_search()
    {
        var popups = LoadingRenderer.CreateWithWidgets();
        var manager = Leader("bo", rank: 4, new PartyData { partyId = "party-bo", modeBattle = 2, maxPlayer = 6, map = 1 });
        manager.CheckPartyMember();
        Run(5);

        var relay = manager.Relay!;
        var host = rig.Server.Rooms.Single(r => r.ClaimedBy == "bo");
        Assert.Equal(host.RoomName, relay.CurrentRoom?.Name);
        Assert.True(manager.roomJoined);
        Assert.True(manager.isMatchMaking);
        Assert.Equal((7, 2, "OnlineMatch"), (relay.CurrentRoom!.MaxPlayers, relay.CurrentRoom.CustomProperties["typ"], relay.CurrentRoom.CustomProperties["nam"]));
        Assert.Equal(3, InGameDataCenter.maxPlayerPerTeam);

        host.Close("stopped for the test");
        Run(2);

        Assert.Equal(("Alert", "Server Offline"), (popups.popUpTitleTxt, popups.popUpDescTxt));
        Assert.False(relay.InRoom);
        Assert.False(manager.isMatchMaking);
    }

    [Fact]
    public void A_leader_refused_a_room_chooses_again_a_few_times_then_says_the_server_is_inactive()
    {
        // Every claim is refused (as a room another party took first would be): each refusal is a new choice, and the choices end.
        rig.Dispose();
        rig = new ServerRoomRig(new ServerClientOptions { PoolSize = 2, MaxClaimsPerUser = 0 });
        var popups = LoadingRenderer.CreateWithWidgets();
        var manager = Leader("bo", rank: 4, new PartyData { partyId = "party-bo", modeBattle = 2, maxPlayer = 6, map = 1 });
        var claims = new List<string>();
        manager.Relay!.AddCallbackTarget(new JoinedRooms(manager.Relay, claims));
        manager.CheckPartyMember();
        var shown = new HashSet<string>();
        for (int step = 0; step < 80; step++)
        {
            Run(0.25f);
            shown.UnionWith(popups.Toasts.Select(t => t.Message));
        }

        // The first choice and two more.
        Assert.Equal(3, claims.Count);
        Assert.False(manager.Relay.InRoom);
        Assert.Contains("Server Inactive", shown);
        Assert.All(rig.Server.Rooms, r => Assert.Null(r.ClaimedBy));
    }

    [Fact]
    public void After_a_match_its_players_left_as_the_result_screen_leaves_a_leader_searching_claims_another_room_and_reaches_it()
    {
        // A match of two in the first free room: every player accepted, so its seats are kept; both
        // leave as the result's Continue does, as inactive players of the room.
        rig.Settle();
        var kept = rig.FreeRoom();
        var ann = rig.Player("ann");
        Assert.True(ann.Relay.JoinRoom(kept.RoomName!));
        rig.Settle();
        ann.Claim(ServerRoomProtocol.Request(PartyRoomManager.ClaimFor(2, 2, 0, 0, "Ann", 0)));
        rig.Settle();
        var ben = rig.Player("ben");
        Assert.True(ben.Relay.JoinRoom(kept.RoomName!));
        rig.Settle();
        foreach (var player in new[] { ann, ben })
        {
            player.Relay.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { [PlayerPropsKeys.readyState] = 1 });
            rig.Settle();
        }
        Assert.Equal(ServerRoomProtocol.MatchPlayerTtl, ann.Relay.CurrentRoom!.PlayerTtl);
        foreach (var player in new[] { ann, ben })
        {
            Assert.True(player.Relay.LeaveRoom(becomeInactive: true));
            rig.Settle();
        }

        var popups = LoadingRenderer.CreateWithWidgets();
        var manager = Leader("bo", rank: 4, new PartyData { partyId = "party-bo", modeBattle = 2, maxPlayer = 2, map = 1 });
        var joined = new List<string>();
        manager.Relay!.AddCallbackTarget(new JoinedRooms(manager.Relay, joined));
        manager.CheckPartyMember();
        for (int step = 0; step < 40 && rig.Server.Rooms.All(r => r.ClaimedBy != "bo"); step++)
        {
            Run(0.25f);
        }

        // The kept room is nobody's to claim: the leader's one choice is a free room, and it is his.
        Assert.Equal(ServerRoomState.Claimed, kept.State);
        Assert.Equal("ann", kept.ClaimedBy);
        var mine = Assert.Single(rig.Server.Rooms, r => r.ClaimedBy == "bo");
        Assert.Equal([mine.RoomName!], joined);
        Assert.Equal(mine.RoomName, manager.Relay.CurrentRoom?.Name);
        Assert.DoesNotContain(popups.Toasts, t => t.Message == PartyRoomManager.ServerInactiveText);
    }

    [Fact]
    public void A_room_its_party_left_goes_from_the_lobby_at_once_so_the_next_leader_claims_a_room_a_server_client_holds()
    {
        rig.Settle();
        var left = rig.FreeRoom();
        var ann = rig.Player("ann");
        Assert.True(ann.Relay.JoinRoom(left.RoomName!));
        rig.Settle();
        ann.Claim(ServerRoomProtocol.Request(PartyRoomManager.ClaimFor(2, 2, 0, 0, "Ann", 0)));
        rig.Settle();
        Assert.True(ann.Accepted);
        // The party gives its search up: it leaves the room for good, and the server client closes the room.
        Assert.True(ann.Relay.LeaveRoom(becomeInactive: false));
        rig.Settle();

        // The next leader searches a moment later: the room left is no choice of his.
        var popups = LoadingRenderer.CreateWithWidgets();
        var manager = Leader("bo", rank: 4, new PartyData { partyId = "party-bo", modeBattle = 2, maxPlayer = 2, map = 1 });
        var joined = new List<string>();
        manager.Relay!.AddCallbackTarget(new JoinedRooms(manager.Relay, joined));
        manager.CheckPartyMember();
        for (int step = 0; step < 40 && rig.Server.Rooms.All(r => r.ClaimedBy != "bo"); step++)
        {
            Run(0.25f);
        }

        var mine = Assert.Single(rig.Server.Rooms, r => r.ClaimedBy == "bo");
        Assert.Equal([mine.RoomName!], joined);
        Assert.DoesNotContain(left.RoomName!, joined);
        Assert.DoesNotContain(popups.Toasts, t => t.Message == PartyRoomManager.ServerInactiveText);
    }

    [Fact]
    public void A_room_kept_for_its_match_that_its_players_all_left_is_no_choice_of_the_next_leader_while_it_outlives_them()
    {
        rig.Settle();
        var left = rig.FreeRoom();
        var ann = rig.Player("ann");
        var cy = rig.Player("cy");
        Assert.True(ann.Relay.JoinRoom(left.RoomName!));
        rig.Settle();
        ann.Claim(ServerRoomProtocol.Request(PartyRoomManager.ClaimFor(2, 2, 0, 0, "Ann", 0)));
        rig.Settle();
        Assert.True(cy.Relay.JoinRoom(left.RoomName!));
        rig.Settle();
        // Both accept: the room is kept for the match, and an empty one outlives its last player a while.
        foreach (var player in new[] { ann, cy })
        {
            player.Relay.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { [PlayerPropsKeys.readyState] = 1 });
        }
        rig.Settle();
        Assert.Equal(ServerRoomProtocol.MatchPlayerTtl, ann.Relay.CurrentRoom!.PlayerTtl);
        // One leaves in faction selection and the other gives the match up with him.
        foreach (var player in new[] { ann, cy })
        {
            Assert.True(player.Relay.LeaveRoom(becomeInactive: false));
            rig.Settle();
        }

        var popups = LoadingRenderer.CreateWithWidgets();
        var manager = Leader("bo", rank: 4, new PartyData { partyId = "party-bo", modeBattle = 2, maxPlayer = 2, map = 1 });
        var joined = new List<string>();
        manager.Relay!.AddCallbackTarget(new JoinedRooms(manager.Relay, joined));
        manager.CheckPartyMember();
        for (int step = 0; step < 40 && rig.Server.Rooms.All(r => r.ClaimedBy != "bo"); step++)
        {
            Run(0.25f);
        }

        var mine = Assert.Single(rig.Server.Rooms, r => r.ClaimedBy == "bo");
        Assert.Equal([mine.RoomName!], joined);
        Assert.DoesNotContain(popups.Toasts, t => t.Message == PartyRoomManager.ServerInactiveText);
    }

    [Fact]
    public void A_search_given_up_at_once_leaves_no_seat_check_behind_for_the_custom_room_the_player_goes_into()
    {
        var popups = LoadingRenderer.CreateWithWidgets();
        var manager = Leader("bo", rank: 4, new PartyData { partyId = "party-bo", modeBattle = 2, maxPlayer = 2, map = 1 });
        manager.CheckPartyMember();
        for (int step = 0; step < 40 && rig.Server.Rooms.All(r => r.ClaimedBy != "bo"); step++)
        {
            Run(0.25f);
        }
        Assert.Contains(rig.Server.Rooms, r => r.ClaimedBy == "bo");

        // Within the seat check's delay the player gives the search up and joins another player's custom room.
        manager.CancelMatchMacking();
        Run(0.5f);
        manager.enabled = false;
        var cy = rig.Player("cy");
        Assert.True(cy.Relay.CreateRoom("Den", new RoomOptions { MaxPlayers = 3 }));
        rig.Settle();
        Assert.True(manager.Relay!.JoinRoom("Den"));
        Run(4);

        Assert.Equal("Den", manager.Relay.CurrentRoom?.Name);
        Assert.False(manager.isMatchMaking);
        Assert.DoesNotContain(popups.Toasts, t => t.Message == PartyRoomManager.MatchmakingLoadingText);
    }

    [Fact]
    public void The_leaders_refresh_reads_the_whole_list_again_so_a_room_closed_while_he_was_out_of_the_lobby_is_no_choice()
    {
        var manager = Leader("bo", rank: 4, new PartyData { partyId = "party-bo", modeBattle = 2, maxPlayer = 6, map = 1 });
        var relay = manager.Relay!;
        if (!relay.InLobby)
        {
            relay.JoinLobby();
        }
        var other = rig.Player("cy").Relay;
        other.CreateRoom("Gone", new RoomOptions
        {
            MaxPlayers = 7,
            CustomRoomProperties = new Dictionary<string, object?> { ["typ"] = 2 },
            CustomRoomPropertiesForLobby = ["typ"],
        });
        Run(1);
        // One player in it: listed as a fresh room would be.
        Assert.Contains(manager.emptyRoomList, r => r.Name == "Gone");

        // Out of the lobby, the leader hears nothing of the room closing.
        relay.LeaveLobby();
        Run(1);
        other.LeaveRoom(becomeInactive: false);
        Run(1);
        bool refreshed = false;
        manager.RefreshRoomList(() => refreshed = true);
        Run(3);

        Assert.True(refreshed);
        Assert.Equal(relay.CountOfRooms, manager.roomListCount);
        Assert.DoesNotContain(manager.normalRoomList.Concat(manager.emptyRoomList), r => r.Name == "Gone");
    }

    private DatabaseHost? databaseHost;
    private DatabaseClient? database;

    /// <summary>Steps the relay and the loop until the condition holds; the database answers on its own threads.</summary>
    private void Until(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition was not reached");
            Run(0.25f);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_leader_in_the_menu_whose_claim_is_refused_keeps_the_party_and_chooses_again_from_it()
    {
        // The menu and the database as the game has them: a room left must not leave the party record.
        rig.Dispose();
        rig = new ServerRoomRig(new ServerClientOptions { PoolSize = 2, MaxClaimsPerUser = 0 });
        var tokens = new DevelopmentTokenVerifier();
        databaseHost = new DatabaseHost(new DatabaseHostOptions(), tokens);
        database = new DatabaseClient(databaseHost.ConnectInProcess(), new MainThreadDispatcher(loop.MainThread));
        bool signedIn = false;
        database.Auth.SignInWithToken(tokens.Issue("bo", false), _ => signedIn = true, e => Assert.Fail(e.ToString()));
        Until(() => signedIn);
        var backend = new FirebaseBackend(database) { playerId = "bo" };
        FirebaseBackend.Ins = backend;
        Until(() => backend.IsReady);
        new GameObject("Menu").AddComponent<MainMenuUIManager>();
        var popups = LoadingRenderer.CreateWithWidgets();
        var manager = Leader("bo", rank: 4, new PartyData());
        var parties = PartyManager.Ins!;
        parties.partyData = new PartyData();
        parties.CreateParty();
        Until(() => parties.partyData.partyId.Length > 0);
        string id = parties.partyData.partyId;
        var record = parties.partyData;
        record.modeBattle = 2;
        record.maxPlayer = 6;
        record.map = 1;
        parties.UpdatePartyDatabase(id, record);
        Until(() => parties.partyData.modeBattle == 2);

        var claims = new List<string>();
        manager.Relay!.AddCallbackTarget(new JoinedRooms(manager.Relay, claims));
        manager.CheckPartyMember();
        var shown = new HashSet<string>();
        for (int step = 0; step < 80; step++)
        {
            Run(0.25f);
            Thread.Sleep(1);
            shown.UnionWith(popups.Toasts.Select(t => t.Message));
        }

        // Each refusal left a room, and each new choice was made from the same party.
        Assert.Equal(3, claims.Count);
        Assert.Contains("Server Inactive", shown);
        Assert.Equal((id, 2), (parties.partyData.partyId, parties.partyData.modeBattle));
        DataSnapshot? stored = null;
        database.Reference("Party/" + id).GetValue(r => stored = r, e => Assert.Fail(e.ToString()));
        Until(() => stored is not null);
        Assert.Equal(["bo"], FirebaseBackend.ReadParty(stored!).Members());
    }

    /// <summary>Counts the rooms a relay client got into.</summary>
    private sealed class JoinedRooms(RelayClient relay, List<string> joined) : IMatchmakingCallbacks
    {
        public void OnJoinedRoom() => joined.Add(relay.CurrentRoom?.Name ?? "");
        public void OnCreatedRoom() { }
        public void OnCreateRoomFailed(short returnCode, string message) { }
        public void OnJoinRoomFailed(short returnCode, string message) { }
        public void OnJoinRandomFailed(short returnCode, string message) { }
        public void OnLeftRoom() { }
    }

    [Theory]
    [InlineData(2, 7, 3, "Normal Match", "3 VS 3")]
    [InlineData(3, 3, 1, "Rank Match", "1 VS 1")]
    [InlineData(4, 11, 5, "Rank Match", "5 VS 5")]
    [InlineData(1, 1, 1, "AI Match", "1 VS 1")]
    [InlineData(1, 4, 3, "AI Match", "3 VS 3")]
    [InlineData(0, 5, 2, null, "2 VS 2")]
    public void The_find_match_captions_name_the_match_and_its_sides(int type, int capacity, int perTeam, string? mode, string versus) =>
        Assert.Equal((mode, versus), PartyRoomManager.Captions(type, capacity, perTeam));
}
