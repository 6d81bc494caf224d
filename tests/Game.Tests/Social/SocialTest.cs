using Fivefold.Game.Tests.Foundation;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Host.Database;

namespace Fivefold.Game.Tests.Social;

/// <summary>
/// One database host in this process and any number of players, each with its own connection
/// and its own database client on the loop's main thread, signed in as that player. The
/// players' clocks are one fake clock.
/// </summary>
public abstract class SocialTest : FoundationTest
{
    protected readonly DevelopmentTokenVerifier tokens = new();
    protected readonly DatabaseHost host;
    protected readonly DatabaseClient admin;
    protected DateTime now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly List<DatabaseClient> connections = new();
    private readonly Dictionary<FirebaseBackend, DatabaseClient> connectionOf = new();

    protected SocialTest()
    {
        host = new DatabaseHost(new DatabaseHostOptions(), tokens);
        admin = Connect("admin", administrator: true);
    }

    /// <summary>The channel a new client of <paramref name="id"/> speaks through.</summary>
    protected virtual IDatabaseConnection Open(string id) => host.ConnectInProcess();

    /// <summary>A database client signed in as <paramref name="id"/> (as a server client with <paramref name="server"/>).</summary>
    protected DatabaseClient Connect(string id, bool administrator = false, bool server = false)
    {
        var client = new DatabaseClient(administrator ? host.ConnectInProcess() : Open(id), new MainThreadDispatcher(loop.MainThread));
        connections.Add(client);
        bool done = false;
        client.Auth.SignInWithToken(tokens.Issue(id, administrator, server), _ => done = true, e => Assert.Fail(e.ToString()));
        Until(() => done);
        return client;
    }

    /// <summary>A player's own database client, ready and signed in.</summary>
    protected FirebaseBackend Player(string id)
    {
        var connection = Connect(id);
        var player = new FirebaseBackend(connection) { playerId = id, UtcNow = () => now };
        connectionOf[player] = connection;
        Until(() => player.IsReady);
        return player;
    }

    /// <summary>
    /// Waits until the player has handled everything the host sent him for the writes it has
    /// taken so far: a read on his own connection is answered after them, in order.
    /// </summary>
    protected void Drain(FirebaseBackend player)
    {
        bool done = false;
        connectionOf[player].Root.Child("Settle").GetValue(_ => done = true, e => Assert.Fail(e.ToString()));
        Until(() => done);
    }

    /// <summary>
    /// Steps the loop (the host answers on its own threads) until the condition holds, within a bound of real time:
    /// a generous one, as those threads wait their turn on a loaded machine and a met condition returns at once.
    /// </summary>
    protected void Until(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition was not reached");
            loop.Step(Step);
            Thread.Sleep(1);
        }
    }

    /// <summary>Lets every request in flight answer.</summary>
    protected void Settle()
    {
        bool done = false;
        admin.Root.Child("Settle").GetValue(_ => done = true);
        Until(() => done);
        Frames(2);
    }

    protected DataSnapshot Read(string path)
    {
        DataSnapshot? result = null;
        admin.Reference(path).GetValue(s => result = s, e => Assert.Fail(e.ToString()));
        Until(() => result is not null);
        return result!;
    }

    protected void Write(string path, string json)
    {
        bool done = false;
        admin.Reference(path).SetRawJsonValue(json, () => done = true, e => Assert.Fail(e.ToString()));
        Until(() => done);
    }

    public override void Dispose()
    {
        FirebaseBackend.Ins = null;
        foreach (var client in connections)
        {
            client.Dispose();
        }
        host.Dispose();
        base.Dispose();
    }
}
