using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Client.Hosting;

namespace Fivefold;

/// <summary>
/// Writes a match's team list for the dedicated server client, from the seats it gave: the
/// database lets a team chat channel be read and written only by the players this list puts in
/// that team, so the other team cannot listen in whatever it subscribes to.
/// </summary>
public sealed class ServerMatchTeams(ServiceClients clients, BackendServerClient store, Action<string> log)
{
    /// <param name="teams">Each seated player's authenticated id and team.</param>
    public void Write(string room, IReadOnlyDictionary<string, int> teams)
    {
        if (!DatabasePath.IsValidSegment(room) || teams.Count is 0 or > MatchTeamChannel.MaxMembers
            || teams.Keys.Any(id => !DatabasePath.IsValidSegment(id)))
        {
            return;
        }
        var list = teams.ToDictionary(pair => pair.Key, pair => (object?)pair.Value, StringComparer.Ordinal);
        ServerDatabaseSession.Run(clients, store, log, $"[Server Room] {room} team list is not written", (database, done) =>
            database.Reference(MatchTeamChannel.TeamListRoot).Child(room).SetValue(list,
                () => done(null),
                error => done("it could not be written: " + error.Message)));
    }
}
