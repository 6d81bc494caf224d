/*
 * Checks the rules a server client keeps for a custom room, by sending it requests as leader,
 * member or outsider and reading what the room then holds. LockedRoom, or the same steps written
 * out, brings a free room to an accepted claim by "ada"; Send raises a request to the room's
 * master client, and rig.Settle must run before its outcome can be read. Refusals are mostly
 * silent to the sender, so tests look for unchanged properties, log lines or recorded join
 * failures. The last tests skip the room and call the protocol's readers directly.
 */
using Fivefold.Services.Client.Relay;

namespace Fivefold.Game.Tests.Online;

/// <summary>A custom room through its server client: the password stays in the room, and only the leader's word changes the room.</summary>
public sealed class CustomRoomServerTests
{
    /// <summary>
    /// Keeps the return codes of refused joins in the order they came. The other callbacks are
    /// empty because the interface demands them. One instance can be added to several players,
    /// which then share its list.
    /// </summary>
    private sealed class Failures : IMatchmakingCallbacks
    {
        public List<short> JoinFailures { get; } = new();

        public void OnJoinRoomFailed(short returnCode, string message) => JoinFailures.Add(returnCode);

        public void OnCreatedRoom()
        {
        }

        public void OnCreateRoomFailed(short returnCode, string message)
        {
        }

        public void OnJoinedRoom()
        {
        }

        public void OnJoinRandomFailed(short returnCode, string message)
        {
        }

        public void OnLeftRoom()
        {
        }
    }

    /// <summary>The leader "ada" claims a locked custom room for one against one; answers the rig, the room host and the leader.</summary>
    private static (ServerRoomRig Rig, ServerRoomHost Host, ClaimingPlayer Leader) LockedRoom(string password = "sesame")
    {
        // The rig goes to the caller, who must dispose it; the tests do so with a using on the
        // returned value. The claim is for two players, and the server client takes a third seat.
        // An empty password makes an open room that guests join without one.
        var rig = new ServerRoomRig();
        rig.Settle();
        var host = rig.FreeRoom();
        var leader = rig.Player("ada");
        Assert.True(leader.Relay.JoinRoom(host.RoomName!));
        rig.Settle();
        leader.Claim(ServerRoomProtocol.Request(RoomMatchManager.ClaimFor(2, 0, 0, password, "Den", "Ada")));
        rig.Settle();
        Assert.True(leader.Accepted);
        return (rig, host, leader);
    }

    /// <summary>
    /// True means that the relay took the event for sending. A request that the server client goes
    /// on to refuse passes this assertion just the same.
    /// </summary>
    private static void Send(ClaimingPlayer player, byte code, object? content) =>
        Assert.True(player.Relay.RaiseEvent(code, content, new RaiseEventOptions { Receivers = ReceiverGroup.MasterClient }, SendOptions.SendReliable));

    [Fact]
    public void A_locked_room_lists_that_it_is_locked_and_its_leader_never_its_password_and_admits_only_the_password()
    {
        var (rig, host, leader) = LockedRoom();
        using var _ = rig;
        var room = host.Relay.CurrentRoom!;
        Assert.Equal("ada", room.CustomProperties[RoomPropsKeys.CreateId]);
        // The lobby is told through HasPassword that a password is needed, so the password
        // property itself can stay out of the listed ones. The log is searched too, as the claim
        // carried the password in plain text.
        Assert.Equal(true, room.CustomProperties[RoomPropsKeys.HasPassword]);
        Assert.Contains(RoomPropsKeys.HasPassword, room.PropertiesListedInLobby);
        Assert.Contains(RoomPropsKeys.CreateId, room.PropertiesListedInLobby);
        Assert.DoesNotContain(RoomPropsKeys.Password, room.PropertiesListedInLobby);
        Assert.DoesNotContain(rig.Log, line => line.Contains("sesame", StringComparison.Ordinal));
        // A member sees the mark of a set password, never the password.
        Assert.NotEqual("sesame", leader.Relay.CurrentRoom!.CustomProperties.GetValueOrDefault(RoomPropsKeys.Password));

        var failures = new Failures();
        var guest = rig.Player("bruno");
        guest.Relay.AddCallbackTarget(failures);
        // JoinRoom answers true even for the wrong password, because the refusal comes later from
        // the relay. That is why the outcome is read after Settle, from InRoom and the recorded
        // code. The same client then tries again, so a refusal must leave it able to join.
        Assert.True(guest.Relay.JoinRoom(host.RoomName!, new Dictionary<string, object?> { [RoomPropsKeys.Password] = "wrong" }));
        rig.Settle();
        Assert.False(guest.Relay.InRoom);
        Assert.Equal([RelayErrorCode.PropertiesMismatch], failures.JoinFailures);
        Assert.True(guest.Relay.JoinRoom(host.RoomName!, new Dictionary<string, object?> { [RoomPropsKeys.Password] = "sesame" }));
        rig.Settle();
        Assert.True(guest.Relay.InRoom);
    }

