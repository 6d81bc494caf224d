using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fivefold.Services.Client.Backend;

namespace Fivefold.Services.Host.Backend;

public sealed partial class BackendHost
{
    private const string LastOfflineUploadClaim = "offline-upload";
    // One claim row per offline match scored, named by its day, so a day's count is a count of rows.
    private const string OfflineDayClaimPrefix = "offline-match:";

    private void RegisterFunctions()
    {
        Register(BackendOperations.ExecuteFunction, CallerRole.Player, RunFunction);
        Register(BackendOperations.ServerExecuteFunction, CallerRole.Server, RunFunction);

        RegisterFunction("MatchProfileResult", false, MatchProfileResult);
        // The scoring function stores its own results; these three stay callable so the
        // game's upload chain goes on, but nothing a client sends them is applied.
        RegisterFunction("UpdatePlayerData", false, (_, _) => null);
        RegisterFunction("UpdatePlayerDataEndless", false, (_, _) => null);
        RegisterFunction("UpdateCurrency", false, (_, _) => null);
        RegisterFunction("CheckGrandMaster", false, CheckGrandMaster);
        RegisterFunction("CheckMaster", false, (c, a) => RankStep(a, CheckMasterRank));
        RegisterFunction("BaseOnLevel", false, (c, a) => RankStep(a, (id, rank) =>
            rank >= BackendRules.MasterRank ? rank : Math.Max(rank, Rules.RankFromLevel(ReadStatistic(id, "Level", 1)))));
        RegisterFunction("ChangeRange", false, (c, a) => RankStep(a, (id, rank) =>
            rank >= BackendRules.MasterRank
                ? rank
                : Math.Max(Rules.RankFromLevel(ReadStatistic(id, "Level", 1)), Rules.RankFromPoint(ReadStatistic(id, "Point")))));
        RegisterFunction("AllLeaderboard", false, (_, _) => AllLeaderboard());
        RegisterFunction("GetAllCharacterData", false, (c, _) => BackendJson.ToNode(c.PlayerId == null ? [] : Characters(c.PlayerId)));
        RegisterFunction("SearchPlayer", false, (_, a) =>
            BackendJson.ToNode(Profile(Member<string>(a, "id"), new ProfileShowFlags(ShowLastLogin: false))));
        // The menus' player lists read public profiles a page at a time; the bulk segment stays the server's.
        RegisterFunction("ListPlayers", false, (c, a) => BackendJson.ToNode(PlayerPage(c.RequirePlayer(), a)));
        // A whole segment is a bulk read of every player: the server's alone.
        RegisterFunction("GetPlayersInSegment", true, (_, a) =>
            BackendJson.ToNode(Segment(a?["segmentId"]?.GetValue<string>() ?? Settings.SegmentId,
                a?["maxBatchSize"]?.GetValue<int>() ?? 500)));
        RegisterFunction("RevokeOwnItems", false, RevokeOwnItems);
        RegisterFunction("KickClanMember", false, KickClanMember);
        RegisterFunction("UpdateClanData", false, UpdateClanData);
        RegisterFunction("ForgetWebClan", false, ForgetWebClan);
        RegisterFunction("SaveAchievement", false, (c, a) => SaveAchievement(c.RequirePlayer(), Member<List<string>>(a, "ids")));
        RegisterFunction("ServerSaveAchievement", true, (_, a) =>
            SaveAchievement(Member<string>(a, "playFabId"), Member<List<string>>(a, "ids")));
        RegisterRewardFunctions();
        RegisterOfferFunctions();
        RegisterStatisticFunctions();
        RegisterReadOnlyDataFunctions();
    }

    private JsonNode? RunFunction(CallContext context, RequestReader request)
    {
        string name = request.Text("functionName", 64);
        if (!functions.TryGetValue(name, out var function))
        {
            throw new BackendFault(BackendErrorCode.FunctionNotFound, "No function named " + name + ".", 404);
        }

        if (function.ServerOnly && !context.IsServer)
        {
            throw BackendFault.NotAuthorized("This function runs for the server only.");
        }

        var argument = request.Node("functionParameter");
        if (argument != null && argument is not JsonObject)
        {
            throw BackendFault.Invalid("functionParameter", "must be a JSON object");
        }

        try
        {
            return function.Run(context, (JsonObject?)argument);
        }
        catch (Exception exception) when (exception is JsonException or InvalidOperationException or FormatException)
        {
            throw new BackendFault(BackendErrorCode.FunctionFailed, "The function's argument is malformed.", 400);
        }
    }

