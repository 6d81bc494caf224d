/*
 * Connects several clients to one host through RelayRig and checks what each peer sees of remote
 * calls, events, view state, network creation, the clock, the lobby and friend lookups. A test
 * acts on a client, calls rig.Pump to carry the messages through the host and back, then reads the
 * peer's RpcProbe or its Heard record. Actor numbers follow the order of joining, so a, b and c
 * are 1, 2 and 3. Some tests use Send or SendWith to go around the client's own methods and show
 * which rules the host enforces itself.
 */
using System.Numerics;
using Fivefold.Services.Client.Relay;

namespace Fivefold.Services.Tests.Relay;

public class RelayTrafficTests
{
    /// <summary>
    /// A call finds its receiver by view id, so every peer in a test registers its probe under this
    /// same number.
    /// </summary>
    private const int LobbyView = 17;

    [Fact]
    public void Buffered_calls_reach_a_late_joiner_in_order()
    {
        using var rig = new RelayRig();
        var peers = rig.Room(null, "a", "b");
        var (viewA, _) = peers[0].AddView(LobbyView);
        viewA.RPC("OnSelectHeroAllowed", RpcTarget.AllBuffered, 0, 1, 5);
        // Sent with All and not buffered, so c, who joins later, must not see it.
        viewA.RPC("SetLevel_RPC", RpcTarget.All, 9);
        peers[1].AddView(LobbyView).View.RPC("OnSelectHeroAllowed", RpcTarget.AllBufferedViaServer, 1, 0, 7);
        viewA.RPC("OnSelectHeroAllowed", RpcTarget.AllBuffered, 0, 2, 6);
        rig.Pump();

        var late = rig.Connect("c");
        // Pausing the queue holds back the buffered calls that come with the join until c has
        // registered its view and probe. Without the pause they would be dispatched before view 17
        // exists on that client.
        late.Client.IsMessageQueueRunning = false;
        late.Client.JoinRoom("room");
        rig.Pump();
        var (_, probe) = late.AddView(LobbyView);
        late.Client.IsMessageQueueRunning = true;
        rig.Pump();

        // The order is that in which the calls were made, across both senders: a, then b, then a
        // again.
        Assert.Equal(["hero 0/1/5", "hero 1/0/7", "hero 0/2/6"], probe.Calls);
    }

    /// <summary>
    /// The sender in each row is b, actor 2. Others therefore leaves out b, and MasterClient
    /// reaches a, the first peer in the room.
    /// </summary>
    [Theory]
    [InlineData(RpcTarget.All, "a b c")]
    [InlineData(RpcTarget.Others, "a c")]
    [InlineData(RpcTarget.MasterClient, "a")]
    [InlineData(RpcTarget.AllViaServer, "a b c")]
    public void Calls_reach_their_targets_with_the_authenticated_sender(RpcTarget target, string expected)
    {
        using var rig = new RelayRig();
        var peers = rig.Room(null, "a", "b", "c");
        var views = peers.Select(p => p.AddView(LobbyView)).ToArray();

        views[1].View.RPC("SetLevel_RPC", target, 4);
        rig.Pump();

        var reached = string.Join(" ", peers.Where((p, i) => views[i].Probe.Calls.Count > 0).Select(p => p.Client.UserId));
        Assert.Equal(expected, reached);
        // Comparing the whole list, not just its content, also catches a call that was delivered
        // twice.
        Assert.All(views.Where(v => v.Probe.Calls.Count > 0), v => Assert.Equal(["level 4 from 2"], v.Probe.Calls));
    }

