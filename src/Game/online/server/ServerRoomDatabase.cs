using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Client.Hosting;

namespace Fivefold;

/// <summary>
/// One change of the realtime database made with the dedicated server client's own rights: it
/// signs in with the server client's database token (the backend gives it to the server key
/// alone, and the rules let it do only the room chores), makes the change, then disconnects.
/// </summary>
public sealed class ServerRoomDatabase(ServiceClients clients, BackendServerClient store, Action<string> log)
{
    /// <param name="what">The chore, for the log ("room-1 chat").</param>
    /// <param name="failedWord">What the log says of the chore when no change could be made ("stays").</param>
    /// <param name="change">Makes the change on the signed-in client and calls back done, or the problem.</param>
    public void Run(string what, string failedWord, Action<DatabaseClient, Action, Action<string>> change)
    {
        store.GetRoomHostDatabaseToken(token => Connect(token, what, failedWord, change),
            error => log($"[Server Room] {what} {failedWord}: no database token ({error.CodeName})"));
    }

    private void Connect(string token, string what, string failedWord, Action<DatabaseClient, Action, Action<string>> change)
    {
        _ = clients.ConnectDatabaseAsync().ContinueWith(task =>
        {
            if (!task.IsCompletedSuccessfully)
            {
                clients.Dispatcher.Post(() => log($"[Server Room] {what} {failedWord}: the database cannot be reached"));
                return;
            }
            var database = task.Result;
            clients.Dispatcher.Post(() => database.Auth.SignInWithToken(token,
                _ => change(database, () => database.Dispose(), problem => Done(database, $"[Server Room] {what} {problem}")),
                error => Done(database, $"[Server Room] {what} {failedWord}: the database refused the sign-in: {error.Message}")));
        }, TaskScheduler.Default);
    }

    private void Done(DatabaseClient database, string problem)
    {
        log(problem);
        database.Dispose();
    }
}
