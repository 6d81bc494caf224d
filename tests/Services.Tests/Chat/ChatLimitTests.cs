/*
 * Drives a ChatHost past its limits and checks after most attacks that two ordinary users still
 * chat undisturbed. Ordinary users are ChatClients made by Connect, whose callbacks wait in queued
 * dispatchers until Pump delivers them. Hostile ones are raw peers made by Raw, which send packets
 * of their own making and keep the replies in Received. Honest sets up the two users and returns a
 * Talk function that a test calls again after each attack. Time stands still unless a test
 * advances the clock, so rate limits and timeouts behave the same on every run.
 */
using Fivefold.Services.Client.Chat;
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Chat;
using Fivefold.Services.Host.Relay;
using Fivefold.Services.Tests.Relay;

namespace Fivefold.Services.Tests.Chat;

/// <summary>The chat host's bounds, each attacked while two honest users go on chatting.</summary>
public sealed class ChatLimitTests : IDisposable
{
    /// <summary>
    /// Small enough to be reached with a few hundred packets. Limits not set here keep the defaults
    /// of PeerLimits.
    /// </summary>
    private static readonly PeerLimits TightLimits = new()
    {
        MessagesPerSecond = 50,
        MessageBurst = 100,
        DroppedPerSecondBeforeDisconnect = 200,
        MalformedInARowBeforeDisconnect = 5,
    };

    private readonly DevelopmentTokenIssuer issuer = new();
    private readonly ManualClock time = new();
    /// <summary>
    /// Stands behind the host's IsRoomMember callback, so a test changes membership by editing this
    /// set while the host runs.
    /// </summary>
    private readonly HashSet<(string User, string Room)> members = new();
    private readonly List<QueuedDispatcher> dispatchers = new();
    private readonly ChatHost host;

    public ChatLimitTests()
    {
        // TickInterval is null and the timeout test calls Tick itself, after moving the clock by
        // hand.
        host = new ChatHost(new ChatHostOptions
        {
            TokenVerifier = issuer,
            Time = time,
            TickInterval = null,
            Log = _ => { },
            Limits = TightLimits,
            HistoryLength = 5,
            MaxHistoryBytes = 2000,
            MaxChannels = 4,
            MaxFriends = 10,
            IsRoomMember = (user, room) => members.Contains((user, room)),
        });
    }

    public void Dispose() => host.Dispose();

    private (ChatClient Client, ChatRecorder Heard) Connect(string user)
    {
        var dispatcher = new QueuedDispatcher();
        // Registered before connecting, because Pump drains just the dispatchers in this list and
        // the sign-in needs its callbacks.
        dispatchers.Add(dispatcher);
        var heard = new ChatRecorder();
        var client = new ChatClient(heard, dispatcher, () => new InProcessPacketTransport(host));
        var auth = new AuthenticationValues(user);
        // The token comes from the same issuer that the host uses as its verifier.
        auth.AddAuthParameter(AuthenticationValues.TokenParameter, issuer.Issue(user));
        Assert.True(client.Connect("", "1.0", auth));
        Pump();
        Assert.True(client.CanChat);
        return (client, heard);
    }

    private void Pump()
    {
        // One client's callback can queue work for another, so passes repeat until one delivers
        // nothing. Sum drains every dispatcher in each pass, and the cap of 100 keeps an endless
        // exchange from hanging the test.
        for (int i = 0; i < 100 && dispatchers.Sum(d => d.Drain()) > 0; i++)
        {
        }
    }

    private RawRelayPeer Raw(string user)
    {
        var raw = new RawRelayPeer(host);
        raw.Authenticate(user, issuer.Issue(user), app: "");
        // The first byte of a packet is its code. Replies are read straight from Received, so no
        // Pump is needed.
        Assert.Contains(raw.Received, p => p[0] == ChatCodes.Welcome);
        return raw;
    }

    /// <summary>
    /// Value 1 of a failure packet is the error code, read as int; callers cast it to short to
    /// compare it with the RelayErrorCode constants.
    /// </summary>
    private static IEnumerable<int> ChatFailures(RawRelayPeer raw) =>
        raw.Received.Where(p => p[0] == ChatCodes.Failed).Select(p => WireMessage.Decode(p).Get<int>(1));