    [Fact]
    public void A_call_to_one_player_reaches_only_that_player_and_overloads_pick_by_arguments()
    {
        using var rig = new RelayRig();
        var peers = rig.Room(null, "a", "b", "c");
        var views = peers.Select(p => p.AddView(LobbyView)).ToArray();
        var c = peers[0].Client.CurrentRoom!.GetPlayer(peers[2].Actor)!;

        // Two ints pick the SetLevel_RPC overload with a modelId. The MessageInfo parameter is not
        // among the sent arguments; it is filled in on the receiving side.
        views[0].View.RPC("SetLevel_RPC", c, 2, 11);
        views[0].View.RPC("CastSkillGeneralB", RpcTarget.All, 3, 40, new[] { 1f, 2f });
        // The null has no type to match on and must still bind to the object? parameter.
        views[0].View.RPC("CastSkillGeneralB", RpcTarget.All, 3, 41, null);
        views[0].View.RPC("ChangePosition_RPC", RpcTarget.Others, new Vector3(1, 2, 3));
        // The probe has a public method of this name but without [RemoteCall], so receivers log
        // that there is none and record no call.
        views[0].View.RPC("NotRemote", RpcTarget.Others, 5);
        rig.Pump();

        // b also receives the position call, so only the first two entries are compared. That they
        // are the casts shows that the SetLevel_RPC call meant for c passed b by.
        Assert.Equal(["cast 3 40 1,2 from 1", "cast 3 41 null from 1"], views[1].Probe.Calls.Take(2));
        Assert.Equal(["level 2 model 11 from 1", "cast 3 40 1,2 from 1", "cast 3 41 null from 1", "pos 1,2,3"], views[2].Probe.Calls);
        Assert.Contains(peers[2].Log, l => l.Contains("no receiver for NotRemote"));
    }

    [Fact]
    public void Via_server_calls_run_in_relay_order_on_every_peer_the_sender_included()
    {
        using var rig = new RelayRig();
        var peers = rig.Room(null, "a", "b");
        var views = peers.Select(p => p.AddView(LobbyView)).ToArray();

        views[0].View.RPC("SetLevel_RPC", RpcTarget.AllViaServer, 1);
        views[1].View.RPC("SetLevel_RPC", RpcTarget.AllViaServer, 2);
        views[0].View.RPC("SetLevel_RPC", RpcTarget.AllViaServer, 3);
        rig.Pump();

        Assert.Equal(views[0].Probe.Calls, views[1].Probe.Calls);
        // All three calls are queued before one Pump. Had a run its own calls at the moment of
        // sending, its list would read 1, 3, 2 instead.
        Assert.Equal(["level 1 from 1", "level 2 from 2", "level 3 from 1"], views[0].Probe.Calls);
    }

    /// <summary>
    /// The sender is b again. In the last row the explicit target list leaves only c, where Others
    /// alone gives a and c.
    /// </summary>
    [Theory]
    [InlineData(ReceiverGroup.All, null, "a b c")]
    [InlineData(ReceiverGroup.Others, null, "a c")]
    [InlineData(ReceiverGroup.MasterClient, null, "a")]
    [InlineData(ReceiverGroup.Others, new[] { 3 }, "c")]
    public void Events_honour_their_receivers(ReceiverGroup receivers, int[]? targets, string expected)
    {
        using var rig = new RelayRig();
        var peers = rig.Room(null, "a", "b", "c");

        Assert.True(peers[1].Client.RaiseEvent(4, new object?[] { 1, "x" }, new RaiseEventOptions { Receivers = receivers, TargetActors = targets }, SendOptions.SendReliable));
        rig.Pump();

        Assert.Equal(expected, string.Join(" ", peers.Where(p => p.Heard.Events.Count > 0).Select(p => p.Client.UserId)));
        Assert.All(peers.SelectMany(p => p.Heard.Events), e => Assert.Equal(((byte)4, 2), (e.Code, e.Sender)));
    }

