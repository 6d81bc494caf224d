/*
 * Checks how ServerRoomClaim takes a server client's room for a player: the claim ends once,
 * either with the player inside as owner or outside with a reason. ServerRoomRig supplies the
 * relay, the server client and the players. Queued callbacks run when the rig settles, and the
 * claim's five seconds pass only when the test advances the rig's clock and calls Update.
 */
using Fivefold.Services.Client.Relay;

namespace Fivefold.Game.Tests.Online;

public sealed class ServerRoomClaimTests
{
    /// <summary>
    /// A room for 7 with a player TTL of 2000; the first test expects the 7 back as the room's
    /// MaxPlayers.
    /// </summary>
    private static readonly ServerRoomProtocol.Claim Normal = new(7, 2000, new() { ["typ"] = 2 }, ["typ"]);

    /// <summary>
    /// The handler is attached before Start, so an ending during the call isn't missed. Results are
    /// kept in a list so that a claim finishing twice would show.
    /// </summary>
    private static (ServerRoomClaim Claim, List<(bool, string)> Results) Start(ServerRoomRig rig, ClaimingPlayer player, string room)
    {
        var claim = new ServerRoomClaim(player.Relay, room, Normal, rig.Clock, TimeSpan.FromSeconds(5));
        var results = new List<(bool, string)>();
        claim.Finished += (ok, why) => results.Add((ok, why));
        claim.Start();
        return (claim, results);
    }

    [Fact]
    public void Two_claims_of_one_room_through_the_matchmakers_leave_one_owner_in_it_and_the_other_out()
    {
        using var rig = new ServerRoomRig();
        rig.Settle();
        // The name is read once, before either claim starts, so both players aim at the same room
        // even though it stops being free.
        string room = rig.FreeRoom().RoomName!;
        var a = rig.Player("a");
        var b = rig.Player("b");

        var first = Start(rig, a, room);
        var second = Start(rig, b, room);
        rig.Settle();

        Assert.Equal([(true, "")], first.Results);
        Assert.Single(second.Results);
        Assert.False(second.Results[0].Item1);
        Assert.True(a.Relay.InRoom);
        Assert.False(b.Relay.InRoom);
        Assert.Equal(7, a.Relay.CurrentRoom!.MaxPlayers);
    }

    [Fact]
    public void A_room_whose_master_is_not_a_server_client_is_left_unclaimed()
    {
        // A pool of 0 keeps the server client from holding rooms of its own, so the only room here
        // is the player's.
        using var rig = new ServerRoomRig(new ServerClientOptions { PoolSize = 0 });
        var owner = rig.Player("owner");
        Assert.True(owner.Relay.CreateRoom("mine", new RoomOptions { MaxPlayers = 4 }));
        rig.Settle();
        var claimer = rig.Player("claimer");

        var claim = Start(rig, claimer, "mine");
        rig.Settle();

        Assert.Equal([(false, "the room is not held by a server client")], claim.Results);
        Assert.False(claimer.Relay.InRoom);
    }

    /// <summary>A room held by a server identity that never answers: a plain relay client signed in as one.</summary>
    private static ClaimingPlayer SilentServer(ServerRoomRig rig)
    {
        var silent = new ClaimingPlayer(rig.NewRelay(), ServerRoomRig.ServerUser);
        silent.Relay.ConnectUsingSettings(ServerRoomRig.Settings, rig.Auth(ServerRoomRig.ServerUser));
        rig.Settle();
        // The room has a server identity as its master and the options of a fresh server room, so
        // a claim goes as far as asking. No answer follows, since a ClaimingPlayer only records
        // events.
        Assert.True(silent.Relay.CreateRoom("silent", ServerRoomHost.FreshRoomOptions(4)));
        rig.Settle();
        return silent;
    }

    [Fact]
    public void Only_the_server_clients_answer_counts_and_no_answer_in_time_leaves_the_room()
    {
        using var rig = new ServerRoomRig(new ServerClientOptions { PoolSize = 0 });
        SilentServer(rig);
        var forger = rig.Player("forger");
        Assert.True(forger.Relay.JoinRoom("silent"));
        rig.Settle();
        var claimer = rig.Player("claimer");
        var claim = Start(rig, claimer, "silent");
        rig.Settle();

        // The forged event has the right code and an accepting answer, and Others includes the
        // claimer. Only its sender is wrong.
        Assert.True(forger.Relay.RaiseEvent(ServerRoomProtocol.ClaimAnswerCode, ServerRoomProtocol.Answer(true, ""),
            new RaiseEventOptions { Receivers = ReceiverGroup.Others }, SendOptions.SendReliable));
        rig.Settle();
        claim.Claim.Update();
        // No result means the claim is still waiting: the forged answer neither accepted nor ended
        // it.
        Assert.Empty(claim.Results);

        // Five matches the timeout passed in Start. Update notices that the time is up, and the
        // Settle after it lets the departure go through before InRoom is read.
        rig.Clock.Advance(5);
        claim.Claim.Update();
        rig.Settle();
        Assert.Equal([(false, "the server client did not answer")], claim.Results);
        Assert.False(claimer.Relay.InRoom);
    }

    [Fact]
    public void The_server_clients_departure_ends_the_claim_with_server_offline()
    {
        using var rig = new ServerRoomRig(new ServerClientOptions { PoolSize = 0 });
        var silent = SilentServer(rig);
        var claimer = rig.Player("claimer");
        var claim = Start(rig, claimer, "silent");
        rig.Settle();

        // The clock isn't moved here, so the claim ends because the master left and not by its
        // timeout.
        Assert.True(silent.Relay.LeaveRoom(becomeInactive: false));
        rig.Settle();

        Assert.Equal([(false, ServerRoomClaim.ServerOfflineReason)], claim.Results);
    }
}
