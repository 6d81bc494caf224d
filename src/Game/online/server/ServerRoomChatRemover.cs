using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Client.Hosting;

namespace Fivefold;

/// <summary>
/// Removes a closed custom room's chat channel from the realtime database for the dedicated
/// server client: the channel holds every player's lines, which no player may remove.
/// </summary>
public sealed class ServerRoomChatRemover(ServiceClients clients, BackendServerClient store, Action<string> log)
{
    private readonly ServerRoomDatabase database = new(clients, store, log);

    public void Remove(string room)
    {
        if (!DatabasePath.IsValidSegment(room))
        {
            return;
        }
        database.Run(room + " chat", "stays", (client, done, failed) =>
            client.Reference(FirebaseBackend.PARTY_CHAT_DB).Child(room).RemoveValue(done, error => failed("could not be removed: " + error.Message)));
    }
}