    /// <summary>Removes item instances of the caller's own inventory (the inventory screen drops items the game does not know).</summary>
    private JsonNode? RevokeOwnItems(CallContext context, JsonObject? argument)
    {
        string player = context.RequirePlayer();
        var instances = Member<List<string>>(argument, "instanceIds");
        if (instances.Count > 100)
        {
            throw BackendFault.Invalid("instanceIds", "at most 100 at once");
        }

        foreach (string instance in instances)
        {
            if (Store.Execute("DELETE FROM inventory WHERE instance_id = $p0 AND player_id = $p1", instance, player) == 0)
            {
                throw new BackendFault(BackendErrorCode.ItemNotFound, "No such item instance in your inventory.", 404);
            }
        }
        return null;
    }

    private static readonly string[] ClanKeys = ["Clan", "ClanId"];

    private IGuildDirectory RequireGuilds() =>
        Guilds ?? throw new BackendFault(BackendErrorCode.ServiceUnavailable, "The guild records cannot be reached.", 503);

    /// <summary>
    /// Clears "Clan" and "ClanId" of a player of the caller's guild. The caller's role comes from
    /// the guild record the server holds: a leader may dismiss anyone, a vice or officer only a
    /// member or a waiting request; the player must carry that guild's id in their keys.
    /// </summary>
    private JsonNode? KickClanMember(CallContext context, JsonObject? argument)
    {
        string player = context.RequirePlayer();
        string member = RequireAccount(Member<string>(argument, "id")).Id;
        string? clan = ReadUserData(player, "ClanId");
        if (string.IsNullOrEmpty(clan) || member == player || ReadUserData(member, "ClanId") != clan)
        {
            throw BackendFault.NotAuthorized("That player is not in your clan.");
        }

        var guild = RequireGuilds().Find(clan) ?? throw BackendFault.NotAuthorized("That player is not in your clan.");
        var caller = guild.Member(player)?.Role;
        if (caller is not (GuildRole.Leader or GuildRole.Vice or GuildRole.Officer))
        {
            throw BackendFault.NotAuthorized("You're not allowed to do this operation!");
        }

        var target = guild.Member(member)?.Role;
        if (target is not null and not (GuildRole.None or GuildRole.Member) && caller != GuildRole.Leader)
        {
            throw BackendFault.NotAuthorized("You're not allowed to do this operation!");
        }

        foreach (string key in ClanKeys)
        {
            WriteUserData(member, key, "", isPublic: true);
        }

        return null;
    }

    /// <summary>
    /// Sets the caller's own "Clan" and "ClanId" to a guild the caller stands in (as member or
    /// waiting request) by the server's record, or clears them when no id is given. Players
    /// never write these keys themselves: the clan functions decide by them.
    /// </summary>
    private JsonNode? UpdateClanData(CallContext context, JsonObject? argument)
    {
        string player = context.RequirePlayer();
        string clan = argument?["clanId"] is { } node ? node.GetValue<string>() : "";
        if (clan.Length == 0)
        {
            foreach (string key in ClanKeys)
            {
                WriteUserData(player, key, "", isPublic: true);
            }

            return null;
        }
        var guild = RequireGuilds().Find(clan) ?? throw new BackendFault(BackendErrorCode.NotFound, "No such clan.", 404);
        if (guild.Member(player) == null)
        {
            throw BackendFault.NotAuthorized("You are not listed in that clan.");
        }

        WriteUserData(player, "Clan", guild.Name, isPublic: true);
        WriteUserData(player, "ClanId", guild.ClanId, isPublic: true);
        return null;
    }

    private static T Member<T>(JsonObject? argument, string name) =>
        argument?[name] is { } node ? node.Deserialize<T>(BackendJson.Options)!
            : throw BackendFault.Invalid(name, "is required");

    // ---- match scoring ----

