/*
 * Checks how a relay client signs in, loses and renews its connection, and in what order it
 * delivers messages. Most tests use a RelayRig and pump it after client calls; two build a host
 * and clients by hand to choose the token verifier or the dispatcher. With a queued dispatcher,
 * callbacks wait until it is drained, while the inline one runs them inside the call that caused
 * them. Small helper classes stand in at the edges: Watched records a connection's packets,
 * Greeter calls the relay from a callback, and SlowVerifier withholds its answer.
 */
using Fivefold.Services.Client.Relay;

namespace Fivefold.Services.Tests.Relay;

public class RelayConnectionTests
{
    [Fact]
    public void A_valid_token_connects_with_the_user_id_it_was_issued_to()
    {
        using var rig = new RelayRig();
        var peer = rig.Connect("backend-7");

        Assert.Equal(["connected", "master"], peer.Heard.Lines);
        Assert.Equal("backend-7", peer.Client.UserId);
        Assert.True(peer.Client.IsConnectedAndReady);
    }

    [Theory]
    [InlineData("forged", DisconnectCause.CustomAuthenticationFailed)]
    [InlineData("other-user", DisconnectCause.CustomAuthenticationFailed)]
    [InlineData("expired", DisconnectCause.AuthenticationTicketExpired)]
    public void A_bad_token_ends_the_connection_with_its_cause(string kind, DisconnectCause expected)
    {
        using var rig = new RelayRig();
        // "forged" spoils the last four characters of a token issued to alice, "other-user" is a
        // well-formed token issued to mallory but presented as alice's, and "expired" is a good
        // one that the clock then outruns.
        string token = kind switch
        {
            "forged" => rig.Issuer.Issue("alice")[..^4] + "AAAA",
            "other-user" => rig.Issuer.Issue("mallory"),
            _ => rig.Issuer.Issue("alice"),
        };
        if (kind == "expired")
        {
            // The token has to be issued before this step. One second beyond the lifetime puts it
            // past its end.
            rig.Time.Advance(rig.Issuer.Lifetime + TimeSpan.FromSeconds(1));
        }

        var peer = rig.NewPeer();

        peer.Client.ConnectUsingSettings(RelayRig.Settings, rig.Auth("alice", token));
        rig.Pump();

        Assert.Equal(expected, peer.Heard.Cause);
        Assert.Equal(ClientState.Disconnected, peer.Client.State);
        Assert.Null(peer.Client.UserId);
        // A refused token must not show up in the host's log either.
        Assert.DoesNotContain(rig.HostLog, line => line.Contains(token));
    }

    [Fact]
    public void Another_application_id_is_refused()
    {
        using var rig = new RelayRig();
        var peer = rig.NewPeer();

        peer.Client.ConnectUsingSettings(new RelayAppSettings { AppId = "other" }, rig.Auth("alice"));
        rig.Pump();

        Assert.Equal(DisconnectCause.InvalidAuthentication, peer.Heard.Cause);
    }

    [Fact]
    public void Disconnect_reports_client_logic_and_reconnect_starts_again()
    {
        using var rig = new RelayRig();
        var peer = rig.Connect("alice");

        peer.Client.Disconnect();
        rig.Pump();
        Assert.Equal(DisconnectCause.DisconnectByClientLogic, peer.Heard.Cause);
        // Pins the numeric value of the cause as well as its name, so renumbering the enum fails
        // here.
        Assert.Equal(13, (int)peer.Heard.Cause!);

        Assert.True(peer.Client.Reconnect());
        rig.Pump();
        Assert.Equal(ClientState.ConnectedToMasterServer, peer.Client.State);
    }

    /// <summary>Each connection of a client, with the listener the client gave it and every packet that reached it.</summary>
    private sealed class Watched(IPacketTransport inner, List<(IPacketListener Listener, List<byte[]> Heard)> connections) : IPacketTransport, IPacketListener
    {
        /// <summary>
        /// The client's own listener for this connection. The test keeps it to speak to the client
        /// as the old connection would after a new one has begun.
        /// </summary>
        private IPacketListener listener = null!;
        private readonly List<byte[]> heard = new();

        public void Start(IPacketListener listener)
        {
            this.listener = listener;
            lock (connections)
            {
                // Stores the same list that OnPacket fills later, so the test sees packets
                // recorded after this point. Connections are added in start order: index 0 is the
                // first link, index 1 the one after the reconnect.
                connections.Add((listener, heard));
            }

            // Passes itself as the listener, so that incoming packets go through the recorder
            // before they reach the client.
            inner.Start(this);
        }

        public void Send(byte[] data, bool reliable) => inner.Send(data, reliable);

        public void Poll() => inner.Poll();

        public int RoundTripMs => inner.RoundTripMs;

        public void Dispose() => inner.Dispose();

        public void OnConnected() => listener.OnConnected();