    [Fact]
    public void Cached_events_reach_later_joiners_and_reserved_codes_are_refused()
    {
        using var rig = new RelayRig();
        var peers = rig.Room(null, "a", "b");

        peers[0].Client.RaiseEvent(5, "{\"won\":1}", new RaiseEventOptions { CachingOption = EventCaching.AddToRoomCache }, SendOptions.SendUnreliable);
        // Raised without a caching option, so b hears it but the later joiner does not.
        peers[0].Client.RaiseEvent(1, null, null, SendOptions.SendUnreliable);
        // The client refuses a reserved code itself and returns false.
        Assert.False(peers[0].Client.RaiseEvent(200, null, null, SendOptions.SendReliable));
        // SendWith skips that client check, so this message gets as far as the host, which has to
        // refuse code 250 and log it.
        peers[0].Client.SendWith(true, RelayCodes.RaiseEvent, (byte)250, null, (byte)0, null, (byte)0);
        rig.Pump();
        var late = rig.Connect("c");
        late.Client.JoinRoom("room");
        rig.Pump();

        var cached = Assert.Single(late.Heard.Events);
        Assert.Equal(((byte)5, (object?)"{\"won\":1}", 1), (cached.Code, cached.CustomData, cached.Sender));
        // Both accepted events arrive in the order raised, and neither 200 nor 250 is among them.
        Assert.Equal(new byte[] { 5, 1 }, peers[1].Heard.Events.Select(e => e.Code));
        Assert.Contains(rig.HostLog, l => l.Contains("reserved"));
    }

    [Fact]
    public void No_payload_field_changes_who_sent_a_message()
    {
        using var rig = new RelayRig();
        var peers = rig.Room(null, "a", "b");
        var (_, probe) = peers[0].AddView(LobbyView);
        var forgedCall = WireMessage.Encode(RelayCodes.RpcCall, peers[0].Actor, 0, LobbyView, "SetLevel_RPC", new object?[] { 1 });

        // A client may put anything into its own packets; the host stamps the connection's actor.
        peers[1].Client.SendWith(true, RelayCodes.Rpc, LobbyView, "SetLevel_RPC", (byte)RpcTarget.Others, 0, new object?[] { 7 });
        // RpcCall names its sender in the first field, here a's number. The host does not pass it
        // on: it accounts for the one bad packet counted below, and no level 1 reaches the probe.
        peers[1].Client.SendWith(true, RelayCodes.RpcCall, peers[0].Actor, 0, LobbyView, "SetLevel_RPC", new object?[] { 1 });
        // The payload mentions sender 1, yet the event must arrive with Sender 2, because the
        // payload is only data.
        peers[1].Client.RaiseEvent(4, new object?[] { "sender", 1 }, null, SendOptions.SendReliable);
        rig.Pump();

        Assert.Equal(["level 7 from 2"], probe.Calls);
        Assert.Equal(2, Assert.Single(peers[0].Heard.Events).Sender);
        Assert.Equal(1, rig.Host.BadPacketCount);
        Assert.NotEmpty(forgedCall);
    }

    [Fact]
    public void View_state_flows_from_the_owner_only_and_ownership_moves_by_its_rules()
    {
        using var rig = new RelayRig();
        var peers = rig.Room(null, "a", "b", "c");
        // Each peer gets its own view object under the shared id 40 with its own HealthSync, so
        // equal values across the three show that state has travelled.
        var health = peers.Select(p =>
        {
            var view = new NetworkView(p.Client, 40);
            var observed = new HealthSync();
            view.ObservedComponents.Add(observed);
            return (view, observed);
        }).ToArray();

        // Only a's copy is set, and a owns the view at first. Every client is serviced, so the
        // zeros held by b and c would overwrite the 90 if non-owners could publish.
        health[0].observed.Health = 90;
        foreach (var p in peers)
        {
            p.Client.Service();
        }

        rig.Pump();
        Assert.Equal([90, 90, 90], health.Select(h => h.observed.Health));

        // b does not own the view, so its forged state is dropped at the host.
        peers[1].Client.SendWith(false, RelayCodes.ViewState, 40, new object?[] { 1 });
        // Asks the host directly to hand a's view to b. Ownership stays put and b is told
        // NotAllowed, while the same transfer made by the owner further down succeeds.
        peers[1].Client.Send(RelayCodes.TransferOwnership, 40, peers[1].Actor);
        rig.Pump();
        Assert.Equal([90, 90, 90], health.Select(h => h.observed.Health));
        Assert.Contains($"refused TransferOwnership {RelayErrorCode.NotAllowed}", peers[1].Heard.Lines);

        health[0].view.TransferOwnership(peers[0].Client.CurrentRoom!.GetPlayer(peers[2].Actor));
        rig.Pump();
        Assert.All(health, h => Assert.Equal(peers[2].Actor, h.view.OwnerActorNr));
        Assert.True(health[2].view.IsMine);
        Assert.False(health[0].view.IsMine);

        // The former owner changes its copy as well. It must end at 40 like the others, which
        // shows both that a no longer publishes and that it now accepts c's state.
        health[2].observed.Health = 40;
        health[0].observed.Health = 1;
        rig.Advance(TimeSpan.FromMilliseconds(100));
        foreach (var p in peers)
        {
            p.Client.Service();
        }

        rig.Pump();
        Assert.Equal([40, 40, 40], health.Select(h => h.observed.Health));

        // A request does not move ownership here; it is c, the current owner, who hears that b
        // asked.
        health[1].view.RequestOwnership();
        rig.Pump();
        Assert.Contains($"asked 40 by {peers[1].Actor}", peers[2].Heard.Lines);
    }