    /// <summary>
    /// Scores one match and stores the outcome itself: statistics, currencies, lifetime
    /// counters and achievements. Online matches come only from the server; a player may
    /// upload only their own offline match (computer opponents or tutorial), and not faster
    /// than the rules' interval.
    /// </summary>
    private JsonNode? MatchProfileResult(CallContext context, JsonObject? argument)
    {
        var ids = Member<List<string>>(argument, "id");
        var matches = Member<List<string>>(argument, "match");
        var bonuses = argument?["bonus"] == null ? ids.Select(_ => "{}").ToList() : Member<List<string>>(argument, "bonus");
        var points = argument?["point"] == null ? ids.Select(_ => 0).ToList() : Member<List<int>>(argument, "point");
        string type = Member<string>(argument, "type");
        if (!Rules.MatchTypes.TryGetValue(type, out var rule))
        {
            throw BackendFault.Invalid("type", "is not a match type");
        }

        if (ids.Count > Rules.MaxPlayersPerMatch || matches.Count != ids.Count || bonuses.Count != ids.Count || points.Count != ids.Count)
        {
            throw BackendFault.Invalid("id", "id, match, bonus and point must be aligned lists of at most " + Rules.MaxPlayersPerMatch);
        }

        TimeSpan? played = null;
        if (!context.IsServer)
        {
            if (!rule.OfflineCapable)
            {
                throw BackendFault.NotAuthorized("Only the server uploads online matches.");
            }

            played = ThrottleOfflineUpload(context.PlayerId!);
        }

        // A player's own upload counts for that player alone, whatever other ids it lists; a
        // computer seat has no account (its id is empty) and is not scored. Every other id must
        // be an account before anything is stored, so a bad row cannot leave half a match scored.
        var scored = Enumerable.Range(0, ids.Count)
            .Where(i => !string.IsNullOrEmpty(ids[i]) && (context.IsServer || ids[i] == context.PlayerId))
            .ToList();
        var read = scored.Select(i => (Id: RequireAccount(ids[i]).Id, Match: ParseCounters(matches[i], played), Bonuses: CountBonuses(bonuses[i]), Point: points[i]))
            .ToList();
        var rows = new JsonArray();
        foreach (var player in read)
        {
            rows.Add(ScorePlayer(player.Id, player.Match, player.Bonuses, player.Point, type, rule));
        }

        return new JsonObject { ["Items"] = rows };
    }

    /// <summary>
    /// Refuses an offline upload that comes too soon after the last or past the day's allowance,
    /// and returns how long the match can have lasted: since the previous offline upload or the
    /// sign-in, whichever came later, within a minute and the longest offline match.
    /// </summary>
    private TimeSpan ThrottleOfflineUpload(string playerId)
    {
        var now = Now;
        DateTime? last = Store.Scalar("SELECT at FROM claims WHERE player_id = $p0 AND claim_key = $p1", playerId, LastOfflineUploadClaim) is string at
            ? DateTime.Parse(at, CultureInfo.InvariantCulture).ToUniversalTime() : null;
        if (last is { } previous && now - previous < Rules.OfflineUploadInterval)
        {
            throw BackendFault.NotAuthorized("Offline match results arrive too fast.");
        }

        string today = OfflineDayClaimPrefix + now.ToString("yyyyMMdd", CultureInfo.InvariantCulture) + ":";
        Store.Execute("DELETE FROM claims WHERE player_id = $p0 AND claim_key LIKE $p1 AND claim_key NOT LIKE $p2",
            playerId, OfflineDayClaimPrefix + "%", today + "%");
        long scoredToday = Convert.ToInt64(Store.Scalar("SELECT COUNT(*) FROM claims WHERE player_id = $p0 AND claim_key LIKE $p1", playerId, today + "%"),
            CultureInfo.InvariantCulture);
        if (scoredToday >= Rules.OfflineMatchesPerDay)
        {
            throw BackendFault.NotAuthorized("Offline match results for today are used up.");
        }

        Store.Execute("INSERT INTO claims(player_id, claim_key, at) VALUES($p0, $p1, $p2)",
            playerId, today + scoredToday.ToString(CultureInfo.InvariantCulture), Stamp(now));
        Store.Execute("INSERT INTO claims(player_id, claim_key, at) VALUES($p0, $p1, $p2) " +
            "ON CONFLICT(player_id, claim_key) DO UPDATE SET at = excluded.at", playerId, LastOfflineUploadClaim, Stamp(now));

        var signedIn = Store.Scalar("SELECT last_login FROM accounts WHERE id = $p0", playerId) is string login
            ? DateTime.Parse(login, CultureInfo.InvariantCulture).ToUniversalTime() : (DateTime?)null;
        var from = new[] { last, signedIn }.Where(t => t.HasValue).Select(t => t!.Value).DefaultIfEmpty(now).Max();
        var played = now - from;
        return played < TimeSpan.FromMinutes(1) ? TimeSpan.FromMinutes(1)
            : played > Rules.OfflineMatchLongest ? Rules.OfflineMatchLongest : played;
    }

