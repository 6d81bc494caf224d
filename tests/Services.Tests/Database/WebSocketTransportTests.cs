/*
 * Runs database clients over real WebSocket connections instead of in-process ones: shared writes
 * and files, a refused handshake, a server stop and a second process. Each test gets a bed and a
 * server started on the bed's host; Connect opens a socket and signs the user in with a token from
 * that bed. The server field can be replaced during a test, and teardown disposes whichever server
 * it holds then.
 */
using System.Text.Json.Nodes;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Host.Database;

namespace Fivefold.Services.Tests.Database;

public sealed class WebSocketTransportTests : IAsyncLifetime
{
    private readonly DatabaseTestBed bed = new();
    private DatabaseWebSocketServer server = null!;

    public async Task InitializeAsync() => server = await DatabaseWebSocketServer.StartAsync(bed.Host);

    public async Task DisposeAsync()
    {
        // The server goes first because it serves the host that belongs to the bed.
        await server.DisposeAsync();
        bed.Dispose();
    }

    private async Task<TestClient> Connect(string userId)
    {
        var client = new TestClient(await WebSocketDatabaseConnection.ConnectAsync(server.Uri));
        client.SignIn(bed.Tokens.Issue(userId));
        return client;
    }

    [Fact]
    public async Task Clients_on_websockets_share_writes_listeners_and_files()
    {
        Assert.Equal("127.0.0.1", server.Uri.Host);
        using var a = await Connect("a");
        using var b = await Connect("b");
        var lines = new List<string?>();
        b.Client.Reference("GlobalChat").ListenChildAdded(s => lines.Add((string?)s.Child("message").Value));
        // Waits for a round trip so that the listener is in place before the other client pushes.
        b.Settle();

        a.Client.Reference("GlobalChat").Push().SetRawJsonValue("""{"senderID":"a","message":"over the wire"}""");
        b.PumpUntil(() => lines.Count == 1);
        Assert.Equal("over the wire", lines[0]);

        // The fixed seed gives the same bytes on each run, and 300,000 bytes stay below the
        // 1,048,576 limit passed to the download.
        var picture = new byte[300_000];
        new Random(7).NextBytes(picture);
        Assert.Null(a.Run((ok, fail) => a.Client.Storage.PutBytes("PlayerProfileImage/a.png", picture, "image/jpg", _ => ok(), fail)));
        var downloaded = b.Read<byte[]>((ok, fail) => b.Client.Storage.GetBytes("PlayerProfileImage/a.png", 1_048_576, ok, fail));
        Assert.Equal(picture, downloaded);
    }

    [Fact]
    public async Task A_browser_page_cannot_open_the_database_socket()
    {
        using var socket = new System.Net.WebSockets.ClientWebSocket();
        // Browsers send an Origin header with a WebSocket handshake; carrying one is enough for
        // the server to refuse, which surfaces as an exception from ConnectAsync.
        socket.Options.SetRequestHeader("Origin", "http://example.invalid");
        await Assert.ThrowsAsync<System.Net.WebSockets.WebSocketException>(() => socket.ConnectAsync(server.Uri, CancellationToken.None));
    }

    [Fact]
    public async Task Stopping_the_server_fails_pending_work_once_and_ends_listeners()
    {
        var a = await Connect("a");
        DatabaseError? ended = null;
        a.Client.Reference("Clan").ListenValue(_ => { }, e => ended = e);
        a.Settle();
        await server.DisposeAsync();
        a.PumpUntil(() => ended is not null);
        Assert.Equal(DatabaseErrorCode.Disconnected, ended!.Code);
        // A request made after the connection is gone must still be answered, and Run checks that
        // this happens exactly once.
        Assert.Equal(DatabaseErrorCode.Disconnected, a.Set("PlayerInfo/a/lastOnline", "x")!.Code);
        // Puts a running server back in the field, so teardown has a fresh one to dispose.
        server = await DatabaseWebSocketServer.StartAsync(bed.Host);
    }

    [Fact]
    public async Task Two_processes_see_each_others_writes()
    {
        using var parent = await Connect("parent");
        var childValues = new List<string?>();
        parent.Client.Reference("PlayerInfo/child/lastOnline").ListenValue(s => childValues.Add((string?)s.Value));

        using var child = DatabaseChildProcess.Start(DatabaseChildProcess.ClientMode, new Dictionary<string, string>
        {
            ["FIVEFOLD_DB_URI"] = server.Uri.ToString(),
            ["FIVEFOLD_DB_TOKEN"] = bed.Tokens.Issue("child"),
            ["FIVEFOLD_DB_PEER"] = "parent",
        });
        try
        {
            // Also stops when the child exits, so a crash at startup doesn't use up the whole
            // timeout.
            parent.PumpUntil(() => childValues.Contains("child-ready") || child.HasExited, "the child's first write");
            Assert.Null(parent.Set("PlayerInfo/parent/lastOnline", "parent-says-hi"));
            // A child that wrote its answer may exit before the answer's event reaches us: only a failed child stops the wait.
            parent.PumpUntil(() => childValues.Contains("child-saw-parent") || child.HasExited && child.ExitCode != 0, "the child's answer");
            Assert.True(child.WaitForExit(120_000));
            // The child's error output becomes the failure message, as its own exceptions are not
            // visible here.
            Assert.True(child.ExitCode == 0, child.StandardError.ReadToEnd());
            // The leading null is the listener's first event, for a node that had no value yet.
            Assert.Equal([null, "child-ready", "child-saw-parent"], childValues);
        }
        finally
        {
            if (!child.HasExited)
            {
                // Reached when an assertion or timeout fails while the child still runs; without
                // it the process would outlive the test.
                child.Kill(entireProcessTree: true);
            }
        }
    }
}
