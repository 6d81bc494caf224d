/*
 * Runs chat clients against a ChatHost and checks the lines their recorders collected, in process
 * for ChatTests and over real UDP sockets for UdpChatTests. The in-process tests follow one
 * rhythm: act, call Pump so that queued work runs on every connection, then assert. The UDP test
 * cannot count on that, so it polls until a condition holds.
 */
using Fivefold.Services.Client.Chat;
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Chat;
using Fivefold.Services.Host.Relay;

namespace Fivefold.Services.Tests.Chat;

public sealed class ChatTests
{
    /// <summary>
    /// The same instance issues the tokens and verifies them for the host, so a token from here is
    /// accepted unless a test spoils it.
    /// </summary>
    private readonly DevelopmentTokenIssuer issuer = new();
    private readonly List<string> hostLog = new();
    private readonly ChatHost host;
    /// <summary>
    /// Holds the dispatcher of each connection made by Connect, because one user's action can leave
    /// work waiting for another.
    /// </summary>
    private readonly List<QueuedDispatcher> dispatchers = new();

    public ChatTests()
    {
        host = new ChatHost(new ChatHostOptions { TokenVerifier = issuer, AppId = "chat", HistoryLength = 3, Log = hostLog.Add });
    }

    /// <summary>
    /// Without a token, a valid one is issued for the user. Connect returning true does not mean
    /// the sign-in succeeded: a refused token passes that assertion too, and shows up only after
    /// the pump, in the client's state.
    /// </summary>
    private (ChatClient Client, ChatRecorder Heard) Connect(string user, string? token = null)
    {
        var dispatcher = new QueuedDispatcher();
        dispatchers.Add(dispatcher);
        var heard = new ChatRecorder();
        var client = new ChatClient(heard, dispatcher, () => new InProcessPacketTransport(host));
        var auth = new AuthenticationValues(user);
        auth.AddAuthParameter(AuthenticationValues.TokenParameter, token ?? issuer.Issue(user));
        Assert.True(client.Connect("chat", "1.0", auth));
        Pump();
        return (client, heard);
    }

    private void Pump()
    {
        // Each round drains every dispatcher once, and what one runs may queue work on another, so
        // rounds repeat until one drains nothing. The limit of 100 stops an endless exchange
        // quietly, without failing the test.
        for (int i = 0; i < 100 && dispatchers.Sum(d => d.Drain()) > 0; i++)
        {
        }
    }

    [Fact]
    public void Channels_deliver_published_messages_with_the_verified_sender_and_keep_history()
    {
        var (a, heardA) = Connect("alice");
        var (b, heardB) = Connect("bob");
        a.Subscribe(["Lobby"]);
        Pump();
        for (int i = 1; i <= 4; i++)
        {
            a.PublishMessage("Lobby", $"m{i}");
        }

        Pump();

        // Asks for all the history there is. The host keeps 3 messages, so of m1 to m4 bob gets
        // m2, m3 and m4.
        b.Subscribe(["Lobby"], -1);
        Pump();
        b.PublishMessage("Lobby", "hi");
        Pump();

        Assert.Equal(["subscribed Lobby:True", "messages Lobby: alice=m2, alice=m3, alice=m4", "messages Lobby: bob=hi"], heardB.Lines.Skip(1));
        Assert.Contains("joined Lobby bob", heardA.Lines);
        Assert.True(a.TryGetChannel("Lobby", out var channel));
        // Alice was subscribed throughout, so her own copy of the channel holds all four of her
        // messages and bob's: the host's limit of 3 does not cut it. The local Add then makes 6
        // without a pump.
        Assert.Equal("alice: m1\nalice: m2\nalice: m3\nalice: m4\nbob: hi\n", channel.ToStringMessages());
        channel.Add("Bot", "local note");
        Assert.Equal(6, channel.MessageCount);
    }

    [Fact]
    public void History_length_limits_what_a_subscriber_gets_and_publishing_needs_a_subscription()
    {
        var (a, _) = Connect("alice");
        var (b, heardB) = Connect("bob");
        a.Subscribe(["room-1"]);
        Pump();
        a.PublishMessage("room-1", "one");
        a.PublishMessage("room-1", "two");
        // Bob has not subscribed yet, so this is refused with a debug line and must not turn up in
        // the history he asks for next.
        b.PublishMessage("room-1", "sneaky");
        Pump();

        // One message of history leaves only "two". Results are given per channel, so the bad name
        // fails without spoiling the good one.
        b.Subscribe(["room-1", "bad:name"], 1);
        Pump();

        Assert.Contains(heardB.Lines, l => l.StartsWith("debug 1 not subscribed"));
        Assert.Contains("subscribed room-1:True,bad:name:False", heardB.Lines);
        Assert.Contains("messages room-1: alice=two", heardB.Lines);
        Assert.DoesNotContain(heardB.Lines, l => l.Contains("sneaky"));
    }

