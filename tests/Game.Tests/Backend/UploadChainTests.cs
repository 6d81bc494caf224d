/*
 * Checks the rules applied around a match upload: which players rose in rank, which achievements
 * are new, how rank numbers are named, and how counters unlock achievements and add up. The cases
 * feed small hand-built rows to static methods and compare the results directly. One test sets the
 * host's achievement table beside the game's own, finding the match counters by reflection from
 * the field names in the host's rules.
 */
namespace Fivefold.Game.Tests.Backend;

public sealed class UploadChainTests
{
    /// <summary>
    /// Both achievement lists default to empty, so a rank test names just an id and a rank.
    /// </summary>
    private static ResultMatchProfile Row(string id, int rankBefore, string before = "{\"Items\":[]}", string after = "{\"Items\":[]}") =>
        new() { id = id, rankBefore = rankBefore, achivementListBefore = before, achivementList = after };

    private static ResultRank Rank(string id, int rank) => new() { idPlayer = id, rankPlayerNew = rank };

    [Fact]
    public void Each_risen_player_is_noticed_once_with_the_first_rank_listed_and_strangers_are_ignored()
    {
        var rows = new List<ResultMatchProfile> { Row("a", 3), Row("b", 5), Row("c", 1) };
        var byLevel = new List<ResultRank> { Rank("a", 4), Rank("b", 5), Rank("x", 9) };
        var byRange = new List<ResultRank> { Rank("a", 6), Rank("c", 2) };
        var risen = MatchUploadChain.RisenPlayers(rows, byLevel, byRange);
        // "a" goes from 3 to 4 by the first list, so its 6 in the second is dropped; "b" stays at
        // 5, "c" goes from 1 to 2, and "x" has no row.
        Assert.Equal([("a", 4), ("c", 2)], risen.Select(r => (r.idPlayer, r.rankPlayerNew)));
    }

    [Fact]
    public void New_achievements_are_those_missing_before_each_once()
    {
        var rows = new List<ResultMatchProfile>
        {
            Row("a", 0, "{\"Items\":[\"acv_3\"]}", "{\"Items\":[\"acv_7\",\"acv_3\",\"acv_7\",\"acv_9\"]}"),
            Row("b", 0),
        };
        // "acv_3" was there before and the second "acv_7" is a repeat, which leaves two; their
        // order follows the later list.
        Assert.Equal([("a", "acv_7"), ("a", "acv_9")], MatchUploadChain.NewAchievements(rows));
    }

    [Theory]
    [InlineData(6, "Silver 2")]
    [InlineData(24, "Diamond 5")]
    [InlineData(25, "Master")]
    [InlineData(26, "Grandmaster")]
    public void A_rank_notice_names_the_rank_without_the_menu(int rank, string name) =>
        Assert.Equal(name, PlayFabBackend.RankName(rank));

    [Theory]
    [InlineData(9, new string[0])]
    [InlineData(10, new[] { "acv_7" })]
    [InlineData(50, new[] { "acv_7", "acv_13" })]
    public void Achievement_rules_unlock_at_their_threshold(int buildings, string[] expected) =>
        Assert.Equal(expected, AchievementManager.Evaluate(new DataManager.MatchProfile { buildingDestroyed = buildings }));

    /// <summary>
    /// The host unlocks and pays achievements by its own table; it must be the game's, or the panel
    /// and the chests would promise one thing and a match unlock or pay another. Each rule is tried at its threshold
    /// (spread over its counters where it sums several) and one below it.
    /// </summary>
    [Fact]
    public void The_host_s_achievement_rules_are_the_game_s()
    {
        var rules = new Fivefold.Services.Host.Backend.BackendRules().Achievements;
        Assert.Equal(AchievementManager.Definitions.Select(d => d.id), rules.Select(r => r.Id));
        foreach (var rule in rules)
        {
            DataManager.MatchProfile Counters(int total)
            {
                var profile = new DataManager.MatchProfile();
                for (int i = 0; i < rule.Counters.Count; i++)
                {
                    // Integer division drops a remainder, which goes to the first counter so that
                    // the shares add up to the total: 10 over 3 counters gives 4, 3, 3.
                    int share = total / rule.Counters.Count + (i == 0 ? total % rule.Counters.Count : 0);
                    var field = typeof(DataManager.MatchProfile).GetField(rule.Counters[i]);
                    Assert.True(field is not null, rule.Id + " counts " + rule.Counters[i] + ", which a match does not record");
                    field.SetValue(profile, share);
                }
                return profile;
            }
            var reward = AchievementManager.Find(rule.Id)!.reward;
            Assert.Equal((rule.Reward.Exp, rule.Reward.Gold, rule.Reward.Gems), (AchievementData.Amount(reward, AmountTarget.Exp),
                AchievementData.Amount(reward, AmountTarget.Gold), AchievementData.Amount(reward, AmountTarget.Gems)));
            // Other rules may unlock at the same total, as 50 destroyed buildings unlock two, so
            // the result is narrowed to this rule's id.
            Assert.Equal([rule.Id], AchievementManager.Evaluate(Counters(rule.Threshold)).Intersect([rule.Id]));
            Assert.DoesNotContain(rule.Id, AchievementManager.Evaluate(Counters(rule.Threshold - 1)));
        }
    }

    [Fact]
    public void The_test_match_unlocks_acv_16_ahead_of_the_stored_ones() =>
        Assert.Equal(["acv_16", "acv_3"], AchievementManager.Merge(
            AchievementManager.Evaluate(new DataManager.MatchProfile { dmgRecivePoint = 2000000 }), ["acv_3"]));

    [Fact]
    public void The_running_total_adds_the_counted_fields_and_keeps_the_others()
    {
        var total = new DataManager.MatchProfile { totalMatch = 4, buildingDestroyed = 2, idHero = 9, totalLost = 3 };
        var match = new DataManager.MatchProfile { totalMatch = 1, buildingDestroyed = 5, badBuffSpellCasted = 1, idHero = 2, totalLost = 1 };
        PlayFabBackend.Accumulate(total, match);
        Assert.Equal((5, 7, 1), (total.totalMatch, total.buildingDestroyed, total.badBuffSpellCasted));
        // The sums are written back into the match as well: its 1 and 5 become 4 + 1 = 5 and 2 + 5
        // = 7.
        Assert.Equal((5, 7), (match.totalMatch, match.buildingDestroyed));
        // Hero id and losses are not summed, and both objects keep their own values.
        Assert.Equal((9, 3, 2, 1), (total.idHero, total.totalLost, match.idHero, match.totalLost));
    }
}