    /// <summary>Alice and Bob on "Lobby", each sending a run that the other must get whole and in order.</summary>
    private (ChatRecorder HeardA, ChatRecorder HeardB, Action<int> Talk) Honest()
    {
        var (a, heardA) = Connect("alice");
        var (b, heardB) = Connect("bob");
        a.Subscribe(["Lobby"]);
        b.Subscribe(["Lobby"]);
        Pump();
        void Talk(int round)
        {
            // Cleared so that each round is judged alone; the round number in the text also tells
            // a late message from a current one.
            heardA.Lines.Clear();
            heardB.Lines.Clear();
            for (int i = 0; i < 5; i++)
            {
                a.PublishMessage("Lobby", $"a{round}.{i}");
                b.PublishMessage("Lobby", $"b{round}.{i}");
            }
            Pump();
            // Comparing whole sequences catches lost, repeated and reordered messages alike. The
            // filter drops lines that do not come from the other user.
            Assert.Equal(Enumerable.Range(0, 5).Select(i => $"messages Lobby: alice=a{round}.{i}"), heardB.Lines.Where(l => l.Contains("alice=")));
            Assert.Equal(Enumerable.Range(0, 5).Select(i => $"messages Lobby: bob=b{round}.{i}"), heardA.Lines.Where(l => l.Contains("bob=")));
        }
        return (heardA, heardB, Talk);
    }

    [Fact]
    public void History_is_capped_in_count_and_bytes_and_an_empty_channel_is_freed_with_it()
    {
        var (_, _, talk) = Honest();
        var raw = Raw("mallory");
        raw.Send(ChatCodes.Subscribe, new object?[] { "Lobby", "Spam" }, 0);
        // Sends 20 messages of at least 300 characters to each channel, over 6000 characters
        // against a cap of 2000 bytes. The 40 publishes stay under the burst of 100, so the
        // history caps are tested and not the rate limit.
        for (int i = 0; i < 40; i++)
        {
            raw.Send(ChatCodes.Publish, i % 2 == 0 ? "Spam" : "Lobby", new string('x', 300 + i));
        }

        Pump();
        talk(1);

        foreach (var name in new[] { "Lobby", "Spam" })
        {
            var (messages, bytes) = host.DescribeChannel(name)!.Value;
            Assert.InRange(messages, 1, 5);
            Assert.InRange(bytes, 1, 2000);
        }
        // The cast keeps the array as one value of the message; passed bare, it would be taken as
        // the list of values itself.
        raw.Send(ChatCodes.Unsubscribe, (object)new object?[] { "Spam" });
        // Mallory was the only subscriber of "Spam", so her leaving frees it, and a channel that
        // does not exist is described as null.
        Assert.Null(host.DescribeChannel("Spam"));

        // The freed channel starts over: no history comes back.
        raw.Send(ChatCodes.Subscribe, new object?[] { "Spam" }, -1);
        // Received still holds messages from before the channel was freed, so just the newest
        // packet is examined.
        Assert.DoesNotContain(raw.Received.Skip(raw.Received.Count - 1), p => p[0] == ChatCodes.Messages);
        Assert.Equal((0, 0L), host.DescribeChannel("Spam"));
    }

    [Fact]
    public void Channels_on_the_host_and_friends_of_a_user_are_bounded()
    {
        var (_, _, talk) = Honest();
        var raw = Raw("mallory");

        // "Lobby" already takes one of the four channels, so three of these ten names fit.
        raw.Send(ChatCodes.Subscribe, Enumerable.Range(0, 10).Select(i => (object?)$"c{i}").ToArray(), 0);
        // The friend limit is tried twice, by one packet naming 30 and by a later one adding a
        // single name; the list ends at 10.
        raw.Send(ChatCodes.AddFriends, (object)Enumerable.Range(0, 30).Select(i => (object?)$"f{i}").ToArray());
        raw.Send(ChatCodes.AddFriends, (object)new object?[] { "one more" });
        Pump();
        talk(1);

        Assert.Equal(4, host.ChannelCount);
        // The whole request gets one answer, with a result for each name.
        var subscribed = WireMessage.Decode(raw.Received.Single(p => p[0] == ChatCodes.Subscribed)).Get<object?[]>(1);
        Assert.Equal(3, subscribed.Count(r => r is true));
        Assert.Equal(10, host.FriendCount("mallory"));
        Assert.Equal([RelayErrorCode.LimitReached, RelayErrorCode.LimitReached], ChatFailures(raw).Select(c => (short)c));
    }