    /// <summary>
    /// In turn: a null column, another null column, columns of unequal length (two slots, one
    /// difficulty), a slot number out of range, and an array where an object belongs. Each gets
    /// past JSON parsing, so the shape and the values have to be checked as well.
    /// </summary>
    [Theory]
    [InlineData("{\"position\":null}")]
    [InlineData("{\"position\":[5],\"difficult\":null,\"type\":[0]}")]
    [InlineData("{\"position\":[5,6],\"difficult\":[0],\"type\":[0]}")]
    [InlineData("{\"position\":[42],\"difficult\":[0],\"type\":[0]}")]
    [InlineData("[5]")]
    public void A_computer_list_that_is_no_list_from_a_raw_claimer_or_leader_places_nobody_and_the_room_goes_on(string bad)
    {
        using var rig = new ServerRoomRig();
        rig.Settle();
        var host = rig.FreeRoom();
        var leader = rig.Player("ada");
        Assert.True(leader.Relay.JoinRoom(host.RoomName!));
        rig.Settle();
        var claim = RoomMatchManager.ClaimFor(2, 0, 0, "", "Den", "Ada");
        // The bad value is put in after ClaimFor has built a proper claim, so the server client
        // has to deal with it itself. The claim is still accepted, but with an empty list in place
        // of the bad one.
        claim.Properties[RoomPropsKeys.changeAi] = bad;
        leader.Claim(ServerRoomProtocol.Request(claim));
        rig.Settle();
        Assert.True(leader.Accepted);
        var room = host.Relay.CurrentRoom!;
        Assert.Empty(ChangeAiCustom.Parse(room.CustomProperties[RoomPropsKeys.changeAi] as string)!.position);

        // The leader asks for the same list as a setting: refused, and the server client still takes the next request.
        Send(leader, ServerRoomProtocol.RoomSettingsCode, new Dictionary<string, object?> { [RoomPropsKeys.changeAi] = bad, [RoomPropsKeys.addAi] = true, [RoomPropsKeys.indexAi] = 5 });
        rig.Settle();
        Assert.Empty(ChangeAiCustom.Parse(room.CustomProperties[RoomPropsKeys.changeAi] as string)!.position);
        // A proper request after the refused one shows that the server client still works. Slot 5
        // must then appear both in the host's copy of the room and in the leader's.
        string good = System.Text.Json.JsonSerializer.Serialize(new ChangeAiCustom { position = [5], difficult = [1], type = [0] });
        Send(leader, ServerRoomProtocol.RoomSettingsCode, new Dictionary<string, object?> { [RoomPropsKeys.changeAi] = good, [RoomPropsKeys.addAi] = true, [RoomPropsKeys.indexAi] = 5 });
        rig.Settle();
        Assert.Equal([5], ChangeAiCustom.Parse(room.CustomProperties[RoomPropsKeys.changeAi] as string)!.position);
        Assert.Equal([5], ChangeAiCustom.Parse(leader.Relay.CurrentRoom!.CustomProperties[RoomPropsKeys.changeAi] as string)!.position);
    }

