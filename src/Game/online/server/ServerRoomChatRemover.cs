using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Client.Hosting;

namespace Fivefold;

/// <summary>
/// Removes a closed custom room's chat channel from the realtime database for the dedicated
/// server client: the channel holds every player's lines, which no player may remove. Each
/// removal signs in as the server (<see cref="ServerDatabaseSession"/>; the rules let it remove
/// room chat), then disconnects.
/// </summary>
public sealed class ServerRoomChatRemover(ServiceClients clients, BackendServerClient store, Action<string> log)
{
    public void Remove(string room)
    {
        if (!DatabasePath.IsValidSegment(room))
        {
            return;
        }
        ServerDatabaseSession.Run(clients, store, log, $"[Server Room] {room} chat stays", (database, done) =>
            database.Reference(FirebaseBackend.PARTY_CHAT_DB).Child(room).RemoveValue(
                () => done(null),
                error => done("it could not be removed: " + error.Message)));
    }
}
