/*
 * Tests the named server functions: scoring uploaded matches, level and achievement rules, and the
 * chain that computes ranks. Uploads are built by Upload or Claimed as parallel arrays, sent
 * either by a server client or by a player, and the reply is compared with the statistics, balance
 * and user data that were stored. Who sends the upload matters: the server may report online
 * matches for others, while a player may report offline matches for itself, limited by elapsed
 * time and by day. Tests move the bed's clock to create that time, so the order of clock steps and
 * uploads is part of each case.
 */
using System.Text.Json.Nodes;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Services.Tests.Backend;

public sealed class FunctionTests : IDisposable
{
    private readonly BackendTestBed bed = new();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Runs a function with the server's rights and fails the test if it is refused.
    /// </summary>
    private JsonNode? RunAsServer(string name, JsonObject? argument) =>
        bed.Ok<JsonNode?>((ok, err) => bed.NewServer().ExecuteFunction(name, argument, ok, err));

    /// <summary>
    /// The counters of a single match as a JSON string, because the upload's match array holds
    /// serialised text, not nested objects.
    /// </summary>
    private static string Match(int win, int mvp = 0) =>
        new JsonObject
        {
            ["totalMatch"] = 1, ["totalWin"] = win, ["totalMVP"] = mvp, ["unitCreated"] = 40, ["championKilled"] = 1, ["airSuperiority"] = win,
        }.ToJsonString();

    /// <summary>
    /// The arrays belong together by position: entry i of each describes player i, so their lengths
    /// must agree. The 500 points are merely what the sender claims; the tests expect scores worked
    /// out by the host.
    /// </summary>
    private static JsonObject Upload(string type, params (string Id, int Win)[] players) => new()
    {
        ["id"] = new JsonArray(players.Select(p => (JsonNode?)p.Id).ToArray()),
        ["match"] = new JsonArray(players.Select(p => (JsonNode?)Match(p.Win)).ToArray()),
        ["bonus"] = new JsonArray(players.Select(_ => (JsonNode?)"{\"matchBonusId\":[1,2]}").ToArray()),
        ["point"] = new JsonArray(players.Select(_ => (JsonNode?)500).ToArray()),
        ["type"] = type,
    };

    /// <summary>
    /// A level is gained when experience exceeds its cost: 150 at level 1 stays, 151 gives level 2
    /// with 1 left. Several levels can be gained at once: 600 pays 150, then 350, and stops at
    /// level 3 with 100. Reaching level 10 or 250 brings 2 skill points here. At level 250
    /// experience is set to 3112550, even from 5.
    /// </summary>
    [Theory]
    [InlineData(1, 150, 1, 150, 0)]
    [InlineData(1, 151, 2, 1, 0)]
    [InlineData(1, 600, 3, 100, 0)]
    [InlineData(9, 5000, 10, 450, 2)]
    [InlineData(249, 3112551, 250, 3112550, 2)]
    [InlineData(250, 5, 250, 3112550, 0)]
    public void LevelUpRule(int level, int exp, int expectedLevel, int expectedExp, int skillPoints) =>
        Assert.Equal((expectedLevel, expectedExp, skillPoints), bed.Host.LevelUp(level, exp));

    /// <summary>
    /// The target is met by the sum: 34 + 33 + 33 = 100 holds, 99 does not, and one counter may
    /// supply it all.
    /// </summary>
    [Theory]
    [InlineData(34, 33, 33, true)]
    [InlineData(33, 33, 33, false)]
    [InlineData(0, 0, 100, true)]
    public void An_achievement_over_several_counters_counts_their_sum(int normal, int rare, int legendary, bool holds)
    {
        var units = new BackendRules().Achievements.Single(a => a.Id == "acv_15");
        // Other counters report 1000, so that a different result can come just from the three
        // under test.
        Assert.Equal(holds, units.Holds(counter => counter switch
        {
            "normalUnitKilled" => normal, "rareUnitKilled" => rare, "legendaryUnitKilled" => legendary, _ => 1000,
        }));
    }

