/*
 * Checks the level and rank arithmetic of PlayFabBackend, without any host. The theories use
 * static methods, and the level check runs on a backend with no client.
 */
namespace Fivefold.Game.Tests.Backend;

public sealed class LevelTests
{
    /// <summary>
    /// From level 1, 600 experience pays 150 and then 350, leaving 100 at level 3. Exactly 150 does
    /// not yet pay: the amount must exceed the cost. Reaching 10 or 250 grants 2 points, and at
    /// level 250 the remainder is a fixed 3112550.
    /// </summary>
    [Theory]
    [InlineData(1, 150, 1, 150, 0)]
    [InlineData(1, 151, 2, 1, 0)]
    [InlineData(1, 600, 3, 100, 0)]
    [InlineData(9, 5000, 10, 450, 2)]
    [InlineData(249, 4_000_000, 250, 3112550, 2)]
    [InlineData(250, 12, 250, 3112550, 0)]
    public void Experience_pays_for_levels_and_every_tenth_level_grants_skill_points(int level, int exp, int newLevel, int left, int points) =>
        Assert.Equal((newLevel, left, points), PlayFabBackend.LevelUp(level, exp));

    [Fact]
    public void The_level_check_leaves_the_record_to_the_statistics_reads()
    {
        var data = DataManager.Load();
        data.profile.level = 1;
        var backend = new PlayFabBackend(null, "p", "P");
        // Returns the 100 left over after two level-ups, while the record stays at level 1.
        Assert.Equal(100, backend.CheckLevel(600));
        // The record shows only what the host holds: its copies come from the statistics reads.
        Assert.Equal((1, 0), (data.profile.level, data.profile.exp));
        DataManager.Load();
    }

    /// <summary>
    /// Five ranks make a tier: 6 / 5 = 1, and 6 % 5 + 1 gives step 2. From 25 on there is no step,
    /// and 26 is already tier 6.
    /// </summary>
    [Theory]
    [InlineData(0, 0, " 1")]
    [InlineData(6, 1, " 2")]
    [InlineData(24, 4, " 5")]
    [InlineData(25, 5, "")]
    [InlineData(26, 6, "")]
    public void A_rank_number_names_its_tier_and_step(int rank, int tier, string step) =>
        Assert.Equal((tier, step), (PlayFabBackend.ConvertRank(rank), PlayFabBackend.IndexRank(rank)));
}
