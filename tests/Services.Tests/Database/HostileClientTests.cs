/*
 * Checks how the host bears clients that send unreadable requests, never read, never sign in, ask
 * too often or ask for what they may not have. Raw sockets speak the wire messages directly to a
 * DatabaseWebSocketServer, while clients from the test bed join the same host in process and show
 * that others are still served. Tests about time build their own bed around a local clock and move
 * it by hand. The server is started before each test and stopped before the host it serves.
 */
using System.Net.WebSockets;
using System.Text;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Host.Database;

namespace Fivefold.Services.Tests.Database;

public sealed class HostileClientTests : IAsyncLifetime
{
    /// <summary>
    /// Small queue bounds let a silent client fill its queue quickly. With chat lines of 8,000
    /// characters the byte bound comes first: about 131 of them make 1 MiB, long before 1,000
    /// messages wait.
    /// </summary>
    private readonly DatabaseTestBed bed = new(configure: options =>
    {
        options.MaxQueuedMessagesPerClient = 1000;
        options.MaxQueuedBytesPerClient = 1024 * 1024;
    });
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private DatabaseWebSocketServer server = null!;

    public async Task InitializeAsync() => server = await DatabaseWebSocketServer.StartAsync(bed.Host);

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        bed.Dispose();
    }

    private async Task<ClientWebSocket> Raw()
    {
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(server.Uri, CancellationToken.None);
        return socket;
    }

    private static Task Send(ClientWebSocket socket, string text, WebSocketMessageType type = WebSocketMessageType.Text) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), type, true, CancellationToken.None);

    /// <summary>
    /// Takes one read of up to 65,536 bytes as one whole message, so it suits only short answers.
    /// The time limit makes a missing answer fail the test instead of hanging it.
    /// </summary>
    private static async Task<DatabaseWireMessage> Receive(ClientWebSocket socket)
    {
        var buffer = new byte[1 << 16];
        var result = await socket.ReceiveAsync(buffer, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(60));
        return DatabaseWireMessage.Parse(Encoding.UTF8.GetString(buffer, 0, result.Count))!;
    }

    /// <summary>
    /// Deep(2) gives [[]]: valid JSON whose only difficulty is its nesting.
    /// </summary>
    private static string Deep(int depth) => new string('[', depth) + new string(']', depth);

    /// <summary>
    /// Each row holds the text, whether it goes out as a binary message, and the kind and number of
    /// the expected answer. The rows are a value nested too deeply, a request without an op, a good
    /// request sent as binary, and a listen, which is refused with a cancel. In each case the
    /// number has to be recovered from a message that is otherwise refused, or the client could not
    /// tell which request failed.
    /// </summary>
    public static TheoryData<string, bool, string, long> Unreadable => new()
    {
        { "{\"op\":\"set\",\"id\":7,\"path\":\"a\",\"value\":" + Deep(5000) + "}", false, DatabaseWireMessage.Reply, 7 },
        { "{\"id\":8}", false, DatabaseWireMessage.Reply, 8 },
        { "{\"op\":\"get\",\"id\":9,\"path\":\"Clan\"}", true, DatabaseWireMessage.Reply, 9 },
        { "{\"op\":\"listen\",\"listener\":10,\"path\":\"a\",\"kind\":\"Value\",\"value\":" + Deep(5000) + "}", false, DatabaseWireMessage.Cancel, 10 },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public async Task A_request_the_host_cannot_read_gets_an_error_answer(string text, bool binary, string op, long id)
    {
        using var socket = await Raw();
        await Send(socket, text, binary ? WebSocketMessageType.Binary : WebSocketMessageType.Text);
        var answer = await Receive(socket);
        Assert.Equal(op, answer.Op);
        // A cancel names the listener and a reply names the request, so the number is looked up in
        // a different field.
        Assert.Equal(id, op == DatabaseWireMessage.Cancel ? answer.Listener : answer.Id);
        Assert.False(answer.Ok);
        Assert.Equal(nameof(DatabaseErrorCode.InvalidValue), answer.ErrorCode);
    }

    [Fact]
    public async Task A_client_that_never_reads_is_disconnected_and_the_others_get_everything()
    {
        // Nothing in this test receives from this socket, so even the sign-in answer stays unread.
        using var idle = await Raw();
        await Send(idle, new DatabaseWireMessage { Op = DatabaseWireMessage.SignIn, Id = 1, Token = bed.Tokens.Issue("idle") }.ToJson());
        await Send(idle, new DatabaseWireMessage { Op = DatabaseWireMessage.Listen, Listener = 2, Path = "GlobalChat", Kind = "ChildAdded" }.ToJson());
        var honest = bed.Connect("honest");
        int heard = 0;
        honest.Client.Reference("GlobalChat").ListenChildAdded(_ => heard++);
        var writer = bed.Connect("writer");
        honest.Settle();
        // The idle socket, the honest listener and the writer. The loop below watches this count
        // fall to know when the idle one was dropped.
        Assert.Equal(3, bed.Host.SessionCount);

        // More than the loopback's socket buffers hold, so the host's own queue for the idle client fills.
        string filler = new('x', 8000);
        // Stops as soon as a session is gone; 1,500 lines, some 12 million characters, is only the
        // upper bound. The number is padded to five digits so that the names sort in the order
        // written.
        for (int i = 0; i < 1500 && bed.Host.SessionCount == 3; i++)
        {
            Assert.Null(writer.Set("GlobalChat/line" + i.ToString("D5"), new Dictionary<string, object?> { ["senderID"] = "writer", ["message"] = filler }));
        }

        Assert.Equal(2, bed.Host.SessionCount);
        // The loop may end early, so the number of lines to expect is read from the host rather
        // than assumed.
        int written = bed.Host.ReadAsServer("GlobalChat")!.AsObject().Count;
        honest.PumpUntil(() => heard == written, "every line at the honest listener");
    }

    [Fact]
    public void A_connection_that_does_not_sign_in_in_time_is_closed()
    {
        // Passed by reference and read through Interlocked, because the host may ask for the time
        // on another thread than the one moving it.
        long now = 1_000_000;
        using var timed = new DatabaseTestBed(clock: () => Interlocked.Read(ref now), configure: o => o.SignInDeadline = TimeSpan.FromSeconds(30));
        var idle = timed.Connect(null);
        var player = timed.Connect("player");
        var leaving = timed.Connect("leaving");
        // Signing out puts the connection back among the unsigned ones, so the deadline applies to
        // it again.
        Assert.Null(leaving.Run((ok, fail) => leaving.Client.Auth.SignOut(ok, fail)));
        // 29 of the 30 seconds have passed, so the sweep must leave all three sessions alone.
        Interlocked.Add(ref now, 29_000);
        timed.Host.CloseUnsignedSessions();
        Assert.Equal(3, timed.Host.SessionCount);

        // Now 31 seconds have passed. The sweep closes the connection that never signed in and the
        // one that signed out, and only the player stays.
        Interlocked.Add(ref now, 2_000);
        timed.Host.CloseUnsignedSessions();
        idle.PumpUntil(() => !idle.Client.IsConnected, "the late connection's close");
        leaving.PumpUntil(() => !leaving.Client.IsConnected, "the signed-out connection's close");
        Assert.True(player.Client.IsConnected);
        Assert.Equal(1, timed.Host.SessionCount);
    }

    [Fact]
    public void A_connection_past_its_request_rate_is_answered_with_a_refusal_until_it_slows_down()
    {
        long now = 1_000_000;
        using var timed = new DatabaseTestBed(clock: () => Interlocked.Read(ref now), configure: o =>
        {
            o.MaxRequestsPerSecond = 10;
            o.RequestBurst = 5;
        });
        var player = timed.Connect(null);
        // Sends all the requests before handling any answer, so they count against the limit at
        // one moment of the still clock. The list keeps request order, with null where a read
        // succeeded.
        List<DatabaseErrorCode?> Gets(int count)
        {
            var answers = new DatabaseErrorCode?[count];
            int answered = 0;
            for (int i = 0; i < count; i++)
            {
                // The callbacks run after the loop has moved on and would all see the last i; the
                // copy keeps each answer in its own place.
                int slot = i;
                player.Client.Reference("Clan").GetValue(_ => answered++, e => { answers[slot] = e.Code; answered++; });
            }
            player.PumpUntil(() => answered == count);
            return [.. answers];
        }
        // Not signed in: each request is refused as such, but still counts.
        var refused = DatabaseErrorCode.NotSignedIn;
        // The burst of 5 covers the first five requests, and the sixth finds nothing left.
        Assert.Equal([refused, refused, refused, refused, refused, DatabaseErrorCode.RateLimited], Gets(6));
        // At 10 requests a second, 200 milliseconds earn 0.2 times 10 = 2, so the third request of
        // the next round is refused again.
        Interlocked.Add(ref now, 200); // two more
        Assert.Equal([refused, refused, DatabaseErrorCode.RateLimited], Gets(3));
        // Going over the rate costs the request and not the connection.
        Assert.True(player.Client.IsConnected);
    }

    /// <summary>
    /// A whole root past the read bound is refused to a signed-in player on a raw socket, as a
    /// read and as a listener, before the host copies or writes any of it out; a player's own
    /// part of the same root is served as before.
    /// </summary>
    [Fact]
    public async Task A_read_of_a_root_past_the_bound_is_refused_and_a_players_own_node_is_served()
    {
        // One player's node with the fields k0 to k99, each holding its own number. It is repeated
        // for 1,100 players, so the root holds 110,000 values while a single node holds only 100.
        string player = "{" + string.Join(",", Enumerable.Range(0, 100).Select(i => $"\"k{i}\":{i}")) + "}";
        var players = System.Text.Json.Nodes.JsonNode.Parse("{" + string.Join(",", Enumerable.Range(0, 1_100).Select(p => $"\"player{p}\":{player}")) + "}");
        // Put in place with server rights in one step, so neither a player's rights nor the
        // request rate plays a part in the setup.
        bed.Host.UpdateAsServer(["PlayerInfo"], _ => players);

        using var socket = await Raw();
        await Send(socket, new DatabaseWireMessage { Op = DatabaseWireMessage.SignIn, Id = 1, Token = bed.Tokens.Issue("reader") }.ToJson());
        Assert.True((await Receive(socket)).Ok);
        // Before, the whole root came back: 110,000 values, megabytes written out under the host's lock.
        await Send(socket, new DatabaseWireMessage { Op = DatabaseWireMessage.Get, Id = 2, Path = "PlayerInfo" }.ToJson());
        // The refusal is a reply with the request's number; the listen further down is refused
        // with a cancel that carries the listener's number instead.
        var read = await Receive(socket);
        Assert.Equal((2L, false, nameof(DatabaseErrorCode.TooLarge)), (read.Id, read.Ok, read.ErrorCode));
        await Send(socket, new DatabaseWireMessage { Op = DatabaseWireMessage.Listen, Listener = 3, Path = "PlayerInfo", Kind = "Value" }.ToJson());
        var listen = await Receive(socket);
        Assert.Equal((DatabaseWireMessage.Cancel, 3L, nameof(DatabaseErrorCode.TooLarge)), (listen.Op, listen.Listener, listen.ErrorCode));
        // A query of the root is bounded by what it finds.
        await Send(socket, new DatabaseWireMessage { Op = DatabaseWireMessage.Get, Id = 4, Path = "PlayerInfo", OrderBy = DatabaseWireMessage.OrderByChildName,
            OrderChild = "k5", EqualTo = System.Text.Json.Nodes.JsonValue.Create(-1) }.ToJson());
        // k5 is 5 for every player, so asking for -1 finds nothing. The answer is small and is
        // allowed, although it concerns the same root that was refused as a whole.
        Assert.True((await Receive(socket)).Ok);

        var owner = bed.Connect("player7");
        Assert.Equal(100, owner.Get("PlayerInfo/player7").ChildrenCount);
    }

    /// <summary>
    /// One channel for each source of membership: the guild record Clan/c1, the room record
    /// Party/p1, and for room-7 no record at all, only the host's IsRoomMember callback.
    /// </summary>
    public static TheoryData<string> MemberChannels => new() { "GuildChat/c1", "PartyChat/p1", "PartyChat/room-7" };

    /// <summary>
    /// A guild's and a room's chat belong to their members: a signed-in stranger on a raw socket
    /// neither reads, listens to nor writes them, while the members go on talking. The custom
    /// room's channel is named by the relay room, whose players the host asks the relay about.
    /// </summary>
    [Theory]
    [MemberData(nameof(MemberChannels))]
    public async Task A_stranger_neither_reads_nor_writes_a_guild_or_room_chat_its_members_use(string channel)
    {
        // Answers yes for one user in one room, so for the other two channels membership has to
        // come from the stored records.
        bed.Host.Rules.IsRoomMember = (user, room) => room == "room-7" && user == "member";
        var admin = bed.Admin();
        // The asker is on the guild's list with role 0 and is still refused below, so being listed
        // is not enough to read the guild's chat.
        Assert.Null(admin.SetRaw("Clan/c1", """{"clanID":"c1","members":"{\"Items\":[{\"playFabID\":\"member\",\"displayName\":\"M\",\"role\":2},{\"playFabID\":\"asker\",\"displayName\":\"A\",\"role\":0}]}"}"""));
        Assert.Null(admin.SetRaw("Party/p1", """{"partyId":"p1","roomName":"","membersId":"{\"Items\":[\"member\"]}"}"""));
        var member = bed.Connect("member");
        var heard = new List<string>();
        member.Client.Reference(channel).ListenChildAdded(s => heard.Add(s.Key!));
        Assert.Null(member.SetRaw(channel + "/-m1", """{"senderID":"member","message":"hi"}"""));

        foreach (var stranger in new[] { "stranger", "asker" })
        {
            using var socket = await Raw();
            await Send(socket, new DatabaseWireMessage { Op = DatabaseWireMessage.SignIn, Id = 1, Token = bed.Tokens.Issue(stranger) }.ToJson());
            Assert.True((await Receive(socket)).Ok);
            await Send(socket, new DatabaseWireMessage { Op = DatabaseWireMessage.Listen, Listener = 2, Path = channel, Kind = "ChildAdded" }.ToJson());
            // A listen that succeeds gets no reply of its own, so the next message being the
            // cancel shows both the refusal and that no chat line was sent ahead of it.
            var listen = await Receive(socket);
            Assert.Equal((DatabaseWireMessage.Cancel, 2L), (listen.Op, listen.Listener));
            await Send(socket, new DatabaseWireMessage { Op = DatabaseWireMessage.Get, Id = 3, Path = channel }.ToJson());
            Assert.Equal(nameof(DatabaseErrorCode.PermissionDenied), (await Receive(socket)).ErrorCode);
            // The whole root leaves the channel out.
            await Send(socket, new DatabaseWireMessage { Op = DatabaseWireMessage.Get, Id = 4, Path = channel.Split('/')[0] }.ToJson());
            var root = await Receive(socket);
            // The answer may have no value when nothing readable is left, which counts as empty
            // text. Otherwise the member's line must not appear in it.
            Assert.DoesNotContain("hi", root.Value?.ToJsonString() ?? "");
            // The line names the stranger's own id as its sender, so the refusal comes from not
            // being a member and not from a false sender.
            await Send(socket, new DatabaseWireMessage { Op = DatabaseWireMessage.Set, Id = 5, Path = channel + "/-s1",
                Value = System.Text.Json.Nodes.JsonNode.Parse($$"""{"senderID":"{{stranger}}","message":"spam"}""") }.ToJson());
            Assert.Equal(nameof(DatabaseErrorCode.PermissionDenied), (await Receive(socket)).ErrorCode);
        }

        Assert.Null(member.SetRaw(channel + "/-m2", """{"senderID":"member","message":"still here"}"""));
        member.PumpUntil(() => heard.Count == 2, "the member's own lines");
        // Only the member's two lines were heard: no stranger's write reached the channel, not
        // even for a moment.
        Assert.Equal(["-m1", "-m2"], heard);
        Assert.Equal(2, admin.Get(channel).ChildrenCount);
    }

    /// <summary>
    /// One address opening connections it never signs in holds a few of them at most: each new one
    /// closes its oldest, and past the bound in all the oldest unsigned connection of any address
    /// goes. The signed-in player is served throughout.
    /// </summary>
    [Fact]
    public async Task Connections_that_never_sign_in_are_bounded_per_address_and_in_all_and_the_oldest_go()
    {
        long now = 1_000_000;
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Four unsigned connections for each address and five in all. The sockets share one
        // address, and the in-process client counts apart from them, so both bounds can be reached
        // separately.
        using var bounded = new DatabaseTestBed(clock: () => Interlocked.Read(ref now), configure: o =>
        {
            o.MaxUnsignedSessionsPerSource = 4;
            o.MaxUnsignedSessions = 5;
            o.Log = lines.Enqueue;
        });
        await using var boundedServer = await DatabaseWebSocketServer.StartAsync(bounded.Host);
        // The order of opening matters: the player and the waiting client are the first two
        // sessions, which makes the first socket session 3, the number expected in the log.
        var player = bounded.Connect("player");
        var waiting = bounded.Connect(null);
        var flood = new List<ClientWebSocket>();
        try
        {
            for (int i = 0; i < 12; i++)
            {
                var socket = new ClientWebSocket();
                await socket.ConnectAsync(boundedServer.Uri, CancellationToken.None);
                flood.Add(socket);
                // The signed-in player writes after each new socket, which shows that it is served
                // all along; the last value left is t11.
                Assert.Null(player.Set("PlayerInfo/player/lastOnline", $"t{i}"));
            }
            // The eight oldest of the address are closed; its four newest stay, beside the one in-process connection waiting to sign in.
            for (int i = 0; i < 8; i++)
            {
                await Closed(flood[i]);
            }

            // The player, the waiting client and the four newest sockets. The unsigned ones number
            // five, exactly the bound in all, so the waiting client is still connected.
            player.PumpUntil(() => bounded.Host.SessionCount == 6, "the closes");
            Assert.True(waiting.Client.IsConnected);

            // A second address is simulated by the in-process side: one more unsigned connection passes the bound in all, and the oldest goes.
            var late = bounded.Connect(null);
            // The new connection makes six unsigned against a bound of five. The waiting client
            // was opened before all the sockets, so it is the oldest and goes.
            waiting.PumpUntil(() => !waiting.Client.IsConnected, "the oldest unsigned connection's close");
            Assert.True(late.Client.IsConnected);
            Assert.Equal("t11", player.Get("PlayerInfo/player/lastOnline").Value);

            // Nine closes in the same second: the first is told at once, the others in one line a second later.
            Assert.Equal(["database: too many connections without a sign-in; session 3 closed"], lines);
            // The clock has not moved until here, so the later closes were only counted. The sweep
            // after this second writes them as one line: eight from the flood and the waiting
            // client make nine, less the one already told.
            Interlocked.Add(ref now, 1000);
            bounded.Host.CloseUnsignedSessions();
            Assert.Equal("database: too many connections without a sign-in; 8 sessions closed since the last line", lines.Last());
            Assert.Equal(2, lines.Count);
        }
        finally
        {
            // Runs when an assertion fails too, so no socket outlives the test.
            foreach (var socket in flood)
            {
                socket.Dispose();
            }
        }
    }

    /// <summary>
    /// Returns once the host has closed the socket, reading past any messages before the close. A
    /// connection that breaks off without a close message raises WebSocketException and counts as
    /// closed too. A timeout is not caught, so a socket that stays open and silent for 60 seconds
    /// fails the test.
    /// </summary>
    private static async Task Closed(ClientWebSocket socket)
    {
        var buffer = new byte[1024];
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(60));
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return;
                }
            }
        }
        catch (WebSocketException)
        {
        }
    }
}