    /// <summary>
    /// The winner's points, experience, gold and achievements are all computed from the match, then
    /// checked both in the reply and in storage.
    /// </summary>
    [Fact]
    public void ServerScoredMatchStoresItsOwnResults()
    {
        var (_, winner) = bed.Guest();
        var (_, loser) = bed.Guest();
        var result = RunAsServer("MatchProfileResult", Upload("Ranked", (winner, 1), (loser, 0)))!;
        var rows = result["Items"]!.AsArray();
        Assert.Equal(2, rows.Count);
        var won = rows[0]!;
        Assert.Equal(winner, won["id"]!.GetValue<string>());
        // 25 is the host's value for a ranked win, although the upload claimed 500.
        Assert.Equal(25, won["point"]!.GetValue<int>());
        // 140 for the win and 2 bonuses × 10: level 1 → 2 pays 150, leaving 10.
        Assert.Equal((2, 10), (won["level"]!.GetValue<int>(), won["exp"]!.GetValue<int>()));
        // 80 for the win and 5 for each of the two bonus ids make 90, the balance checked below.
        Assert.Equal(80 + 2 * 5, won["gold"]!.GetValue<int>());
        Assert.Equal("{\"Items\":[]}", won["achivementListBefore"]!.GetValue<string>());
        // The winner gains acv_1 and acv_9, the loser acv_9 alone, so acv_1 depends on the win.
        Assert.Equal("{\"Items\":[\"acv_1\",\"acv_9\"]}", won["achivementList"]!.GetValue<string>());
        Assert.Equal((25, 2, 10, 1, 90), (bed.Statistic(winner, "Point"), bed.Statistic(winner, "Level"), bed.Statistic(winner, "Exp"), bed.Statistic(winner, "Battle"), bed.Balance(winner, "GO")));
        Assert.Equal(0, bed.Statistic(loser, "Point"));
        Assert.Equal("{\"Items\":[\"acv_9\"]}", rows[1]!["achivementList"]!.GetValue<string>());
        Assert.Contains("\"totalMatch\":1", bed.Host.Store.Read(() => bed.Host.ReadUserData(winner, "MatchProfile")));

        // The follow-up uploads of the game's chain apply nothing a client sends.
        RunAsServer("UpdateCurrency", new JsonObject { ["id"] = new JsonArray(winner), ["gold"] = new JsonArray(999_999), ["skillPoint"] = new JsonArray(99) });
        // Still 90: the uploaded 999,999 gold was not applied.
        Assert.Equal(90, bed.Balance(winner, "GO"));
    }

    /// <summary>
    /// Logging in with the secret key gives an otherwise ordinary client the right to upload ranked
    /// matches for other players. A wrong key is refused, and a custom id written in the server's
    /// form is rejected as a parameter, so a player cannot obtain such an identity by name.
    /// </summary>
    [Fact]
    public void TheDedicatedServersIdentityUploadsOnlineMatches()
    {
        var (_, player) = bed.Guest();
        var server = bed.NewClient();
        var login = bed.Ok<LoginResult>((ok, err) => server.LoginServerIdentity(bed.Settings.ServerSecretKey, "room-host-1", ok, err));
        Assert.StartsWith(bed.Settings.ServerIdPrefix, login.PlayerId);
        bed.Function(server, "MatchProfileResult", Upload("Ranked", (player, 1)));
        Assert.Equal(25, bed.Statistic(player, "Point"));
        Assert.NotEmpty(bed.Ok<string>((ok, err) => server.GetRelayToken(ok, err)));

        var wrongKey = bed.Fails<LoginResult>((ok, err) => bed.NewClient().LoginServerIdentity("guess", "room-host-1", ok, err));
        Assert.Equal((int)BackendErrorCode.NotAuthenticated, wrongKey.Code);
        var posing = bed.Fails<LoginResult>((ok, err) => bed.NewClient().LoginWithCustomId("server:room-host-1", true, ok, err));
        Assert.Equal((int)BackendErrorCode.InvalidParams, posing.Code);
    }

    /// <summary>
    /// An empty id is skipped without an error, so two uploaded seats give one result row. An
    /// unknown id that is not empty makes the call fail with AccountNotFound.
    /// </summary>
    [Fact]
    public void A_computer_seat_of_an_online_match_is_passed_over_and_the_players_are_scored()
    {
        var (_, player) = bed.Guest();
        // A computer seat has no account: its row carries no id.
        var result = RunAsServer("MatchProfileResult", Upload("AI", (player, 1), ("", 0)))!;
        Assert.Equal(player, Assert.Single(result["Items"]!.AsArray())!["id"]!.GetValue<string>());
        Assert.Equal(1, bed.Statistic(player, "Battle"));

        // An id that names no account is still an error: the server sends only the ids the relay authenticated.
        var unknown = bed.Fails<JsonNode?>((ok, err) => bed.NewServer().ExecuteFunction("MatchProfileResult", Upload("AI", (player, 1), ("nobody", 0)), ok, err));
        Assert.Equal((int)BackendErrorCode.AccountNotFound, unknown.Code);
    }

    /// <summary>
    /// Sets every counter the rules know to the same number, so contradictory claims such as wins
    /// and losses arrive together.
    /// </summary>
    private static JsonObject Claimed(string id, string type, int every) => new()
    {
        ["id"] = new JsonArray(id),
        ["match"] = new JsonArray(new JsonObject(new BackendRules().MatchProfileFields.Select(f => KeyValuePair.Create(f, (JsonNode?)every))).ToJsonString()),
        ["bonus"] = new JsonArray("{}"), ["point"] = new JsonArray(0), ["type"] = type,
    };