    [Fact]
    public void Only_the_leaders_settings_are_written_and_only_settings_a_room_takes()
    {
        var (rig, host, leader) = LockedRoom("");
        using var _ = rig;
        var guest = rig.Player("bruno");
        Assert.True(guest.Relay.JoinRoom(host.RoomName!));
        rig.Settle();
        var room = host.Relay.CurrentRoom!;

        // The guest asks in the right way but is not the leader, so the starting gold must keep
        // its default in spite of the 5000.
        Send(guest, ServerRoomProtocol.RoomSettingsCode, new Dictionary<string, object?> { [RoomPropsKeys.startingGold] = 5000 });
        // Written by the member itself, the relay refuses it: the settings are the server client's to write.
        guest.Relay.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { [RoomPropsKeys.waveCount] = 99, [RoomPropsKeys.CreateId] = "bruno" });
        // The wave timer of 14 is below the lowest value taken, 15, so this request must be
        // dropped although it comes from the leader. The next one, with 30 and map 3, is in range,
        // and both of its values are written.
        Send(leader, ServerRoomProtocol.RoomSettingsCode, new Dictionary<string, object?> { [RoomPropsKeys.waveTimer] = 14 });
        Send(leader, ServerRoomProtocol.RoomSettingsCode, new Dictionary<string, object?> { [RoomPropsKeys.waveTimer] = 30, [RoomPropsKeys.Map] = 3 });
        rig.Settle();
        Assert.Equal(RoomMatchManager.StartingGold, room.CustomProperties[RoomPropsKeys.startingGold]);
        Assert.Equal(RoomMatchManager.WaveCount, room.CustomProperties[RoomPropsKeys.waveCount]);
        Assert.Equal("ada", room.CustomProperties[RoomPropsKeys.CreateId]);
        Assert.Equal(30, room.CustomProperties[RoomPropsKeys.waveTimer]);
        Assert.Equal(3, room.CustomProperties[RoomPropsKeys.Map]);

