/*
 * Checks how the server client seats the players of a claimed room and keeps the room properties
 * in step: pst0 to pst9 hold the actor number in each seat, rkr1 and rkr2 the ranks by team, t0r
 * and t1r the team counters. Seats 0 to 4 belong to the first team and 5 to 9 to the second. The
 * tests on a live room have a player join a free room and claim it, then let others join, settling
 * the rig after each step because nothing reaches the room before that. The second test class
 * carries the seats on into the lobby menu's own objects.
 */
using Fivefold.Services.Client.Relay;

namespace Fivefold.Game.Tests.Online;

public sealed class ServerSeatTests
{
    /// <summary>
    /// The first team is filled before the second: 3 per team gives 0, 1, 2 and then 5, 6, 7,
    /// skipping 3 and 4. With 0 per team there is still one seat, number 0.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0 })]
    [InlineData(1, new[] { 0, 5 })]
    [InlineData(3, new[] { 0, 1, 2, 5, 6, 7 })]
    [InlineData(5, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    public void Seats_fill_by_the_team_rule(int perTeam, int[] order)
    {
        var taken = new HashSet<int>();
        foreach (int expected in order)
        {
            int slot = ServerRoomProtocol.SeatFor(perTeam, s => !taken.Contains(s));
            Assert.Equal(expected, slot);
            taken.Add(slot);
        }
        // With each allowed seat taken the answer is -1, even where seats outside the team size,
        // such as 3 for teams of three, are still free.
        Assert.Equal(-1, ServerRoomProtocol.SeatFor(perTeam, s => !taken.Contains(s)));
    }

    /// <summary>
    /// Gives a room already claimed by a player called "claimer", who sits inside it. The claim
    /// lists rank 7 as the first entry of rkr1, and the rank tests below build on that number.
    /// </summary>
    private static (ServerRoomHost Host, ClaimingPlayer Claimer) Claimed(ServerRoomRig rig, int type, int capacity, int ttl = 2000)
    {
        // The pool's rooms come into being while the rig settles, so FreeRoom would find none
        // before this.
        rig.Settle();
        var host = rig.FreeRoom();
        var claimer = rig.Player("claimer");
        Assert.True(claimer.Relay.JoinRoom(host.RoomName!));
        rig.Settle();
        claimer.Claim(ServerRoomProtocol.Request(new(capacity, ttl,
            new() { ["typ"] = type, ["rkr1"] = "{\"Items\":[7,0,0,0,0]}", ["rkr2"] = "{\"Items\":[0,0,0,0,0]}" }, ["typ", "rkr1", "rkr2"])));
        rig.Settle();
        Assert.True(claimer.Accepted);
        return (host, claimer);
    }

    /// <summary>
    /// Settles after the join, so joiners made one after another are seated in that order.
    /// </summary>
    private static ClaimingPlayer Joiner(ServerRoomRig rig, ServerRoomHost host, string user)
    {
        var player = rig.Player(user);
        Assert.True(player.Relay.JoinRoom(host.RoomName!));
        rig.Settle();
        return player;
    }

    /// <summary>
    /// Reads the ten seats from the room's properties as a client sees them, with -1 for an empty
    /// seat. A missing key throws, so the server client has to publish all ten.
    /// </summary>
    private static int[] Slots(Room room) => Enumerable.Range(0, 10).Select(s => (int)room.CustomProperties["pst" + s]!).ToArray();

    [Fact]
    public void The_server_client_seats_the_claimer_and_each_joiner_and_frees_a_leavers_seat()
    {
        using var rig = new ServerRoomRig();
        // The capacity counts the server client's own place: 7 leaves six players, which is three
        // per team.
        var (host, claimer) = Claimed(rig, type: 2, capacity: 7);
        var joiners = new[] { "j1", "j2", "j3" }.Select(u => Joiner(rig, host, u)).ToArray();

        var room = claimer.Relay.CurrentRoom!;
        int Actor(ClaimingPlayer p) => p.Relay.LocalPlayer!.ActorNumber;
        // The claimer and the first two joiners fill seats 0 to 2, and the third joiner opens the
        // second team at seat 5.
        Assert.Equal([Actor(claimer), Actor(joiners[0]), Actor(joiners[1]), -1, -1, Actor(joiners[2]), -1, -1, -1, -1], Slots(room));

        // Leaving with becomeInactive false gives up the place for good, so the seat is freed at
        // once and not held for a return.
        Assert.True(joiners[0].Relay.LeaveRoom(becomeInactive: false));
        rig.Settle();
        Assert.Equal(-1, (int)room.CustomProperties["pst1"]!);
        // Seats 1 and 6 are both free now. The newcomer gets 1, because the first team is filled
        // first.
        var late = Joiner(rig, host, "late");
        Assert.Equal(Actor(late), (int)room.CustomProperties["pst1"]!);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, null)]
    public void In_a_room_against_computers_the_server_client_stands_ready_and_seats_everyone_in_one_team(int type, bool? ready)
    {
        using var rig = new ServerRoomRig();
        var (host, claimer) = Claimed(rig, type, capacity: 4);
        var joiner = Joiner(rig, host, "j1");

        var room = claimer.Relay.CurrentRoom!;
        // Type 1 expects the server client's own player to carry rdy as true; in type 2 the
        // property is absent, which reads as null.
        Assert.Equal(ready, room.GetPlayer(room.MasterClientId)!.CustomProperties.GetValueOrDefault("rdy"));
        // Capacity 4 leaves three player places. In type 1 they form one team, so the joiner sits
        // beside the claimer in seat 1. In type 2 three places make one seat per team, so the
        // joiner goes to seat 5.
        Assert.Equal(type == 1 ? 1 : 5, host.SlotOf(joiner.Relay.LocalPlayer!.ActorNumber));
    }

    [Theory]
    // A party's room against computers: its players are one team.
    [InlineData(4, new[] { 0, 1, 2 })]
    // A room against computers with players on both sides, a pair of seats a place.
    [InlineData(7, new[] { 0, 1, 2, 5, 6, 7 })]
    public void A_room_against_computers_seats_its_players_by_how_many_sides_they_fill(int capacity, int[] expected)
    {
        using var rig = new ServerRoomRig();
        var (host, claimer) = Claimed(rig, type: 1, capacity);
        // Two places are already used, by the server client and the claimer, so capacity 4 needs
        // two joiners and capacity 7 needs five. ToList makes the joins happen once, in order;
        // enumerating the query again would join again.
        var joiners = Enumerable.Range(1, capacity - 2).Select(i => Joiner(rig, host, "j" + i)).Prepend(claimer).ToList();

        Assert.Equal(expected, joiners.Select(p => host.SlotOf(p.Relay.LocalPlayer!.ActorNumber)).ToArray());
    }

    [Fact]
    public void In_a_match_a_leavers_seat_is_kept_for_its_rejoin()
    {
        using var rig = new ServerRoomRig();
        // Capacity 3 means one player per team, which puts the other player in seat 5. The match
        // TTL in the claim is what separates this room from the one above where a leaver's seat is
        // freed.
        var (host, claimer) = Claimed(rig, type: 2, capacity: 3, ttl: ServerRoomProtocol.MatchPlayerTtl);
        var other = Joiner(rig, host, "other");
        int actor = other.Relay.LocalPlayer!.ActorNumber;
        Assert.Equal(actor, (int)claimer.Relay.CurrentRoom!.CustomProperties["pst5"]!);

        // Unlike the departures above, this one doesn't pass becomeInactive false, so the player
        // stays known to the room and can come back to the seat.
        Assert.True(other.Relay.LeaveRoom());
        rig.Settle();
        Assert.Equal(actor, (int)claimer.Relay.CurrentRoom!.CustomProperties["pst5"]!);
        // Every player dropped: the room stays for their rejoin.
        Assert.True(claimer.Relay.LeaveRoom());
        rig.Settle();
        Assert.Equal(ServerRoomState.Claimed, host.State);
    }

    [Fact]
    public void Joiners_ranks_sent_at_once_all_reach_their_team_lists_and_a_leaver_clears_its_entry()
    {
        using var rig = new ServerRoomRig();
        var (host, claimer) = Claimed(rig, type: 3, capacity: 7);
        var joiners = new[] { "j1", "j2", "j3" }.Select(u => Joiner(rig, host, u)).ToArray();

        // Ranks go to the room's master, which is the server client, and not into the room's
        // properties. A single writer can then merge what several joiners send.
        void SendRank(ClaimingPlayer p, object? rank) => Assert.True(p.Relay.RaiseEvent(ServerRoomProtocol.RankJoinCode, rank,
            new RaiseEventOptions { Receivers = ReceiverGroup.MasterClient }, SendOptions.SendReliable));
        // All three at once; then the claimer (already counted), a repeat and nonsense, which change nothing.
        SendRank(joiners[0], 4);
        SendRank(joiners[1], 12);
        SendRank(joiners[2], 26);
        SendRank(claimer, 20);
        SendRank(joiners[0], 9);
        SendRank(joiners[1], 27);
        SendRank(joiners[2], "1");
        // The rig settles only now, after all seven events were raised, so the ranks are handled
        // back to back and none may overwrite another's entry.
        rig.Settle();

        var room = claimer.Relay.CurrentRoom!;
        // An entry's place follows the seat: 7, 4 and 12 are seats 0 to 2 of the first team, and
        // 26 is seat 5, the first entry of the second. The comparison is on the exact text, so
        // spacing in the JSON matters too.
        Assert.Equal("{\"Items\":[7,4,12,0,0]}", room.CustomProperties["rkr1"]);
        Assert.Equal("{\"Items\":[26,0,0,0,0]}", room.CustomProperties["rkr2"]);

        Assert.True(joiners[0].Relay.LeaveRoom(becomeInactive: false));
        rig.Settle();
        // The leaver's entry becomes 0 in place. The 12 behind it doesn't move up, because
        // positions stand for seats.
        Assert.Equal("{\"Items\":[7,0,12,0,0]}", room.CustomProperties["rkr1"]);
    }

    [Fact]
    public void Each_rank_in_the_team_lists_is_the_backends_word_for_the_authenticated_player_not_the_number_it_sends()
    {
        var backendRanks = new Dictionary<string, int> { ["claimer"] = 3, ["j1"] = 9, ["j2"] = 40 };
        // ReadRank is keyed by the relay user id and answers at once through done. A user missing
        // from the dictionary would throw here.
        using var rig = new ServerRoomRig(new ServerClientOptions { PoolSize = 2, ReadRank = (id, done, _) => done(backendRanks[id]) });
        var (host, claimer) = Claimed(rig, type: 3, capacity: 7);
        var joiners = new[] { "j1", "j2" }.Select(u => Joiner(rig, host, u)).ToArray();

        // Both joiners send 26, so the 9 expected below can only come from ReadRank. The claimer
        // sends no rank event, and the rank in its claim is replaced all the same.
        foreach (var joiner in joiners)
        {
            Assert.True(joiner.Relay.RaiseEvent(ServerRoomProtocol.RankJoinCode, 26,
                new RaiseEventOptions { Receivers = ReceiverGroup.MasterClient }, SendOptions.SendReliable));
        }
        rig.Settle();

        // The claimer claimed 7 and holds 3; nine for the first joiner; the second's stored rank is
        // beyond the last tier and is cut to it.
        Assert.Equal("{\"Items\":[3,9,26,0,0]}", claimer.Relay.CurrentRoom!.CustomProperties["rkr1"]);
    }

    [Fact]
    public void A_room_that_is_not_ranked_keeps_no_rank_lists_from_joiners()
    {
        using var rig = new ServerRoomRig();
        var (host, claimer) = Claimed(rig, type: 2, capacity: 7);
        var joiner = Joiner(rig, host, "j1");
        Assert.True(joiner.Relay.RaiseEvent(ServerRoomProtocol.RankJoinCode, 5,
            new RaiseEventOptions { Receivers = ReceiverGroup.MasterClient }, SendOptions.SendReliable));
        rig.Settle();
        // The list stays as the claim wrote it. Had the rank been taken, the joiner in seat 1
        // would have turned the second entry into 5.
        Assert.Equal("{\"Items\":[7,0,0,0,0]}", claimer.Relay.CurrentRoom!.CustomProperties["rkr1"]);
    }

    /// <summary>
    /// In the second row a party of two starts at "1,3". The first joiner leaves it there, as that
    /// seat was already counted for the party; the next one brings "0,3", and then the second team
    /// counts down. In the third row both counters start at 0 and stay there through four joins.
    /// </summary>
    [Theory]
    // party size of the claimer, team 1 seats claimed; after each of four joiners: "t0r,t1r" as the room holds them
    [InlineData(1, 3, new[] { "1,3", "0,3", "0,2", "0,1" })]
    [InlineData(2, 3, new[] { "1,3", "0,3", "0,2", "0,1" })]
    [InlineData(3, 0, new[] { "0,0", "0,0", "0,0", "0,0" })]
    public void The_server_client_keeps_the_team_seat_counters_in_step_with_the_seats_it_gives(int party, int team1, string[] after)
    {
        using var rig = new ServerRoomRig();
        rig.Settle();
        var host = rig.FreeRoom();
        var claimer = rig.Player("claimer");
        Assert.True(claimer.Relay.JoinRoom(host.RoomName!));
        rig.Settle();
        var claim = MatchMakingManager.PrepareClaim(matchType: team1 > 0 ? 3 : 2, gameMode: GameMode.ThreeVsThree, partySize: party);
        // Replaces whatever the prepared claim holds for the second team, so that the row's own
        // number is the starting point.
        claim.Properties["t1r"] = team1;
        claimer.Claim(ServerRoomProtocol.Request(claim));
        rig.Settle();
        Assert.True(claimer.Accepted);
        var room = claimer.Relay.CurrentRoom!;
        string Counters() => room.CustomProperties["t0r"] + "," + room.CustomProperties.GetValueOrDefault("t1r");
        // The claim takes the whole party off the first team although only the claimer is in the
        // room yet: a party of 2 leaves 3 - 2 = 1.
        Assert.Equal((3 - party) + "," + team1, Counters());

        for (int i = 0; i < after.Length; i++)
        {
            // Joiners arrive together: the counters are the server client's, so none of them is lost.
            var joiner = rig.Player("j" + i);
            Assert.True(joiner.Relay.JoinRoom(host.RoomName!));
            rig.Settle();
            Assert.Equal(after[i], Counters());
        }
    }

    [Fact]
    public void Once_every_player_of_a_full_room_accepted_the_server_client_keeps_dropped_players_seats_for_the_match()
    {
        using var rig = new ServerRoomRig();
        // Capacity 3 is the server client and two players, so one joiner fills the room.
        var (host, claimer) = Claimed(rig, type: 2, capacity: 3);
        var joiner = Joiner(rig, host, "joiner");
        var room = claimer.Relay.CurrentRoom!;
        // Sets the state on the player's own relay player, then settles so that the server client
        // has seen it before the room is checked.
        void Answer(ClaimingPlayer player, int state)
        {
            player.Relay.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { [PlayerPropsKeys.readyState] = state });
            rig.Settle();
        }

        Answer(claimer, 1);
        Answer(joiner, 0);
        Assert.Equal(2000, room.PlayerTtl);
        Answer(joiner, 1);
        // A state of 0 from the joiner left the TTL at 2000 above. Only when both players stand at
        // 1 do the player TTL and the empty room TTL change, and they change together.
        Assert.Equal((ServerRoomProtocol.MatchPlayerTtl, ServerRoomHost.MatchEmptyRoomTtl), (room.PlayerTtl, room.EmptyRoomTtl));
    }
}