    /// <summary>
    /// A player's client claims every counter at the cap for a computer match that lasted a minute.
    /// Before, that one upload unlocked 28 of the 30 achievements; now it is held to what a minute
    /// of play yields, and the day's offline matches are counted.
    /// </summary>
    [Fact]
    public void An_offline_upload_pays_only_what_its_length_of_play_can_produce_and_a_day_pays_a_bounded_number()
    {
        var (client, me) = bed.Guest("offline-cheat");
        // This minute on the clock is the longest the claimed match can have lasted.
        bed.Clock.Advance(TimeSpan.FromMinutes(1));
        var row = bed.Function(client, "MatchProfileResult", Claimed(me, "AI", 100_000))!["Items"]![0]!;
        var unlocked = row["achivementList"]!.GetValue<string>();
        var rules = new BackendRules();
        var great = rules.Achievements.Where(a => a.Reward == BackendRules.GreatFeat).Select(a => a.Id).ToHashSet();
        var ids = System.Text.RegularExpressions.Regex.Matches(unlocked, "acv_[0-9]+").Select(m => m.Value).ToList();
        Assert.InRange(ids.Count, 1, 12);
        Assert.DoesNotContain(ids, great.Contains);
        // Gold for one win and one MVP, despite the 100,000 claimed of each.
        Assert.Equal(rules.MatchTypes["AI"].GoldWin + rules.MvpGold, row["gold"]!.GetValue<int>());
        var lifetime = JsonNode.Parse(bed.Host.Store.Read(() => bed.Host.Store.Scalar(
            "SELECT value FROM user_data WHERE player_id = $p0 AND data_key = 'MatchProfile'", me)) as string ?? "{}")!;
        // Reduced to a single outcome, a win without a loss, and to 60 units for the one minute
        // played.
        Assert.Equal((1, 0, 60), (lifetime["totalWin"]!.GetValue<int>(), lifetime["totalLost"]!.GetValue<int>(), lifetime["unitCreated"]!.GetValue<int>()));

        // A match claimed to follow a long idle time stands for the longest offline match at most.
        bed.Clock.Advance(TimeSpan.FromHours(5));
        bed.Function(client, "MatchProfileResult", Claimed(me, "AI", 100_000));
        lifetime = JsonNode.Parse(bed.Host.Store.Read(() => bed.Host.Store.Scalar(
            "SELECT value FROM user_data WHERE player_id = $p0 AND data_key = 'MatchProfile'", me)) as string ?? "{}")!;
        // Five hours passed, but 40 minutes count at 60 units each: 60 + 2,400 = 2,460.
        Assert.Equal(60 + 60 * 40, lifetime["unitCreated"]!.GetValue<int>());

        // Starts at 2 because two uploads are already made, and fills the day's allowance exactly.
        // The 61 second steps keep each upload from being refused as too early, and tutorials use
        // up the same allowance.
        for (int i = 2; i < rules.OfflineMatchesPerDay; i++)
        {
            bed.Clock.Advance(TimeSpan.FromSeconds(61));
            bed.Function(client, "MatchProfileResult", Claimed(me, "Tutorial", 1));
        }
        bed.Clock.Advance(TimeSpan.FromSeconds(61));
        var spent = bed.Fails<JsonNode?>((ok, err) => client.ExecuteFunction("MatchProfileResult", Claimed(me, "AI", 1), ok, err));
        Assert.Equal((int)BackendErrorCode.NotAuthorized, spent.Code);
        // The code alone would not tell this refusal from one for uploading too fast, so the
        // message is checked too.
        Assert.Contains("today", spent.ErrorMessage);
        bed.Clock.Advance(TimeSpan.FromDays(1));
        // The same custom id signs in to the same account, so the earlier player id is still its
        // own.
        var (tomorrow, _) = bed.Guest("offline-cheat");
        bed.Function(tomorrow, "MatchProfileResult", Claimed(me, "AI", 1));
    }

