/*
 * Checks how a lobby seat is bound to a player, whose calls may change it, how the seat list is
 * exported, and how the master matches a ready message to a seat. The seat tests build a bare seat
 * with a TestSeatView, under an EngineLoopScope whose EchoRoom says who is local and who is
 * master. The tests of battle readiness use a BattleFixture. Several results are read from
 * class-wide members such as LobbyFactions and NetworkPlayers.
 */
namespace Fivefold.Game.Tests.Match.Core;

public class LobbySeatTests
{
    /// <summary>
    /// Without props the player carries both pId and aId; a dictionary passed in replaces both,
    /// which is how a test leaves aId out.
    /// </summary>
    private static MatchPlayer Player(int actor, string userId, Dictionary<string, object?>? props = null) =>
        new(actor, "nick" + actor, userId, props ?? new Dictionary<string, object?> { ["pId"] = "backend-" + actor, ["aId"] = 4 });

    /// <summary>
    /// The view is returned beside the seat so that a test can read the owner number after Setup
    /// has changed it.
    /// </summary>
    private static (NetworkLobbyFaction_Photon Seat, TestSeatView View) Seat(EngineLoopScope scope, int owner)
    {
        var seat = new GameObject("Seat").AddComponent<NetworkLobbyFaction_Photon>();
        var view = new TestSeatView { OwnerActorNr = owner };
        seat.View = view;
        return (seat, view);
    }

    /// <summary>
    /// Slot 4 falls in the first five seats and gives team 0; slot 7 falls in the next five and
    /// gives team 1.
    /// </summary>
    [Theory]
    [InlineData(7, 1)]
    [InlineData(4, 0)]
    public void Binding_a_seat_names_its_team_and_owner(int slot, int team)
    {
        using var scope = new EngineLoopScope(new EchoRoom { LocalUserId = "relay-2" });
        var (seat, view) = Seat(scope, 0);
        // The player below has no aId, so the 9 set here must survive Setup.
        seat.ownerAvatarId = 9;
        seat.Setup(Player(2, "relay-2", new Dictionary<string, object?> { ["pId"] = "backend-2" }), slot, 1);
        Assert.Equal(team, seat.teamId);
        Assert.Equal("backend-2", seat.ownerUserId);
        Assert.Equal(9, seat.ownerAvatarId);
        Assert.Equal(2, view.OwnerActorNr);
        Assert.True(seat.isLocalPlayer);
    }

    [Fact]
    public void The_local_player_is_recognised_by_the_relays_user_id_not_the_self_written_one()
    {
        using var scope = new EngineLoopScope(new EchoRoom { LocalUserId = "relay-2" });
        var (seat, _) = Seat(scope, 0);
        // Actor 3 writes the local user's relay id into its own pId; its relay id is still
        // relay-3, so the seat must not count as local.
        seat.Setup(Player(3, "relay-3", new Dictionary<string, object?> { ["pId"] = "relay-2" }), 0, 0);
        Assert.False(seat.isLocalPlayer);
        // On a seat that is not the local player's, this must send nothing through the view.
        seat.SetFactionType("x", 1, 2, 3, 4, false);
        Assert.Empty(((TestSeatView)seat.View!).Calls);
    }

    [Fact]
    public void Seat_calls_are_applied_only_from_the_owner_or_the_master()
    {
        using var scope = new EngineLoopScope(new EchoRoom { MasterActorNumber = 1, LocalActorNumber = 2 });
        var (seat, _) = Seat(scope, 3);
        // The seat belongs to actor 3 and the master is actor 1, so actor 5 is neither and the
        // default name stays.
        seat.UpdateFactionInfo_RPC("stolen", 4, 4, 4, 4, true, senderActor: 5);
        Assert.Equal("faction_name", seat.factionName);

        seat.UpdateFactionInfo_RPC("mine", 2, 7, 1, 3, false, senderActor: 3);
        Assert.Equal(("mine", 2, 7), (seat.factionName, seat.factionTypeID, seat.factionHeroId));
        // Actor 1 does not own the seat but is the master, so the difficulty is taken; actor 4 is
        // neither, so the ready flag stays false.
        seat.UpdateDifficultInfo_RPC(2, senderActor: 1);
        Assert.Equal(2, seat.difficultId);
        seat.OnFactionTypeReadyClicked_RPC(senderActor: 4);
        Assert.False(seat.isSelectFactionReady);
    }