    [Fact]
    public void Network_creation_reaches_everyone_and_later_joiners_with_the_creator_as_owner()
    {
        using var rig = new RelayRig();
        var peers = rig.Room(null, "a", "b");
        // One list is shared by all the instantiators, so it records who created the object and in
        // which order.
        var made = new List<(string User, InstantiationInfo Info)>();
        foreach (var p in peers)
        {
            p.Client.Instantiator = new Recording(p, made);
        }

        var info = peers[1].Client.Instantiate("LobbyFactionTemplate", new Vector3(1, 0, 2), Quaternion.Identity, 1, [7]);
        rig.Pump();
        var late = rig.Connect("c");
        // Set before JoinRoom, because the earlier creation is replayed to c on joining and needs
        // an instantiator to handle it.
        late.Client.Instantiator = new Recording(late, made);
        late.Client.JoinRoom("room");
        rig.Pump();

        Assert.Equal(["b", "a", "c"], made.Select(m => m.User));
        Assert.All(made, m => Assert.Equal(info!.ViewIds, m.Info.ViewIds));
        // An actor's view ids start just above its number times ViewIdsPerActor, so b, as actor 2,
        // gets 2 * ViewIdsPerActor + 1 first.
        Assert.Equal(2 * RelayCodes.ViewIdsPerActor + 1, info!.ViewIds[0]);
        Assert.All(made, m => Assert.Equal(2, m.Info.Info.Sender!.ActorNumber));
        Assert.Equal(2, late.Client.GetView(info.ViewIds[0])!.OwnerActorNr);

        // Creating in another actor's id range would hijack its views.
        peers[0].Client.Send(RelayCodes.Instantiate, "x", Vector3.Zero, new float[4], new[] { 2001 }, null);
        rig.Pump();
        // The count is unchanged from the valid creation, so the refused one was not relayed to
        // anybody.
        Assert.Equal(3, made.Count);
        Assert.Contains(rig.HostLog, l => l.Contains("not free for actor 1"));
    }

    [Fact]
    public void The_network_clock_agrees_between_clients_with_different_local_clocks()
    {
        using var rig = new RelayRig();
        rig.Time.Advance(TimeSpan.FromSeconds(100));
        var early = new ManualClock();
        var late = new ManualClock();
        late.Advance(TimeSpan.FromHours(5));
        // A client that has not connected has no relay time yet and reports 0, even though its
        // local clock stands at five hours.
        Assert.Equal(0, rig.NewPeer(late).Client.Time);
        var a = rig.Connect("a", early);
        var b = rig.Connect("b", late);

        // The host's clock and both local clocks move by the same three seconds, so 100 + 3 gives
        // 103 on each client. The five hours between the local clocks must cancel out.
        rig.Time.Advance(TimeSpan.FromSeconds(3));
        early.Advance(TimeSpan.FromSeconds(3));
        late.Advance(TimeSpan.FromSeconds(3));

        Assert.Equal(103.0, a.Client.Time, 3);
        Assert.Equal(a.Client.Time, b.Client.Time, 3);
    }

