using System.Text.Json.Nodes;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Hosting;

namespace Fivefold;

/// <summary>
/// Uploads a server room's decided match as the room's master does: the whole upload chain
/// (scoring, store, currencies, ranks) with the server's key, since the host scores an online
/// match only when the server sends it, and the achievement and rank-rise notices written into
/// the players' inboxes by the server client signed in as the server.
/// </summary>
public sealed class ServerMatchScoring(ServiceClients clients, BackendServerClient store, Action<string> log)
{
    /// <param name="room">The room's name, for the log.</param>
    /// <param name="argument">The scoring function's argument, built from the battle's match profiles.</param>
    public void Score(string room, JsonObject argument, MatchType matchType)
    {
        var chain = new MatchUploadChain(store.ExecuteFunction, notices => Deliver(room, notices));
        chain.Run(argument, matchType, () => log($"[Server Client] {room} scored"));
    }

    private void Deliver(string room, IReadOnlyList<(string Player, MessageFriend Notice)> notices)
    {
        var usable = notices.Where(n => FirebaseBackend.IsUsableKey(n.Player)).ToList();
        if (usable.Count == 0)
        {
            return;
        }
        ServerDatabaseSession.Run(clients, store, log, $"[Server Client] the notices of {room}", (database, done) =>
        {
            int left = usable.Count;
            var refused = new List<string>();
            void Finished()
            {
                if (--left == 0)
                {
                    done(refused.Count == 0 ? null : $"not sent for {refused.Count} of {usable.Count} notices ({refused[0]})");
                }
            }
            foreach (var (player, notice) in usable)
            {
                database.Reference(FirebaseBackend.PLAYER_PUBLIC_INFO).Child(player).Child("Message").Child("System").Push()
                    .SetRawJsonValue(EngineJson.ToJson(notice), Finished, error =>
                    {
                        refused.Add(error.Message);
                        Finished();
                    });
            }
        });
    }
}
