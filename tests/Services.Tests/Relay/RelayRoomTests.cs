/*
 * Runs several relay clients against one in-process host and checks what each of them sees of a
 * shared room: properties, master, seats, time-to-live, join rules and scene loads. A test
 * connects peers through the rig, calls a client, and pumps so that requests and callbacks are
 * delivered before it asserts. Peers from rig.Room start with cleared recorders, while peers from
 * rig.Connect still hold their "connected" and "master" lines. Time moves when a test calls
 * rig.Advance, which also ticks the host, so expiry is exact to the millisecond.
 */
using Fivefold.Services.Client.Relay;

namespace Fivefold.Services.Tests.Relay;

public class RelayRoomTests
{
    /// <summary>
    /// Builds a property table from pairs. A value may be null, which in a write removes the key,
    /// but a repeated key throws in ToDictionary.
    /// </summary>
    private static Dictionary<string, object?> Props(params (string Key, object? Value)[] pairs) =>
        pairs.ToDictionary(p => p.Key, p => p.Value);

    [Fact]
    public void Property_updates_reach_everyone_with_only_the_changed_keys()
    {
        using var rig = new RelayRig();
        var peers = rig.Room(null, "a", "b", "c");
        peers[0].Client.CurrentRoom!.SetCustomProperties(Props(("map", 1), ("lvl", 2)));
        rig.Pump();
        // Drops the change made by the setup write, so that Assert.Single below sees the second
        // write alone.
        foreach (var p in peers)
        {
            p.Heard.Clear();
        }

        // The change carries "lvl" and the null "sr", though "sr" was never set; "map" is not in
        // it, yet still reads 1 in each client's room.
        peers[1].Client.CurrentRoom!.SetCustomProperties(Props(("lvl", 3), ("sr", null)));
        rig.Pump();

        foreach (var p in peers)
        {
            var (changed, writer) = Assert.Single(p.Heard.RoomChanges);
            Assert.Equal(["lvl", "sr"], changed.Keys.Order());
            Assert.Equal(peers[1].Actor, writer);
            Assert.Equal(1, p.Client.CurrentRoom!.CustomProperties["map"]);
            Assert.Equal(3, p.Client.CurrentRoom!.CustomProperties["lvl"]);
        }
    }

    [Fact]
    public void Player_properties_of_another_player_name_their_writer()
    {
        using var rig = new RelayRig();
        var peers = rig.Room(null, "a", "b");
        // The first client writes through its own view of the second player, so the target is
        // actor 2 and the writer actor 1, and both clients must report that pair.
        var target = peers[0].Client.CurrentRoom!.GetPlayer(peers[1].Actor)!;

        target.SetCustomProperties(Props(("rdy", -1)));
        rig.Pump();

        foreach (var p in peers)
        {
            var change = Assert.Single(p.Heard.PlayerChanges);
            Assert.Equal((peers[1].Actor, peers[0].Actor), (change.Target, change.Writer));
            Assert.Equal(-1, p.Client.CurrentRoom!.GetPlayer(peers[1].Actor)!.CustomProperties["rdy"]);
        }
    }

    [Fact]
    public void A_claim_with_expected_values_succeeds_once()
    {
        using var rig = new RelayRig();
        var peers = rig.Room(null, "server", "p1", "p2");
        peers[0].Client.CurrentRoom!.SetCustomProperties(Props(("seat", "")));
        rig.Pump();

        // Both claims are sent before a pump, so each still expects the value written above. The
        // host applies p1's first; the seat then reads "p1", p2's expectation no longer holds, and
        // its write is refused with PropertiesMismatch.
        peers[1].Client.CurrentRoom!.SetCustomProperties(Props(("seat", "p1")), Props(("seat", "")));
        peers[2].Client.CurrentRoom!.SetCustomProperties(Props(("seat", "p2")), Props(("seat", "")));
        rig.Pump();

        Assert.All(peers, p => Assert.Equal("p1", p.Client.CurrentRoom!.CustomProperties["seat"]));
        Assert.Contains($"refused SetRoomProperties {RelayErrorCode.PropertiesMismatch}", peers[2].Heard.Lines);
    }

