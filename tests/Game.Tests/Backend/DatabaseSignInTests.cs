/*
 * Checks that the database accepts a player only on the strength of a backend session. A backend
 * host and a database host run in this process, and the database host is given the backend's
 * DatabaseTokens to check sign-ins. Replies wait in one QueuedDispatcher until the test drains it,
 * so nothing reaches the clients between calls to Drain or Pump. Both tests try the sign-in before
 * the backend login, expect no user, then log in and expect the backend's player id.
 */
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Backend;
using Fivefold.Services.Host.Database;

namespace Fivefold.Game.Tests.Backend;

public sealed class DatabaseSignInTests : IDisposable
{
    private readonly BackendHost backendHost = new(new BackendSettings { TitleId = "F5F5", PasswordIterations = 1_000 });
    private readonly DatabaseHost databaseHost;
    /// <summary>
    /// Shared by the backend and database clients, so one drain delivers the callbacks of both.
    /// </summary>
    private readonly QueuedDispatcher dispatcher = new();

    /// <summary>
    /// Built in the constructor because it needs backendHost's tokens; Dispose takes the two down
    /// in reverse order.
    /// </summary>
    public DatabaseSignInTests() => databaseHost = new DatabaseHost(new DatabaseHostOptions(), backendHost.DatabaseTokens);

    public void Dispose()
    {
        databaseHost.Dispose();
        backendHost.Dispose();
    }

    /// <summary>
    /// Delivers queued callbacks on the test's thread until the condition holds. It sleeps only
    /// when the queue was empty, and after 60 seconds the final assertion fails instead of the test
    /// hanging.
    /// </summary>
    private void Pump(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done() && DateTime.UtcNow < deadline)
        {
            if (dispatcher.Drain() == 0)
            {
                Thread.Sleep(1);
            }
        }
        Assert.True(done());
    }

    [Fact]
    public void The_chains_database_step_signs_in_as_the_backend_player_and_not_before_the_backend()
    {
        var backend = new BackendClient(new InProcessBackendTransport(backendHost), dispatcher, new BackendClientSettings("F5F5"));
        using var database = new DatabaseClient(databaseHost.ConnectInProcess(), dispatcher);
        var firebase = new FirebaseBackend(database);

        firebase.SignInUser(backend); // not signed in to the backend yet: nothing to sign in with
        // Runs whatever the early call may have queued, so the null check does not pass merely
        // because a callback was still waiting.
        dispatcher.Drain();
        Assert.Null(database.Auth.CurrentUser);

        LoginResult? login = null;
        backend.LoginWithCustomId("device-1", true, result => login = result, error => Assert.Fail(error.CodeName));
        Pump(() => login is not null);
        firebase.SignInUser(backend);
        Pump(() => database.Auth.CurrentUser is not null);
        // The database user must carry the id the backend gave at login, not one the database made
        // up.
        Assert.Equal(login!.PlayerId, database.Auth.CurrentUser!.UserId);
        Assert.False(database.Auth.CurrentUser.IsAnonymous);
    }

    [Fact]
    public void The_anonymous_sign_in_signs_in_with_the_backend_sessions_token_and_not_without_one()
    {
        var backend = new BackendClient(new InProcessBackendTransport(backendHost), dispatcher, new BackendClientSettings("F5F5"));
        using var database = new DatabaseClient(databaseHost.ConnectInProcess(), dispatcher);
        var firebase = new FirebaseBackend(database);

        // Neither a missing client nor one without a session may sign in, and neither call may
        // throw.
        firebase.LoginAnonymously(null);
        firebase.LoginAnonymously(backend);
        dispatcher.Drain();
        Assert.Null(database.Auth.CurrentUser);

        LoginResult? login = null;
        backend.LoginWithCustomId("device-2", true, result => login = result, error => Assert.Fail(error.CodeName));
        Pump(() => login is not null);
        firebase.LoginAnonymously(backend);
        Pump(() => database.Auth.CurrentUser is not null);
        Assert.Equal(login!.PlayerId, database.Auth.CurrentUser!.UserId);
        // Despite the method's name the user is not anonymous: the backend session's token decides
        // who signs in.
        Assert.False(database.Auth.CurrentUser.IsAnonymous);
    }
}
