/*
 * Pins down small rules of the game's helpers: time text, seeded shuffling, layer masks, team
 * numbers, random ranges and race names. The tests call the helpers directly without a world.
 * Those that draw random numbers seed GameRandom first, which makes their results repeatable, and
 * the team test puts the shared team size back afterwards.
 */
namespace Fivefold.Game.Tests.Match.Core;

public class FrameworkHelperTests
{
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(-5f, "00:00")]
    [InlineData(59.4f, "00:59")]
    [InlineData(59.5f, "01:00")]
    [InlineData(61f, "01:01")]
    [InlineData(6000f, "100:00")]
    public void TimeToString_rounds_halves_to_even(float time, string expected) => Assert.Equal(expected, RTSHelper.TimeToString(time));

    [Fact]
    public void The_shuffle_is_a_seeded_permutation_that_every_order_can_come_out_of()
    {
        var seen = new HashSet<string>();
        // Three items have 3! = 6 orders, and 400 seeds are ample for each to turn up. An order
        // that never came out would leave the set below 6.
        for (int seed = 0; seed < 400; seed++)
        {
            GameRandom.InitState(seed);
            var list = RTSHelper.GenerateIndexList(3);
            RTSHelper.ShuffleList(list);
            Assert.Equal([0, 1, 2], list.Order());
            seen.Add(string.Join(",", list));
        }
        Assert.Equal(6, seen.Count);

        GameRandom.InitState(99);
        var first = RTSHelper.GenerateIndexList(10);
        RTSHelper.ShuffleList(first);
        GameRandom.InitState(99);
        var second = RTSHelper.GenerateIndexList(10);
        RTSHelper.ShuffleList(second);
        Assert.Equal(first, second);

        var single = new List<int> { 5 };
        RTSHelper.ShuffleList(single);
        Assert.Equal([5], single);
        // Passes by not throwing; an empty list has nothing to swap.
        RTSHelper.ShuffleList(new List<int>());
    }

    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(1 << 1, 33, true)]
    [InlineData(1 << 4, 4, true)]
    public void IsInLayerMask_wraps_layers_past_31(int mask, int layer, bool expected) => Assert.Equal(expected, RTSHelper.IsInLayerMask(mask, layer));

    /// <summary>
    /// The team is the faction divided by the team size, rounded down: 4 / 3 gives 1 and 9 / 5
    /// gives 1. A negative faction stays -1, and a team size of 0 yields team 0 instead of a
    /// division by zero.
    /// </summary>
    [Theory]
    [InlineData(-1, 3, -1)]
    [InlineData(5, 0, 0)]
    [InlineData(4, 3, 1)]
    [InlineData(2, 3, 0)]
    [InlineData(9, 5, 1)]
    public void The_team_rule(int faction, int perTeam, int team)
    {
        int previous = InGameDataCenter.maxPlayerPerTeam;
        InGameDataCenter.maxPlayerPerTeam = perTeam;
        try
        {
            Assert.Equal(team, InGameUtility.ConvertToTeam(faction));
        }
        finally
        {
            InGameDataCenter.maxPlayerPerTeam = previous;
        }
    }

    [Fact]
    public void Ranges_draw_within_their_bounds()
    {
        GameRandom.InitState(3);
        // The upper bound is exclusive: 0, 1 and 2 turn up in 2000 draws, and 3 must not.
        var ints = Enumerable.Range(0, 2000).Select(_ => new IntRange(0, 3).getRandomValue()).ToHashSet();
        Assert.Equal([0, 1, 2], ints.Order());
        Assert.All(Enumerable.Range(0, 100), _ => Assert.InRange(new FloatRange(0, 1).getRandomValue(), 0f, 1f));
    }

    [Theory]
    [InlineData("Robot", Fivefold.Race.Robot)]
    [InlineData("Nobody", Fivefold.Race.Unassigned)]
    [InlineData("3", Fivefold.Race.Unassigned)]
    public void A_faction_type_reads_its_race_from_its_name(string name, Fivefold.Race race)
    {
        var type = new FactionTypeInfo { _name = name };
        Assert.Equal(race, type.GetRace());
        Assert.Equal(race, type.race);
    }
}