    [Fact]
    public void The_lobby_gets_the_full_list_on_joining_then_changes_with_removals()
    {
        using var rig = new RelayRig();
        var watcher = rig.Connect("watcher");
        var server = rig.Connect("server");
        // Only typ is named for the lobby, so pas has to be missing from the entry the watcher
        // receives.
        server.Client.CreateRoom("r1", new RoomOptions { MaxPlayers = 4, CustomRoomProperties = new() { ["typ"] = 0, ["pas"] = "secret" }, CustomRoomPropertiesForLobby = ["typ"] });
        rig.Pump();

        watcher.Client.JoinLobby();
        rig.Pump();
        var full = Assert.Single(watcher.Heard.RoomLists);
        var entry = Assert.Single(full);
        Assert.Equal(("r1", 4, 1, 0, false), (entry.Name, entry.MaxPlayers, entry.PlayerCount, entry.MasterClientId, entry.RemovedFromList));
        Assert.Equal(["typ"], entry.CustomProperties.Keys);
        // The two players are watcher and server: the count includes clients that are not in a
        // room.
        Assert.Equal((2, 1), (watcher.Client.CountOfPlayers, watcher.Client.CountOfRooms));

        var second = rig.Connect("second");
        second.Client.CreateRoom("r2");
        rig.Pump();
        // Hiding a room counts as a removal for the lobby, although the room still exists and
        // server stays in it.
        server.Client.CurrentRoom!.IsVisible = false;
        rig.Pump();

        // The three lists are the full one, then r2 added, then r1 removed. Each update holds just
        // the changed room.
        Assert.Equal(3, watcher.Heard.RoomLists.Count);
        Assert.Equal("r2", Assert.Single(watcher.Heard.RoomLists[1]).Name);
        var removed = Assert.Single(watcher.Heard.RoomLists[2]);
        Assert.True(removed.RemovedFromList);
        Assert.Equal("r1", removed.Name);

        // Joining again brings a fresh full list, in which the hidden r1 does not appear.
        watcher.Client.JoinLobby();
        rig.Pump();
        Assert.Equal(["r2"], watcher.Heard.RoomLists[^1].Select(r => r.Name));
    }

    [Fact]
    public void Find_friends_reports_online_users_and_their_rooms()
    {
        using var rig = new RelayRig();
        rig.Room(null, "friend");
        var asker = rig.Connect("asker");

        asker.Client.FindFriends(["friend", "nobody"]);
        rig.Pump();

        // An unknown user still gets an entry, marked offline and with an empty room name, in the
        // order asked.
        Assert.Equal([new FriendInfo("friend", true, "room"), new FriendInfo("nobody", false, "")], asker.Heard.Friends);
    }

    private sealed class HealthSync : IRelayObservable
    {
        public int Health;

        /// <summary>
        /// Serves both directions, so reads must mirror the writes in order and type. The cast
        /// works because SendNext was given an int, and the format keeps an int an int.
        /// </summary>
        public void OnSerializeView(RelayStream stream, MessageInfo info)
        {
            if (stream.IsWriting)
            {
                stream.SendNext(Health);
            }
            else
            {
                Health = (int)stream.ReceiveNext()!;
            }
        }
    }

    private sealed class Recording(RelayPeer peer, List<(string, InstantiationInfo)> made) : IRelayInstantiator
    {
        public void Instantiate(InstantiationInfo info)
        {
            made.Add((peer.Client.UserId!, info));
            // Constructing a NetworkView registers it with the client, so the object itself can be
            // dropped; GetView finds it later by id.
            foreach (int id in info.ViewIds)
            {
                _ = new NetworkView(peer.Client, id);
            }
        }
    }
}