/// <summary>
/// Builds the lobby menu's seats from a claimed room. LobbyFactions is reached through its type and
/// so is shared state, which is why each test opens an EngineLoopScope and calls UseRoom and
/// SetupFromRoom before reading it.
/// </summary>
public sealed class ServerSeatViewTests
{
    [Fact]
    public void Each_seats_relay_view_goes_to_the_player_seated_there_so_a_seat_hears_its_players_choices_and_no_one_elses()
    {
        using var rig = new ServerRoomRig();
        rig.Settle();
        var host = rig.FreeRoom();
        var claimer = rig.Player("claimer");
        Assert.True(claimer.Relay.JoinRoom(host.RoomName!));
        rig.Settle();
        claimer.Claim(ServerRoomProtocol.Request(new(3, 2000, new() { ["typ"] = 2 }, ["typ"])));
        rig.Settle();
        Assert.True(claimer.Accepted);
        var joiner = rig.Player("joiner");
        Assert.True(joiner.Relay.JoinRoom(host.RoomName!));
        rig.Settle();

        // The joiner's menu, as its game makes it on joining: the room's slots from the server client's "pst".
        using var scope = new Match.Core.EngineLoopScope(null);
        LobbySeats.UseRoom(joiner.Relay);
        var room = joiner.Relay.CurrentRoom!;
        LobbySeats.SetupFromRoom(room, room.Players.ToList());
        var seats = NetworkLobbyManager_Photon.LobbyFactions!;
        // With capacity 3 there is one player per team, so the joiner's seat is 5 and not 1. Both
        // copies are read on the joiner's side.
        Assert.Equal((claimer.Relay.LocalPlayer!.ActorNumber, joiner.Relay.LocalPlayer!.ActorNumber), (seats[0].OwnerActorNumber, seats[5].OwnerActorNumber));

        // The claimer's faction choice, sent on its own seat's view as its seat does, reaches the joiner's copy of that seat.
        var claimerSeat = new NetworkView(claimer.Relay, LobbySeats.ViewId(0));
        // The view is made with seat 0's id on the claimer's relay, so the call arrives at the
        // view with the same id in the joiner's menu. The first two arguments are the faction name
        // and type checked below.
        claimerSeat.RPC("UpdateFactionInfo_RPC", RpcTarget.AllViaServer, "Robot", 1, 0, 0, 0, false);
        rig.Settle();
        Assert.Equal(("Robot", 1), (seats[0].factionName, seats[0].factionTypeID));

        // The joiner's own word on the claimer's seat is still refused.
        seats[0].View!.RPC("UpdateFactionInfo_RPC", MatchRpcTarget.All, "Demon", 3, 0, 0, 0, false);
        rig.Settle();
        Assert.Equal(("Robot", 1), (seats[0].factionName, seats[0].factionTypeID));
    }