    [Fact]
    public void Own_properties_set_outside_a_room_are_written_in_every_room_joined_after()
    {
        using var rig = new RelayRig();
        var a = rig.Connect("a");
        var b = rig.Connect("b");
        // Accepted although b is in no room yet: the client holds the values and they reach the
        // other players when it joins.
        Assert.True(b.Client.SetLocalPlayerProperties(Props(("pId", "B-1"), ("aId", 3))));
        a.Client.CreateRoom("first");
        rig.Pump();
        b.Client.JoinRoom("first");
        rig.Pump();

        var seen = a.Client.CurrentRoom!.GetPlayer(b.Client.LocalPlayer!.ActorNumber)!;
        Assert.Equal("B-1", seen.CustomProperties["pId"]);
        Assert.Equal(3, seen.CustomProperties["aId"]);

        // In a room it is an ordinary write, and it is held for the rooms after.
        b.Client.SetLocalPlayerProperties(Props(("aId", null), ("pId", "B-2")));
        rig.Pump();
        Assert.Equal("B-2", seen.CustomProperties["pId"]);
        // Leaving and creating another room shows what the client carried over: "pId" with its
        // latest value, and no "aId", since the null write removed it.
        b.Client.LeaveRoom();
        rig.Pump();
        b.Client.CreateRoom("second");
        rig.Pump();
        Assert.Equal("B-2", b.Client.LocalPlayer!.CustomProperties["pId"]);
        Assert.False(b.Client.LocalPlayer.CustomProperties.ContainsKey("aId"));
    }

    [Fact]
    public void Create_and_join_failures_come_back_with_codes()
    {
        using var rig = new RelayRig();
        var a = rig.Connect("a");
        var b = rig.Connect("b");
        var c = rig.Connect("c");
        // The creator takes the only place, so the room is full from the start. It gives b a name
        // that is taken and c a room without space, and since it has no "typ" it cannot satisfy
        // the random join either.
        a.Client.CreateRoom("full", new RoomOptions { MaxPlayers = 1 });
        rig.Pump();

        b.Client.CreateRoom("full");
        rig.Pump();
        c.Client.JoinRoom("full");
        rig.Pump();
        b.Client.JoinRoom("missing");
        rig.Pump();
        c.Client.JoinRandomRoom(Props(("typ", 4)));
        rig.Pump();

        Assert.Contains($"create failed {RelayErrorCode.GameIdAlreadyExists}", b.Heard.Lines);
        Assert.Contains($"join failed {RelayErrorCode.GameFull}", c.Heard.Lines);
        Assert.Contains($"join failed {RelayErrorCode.GameDoesNotExist}", b.Heard.Lines);
        Assert.Contains($"random failed {RelayErrorCode.NoRandomMatchFound}", c.Heard.Lines);
        // A failed join leaves the client on the master server, from where it can try again.
        Assert.Equal(ClientState.ConnectedToMasterServer, c.Client.State);
        // This refusal is the call's own return value, whereas the failures above arrive later as
        // callbacks.
        Assert.False(a.Client.CreateRoom("second"), "a client in a room cannot create another");
    }

    [Fact]
    public void An_unnamed_room_gets_a_name_and_random_join_matches_listed_keys()
    {
        using var rig = new RelayRig();
        var server = rig.Connect("server");
        var player = rig.Connect("player");
        server.Client.CreateRoom("", new RoomOptions
        {
            MaxPlayers = 4,
            CustomRoomProperties = Props(("typ", 4), ("mode", 1)),
            CustomRoomPropertiesForLobby = ["typ", "mode"],
        });
        rig.Pump();

        // Both keys match because the room names them in CustomRoomPropertiesForLobby, and the
        // last argument equals the room's MaxPlayers of 4.
        player.Client.JoinRandomRoom(Props(("typ", 4), ("mode", 1)), 4);
        rig.Pump();

        Assert.False(string.IsNullOrEmpty(server.Client.CurrentRoom!.Name));
        Assert.Equal(server.Client.CurrentRoom.Name, player.Client.CurrentRoom?.Name);
        // Skip(2) passes over "connected" and "master" from Connect, as this recorder was never
        // cleared.
        Assert.Equal(["created", "joined", "entered 2"], server.Heard.Lines.Skip(2));
    }

