/*
 * Plays relay clients against a real host over loopback UDP, and checks both that they share a
 * room and that hostile peers cannot disturb it. Start builds the host and its server; Join calls
 * it when no server exists yet, then logs one client in and takes it into the room "udp". Client
 * callbacks sit in per-client queues, so a test has to wait through WaitFor, which services and
 * drains every joined client; a plain sleep would stall them all. Hostile traffic comes from raw
 * peers that WaitFor does not service.
 */
using System.Net;
using System.Net.Sockets;
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Relay;
using LiteNetLib;

namespace Fivefold.Services.Tests.Relay;

/// <summary>
/// The test framework makes a new instance for each test, so every test has its own host and the
/// fixed room name "udp" never clashes.
/// </summary>
public sealed class UdpRelayTests : IDisposable
{
    /// <summary>
    /// Issues the users' tokens and is also the host's verifier, so any user name a test makes up
    /// can log in.
    /// </summary>
    private readonly DevelopmentTokenIssuer issuer = new();
    private readonly List<string> hostLog = new();
    private readonly List<(RelayClient Client, QueuedDispatcher Dispatcher)> clients = new();
    private RelayHost host = null!;
    /// <summary>
    /// Stays null until Start runs. Join reads that as "no host yet", and Dispose has to cope with
    /// it when a test fails early.
    /// </summary>
    private UdpPacketServer server = null!;

    // The fuzzing peer must stay connected through all its bad packets to show they change
    // nothing; the default limits, which cut such a peer off, are attacked in their own test.
    private static readonly PeerLimits Unlimited = new()
    {
        MessagesPerSecond = int.MaxValue / 2,
        MessageBurst = int.MaxValue / 2,
        DroppedPerSecondBeforeDisconnect = int.MaxValue,
        MalformedInARowBeforeDisconnect = int.MaxValue,
    };

    /// <summary>Starts the host and its UDP server; the first join does it with the default limits.</summary>
    private void Start(PeerLimits? limits = null, TimeProvider? time = null)
    {
        host = new RelayHost(new RelayHostOptions
        {
            TokenVerifier = issuer,
            Time = time ?? TimeProvider.System,
            Limits = limits ?? new PeerLimits(),
            LogLinesPerSecond = 0,
            Log = line =>
            {
                // The host may log from a thread other than the test's, and a List cannot take
                // concurrent adds.
                lock (hostLog)
                {
                    hostLog.Add(line);
                }
            },
        });
        server = new UdpPacketServer(host, log: _ => { });
        server.Start();
    }

    public void Dispose()
    {
        // Clients leave while the server still runs; then the server stops before the host it
        // passes packets to.
        foreach (var (client, _) in clients)
        {
            client.Disconnect();
        }

        server?.Dispose();
        host?.Dispose();
    }

    /// <summary>
    /// The first call in a test passes create: true and later ones false, since joining needs the
    /// room to exist. A test that wants its own limits or clock must call Start beforehand, or the
    /// defaults are used.
    /// </summary>
    private (RelayClient Client, RelayRecorder Heard) Join(string user, bool create)
    {
        if (server == null)
        {
            Start();
        }

        var dispatcher = new QueuedDispatcher();
        var client = new RelayClient(dispatcher, () => new UdpPacketTransport("127.0.0.1", server.Port));
        var heard = new RelayRecorder(client);
        client.AddCallbackTarget(heard);
        // Registered before connecting: WaitFor services only the clients in this list, so the
        // waits below would otherwise time out.
        clients.Add((client, dispatcher));
        var auth = new AuthenticationValues(user);
        auth.AddAuthParameter(AuthenticationValues.TokenParameter, issuer.Issue(user));
        Assert.True(client.ConnectUsingSettings(new RelayAppSettings(), auth));
        WaitFor(() => client.State == ClientState.ConnectedToMasterServer);
        Assert.True(create ? client.CreateRoom("udp", new RoomOptions { MaxPlayers = 12 }) : client.JoinRoom("udp"));
        WaitFor(() => client.InRoom);
        return (client, heard);
    }

    /// <summary>
    /// Drains every client until the condition holds. Real sockets and the library's own thread: the
    /// bound (a minute) is for a machine busy with other builds, and the wait ends with the condition.
    /// </summary>
    private void WaitFor(Func<bool> condition, Func<string>? describe = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // The condition is tested before anything is drained, so one that already holds returns
        // without servicing any client.
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                // The description is built only here, so it shows the counts at the moment of
                // failure.
                Assert.Fail("timed out " + describe?.Invoke());
            }

