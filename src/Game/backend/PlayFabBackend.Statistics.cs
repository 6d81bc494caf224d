/*
 * Reads player statistics and leaderboard rows from the backend and reshapes them into
 * dictionaries, single ranks, LeaderBoardData rows or FriendData entries for the caller. Each
 * public method first asks Require for the backend client, starts one request and hands the
 * converted answer to its callback. Without a client, or when the request fails, that callback
 * does not run, so a caller must not wait on it to leave a loading state. The two reads of another
 * player's statistics share OtherStatistics, and the all-leaderboard read parses its answer
 * through ReadBoards. No results are kept here between calls.
 */
using Fivefold.Services.Client.Backend;

namespace Fivefold;

/// <summary>
/// The statistics and leaderboards. Statistics change in host functions (the match upload,
/// the claims); the client reads them, and writes one only where the host allows it.
/// </summary>
public sealed partial class PlayFabBackend
{
    public void GetPlayerStatistic(Action<Dictionary<string, int>> onFinish)
    {
        if (Require() is { } backend)
        {
            // ToDictionary throws on a repeated key, so the rows are grouped by name first and the
            // first value of each name wins. A statistic the answer lacks has no key at all,
            // rather than a zero.
            backend.GetPlayerStatistics(ProfileStatistics, statistics =>
                onFinish(statistics.GroupBy(s => s.StatisticName).ToDictionary(g => g.Key, g => g.First().Value)), OnPlayFabError);
        }
    }

    /// <summary>Another player's statistics among <paramref name="rank"/>, from their public profile.</summary>
    public void GetPlayerStatistic(string id, List<string> rank, Action<Dictionary<string, int>> onFinish) =>
        OtherStatistics(id, statistics => onFinish(statistics.Where(s => rank.Contains(s.StatisticName))
            .GroupBy(s => s.StatisticName).ToDictionary(g => g.Key, g => g.First().Value)));

    /// <summary>The first listed statistic when it is "Rank", else 0.</summary>
    public void GetPlayerStatisticRank(string id, List<string> rank, Action<int> onFinish) =>
        OtherStatistics(id, statistics =>
        {
            // The order searched is that of the player's statistics, not of the passed list. With
            // statistics Point 40, Rank 3, the list "Rank", "Point" finds Point first and gives 0,
            // while the list "Rank" alone gives 3.
            var first = statistics.FirstOrDefault(s => rank.Contains(s.StatisticName));
            onFinish(first?.StatisticName == "Rank" ? first.Value : 0);
        });

    /// <summary>
    /// A profile without statistics becomes an empty list, so the callers still answer, with an
    /// empty dictionary or a 0. A failed request is only logged.
    /// </summary>
    private void OtherStatistics(string id, Action<List<StatisticValue>> onFinish)
    {
        if (Require() is { } backend)
        {
            backend.GetPlayerProfile(id, new ProfileShowFlags(ShowDisplayName: false, ShowAvatarUrl: false, ShowLastLogin: false),
                profile => onFinish(profile.Statistics ?? []), error => Log.Error("Error Statistic:" + error.ErrorMessage));
        }
    }

    /// <summary>The signed-in player's own row from "Rank" and "Point".</summary>
    public void GetLeaderBoardPlayer(List<string> name, Action<LeaderBoardData> onSucces)
    {
        if (Require() is not { } backend)
        {
            return;
        }
        backend.GetPlayerStatistics(name, statistics =>
        {
            // Read when the answer arrives, not when the request starts. Without a DataManager the
            // name and id are empty strings, and the statistics are still delivered.
            var profile = DataManager.Ins?.profile;
            // Both values come from the names the caller asked for: a list without "Point" leaves
            // pointPlayer at 0.
            onSucces(new LeaderBoardData
            {
                rankPlayer = (LeaderBoardData.rank)(statistics.FirstOrDefault(s => s.StatisticName == "Rank")?.Value ?? 0),
                pointPlayer = statistics.FirstOrDefault(s => s.StatisticName == "Point")?.Value ?? 0,
                displayName = profile?.displayName ?? "",
                playfabId = profile?.playFabID ?? "",
            });
        }, error => Log.Error("Get Data fail!" + error.ErrorMessage));
    }