    [Fact]
    public void The_master_changes_when_it_leaves_and_only_the_master_hands_it_over()
    {
        using var rig = new RelayRig();
        var peers = rig.Room(null, "a", "b", "c");
        var b = peers[1];
        var c = peers[2];

        // The rule is held in two places. The client refuses the call by itself, so the next line
        // sends the raw operation past that check to show that the host keeps actor 1 as master
        // too.
        Assert.False(b.Client.SetMasterClient(c.Client.LocalPlayer!));
        b.Client.Send(RelayCodes.SetMasterClient, c.Actor);
        rig.Pump();
        Assert.Equal(peers[0].Actor, c.Client.CurrentRoom!.MasterClientId);

        // Passing false gives the seat up for good. The role then passes to b, actor 2, rather
        // than to c, actor 3.
        peers[0].Client.LeaveRoom(false);
        rig.Pump();
        Assert.True(b.Client.IsMasterClient);
        Assert.Contains($"master is {b.Actor}", c.Heard.Lines);
        // A client that leaves a room goes back to the master server, so it hears "master" again
        // after "left".
        Assert.Equal(["left", "master"], peers[0].Heard.Lines);

        Assert.True(b.Client.SetMasterClient(c.Client.CurrentRoom.GetPlayer(c.Actor)!));
        rig.Pump();
        Assert.True(c.Client.IsMasterClient);
        Assert.Equal(c.Actor, b.Client.MasterClient!.ActorNumber);
    }

    [Fact]
    public void Only_the_master_closes_another_players_connection()
    {
        using var rig = new RelayRig();
        // With a time-to-live of 300000 ms a dropped player's seat would be held, so the missing
        // player below shows that a close by the master removes the seat at once.
        var peers = rig.Room(new RoomOptions { PlayerTtl = 300000 }, "server", "a", "b");

        // Sent raw, so that the host's own check answers: a player who is not master gets
        // NotAllowed and the target stays in the room.
        peers[1].Client.Send(RelayCodes.CloseConnection, peers[2].Actor);
        rig.Pump();
        Assert.True(peers[2].Client.InRoom);
        Assert.Contains($"refused CloseConnection {RelayErrorCode.NotAllowed}", peers[1].Heard.Lines);

        Assert.True(peers[0].Client.CloseConnection(peers[0].Client.CurrentRoom!.GetPlayer(peers[2].Actor)!));
        rig.Pump();
        Assert.Equal(DisconnectCause.DisconnectByMasterClient, peers[2].Heard.Cause);
        Assert.Null(peers[0].Client.CurrentRoom!.GetPlayer(peers[2].Actor));
        // Passes in either of two ways: the client declines to start a rejoin, or it starts one
        // that does not end in the room. The second operand runs only when an attempt has started.
        Assert.False(peers[2].Client.ReconnectAndRejoin() && RejoinWorked(rig, peers[2]), "a closed player has no seat to return to");
    }

    /// <summary>
    /// Pumps first, because a started rejoin cannot finish until its messages are delivered.
    /// </summary>
    private static bool RejoinWorked(RelayRig rig, RelayPeer peer)
    {
        rig.Pump();
        return peer.Client.InRoom;
    }

    [Fact]
    public void A_dropped_player_rejoins_within_the_ttl_with_its_actor_and_properties()
    {
        using var rig = new RelayRig();
        var peers = rig.Room(new RoomOptions { PlayerTtl = 2000 }, "a", "b");
        var b = peers[1];
        // Noted before the drop, to be compared with the number held after the rejoin.
        int actor = b.Actor;
        b.Client.LocalPlayer!.SetCustomProperties(Props(("hero", 3)));
        rig.Pump();

        b.Client.Disconnect();
        rig.Pump();
        Assert.Contains($"gone {actor} inactive", peers[0].Heard.Lines);
        Assert.True(peers[0].Client.CurrentRoom!.GetPlayer(actor)!.IsInactive);

        // 1500 ms is inside the 2000 ms time-to-live, so the seat is still held and b gets back
        // the same actor number and its "hero" value.
        rig.Advance(TimeSpan.FromMilliseconds(1500));
        Assert.True(b.Client.ReconnectAndRejoin());
        rig.Pump();

        Assert.True(b.Client.InRoom);
        Assert.Equal(actor, b.Actor);
        Assert.Equal(3, b.Client.LocalPlayer!.CustomProperties["hero"]);
        Assert.Contains($"entered {actor}", peers[0].Heard.Lines);
        Assert.False(peers[0].Client.CurrentRoom!.GetPlayer(actor)!.IsInactive);
    }