    [Fact]
    public void The_player_list_has_one_record_per_seat_in_list_order()
    {
        using var scope = new EngineLoopScope(null);
        var lobby = new GameObject("Lobby").AddComponent<NetworkLobbyManager_Photon>();
        for (int i = 0; i < 10; i++)
        {
            lobby.lobbyFactions.Add(new GameObject("Seat" + i).AddComponent<NetworkLobbyFaction_Photon>());
        }
        // Only seats 0 and 5 get an index. The others report -1, which shows that unset seats keep
        // their place in the list.
        lobby.lobbyFactions[0].index = 0;
        lobby.lobbyFactions[5].index = 5;
        var list = lobby.GetAllPlayerNLFData();
        Assert.Equal(10, list.data.Length);
        Assert.Equal([0, -1, -1, -1, -1, 5, -1, -1, -1, -1], list.data.Select(d => d.index));
        var json = EngineJson.ToJson(list);
        Assert.Contains("\"data\"", json);
        Assert.Equal(5, EngineJson.FromJson<PlayerNLFDataList>(json).data[5].index);

        // Hiding clears the class-wide list, and showing puts back the same list instance, not a
        // copy.
        lobby.Hide(true);
        Assert.Null(NetworkLobbyManager_Photon.LobbyFactions);
        lobby.Hide(false);
        Assert.Same(lobby.lobbyFactions, NetworkLobbyManager_Photon.LobbyFactions);
        GameObject.DestroyImmediate(lobby.gameObject);
        Assert.Null(NetworkLobbyManager_Photon.Ins);
    }

    [Fact]
    public void The_master_takes_a_ready_faction_from_the_senders_seat()
    {
        var room = new EchoRoom { MasterActorNumber = 1, LocalActorNumber = 1 };
        using var f = new BattleFixture(room);
        var seat = new GameObject("Seat").AddComponent<NetworkLobbyFaction_Photon>();
        seat.View = new TestSeatView { OwnerActorNr = 4 };
        // Slot 3 holds the seat of actor 4, while the message below claims faction 0; the record
        // must say 3, found through the sender.
        f.Slot(3).LobbyFaction_Photon = seat;
        var component = seat.gameObject.AddComponent<NetworkFactionManager_Photon>();
        component.SetUp(f.Battle);
        GameManager.HostFactionID = 0;
        var host = new GameObject("HostSeat").AddComponent<NetworkFactionManager_Photon>();
        host.factionID = 0;
        host.SetUp(f.Battle);

        component.CmdSendGameSceneReadyMessage_New(readyFactionID: 0, senderActor: 4);
        f.Run(1);
        Assert.Equal(3, Assert.Single(NetworkFactionManager_Photon.NetworkPlayers!).FactionID);
        // Actor 8 owns neither seat made here, so its message adds no record.
        component.CmdSendGameSceneReadyMessage_New(readyFactionID: 0, senderActor: 8);
        Assert.Single(NetworkFactionManager_Photon.NetworkPlayers!);
    }

    [Fact]
    public void Every_battle_set_up_starts_the_ready_count_afresh()
    {
        // The stale values are written before the fixture exists, because its set-up is what must
        // clear them.
        NetworkFactionManager_Photon.readyPlayers = 4;
        NetworkFactionManager_Photon.allPlayersReady = true;
        using var f = new BattleFixture();
        Assert.Equal(0, NetworkFactionManager_Photon.readyPlayers);
        Assert.False(NetworkFactionManager_Photon.allPlayersReady);
    }

    /// <summary>
    /// The prefix must stand at the very start and in capitals; SRV alone is enough, and null or
    /// empty is no server.
    /// </summary>
    [Theory]
    [InlineData("SRV0A1B2C3D4E5F6071", true)]
    [InlineData("SRV", true)]
    [InlineData("0123456789ABCDEF", false)]
    [InlineData("xSRV0A1B", false)]
    [InlineData("srv0a1b", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_dedicated_server_is_known_by_its_authenticated_identity_not_its_name(string? userId, bool server)
    {
        Assert.Equal(server, ServerIdentity.IsServer(userId));
        Assert.Equal(server, ServerIdentity.IsServer(userId));
    }
}