    /// <summary>
    /// A ranked upload by a player is refused outright. In an offline upload the other player's row
    /// is dropped instead, and the sender's own is scored.
    /// </summary>
    [Fact]
    public void PlayersUploadOnlyTheirOwnOfflineMatchesAndNotTooFast()
    {
        var (client, me) = bed.Guest();
        var (_, other) = bed.Guest();
        var online = bed.Fails<JsonNode?>((ok, err) => client.ExecuteFunction("MatchProfileResult", Upload("Ranked", (me, 1)), ok, err));
        Assert.Equal((int)BackendErrorCode.NotAuthorized, online.Code);

        var result = bed.Function(client, "MatchProfileResult", Upload("AI", (me, 1), (other, 1)))!;
        Assert.Equal(me, Assert.Single(result["Items"]!.AsArray())!["id"]!.GetValue<string>());
        Assert.Equal(0, bed.Statistic(other, "Battle"));

        // No time has passed since the last upload, so this one is refused; two minutes later the
        // next is accepted. The final count of 2 shows that the refused one was not recorded.
        var tooFast = bed.Fails<JsonNode?>((ok, err) => client.ExecuteFunction("MatchProfileResult", Upload("AI", (me, 1)), ok, err));
        Assert.Equal((int)BackendErrorCode.NotAuthorized, tooFast.Code);
        bed.Clock.Advance(TimeSpan.FromMinutes(2));
        bed.Function(client, "MatchProfileResult", Upload("Tutorial", (me, 0)));
        Assert.Equal(2, bed.Statistic(me, "Battle"));
    }

    /// <summary>
    /// Separates three failures: arrays of unequal length (one id, two points) are InvalidParams,
    /// match text that cannot be parsed is FunctionFailed, and an unknown name is FunctionNotFound.
    /// None of them may count as a battle.
    /// </summary>
    [Fact]
    public void MalformedCallsAndUnknownFunctions()
    {
        var (client, me) = bed.Guest();
        var misaligned = Upload("AI", (me, 1));
        misaligned["point"] = new JsonArray(1, 2);
        var error = bed.Fails<JsonNode?>((ok, err) => client.ExecuteFunction("MatchProfileResult", misaligned, ok, err));
        Assert.Equal((int)BackendErrorCode.InvalidParams, error.Code);
        var broken = Upload("AI", (me, 1));
        broken["match"] = new JsonArray("not json");
        Assert.Equal((int)BackendErrorCode.FunctionFailed,
            bed.Fails<JsonNode?>((ok, err) => client.ExecuteFunction("MatchProfileResult", broken, ok, err)).Code);
        Assert.Equal((int)BackendErrorCode.FunctionNotFound,
            bed.Fails<JsonNode?>((ok, err) => client.ExecuteFunction("GrantMeGold", null, ok, err)).Code);
        Assert.Equal(0, bed.Statistic(me, "Battle"));
    }

    /// <summary>
    /// Each step takes the previous reply as text in rankChanged. With 3100 points, 2600 points,
    /// and 350 points at level 45, the chain ends at ranks 26, 25 and 4.
    /// </summary>
    [Fact]
    public void RankFunctionsStartFromStoredRanksOnly()
    {
        var server = bed.NewServer();
        var (client, grand) = bed.Guest();
        var (_, master) = bed.Guest();
        var (_, climber) = bed.Guest();
        void Set(string id, int point, int level) =>
            bed.Ok((ok, err) => server.UpdatePlayerStatistics(id, [new("Point", point), new("Level", level)], ok, err));
        Set(grand, 3100, 1);
        Set(master, 2600, 1);
        Set(climber, 350, 45);

        var ids = new JsonObject { ["id"] = new JsonArray(grand, master, climber) };
        var grandResult = bed.Function(client, "CheckGrandMaster", ids)!;
        var masterResult = bed.Function(client, "CheckMaster", new JsonObject { ["rankChanged"] = grandResult.ToJsonString() })!;
        var byLevel = bed.Function(client, "BaseOnLevel", new JsonObject { ["rankChanged"] = masterResult.ToJsonString() })!;
        Assert.Equal([26, 25, 4], byLevel["Items"]!.AsArray().Select(r => r!["rankPlayerNew"]!.GetValue<int>()));
        // Claims rank 24 for a player whose stored rank is 4. The reply and the statistic both
        // stay at 4, so the incoming number is not taken as the starting point.
        var tampered = new JsonObject { ["Items"] = new JsonArray(new JsonObject { ["idPlayer"] = climber, ["rankPlayerNew"] = 24 }) };
        var byRange = bed.Function(client, "ChangeRange", new JsonObject { ["rankChanged"] = tampered.ToJsonString() })!;
        Assert.Equal(4, byRange["Items"]![0]!["rankPlayerNew"]!.GetValue<int>());
        Assert.Equal(4, bed.Statistic(climber, "Rank"));

        var boards = bed.Function(client, "AllLeaderboard")!;
        // Boards list the highest value first, so the player with 3100 points leads and the top
        // rank is 26.
        Assert.Equal(grand, boards["Point"]![0]!["playfabId"]!.GetValue<string>());
        Assert.Equal(26, boards["Rank"]![0]!["statValue"]!.GetValue<int>());
    }
}
