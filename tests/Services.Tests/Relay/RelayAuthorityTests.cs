/*
 * Checks which peers may write a room's options, reserved property keys and password, and who gets
 * into a locked room. A test builds a rig, seats peers, calls a client operation and pumps the
 * rig. A client call that returns true says no more than that the request went out; the host's
 * verdict shows after the pump, as a line in the peer's Heard record or as changed room state.
 * Peer order matters, since the first peer seated is the master. PasswordRoom builds the locked
 * room that the password tests share.
 */
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Host.Relay;

namespace Fivefold.Services.Tests.Relay;

/// <summary>Who may change a room: its options and reserved keys are the master's (or a server client's), and a password room is entered only with its password.</summary>
public class RelayAuthorityTests
{
    /// <summary>
    /// User ids that start with "server-" count as server users here, so "server-1" passes while
    /// "a" and "b" do not. The tests pick their peer names by this rule.
    /// </summary>
    private static RelayRig Rig() => new(o => o with
    {
        IsServerUser = id => id.StartsWith("server-", StringComparison.Ordinal),
        MasterOnlyRoomKeys = new HashSet<string> { "Stime", "wpd" },
        RoomPasswordKey = "pas",
    });

    [Theory]
    [InlineData(RelayCodes.OptMaxPlayers, 2)]
    [InlineData(RelayCodes.OptIsOpen, false)]
    [InlineData(RelayCodes.OptIsVisible, false)]
    [InlineData(RelayCodes.OptPlayerTtl, 1000)]
    [InlineData(RelayCodes.OptEmptyRoomTtl, 1000)]
    [InlineData(RelayCodes.OptListedKeys, "map")]
    public void Only_the_master_or_a_server_client_changes_room_options(string key, object value)
    {
        using var rig = Rig();
        var peers = rig.Room(null, "a", "b", "server-1");
        // The listed keys travel as an array, so "map" goes out as a one-element array; the other
        // options are sent as the plain value.
        object wire = key == RelayCodes.OptListedKeys ? new object?[] { value } : value;
        // The host's own description serves as a snapshot: it must be the same text after the
        // refused write and a different one after the permitted writes.
        string before = rig.Host.DescribeRoom("room")!;

        Assert.True(peers[1].Client.SetRoomOption(key, wire));
        rig.Pump();
        Assert.Contains($"refused SetRoomOptions {RelayErrorCode.NotAllowed}", peers[1].Heard.Lines);
        Assert.Equal(before, rig.Host.DescribeRoom("room"));

        foreach (var allowed in new[] { peers[0], peers[2] })
        {
            Assert.True(allowed.Client.SetRoomOption(key, wire));
            rig.Pump();
            Assert.DoesNotContain(allowed.Heard.Lines, l => l.StartsWith("refused", StringComparison.Ordinal));
        }
        Assert.NotEqual(before, rig.Host.DescribeRoom("room"));
    }

