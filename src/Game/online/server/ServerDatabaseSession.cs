using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Client.Hosting;

namespace Fivefold;

/// <summary>
/// One short database connection of the dedicated server client: it asks the backend for the
/// server's own database token (given to the server key alone; it signs in as the server, which
/// no player's token does), connects, signs in, runs one piece of work and disconnects when the
/// work says it is done. Every failure is one log line that begins with the work's name.
/// </summary>
public static class ServerDatabaseSession
{
    /// <param name="work">Gets the signed-in client and a callback to call once, with a problem to log or null.</param>
    public static void Run(ServiceClients clients, BackendServerClient store, Action<string> log, string what,
        Action<DatabaseClient, Action<string?>> work)
    {
        store.GetRoomHostDatabaseToken(token => Connect(clients, token, log, what, work),
            error => log($"{what}: no database token ({error.CodeName})"));
    }

    private static void Connect(ServiceClients clients, string token, Action<string> log, string what, Action<DatabaseClient, Action<string?>> work)
    {
        _ = clients.ConnectDatabaseAsync().ContinueWith(task =>
        {
            if (!task.IsCompletedSuccessfully)
            {
                clients.Dispatcher.Post(() => log($"{what}: the database cannot be reached"));
                return;
            }
            var database = task.Result;
            clients.Dispatcher.Post(() => database.Auth.SignInWithToken(token,
                _ => work(database, problem =>
                {
                    if (problem is not null)
                    {
                        log($"{what}: {problem}");
                    }

                    database.Dispose();
                }),
                error =>
                {
                    log($"{what}: the database refused the sign-in: {error.Message}");
                    database.Dispose();
                }));
        }, TaskScheduler.Default);
    }
}