    /// <summary>
    /// The match's counters, each within the per-match cap; for an offline match that lasted
    /// <paramref name="played"/>, also within what that much play yields.
    /// </summary>
    private Dictionary<string, int> ParseCounters(string matchJson, TimeSpan? played)
    {
        var node = JsonNode.Parse(matchJson) as JsonObject ?? throw BackendFault.Invalid("match", "must hold JSON objects");
        var counters = new Dictionary<string, int>();
        foreach (string field in Rules.MatchProfileFields)
        {
            int value = node[field]?.GetValue<int>() ?? 0;
            int cap = Rules.MatchCounterCap;
            if (played is { } length)
            {
                if (Rules.OfflineOnceAMatch.Contains(field))
                {
                    cap = 1;
                }
                else if (Rules.OfflineCountersPerMinute.TryGetValue(field, out int perMinute))
                {
                    cap = (int)Math.Min(cap, perMinute * length.TotalMinutes);
                }
            }
            counters[field] = Math.Clamp(value, 0, cap);
        }
        // One outcome a match: a claimed win and loss together count as the win alone.
        if (played is not null && counters["totalWin"] > 0)
        {
            counters["totalLost"] = 0;
        }

        return counters;
    }

    private int CountBonuses(string bonusJson) =>
        JsonNode.Parse(bonusJson)?["matchBonusId"] is JsonArray awards ? Math.Min(awards.Count, Rules.MaxBonusesCounted) : 0;

    private JsonObject ScorePlayer(string id, Dictionary<string, int> match, int bonuses, int clientPoint, string type, MatchTypeRule rule)
    {
        bool won = match["totalWin"] > 0;
        bool mvp = match["totalMVP"] > 0;
        int rankBefore = ReadStatistic(id, "Rank");

        int point;
        if (type == "RankedEndless")
        {
            point = ReadStatistic(id, "PointEndless") + Math.Clamp(clientPoint, 0, Rules.EndlessPointCap);
            WriteStatistic(id, "PointEndless", point);
        }
        else
        {
            point = Math.Max(0, ReadStatistic(id, "Point") + (won ? rule.PointWin : -rule.PointLoss));
            WriteStatistic(id, "Point", point);
        }

        int expGain = (won ? rule.ExpWin : rule.ExpLoss) + (mvp ? Rules.MvpExp : 0) + bonuses * Rules.ExpPerBonus;
        int gold = (won ? rule.GoldWin : rule.GoldLoss) + (mvp ? Rules.MvpGold : 0) + bonuses * Rules.GoldPerBonus;
        var (level, exp, skillPoint) = GrantExperience(id, expGain);
        WriteStatistic(id, "Battle", ReadStatistic(id, "Battle") + 1);
        AddCurrency(id, "GO", gold);

        var lifetime = AccumulateMatchProfile(id, match);
        var before = AchievementIds(id);
        var after = before.Concat(Rules.Achievements
                .Where(a => !before.Contains(a.Id) && a.Holds(counter => lifetime.GetValueOrDefault(counter)))
                .Select(a => a.Id))
            .ToList();
        WriteUserData(id, "Achievement", ItemsText(after), isPublic: true);
        EvaluateMvp(id);

        return new JsonObject
        {
            ["id"] = id,
            ["point"] = point,
            ["exp"] = exp,
            ["level"] = level,
            ["gold"] = gold,
            ["skillPoint"] = skillPoint,
            ["rankBefore"] = rankBefore,
            ["achivementListBefore"] = ItemsText(before),
            ["achivementList"] = ItemsText(after),
            ["dataMatch"] = Guid.NewGuid().ToString("N"),
        };
    }

