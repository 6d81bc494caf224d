/*
 * Runs a DatabaseHost inside the test process and hands out clients connected to it. The
 * constructor fills the options and builds the host, Connect opens a client and signs it in with a
 * token from the same verifier the host was given, and Dispose closes the clients before the host
 * they talk to.
 */
using Fivefold.Services.Host.Database;

namespace Fivefold.Services.Tests.Database;

/// <summary>An in-process host with a development verifier; clients sign in as named players.</summary>
internal sealed class DatabaseTestBed : IDisposable
{
    public const string AdminId = "admin";

    private readonly List<TestClient> clients = new();

    public DatabaseTestBed(string? file = null, Func<long>? clock = null, long maxFileBytes = DatabaseHostOptions.DefaultMaxFileBytes,
        Action<DatabaseHostOptions>? configure = null)
    {
        var options = new DatabaseHostOptions { DatabaseFile = file, MaxFileBytes = maxFileBytes };
        if (clock is not null)
        {
            options.Clock = clock;
        }

        // Runs after the arguments are applied, so its settings win, and before the host is built
        // from them.
        configure?.Invoke(options);
        Host = new DatabaseHost(options, Tokens);
    }

    /// <summary>
    /// Set by its initializer, which runs before the constructor body passes it to the host.
    /// </summary>
    public DevelopmentTokenVerifier Tokens { get; } = new();
    public DatabaseHost Host { get; }

    /// <summary>A client signed in as <paramref name="userId"/>, or not signed in when it is null.</summary>
    public TestClient Connect(string? userId, bool administrator = false, bool server = false)
    {
        var client = new TestClient(Host.ConnectInProcess());
        clients.Add(client);
        if (userId is not null)
        {
            client.SignIn(Tokens.Issue(userId, administrator, server));
        }

        return client;
    }

    public TestClient Admin() => Connect(AdminId, administrator: true);

    public void Dispose()
    {
        foreach (var client in clients)
        {
            client.Dispose();
        }

        Host.Dispose();
    }
}
