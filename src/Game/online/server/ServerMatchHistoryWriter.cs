using System.Text.Json;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Hosting;

namespace Fivefold;

/// <summary>
/// Stores a server room's decided match in every seated player's match history, as the match's
/// master does: one record per player under his public node, written by the dedicated server
/// client signed in as the server (the players' own tokens reach only their own histories).
/// </summary>
public sealed class ServerMatchHistoryWriter(ServiceClients clients, BackendServerClient store, Action<string> log)
{
    /// <param name="record">The match record's JSON as the players received it.</param>
    /// <param name="players">The authenticated ids of the room's human players.</param>
    public void Save(string record, IReadOnlyList<string> players)
    {
        MatchHistoryData? data;
        try
        {
            data = EngineJson.FromJson<MatchHistoryData>(record);
        }
        catch (JsonException)
        {
            data = null;
        }
        var owners = players.Where(FirebaseBackend.IsUsableKey).Distinct(StringComparer.Ordinal).ToList();
        if (data is null || owners.Count == 0)
        {
            return;
        }
        data.timestamp = TimeText.Now();
        string json = EngineJson.ToJson(data);
        ServerDatabaseSession.Run(clients, store, log, "[Server Client] match history", (database, done) =>
        {
            int left = owners.Count;
            var refused = new List<string>();
            void Finished()
            {
                if (--left == 0)
                {
                    done(refused.Count == 0 ? null : $"not stored for {refused.Count} of {owners.Count} players ({refused[0]})");
                }
            }
            foreach (string owner in owners)
            {
                database.Reference(FirebaseBackend.PLAYER_PUBLIC_INFO).Child(owner).Child(FirebaseBackend.MATCH_HISTORY_DB).Push()
                    .SetRawJsonValue(json, Finished, error =>
                    {
                        refused.Add(error.Message);
                        Finished();
                    });
            }
        });
    }
}