    /// <summary>
    /// The level-up rule: while below the top level and past the level's requirement, pay it
    /// and go up; every tenth level grants skill points. The top level keeps the last requirement.
    /// </summary>
    public (int Level, int Exp, int SkillPoints) LevelUp(int level, int exp)
    {
        int top = Rules.ExpRequirement(BackendRules.MaxLevel - 1);
        if (level >= BackendRules.MaxLevel)
        {
            return (BackendRules.MaxLevel, top, 0);
        }

        int reward = 0;
        while (level < BackendRules.MaxLevel && exp > Rules.ExpRequirement(level))
        {
            exp -= Rules.ExpRequirement(level);
            level++;
            if (level % 10 == 0)
            {
                reward += Rules.SkillPointsPerTenthLevel;
            }

            if (level == BackendRules.MaxLevel)
            {
                exp = top;
            }
        }
        return (level, exp, reward);
    }

    /// <summary>Adds experience through the level-up rule; the skill points of new tenth levels go to "PO".</summary>
    public (int Level, int Exp, int SkillPoints) GrantExperience(string playerId, int amount)
    {
        var (level, exp, skillPoints) = LevelUp(ReadStatistic(playerId, "Level", 1), ReadStatistic(playerId, "Exp") + amount);
        WriteStatistic(playerId, "Level", level);
        WriteStatistic(playerId, "Exp", exp);
        if (skillPoints > 0)
        {
            AddCurrency(playerId, "PO", skillPoints);
        }

        return (level, exp, skillPoints);
    }

    private Dictionary<string, int> StoredMatchProfile(string id)
    {
        var stored = ReadUserData(id, "MatchProfile") is { } text ? JsonNode.Parse(text) as JsonObject : null;
        return Rules.MatchProfileFields.ToDictionary(field => field, field => stored?[field]?.GetValue<int>() ?? 0);
    }

    private void StoreMatchProfile(string id, Dictionary<string, int> values)
    {
        var total = new JsonObject();
        foreach (string field in Rules.MatchProfileFields)
        {
            total[field] = values.GetValueOrDefault(field);
        }

        WriteUserData(id, "MatchProfile", total.ToJsonString(), isPublic: true);
    }

    private Dictionary<string, int> AccumulateMatchProfile(string id, Dictionary<string, int> match)
    {
        var stored = ReadUserData(id, "MatchProfile") is { } text ? JsonNode.Parse(text) as JsonObject : null;
        var total = new JsonObject();
        var values = new Dictionary<string, int>();
        foreach (string field in Rules.MatchProfileFields)
        {
            long previous = stored?[field]?.GetValue<long>() ?? 0;
            long next = field is "idHero" or "idSkin" ? match[field] : Math.Min(int.MaxValue, previous + match[field]);
            values[field] = (int)next;
            total[field] = (int)next;
        }
        WriteUserData(id, "MatchProfile", total.ToJsonString(), isPublic: true);
        return values;
    }

    /// <summary>
    /// Stores a player's achievement list in the order given, keeping only what the player has
    /// earned: ids the host already holds for the player, and ids whose rule the player's
    /// lifetime counters meet. Held ids the list leaves out stay, at its end.
    /// </summary>
    private JsonNode? SaveAchievement(string id, List<string> ids)
    {
        if (ids.Count > 4 * Rules.Achievements.Count)
        {
            throw BackendFault.Invalid("ids", "lists more achievements than there are");
        }

        if (FindAccountById(id) == null)
        {
            throw new BackendFault(BackendErrorCode.AccountNotFound, "User not found.", 404);
        }

        var held = AchievementIds(id);
        var lifetime = ReadUserData(id, "MatchProfile") is { } text ? JsonNode.Parse(text) as JsonObject : null;
        bool Earned(string achievement) => held.Contains(achievement) || Rules.Achievements.Any(rule =>
            rule.Id == achievement && rule.Holds(counter => lifetime?[counter]?.GetValue<long>() ?? 0));
        var kept = ids.Where(Earned).Concat(held.Where(h => !ids.Contains(h))).ToList();
        WriteUserData(id, "Achievement", ItemsText(kept), isPublic: true);
        return BackendJson.ToNode(kept);
    }

