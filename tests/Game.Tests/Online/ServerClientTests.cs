/*
 * Checks how a server client keeps a pool of free rooms, gives one to the first party whose claim
 * holds up, and lets go of rooms whose players have left. Each test builds a ServerRoomRig, which
 * ties together the server client, the players, the credentials and a clock, and drives it by
 * hand. Joins, claims and kicks take effect through rig.Settle(), so a test acts, settles and only
 * then asserts. Results are read from both sides: the player's own view of the room, and the
 * server client's host and room list.
 */
using Fivefold.Services.Client.Relay;

namespace Fivefold.Game.Tests.Online;

public sealed class ServerClientTests
{
    /// <summary>
    /// Builds a claim that a free room accepts. Only the capacity varies, so a test can tell from
    /// MaxPlayers whose claim was applied. The last list names the properties the lobby is to show.
    /// </summary>
    private static Dictionary<string, object?> NormalClaim(int capacity = 7) => ServerRoomProtocol.Request(new ServerRoomProtocol.Claim(
        capacity, 2000,
        new Dictionary<string, object?> { ["typ"] = 2, ["mode"] = 1, ["map"] = 0, ["ghs"] = false, ["rkr1"] = "[3,0,0,0,0]" },
        ["typ", "mode", "map", "ghs", "rkr1"]));

    /// <summary>
    /// A true result from JoinRoom says only that the request was made; the player is in the room
    /// after Settle, which is why InRoom is checked last. Tests call this before a claim, because a
    /// player claims the room it is in.
    /// </summary>
    private static void Join(ServerRoomRig rig, ClaimingPlayer player, string room)
    {
        Assert.True(player.Relay.JoinRoom(room));
        rig.Settle();
        Assert.True(player.Relay.InRoom);
    }

    [Fact]
    public void The_pool_holds_free_rooms_where_the_server_client_is_alone_player_0_and_master()
    {
        using var rig = new ServerRoomRig(new ServerClientOptions { PoolSize = 3 });
        rig.Settle();

        Assert.Equal(3, rig.Server.Rooms.Count(r => r.State == ServerRoomState.Free));
        foreach (var host in rig.Server.Rooms)
        {
            var room = host.Relay.CurrentRoom!;
            Assert.Equal(ServerManager.DEFAULT_MAX_PLAYER, room.MaxPlayers);
            Assert.Single(room.Players);
            Assert.True(host.Relay.IsMasterClient);
            Assert.True(ServerManager.IsServer(room.Players[0].UserId));
            // All ten slot keys, pst0 to pst9, are present with -1 in a free room, so no slot has
            // an owner before a claim.
            Assert.All(Enumerable.Range(0, 10), s => Assert.Equal(-1, room.CustomProperties["pst" + s]));
        }
        // A player sees the server client as the master and first of the room's players.
        var player = rig.Player("p1");
        Join(rig, player, rig.FreeRoom().RoomName!);
        var seen = player.Relay.CurrentRoom!;
        Assert.True(ServerManager.IsServer(seen.Players[0].UserId));
        Assert.Equal(seen.Players[0].ActorNumber, seen.MasterClientId);
    }

    [Fact]
    public void A_claim_is_applied_by_the_server_client_and_a_new_free_room_replaces_it()
    {
        using var rig = new ServerRoomRig();
        rig.Settle();
        var host = rig.FreeRoom();
        var leader = rig.Player("leader");
        Join(rig, leader, host.RoomName!);

        leader.Claim(NormalClaim());
        rig.Settle();

        Assert.True(leader.Accepted);
        Assert.Equal(ServerRoomState.Claimed, host.State);
        Assert.Equal("leader", host.ClaimedBy);
        var room = leader.Relay.CurrentRoom!;
        Assert.Equal(7, room.MaxPlayers);
        Assert.Equal(2000, room.PlayerTtl);
        Assert.Equal(2, room.CustomProperties["typ"]);
        Assert.Equal("[3,0,0,0,0]", room.CustomProperties["rkr1"]);
        Assert.Equal(["typ", "mode", "map", "ghs", "rkr1"], room.PropertiesListedInLobby);
        // A claimed room stops counting towards the pool, so another is opened: two free rooms and
        // the claimed one make three in Rooms.
        Assert.Equal(2, rig.Server.PoolCount);
        Assert.Equal(3, rig.Server.Rooms.Count);
    }