    /// <summary>Every row of the all-leaderboard function: rank and points joined by player.</summary>
    public void GetLeaderBoard(Action<List<LeaderBoardData>> onSucces)
    {
        if (Require() is not { } backend)
        {
            return;
        }
        backend.ExecuteFunction("AllLeaderboard", null, result =>
        {
            Log.Info(result?.ToJsonString() ?? "");
            // The node goes back to text because ReadBoards maps JSON text onto the typed boards.
            // An answer that is no JSON object, or cannot be read, ends here without a callback.
            if (result is not System.Text.Json.Nodes.JsonObject || ReadBoards(result.ToJsonString()) is not { } boards)
            {
                return;
            }
            var rows = new List<LeaderBoardData>();
            // The rows keep the order of the rank board. Ranks A 5, B 3 with points B 70, A 90
            // give A (5, 90), then B (3, 70); a player with points only gets no row.
            foreach (var entry in boards.Rank)
            {
                Log.Info("Load" + entry.playfabId);
                // A rank row without its points row spoils the join: nothing is delivered.
                if (boards.Point.FirstOrDefault(p => p.playfabId == entry.playfabId) is not { } point)
                {
                    return;
                }
                rows.Add(new LeaderBoardData
                {
                    rankPlayer = (LeaderBoardData.rank)entry.statValue,
                    pointPlayer = point.statValue,
                    battleHeld = entry.battleHeld,
                    displayName = entry.displayName,
                    playfabId = entry.playfabId,
                });
            }
            onSucces(rows);
        }, error => Log.Error("Error:" + error.ErrorMessage));
    }

    /// <summary>
    /// Turns the three expected parse failures into a log line and null; another exception type
    /// still reaches the caller.
    /// </summary>
    private static JsonLeaderboardData? ReadBoards(string json)
    {
        try
        {
            return EngineJson.FromJson<JsonLeaderboardData>(json);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or FormatException)
        {
            Log.Error("Error:" + e.Message);
            return null;
        }
    }

    /// <summary>The top of one leaderboard, with each player's points.</summary>
    public void GetAllLeaderboardByRank(string name, Action<List<LeaderBoardData>> onSucces)
    {
        if (Require() is { } backend)
        {
            // Asks for 100 entries from position 0. Points are taken from each entry's profile,
            // not from the board's own value, and rankPlayer is left unset, so only the list order
            // shows the standing.
            backend.GetLeaderboard(name, 0, 100, entries => onSucces(entries.Select(e => new LeaderBoardData
            {
                displayName = e.DisplayName ?? "",
                playfabId = e.PlayerId,
                pointPlayer = e.Profile?.Statistics?.FirstOrDefault(s => s.StatisticName == "Point")?.Value ?? 0,
            }).ToList()), error => Log.Error("Get Data fail!" + error.ErrorMessage));
        }
    }

    /// <summary>One page of a leaderboard, as player ids.</summary>
    public void GetAllLeaderboardValue(string name, int max, int start, Action<List<DataManager.FriendData>> onSucces)
    {
        if (Require() is { } backend)
        {
            // The backend takes the start before the count, the reverse of this method's own
            // parameters.
            backend.GetLeaderboard(name, start, max, entries => onSucces(entries.Select(e =>
            {
                Log.Info("Posisi" + e.StatValue + ":" + e.Position);
                return new DataManager.FriendData { playFabID = e.PlayerId };
            }).ToList()), error => Log.Error("Get Data fail!" + error.ErrorMessage));
        }
    }

    /// <summary>The rows around a player on "Rank" or "Point"; nothing for another statistic.</summary>
    public void GetLeaderBoardAroundPlayer(string playfabId, string name, Action<List<LeaderBoardData>> onSucces)
    {
        if (Require() is not { } backend || name is not ("Rank" or "Point"))
        {
            return;
        }
        // The name check above leaves two cases, so the value fills one field and the other stays
        // 0: "Point" with 120 gives pointPlayer 120 and rankPlayer 0.
        backend.GetLeaderboardAroundPlayer(name, playfabId, 10, entries => onSucces(entries.Select(e => new LeaderBoardData
        {
            rankPlayer = name == "Rank" ? (LeaderBoardData.rank)e.StatValue : 0,
            pointPlayer = name == "Point" ? e.StatValue : 0,
            displayName = e.DisplayName ?? "",
            playfabId = e.PlayerId,
        }).ToList()), error => Log.Error("Get Data fail!" + error.ErrorMessage));
    }

    public void GetFriendLeaderboard(Action<List<DataManager.FriendData>> onFinish)
    {
        if (Require() is { } backend)
        {
            backend.GetFriendLeaderboard("Rank", 100, entries => onFinish(entries.Select(e =>
            {
                Log.Info(e.DisplayName + " " + e.PlayerId + " " + e.StatValue);
                // The rank field holds the value of the "Rank" statistic, not the friend's
                // position in the list.
                return new DataManager.FriendData { displayName = e.DisplayName ?? "", playFabID = e.PlayerId, rank = e.StatValue };
            }).ToList()), error => Log.Error("Error Leaderboard Friend:" + error.ErrorMessage));
        }
    }
}