        public void OnPacket(byte[] data, bool reliable)
        {
            lock (heard)
            {
                heard.Add(data);
            }

            listener.OnPacket(data, reliable);
        }

        public void OnClosed(string reason) => listener.OnClosed(reason);
    }

    [Fact]
    public void Late_packets_and_a_late_close_of_the_previous_connection_leave_the_new_one_alone()
    {
        using var rig = new RelayRig();
        var connections = new List<(IPacketListener Listener, List<byte[]> Heard)>();
        var peer = rig.NewPeer(wrap: inner => new Watched(inner, connections));
        Assert.True(peer.Client.ConnectUsingSettings(RelayRig.Settings, rig.Auth("alice")));
        rig.Pump();
        Assert.True(peer.Client.CreateRoom("old"));
        rig.Pump();
        Assert.True(peer.Client.InRoom);
        peer.Client.Disconnect();
        rig.Pump();
        Assert.True(peer.Client.Reconnect());
        rig.Pump();
        Assert.Equal(ClientState.ConnectedToMasterServer, peer.Client.State);
        // One transport was started per connection, so the reconnect really made a new link
        // instead of reusing the first.
        Assert.Equal(2, connections.Count);

        // What the first connection heard (its sign-in answer, the room it made) arrives again on it, then its close.
        var (old, heard) = connections[0];
        foreach (var packet in heard.ToArray())
        {
            // Goes straight to the client's listener and bypasses the recorder. The replay
            // contains a complete sign-in answer and the answer to creating "old", so a client
            // that mixed up its links would end up in a room.
            old.OnPacket(packet, reliable: true);
        }

        old.OnClosed("the old link went away");
        rig.Pump();
        Assert.Equal(ClientState.ConnectedToMasterServer, peer.Client.State);
        Assert.False(peer.Client.InRoom);
        // Creating another room shows that the new link still works after the stale close, beyond
        // merely reporting the right state.
        Assert.True(peer.Client.CreateRoom("new"));
        rig.Pump();
        Assert.Equal("new", peer.Client.CurrentRoom!.Name);
    }

    [Fact]
    public void Operations_before_authentication_are_dropped_with_one_log_line()
    {
        using var rig = new RelayRig();
        var alice = rig.Connect("alice");
        alice.Client.CreateRoom("room");
        rig.Pump();
        var before = rig.Host.DescribeRoom("room");
        // Opened without ever signing in, so the host has no user for this connection. The
        // counters are checked without a pump because the in-process host handles a packet during
        // Send.
        var raw = rig.Host.Open(new NullListener());

        raw.Send(WireMessage.Encode(RelayCodes.JoinRoom, "room", false, null), true);
        raw.Send(WireMessage.Encode(RelayCodes.SetRoomProperties, new Dictionary<string, object?> { ["map"] = 9 }, null), true);

        Assert.Equal(2, rig.Host.BadPacketCount);
        Assert.Equal(2, rig.HostLog.Count(l => l.Contains("before authentication")));
        Assert.Equal(before, rig.Host.DescribeRoom("room"));
    }

    [Fact]
    public void Paused_queue_holds_messages_in_order_until_resumed()
    {
        using var rig = new RelayRig();
        // The "is var p" pattern matches whatever Room returns and names the array inside the
        // expression; the default branch is there to satisfy the conditional.
        var (a, b) = rig.Room(null, "a", "b") is var p ? (p[0], p[1]) : default;
        b.Client.IsMessageQueueRunning = false;

        for (byte code = 1; code <= 3; code++)
        {
            a.Client.RaiseEvent(code, null, null, SendOptions.SendReliable);
        }

        rig.Pump();
        // The events have been relayed by now, but b's paused queue holds them back. Resuming must
        // deliver 1, 2, 3 in that order with none missing.
        Assert.Empty(b.Heard.Events);

        b.Client.IsMessageQueueRunning = true;
        rig.Pump();
        Assert.Equal(new byte[] { 1, 2, 3 }, b.Heard.Events.Select(e => e.Code));
    }

    [Fact]
    public void A_slow_verifier_admits_the_client_when_it_answers_and_nothing_passes_before()
    {
        var verifier = new SlowVerifier();
        using var host = new Fivefold.Services.Host.Relay.RelayHost(new() { TokenVerifier = verifier, TickInterval = null, Log = _ => { } });
        var dispatcher = new Fivefold.Services.Client.Transport.QueuedDispatcher();
        var client = new RelayClient(dispatcher, () => new InProcessPacketTransport(host));
        var heard = new RelayRecorder(client);
        client.AddCallbackTarget(heard);
        client.ConnectUsingSettings(new RelayAppSettings(), new AuthenticationValues("late"));
        dispatcher.Drain();
        // Sends the create message while the verifier is still undecided. The host counts it as a
        // bad packet, and the room count of zero at the end shows that it was not kept and carried
        // out after sign-in.
        client.Send(RelayCodes.CreateRoom, "early", new Dictionary<string, object?>());
        Assert.Equal(1, host.BadPacketCount);

        verifier.Answer.SetResult(Fivefold.Services.Host.Relay.TokenVerdict.Valid("late"));
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // The verdict's continuation runs on another thread, so the test polls, draining callbacks
        // each turn, and gives up after five seconds instead of hanging.
        while (client.State != ClientState.ConnectedToMasterServer && DateTime.UtcNow < deadline)
        {
            dispatcher.Drain();
            Thread.Sleep(1);
        }

        Assert.Equal("late", client.UserId);
        Assert.Equal(0, host.RoomCount);
    }