    [Fact]
    public void Two_parties_claiming_one_free_room_at_once_end_with_one_owner_and_one_refusal()
    {
        using var rig = new ServerRoomRig();
        rig.Settle();
        var host = rig.FreeRoom();
        var first = rig.Player("first");
        var second = rig.Player("second");
        Join(rig, first, host.RoomName!);
        Join(rig, second, host.RoomName!);

        // Both claims are on their way before the server client has answered either.
        first.Claim(NormalClaim(7));
        // The capacities differ, 7 against 11, so MaxPlayers shows which of the two claims the
        // room took.
        second.Claim(NormalClaim(11));
        rig.Settle();

        // Comparing as bool? makes an unanswered claim (null) fail too: the loser has to receive a
        // refusal, not silence.
        Assert.Equal(new bool?[] { true, false }, new[] { first.Accepted, second.Accepted });
        Assert.Equal("first", host.ClaimedBy);
        Assert.Equal(7, host.Relay.CurrentRoom!.MaxPlayers);
        // A later claim changes nothing either.
        second.Claim(NormalClaim(11));
        rig.Settle();
        Assert.False(second.Accepted);
        Assert.Equal(7, first.Relay.CurrentRoom!.MaxPlayers);
    }

    /// <summary>
    /// Each row pairs a failure message with a request that must be refused. Apart from the first,
    /// every row starts from capacity 7, keep-alive 2000, no properties and an empty lobby list,
    /// and changes one part, so a failing row points at a single rule.
    /// </summary>
    public static TheoryData<string, object?> BadClaims() => new()
    {
        { "not a table", 7 },
        { "capacity too small", ServerRoomProtocol.Request(new(1, 2000, new(), [])) },
        { "capacity too large", ServerRoomProtocol.Request(new(12, 2000, new(), [])) },
        { "capacity below the players present", ServerRoomProtocol.Request(new(2, 2000, new(), [])) },
        { "odd keep-alive", ServerRoomProtocol.Request(new(7, 5, new(), [])) },
        { "slot owner key", ServerRoomProtocol.Request(new(7, 2000, new() { ["pst0"] = 5 }, [])) },
        { "password key", ServerRoomProtocol.Request(new(7, 2000, new() { ["pas"] = "x" }, [])) },
        { "long text", ServerRoomProtocol.Request(new(7, 2000, new() { ["nam"] = new string('n', 65) }, [])) },
        { "table value", ServerRoomProtocol.Request(new(7, 2000, new() { ["nam"] = new Dictionary<string, object?>() }, [])) },
        { "listed key not claimable", ServerRoomProtocol.Request(new(7, 2000, new(), ["pst1"])) },
        { "listed key twice", ServerRoomProtocol.Request(new(7, 2000, new(), ["typ", "typ"])) },
    };

    [Theory]
    [MemberData(nameof(BadClaims))]
    public void A_claim_the_server_client_must_not_apply_is_refused_and_the_room_stays_free(string why, object? request)
    {
        using var rig = new ServerRoomRig();
        rig.Settle();
        var host = rig.FreeRoom();
        // Two players are needed. Together with the server client they make three in the room,
        // which is what makes the row with capacity 2 too small, and the second one claims the
        // room after the first has been refused.
        var players = new[] { rig.Player("a"), rig.Player("b") };
        foreach (var p in players)
        {
            Join(rig, p, host.RoomName!);
        }

        players[0].Claim(request);
        rig.Settle();

        Assert.False(players[0].Accepted, why);
        Assert.Equal(ServerRoomState.Free, host.State);
        Assert.Equal(ServerManager.DEFAULT_MAX_PLAYER, host.Relay.CurrentRoom!.MaxPlayers);
        // A refusal must leave nothing half applied: the row that asks for pst0 = 5 still finds -1
        // here.
        Assert.Equal(-1, host.Relay.CurrentRoom.CustomProperties["pst0"]);
        // The room is still there for a sound claim.
        players[1].Claim(NormalClaim());
        rig.Settle();
        Assert.True(players[1].Accepted);
    }

    [Fact]
    public void A_claimed_room_is_let_go_when_its_players_have_left_and_the_rooms_held_stay_bounded()
    {
        // The limit of three rooms is meant to bite. The first claim gives one claimed and two
        // free rooms; the second gives two claimed and one free, and the pool cannot refill to two
        // because that would be a fourth room.
        using var rig = new ServerRoomRig(new ServerClientOptions { PoolSize = 2, MaxRooms = 3 });
        rig.Settle();
        var claimers = new List<ClaimingPlayer>();
        for (int i = 0; i < 2; i++)
        {
            var host = rig.FreeRoom();
            var p = rig.Player("p" + i);
            Join(rig, p, host.RoomName!);
            p.Claim(NormalClaim());
            rig.Settle();
            Assert.True(p.Accepted);
            claimers.Add(p);
        }
        Assert.Equal(3, rig.Server.Rooms.Count);
        Assert.Equal(1, rig.Server.PoolCount);

        // With becomeInactive false the player leaves for good instead of staying on as an
        // inactive member, so the claimed room is left without its only player.
        Assert.True(claimers[0].Relay.LeaveRoom(becomeInactive: false));
        rig.Settle();

        Assert.DoesNotContain(rig.Server.Rooms, r => r.ClaimedBy == "p0");
        // Letting the room go frees a place under MaxRooms, which the pool uses at once: one
        // claimed and two free rooms, three again.
        Assert.Equal(2, rig.Server.PoolCount);
        Assert.Equal(3, rig.Server.Rooms.Count);
    }

