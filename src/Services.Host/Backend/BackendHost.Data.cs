/*
 * Serves players' keyed data, statistics and leaderboards. The registered operations settle which
 * player is meant, either the caller's own id or one checked by RequireAccount, and then share the
 * same helpers for both roles. Statistics live twice: in the store and in the in-memory Boards, so
 * WriteStatistic and SeedNewPlayer write the row first and then tell Boards. Leaderboard pages
 * come from those boards, but BoardPage queries the store while inside a write, and the friend
 * leaderboard queries it directly. SeedNewPlayer gives a new account its first rows, which the
 * other methods then read and update.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Fivefold.Services.Client.Backend;

namespace Fivefold.Services.Host.Backend;

public sealed partial class BackendHost
{
    /// <summary>
    /// Applies to the written keys and the removed keys separately, so one request may write 50 and
    /// remove 50 more.
    /// </summary>
    private const int MaxDataKeysPerWrite = 50;
    private const int MaxDataValueLength = 300_000;
    private const int MaxLeaderboardPage = 100;

    private void RegisterDataOperations()
    {
        RegisterRead(BackendOperations.GetUserData, CallerRole.Player, (c, r) =>
        {
            // Without an id the caller reads their own data, and the account lookup is skipped; a
            // foreign id must name an account first.
            string target = r.OptionalText("playFabId") ?? c.PlayerId!;
            if (target != c.PlayerId)
            {
                RequireAccount(target);
            }
            // Another player's private keys are never handed to a client.
            return DataMap(target, readOnly: false, r.TextList("keys"), publicOnly: target != c.PlayerId);
        });
        // clientWrite turns on the reserved-key check in UpdateData; the server operations below
        // pass false and may write those keys.
        Register(BackendOperations.UpdateUserData, CallerRole.Player, (c, r) => UpdateData(c.PlayerId!, false, r, clientWrite: true));
        RegisterRead(BackendOperations.GetUserReadOnlyData, CallerRole.Player,
            (c, r) => DataMap(c.PlayerId!, readOnly: true, r.TextList("keys"), publicOnly: false));
        RegisterRead(BackendOperations.ServerGetUserData, CallerRole.Server,
            (_, r) => DataMap(RequireAccount(r.Text("playFabId")).Id, false, r.TextList("keys"), publicOnly: false));
        Register(BackendOperations.ServerUpdateUserData, CallerRole.Server,
            (_, r) => UpdateData(RequireAccount(r.Text("playFabId")).Id, false, r, clientWrite: false));
        RegisterRead(BackendOperations.ServerGetUserReadOnlyData, CallerRole.Server,
            (_, r) => DataMap(RequireAccount(r.Text("playFabId")).Id, true, r.TextList("keys"), publicOnly: false));
        // Read-only rows are kept apart by the read_only flag, so the same key can exist in both
        // sets. Player operations only write the other set.
        Register(BackendOperations.ServerUpdateUserReadOnlyData, CallerRole.Server,
            (_, r) => UpdateData(RequireAccount(r.Text("playFabId")).Id, true, r, clientWrite: false));

        RegisterRead(BackendOperations.GetPlayerStatistics, CallerRole.Player,
            (c, r) => BackendJson.ToNode(ReadStatistics(c.PlayerId!, r.TextList("statisticNames"))));
        RegisterRead(BackendOperations.ServerGetPlayerStatistics, CallerRole.Server,
            (_, r) => BackendJson.ToNode(ReadStatistics(RequireAccount(r.Text("playFabId")).Id, r.TextList("statisticNames"))));
        Register(BackendOperations.UpdatePlayerStatistics, CallerRole.Player, (c, r) =>
        {
            // The setting is tested before the request is read, so a refused call writes nothing.
            if (!Settings.AllowClientStatisticWrites)
            {
                throw BackendFault.NotAuthorized("Statistics of this title change only on the server.");
            }

            return WriteStatistics(c.PlayerId!, r);
        });
        Register(BackendOperations.ServerUpdatePlayerStatistics, CallerRole.Server,
            (_, r) => WriteStatistics(RequireAccount(r.Text("playFabId")).Id, r));

        RegisterRead(BackendOperations.GetLeaderboard, CallerRole.Player, (_, r) => LeaderboardPage(r));
        RegisterRead(BackendOperations.ServerGetLeaderboard, CallerRole.Server, (_, r) => LeaderboardPage(r));
        RegisterRead(BackendOperations.GetLeaderboardAroundPlayer, CallerRole.Player, (c, r) =>
        {
            string stat = r.Text("statisticName", 50);
            string target = r.OptionalText("playFabId") ?? c.PlayerId!;
            RequireAccount(target);
            int max = PageSize(r);
            // Rank, window and rows are all worked out in one callback on the same board, so that
            // they agree with each other.
            var (start, page, held, index) = Board(stat, board =>
            {
                int total = board.Count;
                // A player without the statistic stands after everyone, as if at 0.
                int? held = board.ValueOf(target);
                int index = held is { } value ? board.PositionOf(value, target) : total;
                // A player without the statistic needs one extra place at the end, otherwise the
                // window could not reach them.
                int size = held == null ? total + 1 : total;
                // Puts the player near the middle and shifts the window at either end to keep it
                // full. With max 10 and 100 rows, index 50 starts at 45, index 2 at 0 and index 98
                // at 90. The inner Max matters on short boards: Clamp throws if its upper bound is
                // below 0.
                int start = Math.Clamp(index - max / 2, 0, Math.Max(0, size - max));
                return (start, board.Page(start, max), held, index);
            });
            // The player's own row is added only when the page ends exactly where they stand. With
            // 30 rows and max 10, index is 30 and start is 21; the page holds the 9 rows 21 to 29,
            // and 21 + 9 = 30, so the added row gets position 30.
            if (held == null && page.Count < max && start + page.Count == index)
            {
                page.Add((target, 0));
            }

            return Entries(page, start);
        });
        // Ranks the caller among friends whose tag list is empty. Positions count from 0 within
        // this list, not on the whole board, and anyone without the statistic is absent.
        RegisterRead(BackendOperations.GetFriendLeaderboard, CallerRole.Player, (c, r) =>
            Entries(Store.Query(
                "SELECT s.player_id, s.value FROM statistics s JOIN accounts a ON a.id = s.player_id " +
                "WHERE s.name = $p0 AND a.deleted = 0 AND (s.player_id = $p1 OR s.player_id IN " +
                "(SELECT friend_id FROM friends WHERE player_id = $p1 AND tags = '[]')) " +
                "ORDER BY s.value DESC, s.player_id LIMIT $p2",
                row => (row.GetString(0), (int)row.GetInt64(1)), r.Text("statisticName", 50), c.PlayerId, PageSize(r)), 0));
    }

    // ---- user data ----

    private JsonNode? DataMap(string playerId, bool readOnly, List<string>? keys, bool publicOnly)
    {
        var map = new JsonObject();
        // A null list means every key, while an empty list matches none. Requested keys that have
        // no row, or that are private when publicOnly is set, are left out of the map without an
        // error.
        var wanted = keys == null ? null : new HashSet<string>(keys);
        foreach (var (key, value, isPublic, updated) in Store.Query(
            "SELECT data_key, value, public, updated FROM user_data WHERE player_id = $p0 AND read_only = $p1 ORDER BY data_key",
            r => (r.GetString(0), r.GetString(1), r.GetInt64(2) != 0, r.GetString(3)), playerId, readOnly ? 1 : 0))
        {
            if ((wanted != null && !wanted.Contains(key)) || (publicOnly && !isPublic))
            {
                continue;
            }

            // DateTime.Parse turns a text with a zone mark into local time, so ToUniversalTime is
            // needed to bring it back to UTC.
            map[key] = BackendJson.ToNode(new UserDataRecord(value, isPublic ? UserDataPermission.Public : UserDataPermission.Private,
                DateTime.Parse(updated).ToUniversalTime()));
        }
        return map;
    }

    /// <summary>
    /// Writes come before removals, so a key named in both ends up deleted. The one permission
    /// covers each written key and is Private when omitted, so updating a public key without naming
    /// a permission makes it private.
    /// </summary>
    private JsonNode? UpdateData(string playerId, bool readOnly, RequestReader request, bool clientWrite)
    {
        var data = request.TextMap("data", MaxDataKeysPerWrite, MaxDataValueLength) ?? new Dictionary<string, string>();
        var remove = request.TextList("keysToRemove", MaxDataKeysPerWrite, 64) ?? [];
        var permission = request.Node("permission") == null ? UserDataPermission.Private : request.Object<UserDataPermission>("permission");
        if (clientWrite)
        {
            // Written and removed keys are both checked before the first write; a single reserved
            // key refuses the whole request.
            string? reserved = data.Keys.Concat(remove).FirstOrDefault(Rules.ServerOnlyDataKeys.Contains);
            if (reserved != null)
            {
                throw BackendFault.NotAuthorized("The key \"" + reserved + "\" is written by the server only.");
            }
        }
        foreach (var (key, value) in data)
        {
            WriteUserData(playerId, key, value, permission == UserDataPermission.Public, readOnly);
        }

        foreach (string key in remove)
        {
            Store.Execute("DELETE FROM user_data WHERE player_id = $p0 AND read_only = $p1 AND data_key = $p2", playerId, readOnly ? 1 : 0, key);
        }

        return null;
    }

    /// <summary>Writes one key of a player's data (host code only; no reserved-key check).</summary>
    public void WriteUserData(string playerId, string key, string value, bool isPublic, bool readOnly = false) =>
        Store.Execute("INSERT INTO user_data(player_id, read_only, data_key, value, public, updated) VALUES($p0, $p1, $p2, $p3, $p4, $p5) " +
            "ON CONFLICT(player_id, read_only, data_key) DO UPDATE SET value = excluded.value, public = excluded.public, updated = excluded.updated",
            playerId, readOnly ? 1 : 0, key, value, isPublic ? 1 : 0, Stamp(Now));

    /// <summary>
    /// Null means that the key has no row, which differs from a stored empty text.
    /// </summary>
    public string? ReadUserData(string playerId, string key, bool readOnly = false) =>
        Store.Scalar("SELECT value FROM user_data WHERE player_id = $p0 AND read_only = $p1 AND data_key = $p2",
            playerId, readOnly ? 1 : 0, key) as string;

    /// <summary>
    /// Expects a player with no rows yet: these inserts have no conflict clause, unlike
    /// WriteStatistic and WriteUserData, so a second run for the same player fails.
    /// </summary>
    private void SeedNewPlayer(string playerId, DateTime now)
    {
        // One statement per table: account creation is the hot path of guest sign-ins.
        var statistics = Rules.NewPlayerStatistics.ToList();
        // Argument order must match the numbering in the SQL: $p0 is the player, then statistic i
        // takes $p(2i+1) and $p(2i+2), so the second one uses $p3 and $p4. The list must not be
        // empty, as VALUES needs at least one row.
        var statArgs = new List<object?> { playerId };
        foreach (var (name, value) in statistics)
        {
            statArgs.Add(name);
            statArgs.Add(value);
        }
        Store.Execute("INSERT INTO statistics(player_id, name, value) VALUES " +
            string.Join(", ", statistics.Select((_, i) => $"($p0, $p{2 * i + 1}, $p{2 * i + 2})")), statArgs.ToArray());
        // The insert above bypasses WriteStatistic, so the boards have to be told here.
        foreach (var (name, value) in statistics)
        {
            Boards.Noted(name, playerId, value);
        }

        // The progress keys are the host's, so it also writes their first values.
        var zeroProfile = new JsonObject();
        // Each profile field starts at 0 so that readers find it present from the first sign-in.
        foreach (string field in Rules.MatchProfileFields)
        {
            zeroProfile[field] = 0;
        }

        // Stores the numbers 0 to 4 in a random order for each player, for example
        // {"Items":[3,0,4,1,2]}.
        int[] mvpOrder = [0, 1, 2, 3, 4];
        RandomNumberGenerator.Shuffle(mvpOrder.AsSpan());
        // "MatchProfile" is public: other players' profile views read it, and only the host writes it.
        (string Key, string Value, bool Public)[] data =
        [
            ("MatchProfile", zeroProfile.ToJsonString(), true),
            ("Achievement", ItemsText([]), true),
            ("mvpPro", new JsonObject { ["Items"] = new JsonArray(mvpOrder.Select(i => (JsonNode?)i).ToArray()) }.ToJsonString(), true),
            ("mvpDone", "0", true),
            ("dateExp", "", false),
            ("datePoint", "", false),
            ("dailyGift", Stamp(now.Date), true),
            // Guild membership is decided by guild functions only; a new player stands in none.
            ("Clan", "", true),
            ("ClanId", "", true),
        ];
        // $p0 and $p1, the player and the time, are shared by the rows; row i then takes $p(3i+2)
        // to $p(3i+4), so the second row uses $p5, $p6 and $p7. A new column here means changing
        // both this step and the placeholders below.
        var dataArgs = new List<object?> { playerId, Stamp(now) };
        foreach (var (key, value, isPublic) in data)
        {
            dataArgs.Add(key);
            dataArgs.Add(value);
            dataArgs.Add(isPublic ? 1 : 0);
        }
        Store.Execute("INSERT INTO user_data(player_id, read_only, data_key, value, public, updated) VALUES " +
            string.Join(", ", data.Select((_, i) => $"($p0, 0, $p{3 * i + 2}, $p{3 * i + 3}, $p{3 * i + 4}, $p1)")), dataArgs.ToArray());
        GrantStartingBalances(playerId);
    }

    /// <summary>The game's list wrapper: {"Items":[…]}.</summary>
    public static string ItemsText(IEnumerable<string> items) =>
        new JsonObject { ["Items"] = new JsonArray(items.Select(item => (JsonNode?)item).ToArray()) }.ToJsonString();

    // ---- statistics ----

    public List<StatisticValue> ReadStatistics(string playerId, List<string>? names)
    {
        // Reads the player's full set and filters in memory. Names without a row are simply
        // missing from the result, and a stored value outside the 32-bit range throws instead of
        // wrapping.
        var all = Store.Query("SELECT name, value FROM statistics WHERE player_id = $p0 ORDER BY name",
            r => new StatisticValue(r.GetString(0), checked((int)r.GetInt64(1))), playerId);
        return names == null ? all : all.Where(s => names.Contains(s.StatisticName)).ToList();
    }

    /// <summary>
    /// The fallback is used only when there is no row; a stored 0 is returned as 0.
    /// </summary>
    public int ReadStatistic(string playerId, string name, int fallback = 0) =>
        Store.Scalar("SELECT value FROM statistics WHERE player_id = $p0 AND name = $p1", playerId, name) is long value
            ? (int)value
            : fallback;

    /// <summary>
    /// Sets the value, it does not add to it. Change statistics through this method: a row written
    /// straight to the store would leave a loaded board with the old value.
    /// </summary>
    public void WriteStatistic(string playerId, string name, int value)
    {
        Store.Execute("INSERT INTO statistics(player_id, name, value) VALUES($p0, $p1, $p2) " +
            "ON CONFLICT(player_id, name) DO UPDATE SET value = excluded.value", playerId, name, value);
        Boards.Noted(name, playerId, value);
    }

    private JsonNode? WriteStatistics(string playerId, RequestReader request)
    {
        var statistics = request.Object<List<StatisticValue>>("statistics");
        // The whole list is checked before the first write. If a name appears twice, the later
        // value wins.
        if (statistics.Count > 25 || statistics.Any(s => string.IsNullOrEmpty(s.StatisticName) || s.StatisticName.Length > 50))
        {
            throw BackendFault.Invalid("statistics", "must be at most 25 named values");
        }

        foreach (var statistic in statistics)
        {
            WriteStatistic(playerId, statistic.StatisticName, statistic.Value);
        }

        return null;
    }

    // ---- leaderboards ----

    private static int PageSize(RequestReader request)
    {
        // Defaults to 10 rows; a size out of range is refused rather than cut to fit.
        int max = request.Int("maxResultsCount", 10);
        if (max < 1 || max > MaxLeaderboardPage)
        {
            throw BackendFault.Invalid("maxResultsCount", "must be 1 to " + MaxLeaderboardPage);
        }

        return max;
    }

    private JsonNode? LeaderboardPage(RequestReader request)
    {
        string stat = request.Text("statisticName", 50);
        // Positions are zero-based, so 0 is the top of the board.
        int start = request.Int("startPosition", 0);
        if (start < 0)
        {
            throw BackendFault.Invalid("startPosition", "must not be negative");
        }

        return Entries(BoardPage(stat, start, PageSize(request)), start);
    }

    // Boards are highest first, ties to the lower player id, which is the older account, as ids
    // rise with creation. Ranks and deep pages come from the boards in memory; the store is read
    // for a whole board once, the first time it is asked for.
    private List<(string Id, int Value)> BoardPage(string stat, int start, int count, int minValue = int.MinValue) =>
        Leaderboards.InsideWrite
            ? Store.Query(
                "SELECT s.player_id, s.value FROM statistics s JOIN accounts a ON a.id = s.player_id " +
                "WHERE s.name = $p0 AND a.deleted = 0 AND s.value >= $p3 ORDER BY s.value DESC, s.player_id LIMIT $p1 OFFSET $p2",
                r => (r.GetString(0), (int)r.GetInt64(1)), stat, count, start, minValue)
            : Board(stat, board => board.Page(start, count, minValue));

    /// <summary>
    /// The query has no ORDER BY because ranking is left to the board. Its filter on deleted
    /// accounts must stay the same as in BoardPage's store query, or a page would differ inside and
    /// outside a write.
    /// </summary>
    private T Board<T>(string stat, Func<Leaderboards.Board, T> read) => Boards.With(stat, () => Store.Read(() => Store.Query(
        "SELECT s.player_id, s.value FROM statistics s JOIN accounts a ON a.id = s.player_id WHERE s.name = $p0 AND a.deleted = 0",
        r => (r.GetString(0), (int)r.GetInt64(1)), stat)), read);

    /// <summary>
    /// Expects rows already in rank order, with start as the position of the first: with start 20,
    /// the row at index 3 gets position 23. A profile is built for each row, so the page size sets
    /// the cost.
    /// </summary>
    private JsonNode? Entries(List<(string Id, int Value)> page, int start)
    {
        var rows = new List<LeaderboardEntry>(page.Count);
        for (int i = 0; i < page.Count; i++)
        {
            var profile = Profile(page[i].Id, ProfileShowFlags.All);
            rows.Add(new LeaderboardEntry(page[i].Id, profile.DisplayName, page[i].Value, start + i, profile));
        }
        return BackendJson.ToNode(rows);
    }
}