    [Fact]
    public void A_rejoin_takes_over_a_seat_whose_old_connection_has_not_dropped_yet()
    {
        using var rig = new RelayRig();
        var peers = rig.Room(new RoomOptions { PlayerTtl = 2000 }, "a", "b");
        // A second client for the same user while the first is still connected. It has no memory
        // of the room, so its seat can be matched by user id alone.
        var again = rig.Connect("b");

        Assert.True(again.Client.RejoinRoom("room"));
        rig.Pump();

        Assert.Equal(2, again.Actor);
        // The old connection is closed by the host and the seat changes hands, so the room still
        // counts 2 players, not 3.
        Assert.Equal(DisconnectCause.DisconnectByServerLogic, peers[1].Heard.Cause);
        Assert.Equal(2, peers[0].Client.PlayerList.Count);
        Assert.False(peers[0].Client.CurrentRoom!.GetPlayer(2)!.IsInactive);
    }

    [Fact]
    public void A_dropped_player_is_gone_after_the_ttl()
    {
        using var rig = new RelayRig();
        var peers = rig.Room(new RoomOptions { PlayerTtl = 2000 }, "a", "b");
        var b = peers[1];
        int actor = b.Actor;
        // Keeps the seat as a dropped connection would, but the client stays connected and can ask
        // to rejoin without reconnecting.
        b.Client.LeaveRoom(becomeInactive: true);
        rig.Pump();

        // One millisecond past the 2000 ms time-to-live, so the seat has been removed.
        rig.Advance(TimeSpan.FromMilliseconds(2001));

        Assert.Null(peers[0].Client.CurrentRoom!.GetPlayer(actor));
        // True means that the request went out; the refusal comes after the pump as a "join
        // failed" line.
        Assert.True(b.Client.RejoinRoom("room"));
        rig.Pump();
        Assert.Contains($"join failed {RelayErrorCode.JoinFailedWithRejoinerNotFound}", b.Heard.Lines);
        b.Client.JoinRoom("room");
        rig.Pump();
        // A plain join still works but gives a new seat, and the old actor number is not handed
        // out again.
        Assert.NotEqual(actor, b.Actor);
    }