    [Fact]
    public void One_player_cannot_claim_more_rooms_than_its_share()
    {
        using var rig = new ServerRoomRig(new ServerClientOptions { PoolSize = 2, MaxClaimsPerUser = 1 });
        rig.Settle();
        var first = rig.Player("greedy");
        Join(rig, first, rig.FreeRoom().RoomName!);
        first.Claim(NormalClaim());
        rig.Settle();
        Assert.True(first.Accepted);

        // The same user on a second connection.
        var second = rig.Player("greedy");
        var host = rig.FreeRoom();
        Join(rig, second, host.RoomName!);
        second.Claim(NormalClaim());
        rig.Settle();
        // The share is counted by user id, not by connection, so the claim already held by
        // "greedy" uses up the limit of one.
        Assert.False(second.Accepted);
        Assert.Equal(ServerRoomState.Free, host.State);
    }

    [Fact]
    public void A_refused_sign_in_is_tried_again_after_a_pause_not_every_turn()
    {
        using var rig = new ServerRoomRig();
        // Set before the first Settle, so that the very first sign-in is the one refused.
        rig.Credentials.Refuse = true;
        rig.Settle();
        // A whole Settle yields one request. The retry waits on the rig's clock, which the test
        // has not moved, so trying on every turn would show here as a higher count.
        Assert.Equal(1, rig.Credentials.Requests);
        Assert.Empty(rig.Server.Rooms);

        rig.Credentials.Refuse = false;
        // The clock counts in seconds, and this step has to be longer than the retry pause; with a
        // longer pause the pool would still be empty below.
        rig.Clock.Advance(6);
        rig.Settle();
        Assert.Equal(2, rig.Server.PoolCount);
    }

    [Fact]
    public void A_kick_is_a_request_the_server_client_carries_out_for_the_rooms_leader_alone_by_closing_the_players_connection()
    {
        using var rig = new ServerRoomRig();
        rig.Settle();
        var host = rig.FreeRoom();
        var leader = rig.Player("leader");
        Join(rig, leader, host.RoomName!);
        // Capacity 5 leaves room for the server client, the leader and the two players who join
        // later. Claiming the room is what makes this player its leader.
        leader.Claim(ServerRoomProtocol.Request(new ServerRoomProtocol.Claim(5, 2000,
            new Dictionary<string, object?> { ["typ"] = 0, ["mode"] = 0, ["map"] = 0 }, ["typ", "mode", "map"])));
        rig.Settle();
        Assert.True(leader.Accepted);
        var (guest, other) = (rig.Player("guest"), rig.Player("other"));
        Join(rig, guest, host.RoomName!);
        Join(rig, other, host.RoomName!);
        int Actor(ClaimingPlayer p) => p.Relay.LocalPlayer!.ActorNumber;
        // Sends the target's actor number to the master client only, which is the server client,
        // then settles so the request has been judged when the method returns. The assert covers
        // the sending, not the outcome.
        void Kick(ClaimingPlayer by, ClaimingPlayer target)
        {
            Assert.True(by.Relay.RaiseEvent(ServerRoomProtocol.KickCode, Actor(target), new RaiseEventOptions { Receivers = ReceiverGroup.MasterClient }, SendOptions.SendReliable));
            rig.Settle();
        }

        // Only the leader's request counts, and nobody sends the leader out.
        Kick(other, guest);
        Kick(guest, leader);
        Assert.True(guest.Relay.InRoom && leader.Relay.InRoom);

        // A client that ignores the leave mark is out all the same, once it had its moment to leave.
        Kick(leader, guest);
        // A kick has two stages. The server client first writes -1 into the guest's readyState as
        // the mark to leave, and the guest stays connected until the grace time is over.
        Assert.Equal(-1, guest.Relay.LocalPlayer!.CustomProperties[PlayerPropsKeys.readyState]);
        Assert.True(guest.Relay.InRoom);
        // Advancing by exactly KickGrace is enough, so the time limit itself already counts as
        // expired.
        rig.Clock.Advance((float)ServerRoomHost.KickGrace.TotalSeconds);
        rig.Settle();
        Assert.False(guest.Relay.InRoom);
        Assert.True(other.Relay.InRoom);
        // The server client's own player list is checked as well, so the guest has left the room
        // and not just lost its side of the connection.
        Assert.DoesNotContain(host.Relay.CurrentRoom!.Players, p => p.UserId == "guest");
    }
}
