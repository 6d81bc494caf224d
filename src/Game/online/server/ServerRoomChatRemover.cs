using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Client.Hosting;

namespace Fivefold;

/// <summary>
/// Removes a closed custom room's chat channel from the realtime database for the dedicated
/// server client: the channel holds every player's lines, which no player may remove. Each
/// removal signs in with the server client's own database token (the backend gives it to the
/// server key alone, and the rules let it remove room chat and nothing else), then disconnects.
/// </summary>
public sealed class ServerRoomChatRemover(ServiceClients clients, BackendServerClient store, Action<string> log)
{
    public void Remove(string room)
    {
        if (!DatabasePath.IsValidSegment(room))
        {
            return;
        }
        store.GetRoomHostDatabaseToken(token => Connect(token, room), error => log($"[Server Room] {room} chat stays: no database token ({error.CodeName})"));
    }

    private void Connect(string token, string room)
    {
        _ = clients.ConnectDatabaseAsync().ContinueWith(task =>
        {
            if (!task.IsCompletedSuccessfully)
            {
                clients.Dispatcher.Post(() => log($"[Server Room] {room} chat stays: the database cannot be reached"));
                return;
            }
            var database = task.Result;
            clients.Dispatcher.Post(() => database.Auth.SignInWithToken(token,
                _ => database.Reference(FirebaseBackend.PARTY_CHAT_DB).Child(room).RemoveValue(
                    () => database.Dispose(),
                    error => Done(database, $"[Server Room] {room} chat could not be removed: {error.Message}")),
                error => Done(database, $"[Server Room] {room} chat stays: the database refused the sign-in: {error.Message}")));
        }, TaskScheduler.Default);
    }

    private void Done(DatabaseClient database, string problem)
    {
        log(problem);
        database.Dispose();
    }
}