    [Fact]
    public void Master_only_keys_are_written_by_the_master_or_a_server_client_alone()
    {
        using var rig = Rig();
        var peers = rig.Room(null, "a", "b", "server-1");

        // The write mixes a reserved key with a free one. It is refused as a whole: "map" does not
        // get through either, which is why the properties must still be empty on all three
        // clients.
        Assert.True(peers[1].Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["Stime"] = 5f, ["map"] = 2 }));
        rig.Pump();
        Assert.Contains($"refused SetRoomProperties {RelayErrorCode.NotAllowed}", peers[1].Heard.Lines);
        Assert.All(peers, p => Assert.Empty(p.Client.CurrentRoom!.CustomProperties));

        // The three writes come from different peers and merge key by key, so the final table
        // holds one value from each. This also shows that "b" may write "map" once no reserved key
        // goes with it.
        peers[0].Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["Stime"] = 7f });
        peers[2].Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["wpd"] = 9f });
        peers[1].Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["map"] = 2 });
        rig.Pump();
        Assert.All(peers, p => Assert.Equal(new Dictionary<string, object?> { ["Stime"] = 7f, ["wpd"] = 9f, ["map"] = 2 }, p.Client.CurrentRoom!.CustomProperties));
    }

    [Fact]
    public void A_host_on_the_librarys_own_defaults_keeps_the_games_room_rules()
    {
        // Before, these rules held only where the Server or the game passed them in.
        using var rig = new RelayRig();
        var peers = rig.Room(null, "a", "b");
        Assert.True(peers[1].Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["crtId"] = "b" }));
        // This is b's view of the other player, so the write below targets someone else's
        // properties, which the host refuses for "rdy" when a plain member asks.
        var other = peers[1].Client.CurrentRoom!.GetPlayer(peers[0].Actor)!;
        Assert.True(other.SetCustomProperties(new Dictionary<string, object?> { ["rdy"] = 1 }));
        rig.Pump();
        Assert.Contains($"refused SetRoomProperties {RelayErrorCode.NotAllowed}", peers[1].Heard.Lines);
        Assert.Contains($"refused SetPlayerProperties {RelayErrorCode.NotAllowed}", peers[1].Heard.Lines);
        Assert.All(peers, p => Assert.False(p.Client.CurrentRoom!.CustomProperties.ContainsKey("crtId")));

        PasswordRoom(rig, "secret");
        var stranger = rig.Connect("c");
        Assert.True(stranger.Client.JoinRoom("locked"));
        rig.Pump();
        // The stranger named no password at all, and the host answers with the mismatch code. The
        // seat count below stays at two, the owner and the member.
        Assert.Contains($"join failed {RelayErrorCode.PropertiesMismatch}", stranger.Heard.Lines);
        Assert.Equal(2, rig.Host.RoomUsage("locked")!.Value.Seats);

        // The master still writes them.
        peers[0].Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["crtId"] = "a" });
        rig.Pump();
        Assert.All(peers, p => Assert.Equal("a", p.Client.CurrentRoom!.CustomProperties["crtId"]));
    }

    /// <summary>
    /// Creates "locked" as "a" and brings "b" in with the right password; returns them in that
    /// order, so index 0 is the master. The password is listed for the lobby along with the name,
    /// which the listing and random-join tests need, and the 60-second player TTL keeps b's seat
    /// for the rejoin test.
    /// </summary>
    private static RelayPeer[] PasswordRoom(RelayRig rig, string password)
    {
        var owner = rig.Connect("a");
        Assert.True(owner.Client.CreateRoom("locked", new RoomOptions
        {
            MaxPlayers = 6,
            PlayerTtl = 60000,
            CustomRoomProperties = new Dictionary<string, object?> { ["pas"] = password, ["nam"] = "Locked" },
            CustomRoomPropertiesForLobby = ["pas", "nam"],
        }));
        rig.Pump();
        var member = rig.Connect("b");
        Assert.True(member.Client.JoinRoom("locked", new Dictionary<string, object?> { ["pas"] = password }));
        rig.Pump();
        Assert.True(member.Client.InRoom);
        return [owner, member];
    }

    [Theory]
    [InlineData(null)]
    [InlineData("wrong")]
    [InlineData("")]
    [InlineData("SECRET")]
    public void A_password_room_is_not_entered_without_its_password(string? given)
    {
        using var rig = Rig();
        PasswordRoom(rig, "secret");
        var joiner = rig.Connect("c");

        var expected = given == null ? null : new Dictionary<string, object?> { ["pas"] = given };
        Assert.True(joiner.Client.JoinRoom("locked", expected));
        rig.Pump();
        Assert.True(joiner.Client.JoinRandomRoom(expected));
        rig.Pump();

        // The first two lines are "connected" and "master" from signing in. "SECRET" in the data
        // pins a case-sensitive comparison, and the null case shows that a random join without any
        // filter does not land in the locked room.
        Assert.Equal([$"join failed {RelayErrorCode.PropertiesMismatch}", $"random failed {RelayErrorCode.NoRandomMatchFound}"], joiner.Heard.Lines.Skip(2));
        Assert.Equal(2, rig.Host.RoomUsage("locked")!.Value.Seats);
    }

    [Fact]
    public void The_password_is_never_listed_sent_to_members_or_logged()
    {
        using var rig = Rig();
        var peers = PasswordRoom(rig, "secret");
        var lobby = rig.Connect("c");
        lobby.Client.JoinLobby();
        rig.Pump();

        // The listing shows that the room is locked, not how.
        Assert.Equal(RelayHost.HiddenPassword, lobby.Heard.RoomLists.Last().Single().CustomProperties["pas"]);
        Assert.All(peers, p => Assert.Equal(RelayHost.HiddenPassword, p.Client.CurrentRoom!.CustomProperties["pas"]));

        // A new password reaches members as the mark; a member may not test a guess against it.
        peers[0].Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["pas"] = "newer" });
        // The guess is correct, since the master has just set "newer", yet the write is refused:
        // success for a right guess and failure for a wrong one would let a member find the
        // password. "nam" therefore keeps its value "Locked", which the random join further down
        // matches on.
        peers[1].Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["nam"] = "x" }, new Dictionary<string, object?> { ["pas"] = "newer" });
        rig.Pump();
        Assert.Equal(RelayHost.HiddenPassword, peers[1].Client.CurrentRoom!.CustomProperties["pas"]);
        // Single also proves that the refused write was not broadcast; the one change heard is the
        // new password, shown as the mark.
        Assert.Equal(RelayHost.HiddenPassword, peers[1].Heard.RoomChanges.Single().Changed["pas"]);
        Assert.Contains($"refused SetRoomProperties {RelayErrorCode.NotAllowed}", peers[1].Heard.Lines);

        lobby.Client.LeaveLobby();
        rig.Pump();
        Assert.True(lobby.Client.JoinRandomRoom(new Dictionary<string, object?> { ["pas"] = "newer", ["nam"] = "Locked" }));
        rig.Pump();
        Assert.True(lobby.Client.InRoom);
        Assert.Equal(RelayHost.HiddenPassword, lobby.Client.CurrentRoom!.CustomProperties["pas"]);
        Assert.DoesNotContain(rig.HostLog, l => l.Contains("secret", StringComparison.Ordinal) || l.Contains("newer", StringComparison.Ordinal));
        Assert.DoesNotContain("secret", rig.Host.DescribeRoom("locked"));
    }

    [Fact]
    public void A_returning_player_and_a_room_without_password_need_none()
    {
        using var rig = Rig();
        var peers = PasswordRoom(rig, "secret");
        peers[1].Client.Disconnect();
        rig.Pump();
        // Coming back takes two steps, signing in again and then rejoining the seat that the
        // player TTL kept. No password is passed in either.
        Assert.True(peers[1].Client.Reconnect());
        rig.Pump();
        Assert.True(peers[1].Client.RejoinRoom("locked"));
        rig.Pump();
        Assert.True(peers[1].Client.InRoom);

        var open = rig.Connect("d");
        // An empty password counts as no password: a join without expected properties succeeds,
        // and members see the empty string itself instead of the hidden mark.
        open.Client.CreateRoom("open", new RoomOptions { CustomRoomProperties = new Dictionary<string, object?> { ["pas"] = "" } });
        var joiner = rig.Connect("e");
        rig.Pump();
        Assert.True(joiner.Client.JoinRoom("open"));
        rig.Pump();
        Assert.True(joiner.Client.InRoom);
        Assert.Equal("", joiner.Client.CurrentRoom!.CustomProperties["pas"]);
    }
}
