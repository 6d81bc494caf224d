/*
 * Puts a peer that ignores the client's checks beside two honest players and drives one host bound
 * at a time: stored room state, message and byte rates, malformed packets, sign-in time, rooms per
 * user, name and time ranges, and log output. Rig sets tight options, Room seats the peers, and
 * HonestTrafficFlows proves afterwards that the honest pair is unharmed. The rig's clock moves
 * when a test advances it, so token buckets refill and deadlines pass in exact steps. Expected
 * counts follow from the constants and TightLimits below, so changing one of those shifts the
 * arithmetic in several tests.
 */
using System.Numerics;
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Relay;

namespace Fivefold.Services.Tests.Relay;

/// <summary>
/// A hostile peer in the room of two honest clients, attacking one bound at a time: the host
/// keeps what it holds within the bound, answers the attacker with a code or cuts it off, and
/// the honest clients keep getting every event, in order, at once.
/// </summary>
public class RelayLimitTests
{
    /// <summary>
    /// These bounds are small enough for a few dozen packets to reach them, while the 180 packets
    /// of an attack stay below the message burst of 300. The room's own bounds are thus what stops
    /// the attack, not the rate limit.
    /// </summary>
    private const int MaxCached = 20;
    private const int MaxCachedBytes = 8192;
    private const int MaxKeys = 30;
    private const int MaxPropertyBytes = 4096;
    private const int MaxViews = 40;

    /// <summary>
    /// Rates refill a bucket whose size is the burst: 300 messages at once, then 100 a second. Past
    /// that, reliable messages are held, up to 400 of them or 512 KiB, while unreliable ones are
    /// dropped. More than 500 drops in a second, or five malformed packets in a row, end the
    /// connection.
    /// </summary>
    private static readonly PeerLimits TightLimits = new()
    {
        MessagesPerSecond = 100,
        MessageBurst = 300,
        BytesPerSecond = 64 * 1024,
        ByteBurst = 512 * 1024,
        DroppedPerSecondBeforeDisconnect = 500,
        MalformedInARowBeforeDisconnect = 5,
        HeldMessages = 400,
        HeldBytes = 512 * 1024,
    };

    private static RelayRig Rig(Func<RelayHostOptions, RelayHostOptions>? more = null) => new(o =>
    {
        var tight = o with
        {
            MaxCachedEvents = MaxCached,
            MaxCachedEventBytes = MaxCachedBytes,
            MaxPropertyKeys = MaxKeys,
            MaxPropertyBytes = MaxPropertyBytes,
            MaxViewsPerRoom = MaxViews,
            Limits = TightLimits,
        };
        // The extra changes are applied to the tight options, so a test can override one of them
        // and keep the rest.
        return more?.Invoke(tight) ?? tight;
    });

    /// <summary>Two honest players (a is master) and an authenticated raw peer seated in their room.</summary>
    private static (RelayPeer A, RelayPeer B, RawRelayPeer Raw, int RawActor) Room(RelayRig rig)
    {
        var peers = rig.Room(new RoomOptions { MaxPlayers = 10 }, "a", "b");
        var raw = new RawRelayPeer(rig.Host);
        raw.Authenticate("mallory", rig.Issuer.Issue("mallory"));
        raw.Send(RelayCodes.JoinRoom, "room", false, null);
        rig.Pump();
        // Single fails unless the host answered the join exactly once.
        var joined = raw.Received.Single(p => p[0] == RelayCodes.Joined);
        int actor = WireMessage.Decode(joined).Get<Dictionary<string, object?>>(1)["actor"] is int n ? n : 0;
        // Tests rely on this number: they look for "gone 3" in what the honest players heard and
        // address view 3001 as the raw peer's.
        Assert.Equal(3, actor);
        foreach (var peer in peers)
        {
            // Drops the sign-in and join lines, so that later assertions see nothing but what the
            // test itself caused.
            peer.Heard.Clear();
        }

        return (peers[0], peers[1], raw, actor);
    }