    /// <summary>
    /// A player whose match goes on without the relay leaves for good on the way out: the others
    /// see the seat go at once, no seat waits out the time-to-live for him, and a room he was
    /// alone in goes with him. He hears the disconnect alone, not a leave his menus would act on.
    /// </summary>
    [Theory]
    [InlineData("a")]
    [InlineData("a", "b")]
    public void A_player_who_leaves_the_room_as_he_disconnects_frees_his_seat_at_once(params string[] users)
    {
        using var rig = new RelayRig();
        var peers = rig.Room(new RoomOptions { PlayerTtl = 2000 }, users);
        // The last user leaves: b when there are two, so that a can watch, or a himself when he is
        // alone and the room must end with him.
        var leaver = peers[^1];
        int actor = leaver.Actor;

        leaver.Client.LeaveRoomAndDisconnect();
        rig.Pump();

        Assert.Equal(ClientState.Disconnected, leaver.Client.State);
        Assert.Equal(["disconnected DisconnectByClientLogic"], leaver.Heard.Lines);
        if (peers.Length > 1)
        {
            // Assert.Contains compares whole lines, so "gone 2 inactive" would not pass: the seat
            // must be given up, not held.
            Assert.Contains($"gone {actor}", peers[0].Heard.Lines);
            Assert.Null(peers[0].Client.CurrentRoom!.GetPlayer(actor));
        }
        else
        {
            Assert.Null(rig.Host.DescribeRoom("room"));
        }
        // Goes past the time-to-live to show that no seat was left waiting, since one that was
        // would run out by now.
        rig.Advance(TimeSpan.FromMilliseconds(2001));
        Assert.DoesNotContain(rig.HostLog, l => l.Contains("expired", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_room_lives_for_its_empty_ttl()
    {
        using var rig = new RelayRig();
        // The 7000 ms count from the moment the last player leaves: after 6000 the room still
        // exists, and at exactly 7000 it is gone, so the limit itself already ends it.
        var a = rig.Room(new RoomOptions { EmptyRoomTtl = 7000 }, "a")[0];
        a.Client.LeaveRoom(false);
        rig.Pump();

        rig.Advance(TimeSpan.FromMilliseconds(6000));
        Assert.Equal(1, rig.Host.RoomCount);
        rig.Advance(TimeSpan.FromMilliseconds(1000));
        Assert.Equal(0, rig.Host.RoomCount);
    }

    [Fact]
    public void Room_options_change_for_everyone()
    {
        using var rig = new RelayRig();
        var peers = rig.Room(new RoomOptions { MaxPlayers = 6, PlayerTtl = 2000 }, "a", "b");
        var room = peers[0].Client.CurrentRoom!;

        // Each assignment is a change for the whole room, not just for this object; after the pump
        // the other client's own room object shows the same values.
        room.MaxPlayers = 4;
        room.PlayerTtl = 300000;
        room.IsVisible = false;
        room.SetPropertiesListedInLobby(["typ", "map"]);
        rig.Pump();

        var other = peers[1].Client.CurrentRoom!;
        Assert.Equal((4, 300000, false), (other.MaxPlayers, other.PlayerTtl, other.IsVisible));
        Assert.Equal(["typ", "map"], other.PropertiesListedInLobby);
        Assert.Equal(["a", "b"], peers[1].Client.PlayerList.Select(p => p.UserId));
    }
}

/// <summary>
/// Covers what happens at the moment of joining: the expected properties a player must match, and
/// the scene a late player is brought to.
/// </summary>
public class RelayRoomJoinRuleTests
{
    [Fact]
    public void A_password_is_checked_at_join_without_being_listed_or_logged()
    {
        using var rig = new RelayRig();
        var server = rig.Connect("server");
        // "pas" is a room property left out of the lobby list, so it can be compared at a join
        // without being shown there, while "nam" is listed.
        server.Client.CreateRoom("custom", new RoomOptions
        {
            MaxPlayers = 4,
            CustomRoomProperties = new() { ["pas"] = "hunter2", ["nam"] = "mine" },
            CustomRoomPropertiesForLobby = ["nam"],
        });
        rig.Pump();
        var wrong = rig.Connect("wrong");
        var right = rig.Connect("right");

        // The second argument holds values the room must already have. "guess" differs from the
        // stored value and fails with PropertiesMismatch, while the matching one gets in.
        wrong.Client.JoinRoom("custom", new Dictionary<string, object?> { ["pas"] = "guess" });
        right.Client.JoinRoom("custom", new Dictionary<string, object?> { ["pas"] = "hunter2" });
        rig.Pump();

        Assert.Contains($"join failed {RelayErrorCode.PropertiesMismatch}", wrong.Heard.Lines);
        Assert.True(right.Client.InRoom);
        // Looks for both the right and the wrong password, since a refused attempt must not be
        // written to the log either.
        Assert.DoesNotContain(rig.HostLog, l => l.Contains("hunter2") || l.Contains("guess"));
    }

    [Fact]
    public void With_scene_sync_on_the_masters_scene_load_reaches_current_and_later_players()
    {
        using var rig = new RelayRig();
        var peers = rig.Room(null, "a", "b");
        var loads = new List<string>();
        foreach (var p in peers)
        {
            p.Client.AutomaticallySyncScene = true;
            p.Client.SceneLoader = new Loader(p, loads);
        }

        // b is not the master, so its load stays its own, while a's load of "MainScene" is
        // followed by b.
        peers[1].Client.LoadLevel("Lonely");
        peers[0].Client.LoadLevel("MainScene");
        rig.Pump();
        var late = rig.Connect("c");
        // The flag and the loader are set before the join, so they are in place when the room's
        // current scene reaches the new player.
        late.Client.AutomaticallySyncScene = true;
        late.Client.SceneLoader = new Loader(late, loads);
        late.Client.JoinRoom("room");
        rig.Pump();

        Assert.Equal(["b Lonely", "a MainScene", "b MainScene", "c MainScene"], loads);
    }

    /// <summary>
    /// Loads nothing; it adds the user and scene to one list shared by all the clients, so the test
    /// can check the order across them.
    /// </summary>
    private sealed class Loader(RelayPeer peer, List<string> loads) : IRelaySceneLoader
    {
        public void LoadScene(string sceneName) => loads.Add($"{peer.Client.UserId} {sceneName}");
    }
}