    [Fact]
    public void A_room_channel_is_read_and_written_by_the_room_s_members_only()
    {
        members.Add(("alice", "r1"));
        members.Add(("bob", "r1"));
        var (a, heardA) = Connect("alice");
        var (b, heardB) = Connect("bob");
        var (c, heardC) = Connect("carol");

        foreach (var client in new[] { a, b, c })
        {
            client.Subscribe(["room/r1"], -1);
        }

        Pump();
        Assert.Contains("subscribed room/r1:True", heardA.Lines);
        Assert.Contains("subscribed room/r1:False", heardC.Lines);
        // True here does not mean the message was accepted; the host's refusal arrives later as a
        // debug line, checked below.
        Assert.True(c.PublishMessage("room/r1", "let me in"));
        a.PublishMessage("room/r1", "hello team");
        Pump();
        Assert.Contains("messages room/r1: alice=hello team", heardB.Lines);
        Assert.DoesNotContain(heardA.Lines, l => l.Contains("let me in"));
        Assert.Contains(heardC.Lines, l => l.StartsWith("debug", StringComparison.Ordinal) && l.EndsWith($"(code {RelayErrorCode.NotAllowed})", StringComparison.Ordinal));

        // Bob leaves the room: he is still subscribed, but reads no more of it.
        members.Remove(("bob", "r1"));
        // Nothing unsubscribes him, so his standing subscription must not be enough to receive
        // this message.
        a.PublishMessage("room/r1", "after bob left");
        Pump();
        Assert.DoesNotContain(heardB.Lines, l => l.Contains("after bob left"));
    }

    [Fact]
    public void Without_a_membership_check_room_channels_are_closed()
    {
        var issuer2 = new DevelopmentTokenIssuer();
        // These options leave IsRoomMember unset, which closes room channels instead of opening
        // them to everyone.
        using var open = new ChatHost(new ChatHostOptions { TokenVerifier = issuer2, TickInterval = null, Log = _ => { } });
        var raw = new RawRelayPeer(open);
        raw.Authenticate("alice", issuer2.Issue("alice"), app: "");
        // Asking for a room and an ordinary channel together shows that the refusal concerns the
        // room alone.
        raw.Send(ChatCodes.Subscribe, new object?[] { "room/r1", "Lobby" }, 0);

        var results = WireMessage.Decode(raw.Received.Single(p => p[0] == ChatCodes.Subscribed)).Get<object?[]>(1);
        Assert.Equal(new object?[] { false, true }, results);
    }

    [Fact]
    public void A_flooding_peer_is_told_then_cut_off_while_the_others_chat_on()
    {
        var (_, _, talk) = Honest();
        var raw = Raw("mallory");
        raw.Send(ChatCodes.Subscribe, new object?[] { "Lobby" }, 0);

        // With the clock still, 120 publishes overrun the burst of 100. The excess is dropped, but
        // stays far below the 200 drops that end a connection.
        for (int i = 0; i < TightLimits.MessageBurst + 20; i++)
        {
            raw.Send(ChatCodes.Publish, "Lobby", i);
        }

        Pump();
        // The peer is told once for the whole run, not once for each dropped packet.
        Assert.Equal([RelayErrorCode.RateLimited], ChatFailures(raw).Select(c => (short)c));
        Assert.False(raw.Closed);
        talk(1);

        // The allowance is already spent, so these 210 are dropped too and pass the limit of 200
        // within the same second.
        for (int i = 0; i < TightLimits.DroppedPerSecondBeforeDisconnect + 10; i++)
        {
            raw.Send(ChatCodes.Publish, "Lobby", i);
        }

        Pump();
        Assert.True(raw.Closed);
        talk(2);
    }

    [Fact]
    public void Malformed_packets_and_silence_close_a_chat_connection()
    {
        var (_, _, talk) = Honest();
        var garbage = Raw("mallory");
        // Connects but never authenticates, so it falls to the authentication timeout.
        var silent = new RawRelayPeer(host);

        // Sends exactly the limit of five in a row, with no valid packet between them to break the
        // run.
        for (int i = 0; i < TightLimits.MalformedInARowBeforeDisconnect; i++)
        {
            garbage.SendBytes([0xEE, 0xFF, 3]);
        }

        time.Advance(TightLimits.AuthenticationTimeout);
        host.Tick();
        Pump();

        Assert.True(garbage.Closed);
        Assert.True(silent.Closed);
        talk(1);
    }

    [Fact]
    public void The_client_keeps_only_so_many_private_channels()
    {
        var (a, heardA) = Connect("alice");
        // Five senders against a limit of three: every message is still heard, but the channels of
        // the two earliest, u0 and u1, are dropped.
        a.PrivateChannelLimit = 3;
        var senders = Enumerable.Range(0, 5).Select(i => Raw($"u{i}")).ToList();

        for (int i = 0; i < senders.Count; i++)
        {
            senders[i].Send(ChatCodes.SendPrivate, "alice", $"hi {i}");
        }

        Pump();

        Assert.Equal(5, heardA.Lines.Count(l => l.StartsWith("private", StringComparison.Ordinal)));
        // Sorted first, so the check does not depend on the order in which the channels are kept.
        Assert.Equal(["alice:u2", "alice:u3", "alice:u4"], a.PrivateChannels.Keys.Order());
    }
}