    private List<string> AchievementIds(string id) =>
        ReadUserData(id, "Achievement") is { } text && JsonNode.Parse(text)?["Items"] is JsonArray items
            ? items.Select(item => item?.GetValue<string>() ?? "").Where(item => item.Length > 0).ToList()
            : [];

    // ---- ranks ----

    /// <summary>The top "Point" players past the grand-master bar hold rank 26; a player who drops out goes back to the master check.</summary>
    private JsonNode? CheckGrandMaster(CallContext context, JsonObject? argument)
    {
        var ids = Member<List<string>>(argument, "id");
        var grandMasters = BoardPage("Point", 0, Rules.GrandMasterCount, Rules.GrandMasterMinPoint).Select(e => e.Id).ToHashSet();
        var rows = new JsonArray();
        foreach (string id in ids.Distinct())
        {
            RequireAccount(id);
            int rank = ReadStatistic(id, "Rank");
            if (grandMasters.Contains(id))
            {
                rank = BackendRules.GrandMasterRank;
            }
            else if (rank == BackendRules.GrandMasterRank)
            {
                rank = BackendRules.MasterRank;
            }

            WriteStatistic(id, "Rank", rank);
            rows.Add(RankRow(id, rank));
        }
        return new JsonObject { ["Items"] = rows };
    }

    private int CheckMasterRank(string id, int rank)
    {
        if (rank == BackendRules.GrandMasterRank)
        {
            return rank;
        }

        int point = ReadStatistic(id, "Point");
        if (point >= Rules.MasterMinPoint)
        {
            return BackendRules.MasterRank;
        }

        return rank == BackendRules.MasterRank ? Rules.RankFromPoint(point) : rank;
    }

    /// <summary>
    /// The rank steps take only the player ids from the previous step's text; every rank
    /// they start from is the stored one, so an edited text cannot move a rank.
    /// </summary>
    private JsonNode? RankStep(JsonObject? argument, Func<string, int, int> next)
    {
        string text = Member<string>(argument, "rankChanged");
        var items = JsonNode.Parse(text)?["Items"] as JsonArray ?? throw BackendFault.Invalid("rankChanged", "must hold an Items list");
        var rows = new JsonArray();
        foreach (string id in items.Select(item => item?["idPlayer"]?.GetValue<string>()).OfType<string>().Distinct())
        {
            RequireAccount(id);
            int rank = Math.Clamp(next(id, ReadStatistic(id, "Rank")), 0, BackendRules.GrandMasterRank);
            WriteStatistic(id, "Rank", rank);
            rows.Add(RankRow(id, rank));
        }
        return new JsonObject { ["Items"] = rows };
    }

    private static JsonObject RankRow(string id, int rank) => new() { ["idPlayer"] = id, ["rankPlayerNew"] = rank };

    /// <summary>
    /// The top players by "Rank" and the same players' "Point": the game pairs the two lists by
    /// player, so both must name the same players, however many there are beyond the top.
    /// </summary>
    private JsonObject AllLeaderboard()
    {
        var ranked = BoardPage("Rank", 0, Rules.AllLeaderboardSize);
        var points = ranked.Select(r => (r.Id, Value: ReadStatistic(r.Id, "Point")))
            .OrderByDescending(p => p.Value).ThenBy(p => p.Id, StringComparer.Ordinal).ToList();
        return new JsonObject { ["Rank"] = AllLeaderboardRows(ranked), ["Point"] = AllLeaderboardRows(points) };
    }

    private JsonArray AllLeaderboardRows(IEnumerable<(string Id, int Value)> board)
    {
        var rows = new JsonArray();
        foreach (var (id, value) in board)
        {
            rows.Add(new JsonObject
            {
                ["displayName"] = FindAccountById(id)?.DisplayName,
                ["playfabId"] = id,
                ["statValue"] = value,
                ["battleHeld"] = ReadStatistic(id, "Battle"),
            });
        }
        return rows;
    }
}