    [Fact]
    public void In_a_room_against_computers_the_computer_sides_seats_are_the_server_clients_on_every_device()
    {
        using var rig = new ServerRoomRig();
        rig.Settle();
        var host = rig.FreeRoom();
        var claimer = rig.Player("claimer");
        Assert.True(claimer.Relay.JoinRoom(host.RoomName!));
        rig.Settle();
        claimer.Claim(ServerRoomProtocol.Request(new(3, 2000, new() { ["typ"] = (int)MatchType.AI, ["dif"] = 1 }, ["typ"])));
        rig.Settle();
        Assert.True(claimer.Accepted);

        using var scope = new Match.Core.EngineLoopScope(null);
        var lines = new List<string>();
        // The sink is attached before the seats are set up, because a line about a seat without an
        // owner would be written during that setup.
        using var sink = Fivefold.Engine.Diagnostics.Log.AddSink((_, text) => lines.Add(text));
        LobbySeats.UseRoom(claimer.Relay);
        var room = claimer.Relay.CurrentRoom!;
        LobbySeats.SetupFromRoom(room, room.Players.ToList());
        // MaxPlayers counts the server client, so a room of 3 has two player places, and doubling
        // them gives 4.
        LobbySeats.SetupComputerTeam(room, 1, (room.MaxPlayers - 1) * 2);
        var seats = NetworkLobbyManager_Photon.LobbyFactions!;
        // The battle makes a computer player of a computer seat that the room's master holds.
        Assert.True(seats[5].isComputerSeat);
        Assert.Equal(room.MasterClientId, seats[5].OwnerActorNumber);
        // IsHost follows the holder of the seat and not the device it is read on: the claimer's
        // menu reports true for the computer seat held by the master and false for the claimer's
        // own seat 0.
        Assert.True(seats[5].IsHost);
        Assert.False(seats[0].IsHost);
        Assert.DoesNotContain(lines, l => l.Contains("has no network view owner", StringComparison.Ordinal));
    }