        // Faction selection starts only with every seat taken: 2 players and the server client fill three seats.
        Send(leader, ServerRoomProtocol.RoomSettingsCode, new Dictionary<string, object?> { [RoomPropsKeys.SelectFactionStarted] = true });
        rig.Settle();
        Assert.Equal(true, room.CustomProperties[RoomPropsKeys.SelectFactionStarted]);
    }

    [Fact]
    public void A_member_flooding_the_server_client_with_refused_requests_gets_a_few_log_lines_a_second_and_a_count()
    {
        var (rig, host, _) = LockedRoom("");
        using var _r = rig;
        var guest = rig.Player("bruno");
        Assert.True(guest.Relay.JoinRoom(host.RoomName!));
        rig.Settle();
        // The count taken before the flood leaves out lines logged while the room was set up. The
        // test does not move the clock between the 200 requests, so they all fall under one
        // second's allowance, however fast or slow the machine is.
        int before = rig.Log.Count;
        for (int i = 0; i < 200; i++)
        {
            Send(guest, ServerRoomProtocol.RoomSettingsCode, new Dictionary<string, object?> { [RoomPropsKeys.startingGold] = i });
        }
        rig.Settle();
        Assert.InRange(rig.Log.Skip(before).Count(l => l.Contains("refused settings", StringComparison.Ordinal)), 1, ServerRoomHost.PeerLinesPerSecond);

        // Moves past the one-second window, then one more refused request is sent before the
        // summary is looked for. The summary must name exactly the lines held back: 200 less the
        // number allowed in a second.
        rig.Clock.Advance(1.5f);
        Send(guest, ServerRoomProtocol.RoomSettingsCode, new Dictionary<string, object?> { [RoomPropsKeys.startingGold] = 1 });
        rig.Settle();
        Assert.Contains(rig.Log, l => l.Contains($"left out {200 - ServerRoomHost.PeerLinesPerSecond} more such lines", StringComparison.Ordinal));
    }

    [Fact]
    public void The_leader_alone_sends_a_player_out_through_the_server_client_and_the_lead_passes_on_when_the_leader_leaves()
    {
        var (rig, host, leader) = LockedRoom("");
        using var _ = rig;
        var room = host.Relay.CurrentRoom!;
        // The claim made room for two players and the server client. With ada, bruno and carl the
        // room needs four seats, or carl's join would fail for want of space.
        room.MaxPlayers = 4;
        var bruno = rig.Player("bruno");
        var carl = rig.Player("carl");
        Assert.True(bruno.Relay.JoinRoom(host.RoomName!));
        Assert.True(carl.Relay.JoinRoom(host.RoomName!));
        rig.Settle();
        int carlActor = carl.Relay.LocalPlayer!.ActorNumber;

        Send(bruno, ServerRoomProtocol.KickCode, carlActor);
        // Nor may a member write the leave mark into another player's table itself: a player's
        // menus leave the room on their own "rdy" of −1, whoever wrote it.
        bruno.Relay.CurrentRoom!.GetPlayer(carlActor)!.SetCustomProperties(new Dictionary<string, object?> { [PlayerPropsKeys.readyState] = -1 });
        leader.Relay.CurrentRoom!.GetPlayer(carlActor)!.SetCustomProperties(new Dictionary<string, object?> { [PlayerPropsKeys.readyState] = -1 });
        rig.Settle();
        // Looked up in both carl's own copy and the host's, since a mark that reached either one
        // would mean a write by another player got through. Not even the leader may set it
        // directly; he has to send the kick request.
        Assert.False(carl.Relay.LocalPlayer!.CustomProperties.ContainsKey(PlayerPropsKeys.readyState));
        Assert.False(host.Relay.CurrentRoom!.GetPlayer(carlActor)!.CustomProperties.ContainsKey(PlayerPropsKeys.readyState));
        Assert.True(carl.Relay.InRoom);
        Send(leader, ServerRoomProtocol.KickCode, carlActor);
        rig.Settle();
        // A kicked player may stay connected until the grace time is over, so the clock has to
        // pass it before carl can be expected outside.
        rig.Clock.Advance((float)ServerRoomHost.KickGrace.TotalSeconds);
        rig.Settle();
        Assert.False(carl.Relay.InRoom);

        leader.Relay.LeaveRoom(becomeInactive: false);
        rig.Settle();
        // With carl gone, bruno is the one player left to take over the lead.
        Assert.Equal("bruno", room.CustomProperties[RoomPropsKeys.CreateId]);
    }

    [Fact]
    public void The_leaders_invited_friend_comes_into_the_locked_room_without_its_password_and_nobody_else_does()
    {
        var (rig, host, leader) = LockedRoom();
        using var _ = rig;
        var room = host.Relay.CurrentRoom!;
        // Five seats leave one free even with the server client, ada, bruno and dora inside. So
        // emil is turned away for the missing password and not because the room is full.
        room.MaxPlayers = 5;
        var failures = new Failures();
        var bruno = rig.Player("bruno");
        Assert.True(bruno.Relay.JoinRoom(host.RoomName!, new Dictionary<string, object?> { [RoomPropsKeys.Password] = "sesame" }));
        rig.Settle();
        // Makes a new player for each call and hangs the shared failures list on it, then joins
        // without any properties. The answer is whether the player is in the room once the relay
        // has settled.
        bool JoinsWithoutPassword(string user)
        {
            var player = rig.Player(user);
            player.Relay.AddCallbackTarget(failures);
            Assert.True(player.Relay.JoinRoom(host.RoomName!));
            rig.Settle();
            return player.Relay.InRoom;
        }

        // A member may not invite, nor list anyone itself.
        Send(bruno, ServerRoomProtocol.InviteCode, "carl");
        bruno.Relay.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { [MatchRoomKeys.Invited] = new[] { "carl" } });
        rig.Settle();
        Assert.False(JoinsWithoutPassword("carl"));

        Send(leader, ServerRoomProtocol.InviteCode, "dora");
        // One character over the limit, so this id must be dropped while "dora", sent just before,
        // is kept. The next check expects her alone in the list.
        Send(leader, ServerRoomProtocol.InviteCode, new string('x', ServerRoomProtocol.MaxUserIdLength + 1));
        rig.Settle();
        Assert.Equal(new object?[] { "dora" }, room.CustomProperties[MatchRoomKeys.Invited]);
        Assert.True(JoinsWithoutPassword("dora"));
        Assert.False(JoinsWithoutPassword("emil"));
        // The refusals of carl and emil both land in the shared list, and both must be for the
        // password.
        Assert.All(failures.JoinFailures, code => Assert.Equal(RelayErrorCode.PropertiesMismatch, code));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_custom_rooms_chat_channel_goes_with_the_room_and_no_other_room_removes_one(bool custom)
    {
        // The option is given the list's own Add, so each removal of a channel is recorded by room
        // name. It must still be empty after the claim, since the channel is needed for as long as
        // the room lives.
        var removed = new List<string>();
        using var rig = new ServerRoomRig(new ServerClientOptions { PoolSize = 2, RemoveRoomChat = removed.Add });
        rig.Settle();
        var host = rig.FreeRoom();
        // The name is kept from the start, because the check at the end comes after the room has
        // closed.
        string name = host.RoomName!;
        var leader = rig.Player("ada");
        Assert.True(leader.Relay.JoinRoom(name));
        rig.Settle();
        leader.Claim(ServerRoomProtocol.Request(custom ? RoomMatchManager.ClaimFor(2, 0, 0, "", "Den", "Ada") : AIRoomManager.ClaimFor(3, 0, (int)MatchType.AI, "Den", 1)));
        rig.Settle();
        Assert.Empty(removed);

        // The leader is the last player, so his leaving closes the room. For a custom room exactly
        // one removal is expected, under its own name; for the room against computers, none.
        leader.Relay.LeaveRoom(becomeInactive: false);
        rig.Settle();
        Assert.Equal(ServerRoomState.Closed, host.State);
        Assert.Equal(custom ? [name] : [], removed);
    }

    /// <summary>
    /// The list holds just the new computer and none already placed, as a client would send it from
    /// an outdated copy. indexAi names the slot that is meant, which lets the server client add
    /// that one entry to its own list.
    /// </summary>
    private static Dictionary<string, object?> AddComputer(int slot, int faction)
    {
        var asked = new ChangeAiCustom();
        asked.position.Add(slot);
        asked.difficult.Add(1);
        asked.type.Add(faction);
        return new()
        {
            [RoomPropsKeys.changeAi] = System.Text.Json.JsonSerializer.Serialize(asked),
            [RoomPropsKeys.addAi] = true,
            [RoomPropsKeys.indexAi] = slot,
        };
    }

    [Fact]
    public void Computer_opponents_asked_for_at_once_are_all_placed_and_never_on_a_taken_slot()
    {
        using var rig = new ServerRoomRig();
        rig.Settle();
        var host = rig.FreeRoom();
        var leader = rig.Player("ada");
        Assert.True(leader.Relay.JoinRoom(host.RoomName!));
        rig.Settle();
        leader.Claim(ServerRoomProtocol.Request(RoomMatchManager.ClaimFor(6, 0, 0, "", "Den", "Ada")));
        rig.Settle();
        // Both requests were made from a list that held neither: the second must not undo the first.
        Send(leader, ServerRoomProtocol.RoomSettingsCode, AddComputer(5, 2));
        Send(leader, ServerRoomProtocol.RoomSettingsCode, AddComputer(6, 3));
        // Slot 0 is the leader's and slot 5 already has a computer, so neither this request nor
        // the next may change anything. The types [2, 3] show that faction 4 did not replace
        // faction 2 on slot 5.
        Send(leader, ServerRoomProtocol.RoomSettingsCode, AddComputer(0, 1));
        Send(leader, ServerRoomProtocol.RoomSettingsCode, AddComputer(5, 4));
        rig.Settle();
        var placed = ChangeAiCustom.Parse(host.Relay.CurrentRoom!.CustomProperties[RoomPropsKeys.changeAi] as string)!;
        Assert.Equal([5, 6], placed.position);
        Assert.Equal([2, 3], placed.type);

        // The list sent is empty, but the request names slot 5. If the server client took the list
        // as it stands, the computer on slot 6 would go too; it must stay.
        Send(leader, ServerRoomProtocol.RoomSettingsCode, new Dictionary<string, object?>
        {
            [RoomPropsKeys.changeAi] = "{\"position\":[],\"difficult\":[],\"type\":[]}", [RoomPropsKeys.addAi] = false, [RoomPropsKeys.indexAi] = 5,
        });
        rig.Settle();
        Assert.Equal([6], ChangeAiCustom.Parse(host.Relay.CurrentRoom!.CustomProperties[RoomPropsKeys.changeAi] as string)!.position);
    }

    [Fact]
    public void A_player_moves_only_to_a_shown_slot_that_nobody_holds()
    {
        using var rig = new ServerRoomRig();
        rig.Settle();
        var host = rig.FreeRoom();
        var leader = rig.Player("ada");
        Assert.True(leader.Relay.JoinRoom(host.RoomName!));
        rig.Settle();
        leader.Claim(ServerRoomProtocol.Request(RoomMatchManager.ClaimFor(6, 0, 0, "", "Den", "Ada")));
        rig.Settle();
        var bruno = rig.Player("bruno");
        Assert.True(bruno.Relay.JoinRoom(host.RoomName!));
        rig.Settle();
        Send(leader, ServerRoomProtocol.RoomSettingsCode, AddComputer(6, 2));
        rig.Settle();
        int actor = bruno.Relay.LocalPlayer!.ActorNumber;
        // Reads the host's room afresh on each call, so the same helper serves before and after a
        // move.
        int[] Owners() => RoomPropsKeys.SlotOwners(host.Relay.CurrentRoom!.CustomProperties);
        Assert.Equal(actor, Owners()[1]);

        // Slot 0 is the leader's, 3 is not shown in three against three, 6 holds a computer.
        foreach (int taken in new[] { 0, 3, 6 })
        {
            Send(bruno, ServerRoomProtocol.MoveSlotCode, taken);
        }
        rig.Settle();
        Assert.Equal(actor, Owners()[1]);

        // Slot 5 is shown and free, so the move is granted. The old slot must become -1 in the
        // same go, or bruno would hold two.
        Send(bruno, ServerRoomProtocol.MoveSlotCode, 5);
        rig.Settle();
        Assert.Equal(-1, Owners()[1]);
        Assert.Equal(actor, Owners()[5]);
    }

    /// <summary>
    /// Pairs of rows mark the edges: map 4 is taken and 5 is not, "stg" starts at 0, "wvt" at 15.
    /// The others are refused for what they are: a start mark of false, keys a leader may not set,
    /// and a number sent as text.
    /// </summary>
    [Theory]
    [InlineData("map", 4, true)]
    [InlineData("map", 5, false)]
    [InlineData("stg", 0, true)]
    [InlineData("stg", -1, false)]
    [InlineData("wvc", 0, false)]
    [InlineData("wvt", 15, true)]
    [InlineData("wvt", 14, false)]
    [InlineData("sfs", false, false)]
    [InlineData("crtId", "bruno", false)]
    [InlineData("pas", "x", false)]
    [InlineData("stg", "600", false)]
    public void A_settings_request_is_taken_only_whole(string key, object value, bool taken)
    {
        Assert.Equal(taken, ServerRoomProtocol.ReadSettings(new Dictionary<string, object?> { [key] = value }) is not null);
        // One unknown key spoils the whole request, even beside a good value: map 4 is read on its
        // own but gives null together with "zzz".
        Assert.Null(ServerRoomProtocol.ReadSettings(new Dictionary<string, object?> { [key] = value, ["zzz"] = 1 }));
    }

    [Fact]
    public void Only_a_custom_room_is_claimed_with_a_password_and_the_password_is_never_listed()
    {
        var custom = ServerRoomProtocol.Request(RoomMatchManager.ClaimFor(2, 0, 0, "sesame", "Den", "Ada"));
        Assert.NotNull(ServerRoomProtocol.Read(custom, out _));
        // The two hand-written claims differ in one point each. Type 2 is not a custom room, so
        // its password is refused; type 0 is, but there the password key is also among the listed
        // ones, which is refused as well.
        var party = ServerRoomProtocol.Request(new(3, 2000, new() { ["typ"] = 2, ["pas"] = "x" }, []));
        Assert.Null(ServerRoomProtocol.Read(party, out _));
        var listed = ServerRoomProtocol.Request(new(3, 2000, new() { ["typ"] = 0, ["pas"] = "x" }, ["pas"]));
        Assert.Null(ServerRoomProtocol.Read(listed, out _));
    }
}