    [Fact]
    public void Inline_callbacks_that_call_the_relay_again_keep_relay_order()
    {
        var issuer = new Fivefold.Services.Host.Relay.DevelopmentTokenIssuer();
        using var host = new Fivefold.Services.Host.Relay.RelayHost(new() { TokenVerifier = issuer, TickInterval = null, Log = _ => { } });
        var clients = new List<(RelayClient Client, Greeter Greeter)>();
        foreach (var user in new[] { "a", "b", "c" })
        {
            var client = new RelayClient(Fivefold.Services.Client.Transport.InlineDispatcher.Instance, () => new InProcessPacketTransport(host));
            var greeter = new Greeter(client);
            client.AddCallbackTarget(greeter);
            var auth = new AuthenticationValues(user);
            auth.AddAuthParameter(AuthenticationValues.TokenParameter, issuer.Issue(user));
            client.ConnectUsingSettings(new RelayAppSettings(), auth);
            if (user == "a")
            {
                // Needs no pump or drain before it: with the inline dispatcher and the in-process
                // host, signing in has finished by the time ConnectUsingSettings returns.
                client.CreateRoom("room");
            }
            else
            {
                client.JoinRoom("room");
            }

            clients.Add((client, greeter));
        }

        // Everyone greets each newcomer from inside the callback, so the host is called again
        // while it is still delivering; each peer must still see the greetings in one order.
        Assert.All(clients, c => Assert.Equal(3, c.Client.PlayerList.Count));
        var b = clients[1].Greeter.Seen;
        // When c joins as actor 3, actor 1 greets it from inside its own callback. Client b must
        // still hear that 3 entered before it hears that greeting, although the greeting was
        // raised while the entry was being delivered.
        Assert.True(b.IndexOf("entered 3") < b.IndexOf("event 1>3"), string.Join(", ", b));
        // The filter keeps greetings to actor 3, such as "event 1>3", and drops "entered 3", which
        // has no ">". Actor 3 itself must see the same order as the other two.
        var greetings = clients.Select(c => string.Join(",", c.Greeter.Seen.Where(l => l.EndsWith(">3")))).ToList();
        Assert.All(greetings, g => Assert.Equal("event 1>3,event 2>3", g));
    }

    private sealed class Greeter(RelayClient client) : IInRoomCallbacks, IOnEventCallback
    {
        public List<string> Seen { get; } = new();

        public void OnPlayerEnteredRoom(Player newPlayer)
        {
            Seen.Add($"entered {newPlayer.ActorNumber}");
            // Sends the newcomer's number as the payload to everyone including the sender, so a
            // greeting shows up in the sender's own Seen list too.
            client.RaiseEvent(9, newPlayer.ActorNumber, new RaiseEventOptions { Receivers = ReceiverGroup.All }, SendOptions.SendReliable);
        }

        public void OnEvent(EventData eventData) => Seen.Add($"event {eventData.Sender}>{eventData.CustomData}");

        public void OnPlayerLeftRoom(Player otherPlayer) { }

        public void OnRoomPropertiesUpdate(Dictionary<string, object?> propertiesThatChanged) { }

        public void OnPlayerPropertiesUpdate(Player targetPlayer, Dictionary<string, object?> changedProps) { }

        public void OnMasterClientSwitched(Player newMasterClient) { }
    }

    private sealed class SlowVerifier : Fivefold.Services.Host.Relay.IRelayTokenVerifier
    {
        /// <summary>
        /// Asynchronous continuations keep the host's sign-in work from running inside the test's
        /// SetResult call.
        /// </summary>
        public TaskCompletionSource<Fivefold.Services.Host.Relay.TokenVerdict> Answer { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public async ValueTask<Fivefold.Services.Host.Relay.TokenVerdict> VerifyAsync(string userName, string token, CancellationToken cancellationToken = default) =>
            await Answer.Task;
    }

    private sealed class NullListener : IPacketListener
    {
        public void OnConnected() { }

        public void OnPacket(byte[] data, bool reliable) { }

        public void OnClosed(string reason) { }
    }
}