    [Fact]
    public void A_player_seated_where_a_computer_was_placed_and_taken_off_has_not_confirmed_his_faction()
    {
        using var rig = new ServerRoomRig();
        rig.Settle();
        var host = rig.FreeRoom();
        var leader = rig.Player("leader");
        Assert.True(leader.Relay.JoinRoom(host.RoomName!));
        rig.Settle();
        leader.Claim(ServerRoomProtocol.Request(RoomMatchManager.ClaimFor(2, 0, 0, "", "Den", "Leader")));
        rig.Settle();
        Assert.True(leader.Accepted);

        // The leader's menu places a computer in slot 5 and takes it off again, as its custom room screen does.
        using var scope = new Match.Core.EngineLoopScope(null);
        LobbySeats.UseRoom(leader.Relay);
        var room = leader.Relay.CurrentRoom!;
        LobbySeats.SetupFromRoom(room, room.Players.ToList());
        var seats = NetworkLobbyManager_Photon.LobbyFactions!;
        LobbySeats.SetComputer(seats[5], 5, 0, 1, 2);
        // Placing and removing happen on the same seat object that the joiner gets next, so
        // anything left over from the computer would still be there.
        seats[5].ResetData(false);

        var joiner = rig.Player("joiner");
        Assert.True(joiner.Relay.JoinRoom(host.RoomName!));
        rig.Settle();
        // The leader's menu doesn't take the joiner from the relay by itself in this test. Running
        // the setup again reads the seat from the room.
        LobbySeats.SetupFromRoom(room, room.Players.ToList());
        Assert.Equal("joiner", seats[5].ownerRelayUserId);
        Assert.False(seats[5].isSelectFactionStart);
        // Two seats are taken and neither is confirmed. A difficultId other than -1 makes a seat
        // count as a computer's, so a value left on seat 5 would reach the count as well as a
        // leftover confirmation. Seats with a negative index are left out.
        Assert.Equal((0, 2), MainMenuUIManager.CountConfirmed(seats.Where(s => s.index >= 0).Select(s => (s.isComputerSeat || s.difficultId != -1, s.isSelectFactionStart))));
    }
}