            // All clients are pumped, not just the one being watched, because one client's
            // condition often depends on what another still has to send.
            foreach (var (client, dispatcher) in clients)
            {
                client.Service();
                dispatcher.Drain();
            }
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Clients_over_udp_share_properties_events_and_a_clock_within_one_round_trip()
    {
        var (a, _) = Join("a", true);
        var (b, heardB) = Join("b", false);

        a.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["map"] = 3 });
        a.RaiseEvent(4, new object?[] { 1, 2f }, new RaiseEventOptions { Receivers = ReceiverGroup.All }, SendOptions.SendReliable);
        // The property change and the event are separate messages, so both are awaited.
        WaitFor(() => heardB.Events.Count == 1 && b.CurrentRoom!.CustomProperties.ContainsKey("map"));
        // The first client into the room is player 1, here "a".
        Assert.Equal(1, heardB.Events[0].Sender);

        // Let both finish a few ping exchanges, then read the clocks back to back.
        var until = DateTime.UtcNow.AddMilliseconds(300);
        // The condition looks only at the time: this is a 300 ms pause during which the clients
        // are still serviced.
        WaitFor(() => DateTime.UtcNow > until);
        // GetPing is in milliseconds and Time in seconds. With pings of 4 and 3 the clocks may
        // differ by 0.004 + 0.002 = 0.006 s; a ping of 0 still leaves 2 ms.
        double roundTrip = Math.Max(a.GetPing(), b.GetPing()) / 1000.0;
        Assert.InRange(Math.Abs(a.Time - b.Time), 0, roundTrip + 0.002);
    }

    [Fact]
    public void Random_and_truncated_payloads_neither_crash_the_host_nor_change_the_room()
    {
        // Has to come before the first Join, which would start a host with the default limits.
        Start(Unlimited);
        var (a, _) = Join("a", true);
        var (b, heardB) = Join("b", false);
        a.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["map"] = 1 });
        WaitFor(() => b.CurrentRoom!.CustomProperties.ContainsKey("map"));

        var fuzzer = new RawPeer(server.Port);
        fuzzer.Send(WireMessage.Encode(RelayCodes.Authenticate, "", "", "", issuer.Issue("fuzzer"), "", "f"));
        fuzzer.Send(WireMessage.Encode(RelayCodes.JoinRoom, "udp", false, null));
        WaitFor(() => a.PlayerList.Count == 3);
        // Taken once the fuzzer is seated and "map" has arrived, so the later comparison sees only
        // what the bad packets did.
        string before = host.DescribeRoom("udp")!;
        long badBefore = host.BadPacketCount;

        // A fixed seed repeats the same payloads on each run, so a failure can be reproduced.
        var random = new Random(5);
        var valid = ValidMessages();
        const int total = 100_000;
        for (int sent = 0; sent < total; sent++)
        {
            byte[] payload;
            if (sent % 2 == 0)
            {
                payload = new byte[random.Next(0, 80)];
                random.NextBytes(payload);
            }
            else
            {
                var source = valid[random.Next(valid.Length)];
                // The upper bound of Next is exclusive, so a 10-byte message is cut to between 0
                // and 9 bytes and never goes out whole. A whole one could be accepted, and the
                // exact count of bad packets below would fail.
                payload = source[..random.Next(0, source.Length)];
            }
            fuzzer.Send(payload);
            if (sent % 500 == 499)
            {
                // Well-formed traffic goes on flowing between the fuzzing bursts.
                int expected = heardB.Events.Count + 1;
                a.RaiseEvent(4, sent, null, SendOptions.SendReliable);
                // At sent = 499 this waits for 500 dropped packets and one more event at b, which
                // also keeps the fuzzer from running more than 500 payloads ahead of the host.
                WaitFor(() => heardB.Events.Count == expected && host.BadPacketCount - badBefore >= sent + 1,
                    () => $"sent {sent + 1}, dropped {host.BadPacketCount - badBefore}, events {heardB.Events.Count}/{expected}");
            }
        }
        // These datagrams come from a socket that never connected, so they test the server below
        // the level of relay messages.
        using (var socket = new UdpClient())
        {
            for (int i = 0; i < 1000; i++)
            {
                var junk = new byte[random.Next(1, 200)];
                random.NextBytes(junk);
                socket.Send(junk, junk.Length, new IPEndPoint(IPAddress.Loopback, server.Port));
            }
        }
        fuzzer.Dispose();
        // The fuzzer keeps its seat as an inactive player, so only active ones are counted.
        WaitFor(() => a.PlayerList.Count(p => !p.IsInactive) == 2);

        // Exactly the fuzzer's payloads are counted; the 1000 datagrams from the unconnected
        // socket add nothing.
        Assert.Equal(total, host.BadPacketCount - badBefore);
        Assert.Equal(total / 500, heardB.Events.Count);
        string after = host.DescribeRoom("udp")!;
        Assert.Equal(Strip(before), Strip(after));
        a.RaiseEvent(4, "still", null, SendOptions.SendReliable);
        WaitFor(() => heardB.Events.Count == total / 500 + 1);
    }

    [Fact]
    public void Over_udp_a_flooder_and_a_junk_sender_are_cut_off_while_the_room_loses_nothing()
    {
        // The host's clock stands still: on a loaded machine the rounds spread over seconds, and a
        // moving clock would refill the flooder's bucket between them, letting a varying number through.
        Start(time: new ManualClock());
        var (a, heardA) = Join("a", true);
        var (b, heardB) = Join("b", false);
        var flooder = new RawPeer(server.Port);
        flooder.Send(WireMessage.Encode(RelayCodes.Authenticate, "", "", "", issuer.Issue("flooder"), "", "f"));
        flooder.Send(WireMessage.Encode(RelayCodes.JoinRoom, "udp", false, null));
        WaitFor(() => a.PlayerList.Count == 3);
        var junk = new RawPeer(server.Port);
        // A well-formed event, so only the message limits can stop the flooder, while the other
        // peer sends random bytes without ever logging in.
        var flood = WireMessage.Encode(RelayCodes.RaiseEvent, (byte)7, "flood", (byte)ReceiverGroup.Others, null, (byte)0);
        var random = new Random(3);

        int sent = 0;
        for (int round = 0; round < 40; round++)
        {
            for (int i = 0; i < 200; i++)
            {
                flooder.Send(flood);
                var bytes = new byte[random.Next(2, 60)];
                random.NextBytes(bytes);
                junk.Send(bytes);
            }
            a.RaiseEvent(4, sent, null, SendOptions.SendReliable);
            b.RaiseEvent(4, sent, null, SendOptions.SendReliable);
            sent++;
            // Each round ends only when both clients have heard each other, so any loss shows up
            // in the round where it happens.
            WaitFor(() => heardB.Events.Count(e => e.Code == 4) == sent && heardA.Events.Count(e => e.Code == 4) == sent);
        }
        // Neither raw peer has been disposed yet, so a count of 2 means the host itself cut them
        // off.
        WaitFor(() => host.PeerCount == 2 && a.PlayerList.Count(p => !p.IsInactive) == 2);

        // Comparing the whole sequence 0 to 39 catches lost, repeated and reordered events alike.
        Assert.Equal(Enumerable.Range(0, sent).Cast<object?>(), heardB.Events.Where(e => e.Code == 4).Select(e => e.CustomData));
        Assert.Equal(Enumerable.Range(0, sent).Cast<object?>(), heardA.Events.Where(e => e.Code == 4).Select(e => e.CustomData));
        // At least one flood event gets through before the limit bites; the upper bound follows
        // the default burst, which is what Start used here.
        Assert.InRange(heardB.Events.Count(e => e.Code == 7), 1, new PeerLimits().MessageBurst + 200);
        flooder.Dispose();
        junk.Dispose();
    }

    /// <summary>The fuzzer's seat turns inactive when it leaves; everything else must be as before.</summary>
    private static string Strip(string description) =>
        string.Join(" | ", description.Split(" | ").Where(part => !part.Contains("fuzzer")));

    /// <summary>
    /// Several of these would visibly change the room if a cut-off copy were accepted, such as
    /// "map" becoming 9 or the player limit 2, and the comparison of room descriptions would show
    /// it.
    /// </summary>
    private static byte[][] ValidMessages() =>
    [
        WireMessage.Encode(RelayCodes.SetRoomProperties, new Dictionary<string, object?> { ["map"] = 9, ["pas"] = "x" }, null),
        WireMessage.Encode(RelayCodes.SetPlayerProperties, 1, new Dictionary<string, object?> { ["rdy"] = -1 }, null),
        WireMessage.Encode(RelayCodes.SetRoomOptions, new Dictionary<string, object?> { [RelayCodes.OptMaxPlayers] = 2 }),
        WireMessage.Encode(RelayCodes.SetMasterClient, 3),
        WireMessage.Encode(RelayCodes.CloseConnection, 1),
        WireMessage.Encode(RelayCodes.LeaveRoom, false),
        WireMessage.Encode(RelayCodes.Rpc, 17, "SetLevel_RPC", (byte)0, 0, new object?[] { 1, new[] { 1f, 2f } }),
        WireMessage.Encode(RelayCodes.RaiseEvent, (byte)5, "{}", (byte)1, null, (byte)4),
        WireMessage.Encode(RelayCodes.TransferOwnership, 40, 3),
        WireMessage.Encode(RelayCodes.Instantiate, "t", System.Numerics.Vector3.One, new float[4], new[] { 3001 }, null),
        WireMessage.Encode(RelayCodes.SetNickName, "renamed"),
    ];
}