    /// <summary>Both honest players send a run of events each way; every one must arrive, in order, without time passing.</summary>
    private static void HonestTrafficFlows(RelayRig rig, RelayPeer a, RelayPeer b, int round)
    {
        // The round number makes the payloads differ between calls, so a late event from an
        // earlier round cannot pass for one of this round.
        for (int i = 0; i < 10; i++)
        {
            Assert.True(a.Client.RaiseEvent(4, $"a{round}.{i}", null, SendOptions.SendReliable));
            Assert.True(b.Client.RaiseEvent(4, $"b{round}.{i}", null, SendOptions.SendReliable));
        }
        // Delivers without advancing the clock, so honest events that were held back by a rate
        // limit would be missing below. The filter on sender and code 4 leaves out the attacker's
        // events, which use other codes.
        rig.Pump();
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"a{round}.{i}"), b.Heard.Events.Where(e => e.Sender == a.Actor && e.Code == 4).Select(e => e.CustomData));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"b{round}.{i}"), a.Heard.Events.Where(e => e.Sender == b.Actor && e.Code == 4).Select(e => e.CustomData));
        // Clears both records, so a test must do its own counting of events before calling this
        // method, or count just what arrives after it.
        a.Heard.Clear();
        b.Heard.Clear();
    }

    [Theory]
    [InlineData("cached events")]
    [InlineData("cached bytes")]
    [InlineData("buffered calls")]
    [InlineData("network creations")]
    [InlineData("room property keys")]
    [InlineData("player property bytes")]
    [InlineData("room and player keys together")]
    public void A_peer_cannot_grow_what_the_room_holds_past_its_bound(string attack)
    {
        using var rig = Rig();
        var (a, b, raw, actor) = Room(rig);
        HonestTrafficFlows(rig, a, b, 0);

        for (int round = 1; round <= 3; round++)
        {
            for (int i = 0; i < 60; i++)
            {
                // Rounds start at 100, 200 and 300, so i runs from 100 to 159, 200 to 259 and 300
                // to 359 and no key or view id comes up twice. Repeated keys would overwrite
                // instead of adding.
                Attack(raw, attack, actor, round * 100 + i);
            }

            rig.Pump();
            HonestTrafficFlows(rig, a, b, round);
            var usage = rig.Host.RoomUsage("room")!.Value;
            Assert.InRange(usage.Cached, 0, MaxCached);
            Assert.InRange(usage.CachedBytes, 0, MaxCachedBytes);
            Assert.InRange(usage.PropertyKeys, 0, MaxKeys);
            Assert.InRange(usage.PropertyBytes, 0, MaxPropertyBytes);
            Assert.InRange(usage.Views, 0, MaxViews);
        }

        // The attacker gets a refusal code but stays connected: running into a room bound is not
        // in itself a reason to cut a peer off.
        Assert.Contains((int)RelayErrorCode.LimitReached, raw.FailureCodes);
        Assert.False(raw.Closed);
        // A joiner still gets a whole room: every cached entry and property the host kept.
        var c = rig.Connect("c");
        Assert.True(c.Client.JoinRoom("room"));
        rig.Pump();
        Assert.True(c.Client.InRoom);
    }

    private static void Attack(RawRelayPeer raw, string attack, int actor, int i)
    {
        switch (attack)
        {
            case "cached events":
                // The payload is a small number, so the count of 20 entries is reached long before
                // the 8192 bytes.
                raw.Send(RelayCodes.RaiseEvent, (byte)7, i, (byte)ReceiverGroup.Others, null, (byte)EventCaching.AddToRoomCache);
                break;
            case "cached bytes":
                // The opposite balance: six strings of 1500 characters make 9000 bytes, so at most
                // five fit and the byte bound bites well before 20 entries.
                raw.Send(RelayCodes.RaiseEvent, (byte)7, new string('x', 1500), (byte)ReceiverGroup.Others, null, (byte)EventCaching.AddToRoomCache);
                break;
            case "buffered calls":
                raw.Send(RelayCodes.Rpc, actor * RelayCodes.ViewIdsPerActor + 1, "Spam_RPC", (byte)RpcTarget.AllBuffered, 0, new object?[] { i });
                break;
            case "network creations":
                // Each creation claims two neighbouring view ids from the sender's own range. With
                // i = 100 the offsets are 201 and 202, with i = 101 they are 203 and 204, so none
                // collide, and 20 creations would use up all 40 views.
                raw.Send(RelayCodes.Instantiate, "t", Vector3.Zero, new float[] { 0, 0, 0, 1 },
                    new[] { actor * RelayCodes.ViewIdsPerActor + 1 + 2 * (i % 400), actor * RelayCodes.ViewIdsPerActor + 2 + 2 * (i % 400) }, null);
                break;
            case "room property keys":
                raw.Send(RelayCodes.SetRoomProperties, new Dictionary<string, object?> { [$"k{i}"] = i }, null);
                break;
            case "player property bytes":
                // Thirteen values of 300 characters come to 3900 bytes and a fourteenth would pass
                // 4096, so the byte bound is met before the 30 keys are.
                raw.Send(RelayCodes.SetPlayerProperties, actor, new Dictionary<string, object?> { [$"p{i}"] = new string('y', 300) }, null);
                break;
            case "room and player keys together":
                // Even numbers write room keys and odd ones player keys. Neither kind alone has to
                // pass 30; the bound holds for their sum.
                if (i % 2 == 0)
                {
                    raw.Send(RelayCodes.SetRoomProperties, new Dictionary<string, object?> { [$"k{i}"] = i }, null);
                }
                else
                {
                    raw.Send(RelayCodes.SetPlayerProperties, actor, new Dictionary<string, object?> { [$"p{i}"] = i }, null);
                }

                break;
        }
    }

    [Fact]
    public void Views_the_master_hands_out_and_back_grow_neither_the_host_nor_the_clients()
    {
        using var rig = Rig();
        var (a, b, raw, _) = Room(rig);
        // Runs through 120 view ids. Those with an even i are handed to b and given straight back,
        // while the 60 with an odd i would stay with b, more than the 40 allowed. The master sends
        // 180 messages in total, which its bucket of 300 covers.
        for (int i = 0; i < 3 * MaxViews; i++)
        {
            raw.Send(RelayCodes.Ping, 0.0);
            a.Client.Send(RelayCodes.TransferOwnership, 50000 + i, b.Actor);
            if (i % 2 == 0)
            {
                a.Client.Send(RelayCodes.TransferOwnership, 50000 + i, 0);
            }
        }
        rig.Pump();

        Assert.InRange(rig.Host.RoomUsage("room")!.Value.Views, 0, MaxViews);
        // The receiving client keeps its own table of owners, and that must stay within the bound
        // too.
        Assert.InRange(b.Client.KnownOwnerCount, 0, MaxViews);
        Assert.Contains($"refused TransferOwnership {RelayErrorCode.LimitReached}", a.Heard.Lines);
        HonestTrafficFlows(rig, a, b, 1);
    }

    [Fact]
    public void Leaving_for_good_gives_back_the_seat_s_share_of_the_room_s_properties()
    {
        using var rig = Rig();
        var (a, b, raw, actor) = Room(rig);
        // Fills the room's whole allowance of 30 keys from one seat, so the master's single "map"
        // below would be the thirty-first and is refused.
        for (int i = 0; i < MaxKeys; i++)
        {
            raw.Send(RelayCodes.SetPlayerProperties, actor, new Dictionary<string, object?> { [$"p{i}"] = i }, null);
        }

        rig.Pump();
        Assert.Equal(MaxKeys, rig.Host.RoomUsage("room")!.Value.PropertyKeys);

        Assert.True(a.Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["map"] = 1 }));
        rig.Pump();
        Assert.Contains(a.Heard.Lines, l => l.StartsWith($"refused SetRoomProperties {RelayErrorCode.LimitReached}", StringComparison.Ordinal));

        // After this leave the seat's 30 keys are gone from the usage, and the same write that was
        // refused before now goes through.
        raw.Send(RelayCodes.LeaveRoom, false);
        rig.Pump();
        Assert.Equal(0, rig.Host.RoomUsage("room")!.Value.PropertyKeys);
        Assert.True(a.Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["map"] = 1 }));
        rig.Pump();
        Assert.Equal(1, b.Client.CurrentRoom!.CustomProperties["map"]);
    }

    [Fact]
    public void An_unreliable_flood_is_dropped_and_told_once_a_second_then_cut_off_while_the_room_goes_on()
    {
        using var rig = Rig();
        var (a, b, raw, _) = Room(rig);

        // Past the burst: dropped unread, and told so once in the second.
        for (int i = 0; i < TightLimits.MessageBurst + 50; i++)
        {
            // Sends 350 events. The join has used one of the 300 tokens, so 299 get through and 51
            // are dropped, yet the sender hears a single RateLimited code.
            raw.SendUnreliable(RelayCodes.RaiseEvent, (byte)7, i, (byte)ReceiverGroup.Others, null, (byte)0);
        }

        rig.Pump();
        Assert.Equal([RelayErrorCode.RateLimited], raw.FailureCodes.Select(c => (short)c));
        Assert.False(raw.Closed);
        // The join took one from the bucket.
        Assert.Equal(TightLimits.MessageBurst - 1, b.Heard.Events.Count(e => e.Code == 7));
        HonestTrafficFlows(rig, a, b, 1);

        // The bucket fills again with time.
        rig.Advance(TimeSpan.FromSeconds(1));
        // The second gave back 100 tokens and this event takes one of them, which leaves about 99
        // for the flood that follows.
        raw.Send(RelayCodes.RaiseEvent, (byte)8, "again", (byte)ReceiverGroup.Others, null, (byte)0);
        rig.Pump();
        Assert.Contains(b.Heard.Events, e => e.Code == 8);

        // Keeping on past the hard limit ends the connection.
        for (int i = 0; i < TightLimits.MessageBurst + TightLimits.DroppedPerSecondBeforeDisconnect + 200; i++)
        {
            // Sends 1000 events while the clock stands still. About 99 pass and some 900 would be
            // dropped, well over the 500 allowed within one second.
            raw.SendUnreliable(RelayCodes.RaiseEvent, (byte)7, i, (byte)ReceiverGroup.Others, null, (byte)0);
        }
        rig.Pump();
        Assert.True(raw.Closed);
        Assert.Equal([(int)DisconnectCause.DisconnectByServerLogic], raw.DisconnectCauses);
        Assert.Contains($"gone 3", b.Heard.Lines);
        HonestTrafficFlows(rig, a, b, 2);
    }

    [Fact]
    public void A_reliable_burst_past_the_rate_is_slowed_and_every_message_arrives_in_order()
    {
        using var rig = Rig();
        var (a, b, raw, _) = Room(rig);
        // Comes to 690 messages: 299 pass at once and the other 391 are held, just under the limit
        // of 400. The spare room also takes the "last" message sent below.
        int burst = TightLimits.MessageBurst + TightLimits.HeldMessages - 10;

        for (int i = 0; i < burst; i++)
        {
            raw.Send(RelayCodes.RaiseEvent, (byte)7, i, (byte)ReceiverGroup.Others, null, (byte)0);
        }

        rig.Pump();
        // The join took one from the bucket; the rest waits for it to fill.
        Assert.Equal(TightLimits.MessageBurst - 1, b.Heard.Events.Count(e => e.Code == 7));
        Assert.False(raw.Closed);
        Assert.Empty(raw.FailureCodes);

        // A message of the sender's after the held ones still waits its turn.
        raw.Send(RelayCodes.RaiseEvent, (byte)8, "last", (byte)ReceiverGroup.Others, null, (byte)0);
        // The 392 held messages need four seconds at 100 a second; ten leave a margin.
        for (int second = 0; second < 10; second++)
        {
            rig.Advance(TimeSpan.FromSeconds(1));
        }

        // Compares the whole sequence from 0 to 689, so a lost, doubled or reordered message
        // fails. The code 8 event coming last shows that new messages queue behind the held ones
        // instead of overtaking them.
        Assert.Equal(Enumerable.Range(0, burst).Cast<object?>(), b.Heard.Events.Where(e => e.Code == 7).Select(e => e.CustomData));
        Assert.Equal(8, b.Heard.Events.Last().Code);
        Assert.False(raw.Closed);
        Assert.DoesNotContain(rig.HostLog, l => l.Contains("past its rate", StringComparison.Ordinal));
        HonestTrafficFlows(rig, a, b, 1);
    }

    [Fact]
    public void A_reliable_flood_past_what_the_relay_holds_is_disconnected_with_a_code_and_a_line_while_the_room_goes_on()
    {
        using var rig = Rig();
        var (a, b, raw, _) = Room(rig);
        // Sends 750 messages: 299 pass, 400 are held, and the next one is past what the host keeps
        // for a peer, so the connection ends.
        for (int i = 0; i < TightLimits.MessageBurst + TightLimits.HeldMessages + 50; i++)
        {
            raw.Send(RelayCodes.RaiseEvent, (byte)7, i, (byte)ReceiverGroup.Others, null, (byte)0);
        }
        rig.Pump();

        Assert.True(raw.Closed);
        Assert.Equal([(int)DisconnectCause.DisconnectByServerLogic], raw.DisconnectCauses);
        Assert.Contains(rig.HostLog, l => l.Contains("kept sending past its rate; disconnected", StringComparison.Ordinal));
        Assert.Contains($"gone 3", b.Heard.Lines);
        HonestTrafficFlows(rig, a, b, 1);
    }

    [Fact]
    public void A_flooder_cut_off_is_refused_for_a_while_even_on_a_new_connection()
    {
        using var rig = Rig();
        var (a, b, raw, _) = Room(rig);
        for (int i = 0; i < TightLimits.MessageBurst + TightLimits.HeldMessages + 50; i++)
        {
            raw.Send(RelayCodes.RaiseEvent, (byte)7, i, (byte)ReceiverGroup.Others, null, (byte)0);
        }
        // Checked before any pump: the host closes the link while the flood is still being sent.
        Assert.True(raw.Closed);
        b.Heard.Clear();

        // Within the cut-off time the user is refused at once.
        var again = new RawRelayPeer(rig.Host);
        // Signs in as the same user with a freshly issued token, so the refusal follows the user
        // and not the old connection or token.
        again.Authenticate("mallory", rig.Issuer.Issue("mallory"));
        rig.Pump();
        Assert.True(again.Closed);
        HonestTrafficFlows(rig, a, b, 1);

        // The cut-off time is not set in TightLimits, so this uses the default of PeerLimits and
        // keeps working if that changes.
        rig.Advance(TightLimits.CutOffTime);
        var later = new RawRelayPeer(rig.Host);
        later.Authenticate("mallory", rig.Issuer.Issue("mallory"));
        later.Send(RelayCodes.JoinRoom, "room", false, null);
        rig.Pump();
        Assert.Contains(later.Received, p => p[0] == RelayCodes.Joined);
    }

    [Fact]
    public void Connecting_again_does_not_refill_a_user_s_bucket()
    {
        using var rig = Rig();
        var (a, b, raw, _) = Room(rig);
        // Sends 310 messages, enough to empty the bucket but far from the holding limit, so the
        // peer is not cut off and may connect again at once.
        for (int i = 0; i < TightLimits.MessageBurst + 10; i++)
        {
            raw.Send(RelayCodes.RaiseEvent, (byte)7, i, (byte)ReceiverGroup.Others, null, (byte)0);
        }

        raw.Close();
        rig.Pump();
        b.Heard.Clear();

        var again = new RawRelayPeer(rig.Host);
        again.Authenticate("mallory", rig.Issuer.Issue("mallory"));
        again.Send(RelayCodes.JoinRoom, "room", false, null);
        rig.Pump();

        // The join waits for the bucket the last connection emptied.
        Assert.False(again.Closed);
        Assert.DoesNotContain(again.Received, p => p[0] == RelayCodes.Joined);
        HonestTrafficFlows(rig, a, b, 1);
        // One second refills 100 tokens, and the held join goes through without being sent again.
        // A bucket kept per connection would have let it through before this step.
        rig.Advance(TimeSpan.FromSeconds(1));
        Assert.Contains(again.Received, p => p[0] == RelayCodes.Joined);
    }

    [Fact]
    public void Bytes_count_as_well_as_messages()
    {
        // The per-message limit is set to 256 KiB so that a single 100 KiB event fits and the byte
        // bucket is what holds it up.
        using var rig = Rig(o => o with { MaxMessageBytes = 256 * 1024 });
        var (a, b, raw, _) = Room(rig);
        var big = new string('z', 100 * 1024);

        for (int i = 0; i < 8; i++)
        {
            raw.Send(RelayCodes.RaiseEvent, (byte)7, big, (byte)ReceiverGroup.Others, null, (byte)0);
        }

        rig.Pump();
        // 524288 / 102400 gives 5 in whole numbers, so five events pass at once and three wait,
        // although eight messages are nowhere near the message burst.
        Assert.Equal(TightLimits.ByteBurst / big.Length, b.Heard.Events.Count(e => e.Code == 7));
        HonestTrafficFlows(rig, a, b, 1);

        // The rest go on as the byte bucket fills (64 KiB a second).
        for (int second = 0; second < 6; second++)
        {
            rig.Advance(TimeSpan.FromSeconds(1));
        }

        // HonestTrafficFlows has cleared b's record, so this counts the three late ones. They need
        // 300 KiB, of which about 12 KiB was left over; at 64 KiB a second that takes five steps,
        // and the loop runs six.
        Assert.Equal(8 - TightLimits.ByteBurst / big.Length, b.Heard.Events.Count(e => e.Code == 7));

        // Unreliable ones past the bytes are dropped and the sender told.
        for (int i = 0; i < 8; i++)
        {
            // About 96 KiB are left in the bucket, less than one of these events, so they run into
            // the byte limit at once.
            raw.SendUnreliable(RelayCodes.RaiseEvent, (byte)7, big, (byte)ReceiverGroup.Others, null, (byte)0);
        }

        rig.Pump();
        Assert.Contains((int)RelayErrorCode.RateLimited, raw.FailureCodes);
    }

    [Fact]
    public void Large_live_events_go_as_bulk_and_what_a_joiner_replays_keeps_the_relay_s_order()
    {
        using var rig = Rig(o => o with { BulkMessageBytes = 1024 });
        var (a, _, raw, _) = Room(rig);
        // Received and Bulk grow together, so both are cleared; the two entries expected below are
        // then the two events sent next.
        raw.Received.Clear();
        raw.Bulk.Clear();

        a.Client.RaiseEvent(7, new string('x', 2000), new RaiseEventOptions { CachingOption = EventCaching.AddToRoomCache }, SendOptions.SendReliable);
        a.Client.RaiseEvent(8, "small", null, SendOptions.SendReliable);
        rig.Pump();
        Assert.Equal([true, false], raw.Bulk);

        var joiner = new RawRelayPeer(rig.Host);
        joiner.Authenticate("c", rig.Issuer.Issue("c"));
        joiner.Send(RelayCodes.JoinRoom, "room", false, null);
        // The large event that went as bulk while live is now replayed from the cache as an
        // ordinary packet. Bulk delivery could change its place among the other packets, and a
        // joiner has to get them in the relay's order.
        Assert.DoesNotContain(true, joiner.Bulk);
        // Makes sure the cached event really was replayed, without which the check above would
        // prove nothing.
        Assert.Contains(joiner.Received, p => p[0] == RelayCodes.Event);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("before authentication")]
    public void A_peer_sending_only_malformed_packets_is_disconnected_after_a_few(string kind)
    {
        using var rig = Rig();
        var (a, b, _, _) = Room(rig);
        var raw = new RawRelayPeer(rig.Host);
        if (kind != "before authentication")
        {
            raw.Authenticate("eve", rig.Issuer.Issue("eve"));
            rig.Pump();
        }
        // A correct packet that two of the cases reuse: cut short by three bytes it is malformed,
        // and sent whole it is bad purely because its sender has not signed in.
        var valid = WireMessage.Encode(RelayCodes.RaiseEvent, (byte)7, "payload", (byte)0, null, (byte)0);

        for (int i = 0; i < TightLimits.MalformedInARowBeforeDisconnect; i++)
        {
            // Checked before each of the five sends, so the peer must survive four bad packets and
            // be closed by the fifth.
            Assert.False(raw.Closed);
            raw.SendBytes(kind switch
            {
                "garbage" => [0xEE, 0xFF, (byte)i, 0x01],
                "truncated" => valid[..^3],
                _ => valid,
            });
        }
        rig.Pump();

        Assert.True(raw.Closed);
        HonestTrafficFlows(rig, a, b, 1);
    }

    [Fact]
    public void A_good_packet_ends_a_run_of_bad_ones_and_refused_packets_are_no_run()
    {
        using var rig = Rig();
        var (a, b, raw, _) = Room(rig);
        for (int round = 0; round < 3; round++)
        {
            // Four bad packets are one short of the limit. Three rounds add up to twelve, more
            // than five in total, but the ping after each four ends the run.
            for (int i = 0; i < TightLimits.MalformedInARowBeforeDisconnect - 1; i++)
            {
                raw.SendBytes([0xEE, 1, 2]);
            }

            raw.Send(RelayCodes.Ping, 1.0);
        }
        // Well formed but not allowed: state of a view the peer does not control, a relay event code.
        for (int i = 0; i < 20; i++)
        {
            // These 40 packets can be decoded, and the host refuses them for what they ask. They
            // must not count as malformed, or the peer would be cut off after five.
            raw.Send(RelayCodes.ViewState, 1001, new object?[] { 1 });
            raw.Send(RelayCodes.RaiseEvent, (byte)250, null, (byte)0, null, (byte)0);
        }
        rig.Pump();

        Assert.False(raw.Closed);
        HonestTrafficFlows(rig, a, b, 1);
    }

    [Fact]
    public void Bad_packets_are_logged_at_a_bounded_rate_with_a_count_of_the_rest()
    {
        // The limit on malformed packets is lifted so that the peer stays connected through all
        // 200 and the log limit alone is tested.
        using var rig = Rig(o => o with { LogLinesPerSecond = 10, Limits = TightLimits with { MalformedInARowBeforeDisconnect = int.MaxValue } });
        var raw = new RawRelayPeer(rig.Host);
        raw.Authenticate("eve", rig.Issuer.Issue("eve"));
        rig.Pump();
        int before = rig.HostLog.Count;

        for (int i = 0; i < 200; i++)
        {
            raw.SendBytes([0xEE, 1, 2]);
        }

        // The clock has not moved, so 200 bad packets fall within one second and may add at most
        // ten lines, but at least one.
        Assert.InRange(rig.HostLog.Count - before, 1, 10);
        rig.Advance(TimeSpan.FromSeconds(1));
        // The clock step has opened a new second. By the time this packet is handled, the log must
        // hold the line that counts what was left out.
        raw.SendBytes([0xEE, 1, 2]);

        Assert.Contains(rig.HostLog, l => l.Contains("more log lines left out", StringComparison.Ordinal));
    }

    [Fact]
    public void A_connection_that_does_not_authenticate_in_time_is_closed()
    {
        using var rig = Rig();
        var honest = rig.Connect("a");
        var silent = new RawRelayPeer(rig.Host);
        var slow = new RawRelayPeer(rig.Host);

        // Stops 100 ms before the deadline, lets the slow peer sign in, then goes 100 ms beyond
        // it. The silent peer is closed and the slow one is not.
        rig.Advance(TightLimits.AuthenticationTimeout - TimeSpan.FromMilliseconds(100));
        slow.Authenticate("s", rig.Issuer.Issue("s"));
        rig.Advance(TimeSpan.FromMilliseconds(200));

        Assert.True(silent.Closed);
        Assert.Equal([(int)DisconnectCause.InvalidAuthentication], silent.DisconnectCauses);
        Assert.False(slow.Closed);
        Assert.True(honest.Client.IsConnectedAndReady);
        // Once a peer has signed in the deadline no longer applies, even a minute later. The two
        // peers left are the honest client and the slow one.
        rig.Advance(TimeSpan.FromMinutes(1));
        Assert.False(slow.Closed);
        Assert.Equal(2, rig.Host.PeerCount);
    }

    [Fact]
    public void A_user_holds_only_so_many_rooms_and_a_server_user_is_not_bound()
    {
        using var rig = Rig(o => o with { MaxRoomsPerUser = 2, IsServerUser = id => id.StartsWith("server-", StringComparison.Ordinal) });
        var user = rig.Connect("a");
        var server = rig.Connect("server-1");

        foreach (var peer in new[] { user, server })
        {
            for (int i = 0; i < 3; i++)
            {
                // The empty-room TTL of 60 seconds keeps a room alive after its creator leaves, so
                // it goes on counting against that user while the next one is created.
                Assert.True(peer.Client.CreateRoom($"{peer.Client.UserId}-{i}", new RoomOptions { EmptyRoomTtl = 60000 }));
                rig.Pump();
                // The user's third create is refused, so there is no room to leave on that turn.
                if (peer.Client.InRoom)
                {
                    peer.Client.LeaveRoom(false);
                    rig.Pump();
                }
            }
        }

        Assert.Equal(["created", "joined", "left", "master", "created", "joined", "left", "master", $"create failed {RelayErrorCode.LimitReached}"],
            user.Heard.Lines.Skip(2));
        // Two rooms from the ordinary user and three from the server user, who passes the limit of
        // two.
        Assert.Equal(5, rig.Host.RoomCount);
        // An empty room that timed out frees its creator's share.
        rig.Advance(TimeSpan.FromMinutes(2));
        Assert.True(user.Client.CreateRoom("a-again", null));
        rig.Pump();
        Assert.True(user.Client.InRoom);
    }

    /// <summary>
    /// The first two cases are one millisecond past the bounds of 300000 for an empty room and
    /// 1800000 for a seat; the third is below zero.
    /// </summary>
    [Theory]
    [InlineData(0, 300001)]
    [InlineData(1800001, 0)]
    [InlineData(-1, 0)]
    public void Seat_and_empty_room_times_past_the_host_s_bounds_are_refused(int playerTtl, int emptyRoomTtl)
    {
        using var rig = Rig();
        var peer = rig.Connect("a");

        Assert.True(peer.Client.CreateRoom("r", new RoomOptions { PlayerTtl = playerTtl, EmptyRoomTtl = emptyRoomTtl }));
        rig.Pump();

        Assert.Contains($"create failed {RelayErrorCode.InvalidArguments}", peer.Heard.Lines);
        Assert.Equal(0, rig.Host.RoomCount);
        // Both values sit exactly on their bounds and are accepted, which makes the bounds
        // inclusive. The name "r" is free because the refused create left no room behind.
        Assert.True(peer.Client.CreateRoom("r", new RoomOptions { PlayerTtl = 1800000, EmptyRoomTtl = 300000 }));
        rig.Pump();
        Assert.True(peer.Client.InRoom);
    }

    [Fact]
    public void A_refused_create_or_join_is_answered_with_a_code()
    {
        using var rig = Rig();
        var raw = new RawRelayPeer(rig.Host);
        raw.Authenticate("eve", rig.Issuer.Issue("eve"));
        rig.Pump();

        // Five requests that can be decoded but have bad arguments: a name one character too long,
        // a line break in a name, text where a table belongs, a join with an overlong name, and a
        // number in place of a filter. Each must get its own code, so that a waiting client learns
        // of the failure.
        raw.Send(RelayCodes.CreateRoom, new string('n', RelayCodes.MaxNameLength + 1), new Dictionary<string, object?>());
        raw.Send(RelayCodes.CreateRoom, "bad\nname", new Dictionary<string, object?>());
        raw.Send(RelayCodes.CreateRoom, "ok", "not a table");
        raw.Send(RelayCodes.JoinRoom, new string('n', RelayCodes.MaxNameLength + 1), false, null);
        raw.Send(RelayCodes.JoinRandomRoom, 5, 0);
        rig.Pump();

        Assert.Equal(Enumerable.Repeat((int)RelayErrorCode.InvalidArguments, 5), raw.FailureCodes);
        Assert.Equal(0, rig.Host.RoomCount);
    }

    [Fact]
    public void A_client_gives_up_a_join_the_relay_never_answers()
    {
        using var rig = Rig();
        var dispatcher = new Fivefold.Services.Client.Transport.QueuedDispatcher();
        // The client shares the rig's clock, so its timeout follows Time.Advance, and its
        // transport swallows the join request, so no answer can come.
        var client = new RelayClient(dispatcher, () => new LosingTransport(new InProcessPacketTransport(rig.Host), RelayCodes.JoinRoom), rig.Time);
        var heard = new RelayRecorder(client);
        client.AddCallbackTarget(heard);
        client.RoomOperationTimeout = TimeSpan.FromSeconds(3);
        Assert.True(client.ConnectUsingSettings(RelayRig.Settings, rig.Auth("a")));
        dispatcher.Drain();

        Assert.True(client.JoinRoom("room"));
        // Two seconds are within the three-second timeout, so the client is still joining; the
        // second step makes four and Service gives up. Draining after Service delivers the failure
        // callback.
        rig.Time.Advance(TimeSpan.FromSeconds(2));
        client.Service();
        dispatcher.Drain();
        Assert.Equal(ClientState.Joining, client.State);
        rig.Time.Advance(TimeSpan.FromSeconds(2));
        client.Service();
        dispatcher.Drain();

        Assert.Contains($"join failed {RelayErrorCode.TimedOut}", heard.Lines);
        Assert.Equal(ClientState.ConnectedToMasterServer, client.State);
    }

    /// <summary>Loses every packet of one kind on the way to the relay.</summary>
    private sealed class LosingTransport(IPacketTransport inner, byte lostCode) : IPacketTransport
    {
        public int RoundTripMs => inner.RoundTripMs;

        public void Start(IPacketListener listener) => inner.Start(listener);

        public void Send(byte[] data, bool reliable)
        {
            // The first byte of a packet is its message code. The lost packet is dropped silently,
            // so the client has no sign of failure other than the missing answer.
            if (data[0] != lostCode)
            {
                inner.Send(data, reliable);
            }
        }

        public void Poll() => inner.Poll();

        public void Dispose() => inner.Dispose();
    }

    [Fact]
    public void Peer_chosen_names_reach_the_log_escaped()
    {
        using var rig = Rig();
        var peer = rig.NewPeer();
        peer.Client.NickName = "x";
        Assert.True(peer.Client.ConnectUsingSettings(RelayRig.Settings, rig.Auth("a")));
        rig.Pump();
        // Changed after signing in, so the hostile name arrives with the create request. It holds
        // a line break, which could start a false log line, and a right-to-left override, which
        // could make a line read differently from its content.
        peer.Client.NickName = "evil\nrelay host: forged line\u202e";
        Assert.True(peer.Client.CreateRoom("room\u0007", null));
        rig.Pump();
        Assert.True(peer.Client.CreateRoom("room", null));
        rig.Pump();

        Assert.All(rig.HostLog, line => Assert.DoesNotContain(line, c => c < ' ' || c == '\u202e'));
        Assert.DoesNotContain(rig.HostLog, l => l.StartsWith("relay host: forged", StringComparison.Ordinal));

        // A client's log gets the same care: a call name is the sender's to choose.
        using var other = Rig();
        var (_, b, raw, _) = Room(other);
        raw.Send(RelayCodes.Rpc, 3001, "Evil\nrelay: forged", (byte)RpcTarget.Others, 0, new object?[] { 1 });
        other.Pump();
        // Looks for part of the call name first: the client must have logged the unknown call, or
        // the check for control characters would prove nothing about it.
        Assert.Contains(b.Log, l => l.Contains("forged", StringComparison.Ordinal));
        Assert.All(b.Log, line => Assert.DoesNotContain(line, c => c < ' '));
    }

    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("two\nlines", @"two\u000alines")]
    [InlineData("back\\slash", @"back\\slash")]
    [InlineData("\u202eright to left", @"\u202eright to left")]
    [InlineData("tab\tbell\u0007", @"tab\u0009bell\u0007")]
    public void Log_text_escapes_what_could_forge_or_hide_a_line(string text, string expected) =>
        Assert.Equal(expected, LogText.Escape(text));

    [Fact]
    public void A_view_state_that_comes_in_after_its_senders_leave_is_let_go_while_other_room_messages_are_still_refused()
    {
        using var rig = Rig();
        var (_, _, raw, _) = Room(rig);
        raw.Send(RelayCodes.LeaveRoom, false);
        rig.Pump();
        // Sent unreliably just before the leave, it may come in after it.
        raw.SendUnreliable(RelayCodes.ViewState, 1001, new object?[] { 1 });
        rig.Pump();
        Assert.False(raw.Closed);
        Assert.DoesNotContain(rig.HostLog, l => l.Contains("refused"));

        // The allowance covers view state alone: a room event sent after the leave is still
        // refused and logged.
        raw.Send(RelayCodes.RaiseEvent, 1, null, 0);
        rig.Pump();
        Assert.Contains(rig.HostLog, l => l.Contains("message 15 outside a room"));
    }
}