    [Fact]
    public void Private_messages_reach_the_target_under_each_sides_private_channel_name()
    {
        var (a, heardA) = Connect("alice");
        var (b, heardB) = Connect("bob");

        // The trailing space has to survive to both sides, which shows that the text is not
        // trimmed.
        a.SendPrivateMessage("bob", "words ");
        Pump();

        // The name puts the user's own id first, so one conversation is alice:bob for alice and
        // bob:alice for bob.
        Assert.Equal("alice:bob", a.GetPrivateChannelNameByUser("bob"));
        Assert.Contains("private bob:alice alice=words ", heardB.Lines);
        Assert.Contains("private alice:bob alice=words ", heardA.Lines);
        Assert.True(b.TryGetChannel(b.GetPrivateChannelNameByUser("alice"), out var channel) && channel.IsPrivate);

        // A target with the separator would file the words under another pair's conversation.
        a.SendPrivateMessage("bob:carol", "astray");
        Pump();
        Assert.Contains(heardA.Lines, l => l.StartsWith("debug 1 a private message goes to a user id", StringComparison.Ordinal));
        Assert.DoesNotContain(heardB.Lines, l => l.Contains("astray", StringComparison.Ordinal));
        Assert.DoesNotContain(heardA.Lines, l => l.Contains("astray", StringComparison.Ordinal));
    }

    [Fact]
    public void Friends_see_status_changes_and_going_offline_but_not_an_invisible_user()
    {
        var (a, heardA) = Connect("alice");
        var (b, _) = Connect("bob");
        // Set before alice adds him, so her first status line shows that adding a friend brings
        // the status he already has. Carol never connects and leaves no line.
        b.SetOnlineStatus(ChatUserStatus.Online);
        Pump();

        a.AddFriends(["bob", "carol"]);
        Pump();
        b.SetOnlineStatus(ChatUserStatus.Invisible);
        Pump();
        b.SetOnlineStatus(ChatUserStatus.Playing, "in match", skipMessage: false);
        Pump();
        b.Disconnect();
        Pump();

        // Invisible and disconnected both arrive as 0, so alice cannot tell them apart. Only the
        // call with skipMessage false brings its text along.
        Assert.Equal(["status bob 2 -", "status bob 0 -", "status bob 6 in match", "status bob 0 -"], heardA.Lines.Where(l => l.StartsWith("status")));
    }

    [Fact]
    public void A_bad_token_is_refused_and_malformed_packets_are_dropped()
    {
        // The token is wrong twice over: it was issued for alice, and its last three characters
        // are replaced.
        var (c, heard) = Connect("mallory", issuer.Issue("alice")[..^3] + "xyz");
        Assert.Equal(ChatState.Disconnected, c.State);
        Assert.Contains("disconnected", heard.Lines);

        var (a, heardA) = Connect("alice");
        a.Subscribe(["Lobby"]);
        Pump();
        // Opens a connection straight at the host, with no ChatClient and no sign-in. Both packets
        // sent on it count as bad, and alice hears neither.
        var raw = host.Open(new InProcessPacketTransportProbe());
        raw.Send([4, 11, 1, 0, 0, 0], true);
        raw.Send(WireMessage.Encode(4, "Lobby", "spoofed"), true);
        Pump();

        Assert.Equal(2, host.BadPacketCount);
        Assert.DoesNotContain(heardA.Lines, l => l.Contains("spoofed"));
    }

    private sealed class InProcessPacketTransportProbe : IPacketListener
    {
        public void OnConnected() { }

        public void OnPacket(byte[] data, bool reliable) { }

        public void OnClosed(string reason) { }
    }
}

public sealed class UdpChatTests
{
    [Fact]
    public void Chat_runs_over_udp_through_the_same_server()
    {
        var issuer = new DevelopmentTokenIssuer();
        var host = new ChatHost(new ChatHostOptions { TokenVerifier = issuer, Log = _ => { } });
        using var server = new UdpPacketServer(host, log: _ => { });
        server.Start();
        var dispatcher = new QueuedDispatcher();
        var heard = new ChatRecorder();
        // The factory runs on connecting, after Start, so it reads the port of a server that is
        // already running.
        var client = new ChatClient(heard, dispatcher, () => new UdpPacketTransport("127.0.0.1", server.Port));
        var auth = new AuthenticationValues("alice");
        auth.AddAuthParameter(AuthenticationValues.TokenParameter, issuer.Issue("alice"));

        client.Connect("", "1.0", auth);
        WaitFor(dispatcher, client, () => client.CanChat);
        client.Subscribe(["Lobby"]);
        WaitFor(dispatcher, client, () => client.PublicChannels.ContainsKey("Lobby"));
        client.PublishMessage("Lobby", "over udp");
        WaitFor(dispatcher, client, () => heard.Lines.Contains("messages Lobby: alice=over udp"));
        client.Disconnect();
    }

    // Real sockets: a minute's bound for a busy machine; the wait ends with the condition.
    private static void WaitFor(QueuedDispatcher dispatcher, ChatClient client, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // The condition is tested before the deadline, so one that already holds returns at once.
        // Each round calls Service and then drains the dispatcher, and the short sleep leaves time
        // for the socket threads.
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                Assert.Fail("timed out");
            }

            client.Service();
            dispatcher.Drain();
            Thread.Sleep(1);
        }
    }
}
