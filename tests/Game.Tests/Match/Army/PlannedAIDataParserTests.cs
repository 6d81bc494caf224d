/*
 * Pins down the text format of the AI_DATA sheet and how its rows become plans. In the hero
 * columns, at signs separate waves, lines within a wave are variants, and a leading count line
 * repeats a group. ParseRow has three outcomes: a plan, null for a row without waves, or a
 * SheetDataException naming the column at fault. The last test loads a whole table, where such an
 * exception costs one row and the others are kept.
 */
using System.Text.Json.Nodes;

namespace Fivefold.Game.Tests.Match.Army;

public class PlannedAIDataParserTests
{
    /// <summary>
    /// Fills the five columns of one AI_DATA row at index 0, the table and row that the error test
    /// expects to read back from the exception.
    /// </summary>
    private static SheetRow Row(string heroId, string heroPos, string upgrade = "", string difficulty = "Hard", string race = "Orc") =>
        new("AI_DATA", 0, new JsonObject
        {
            ["Difficulty"] = difficulty, ["Race"] = race, ["HeroID"] = heroId, ["HeroPos"] = heroPos, ["HeroUpgrade"] = upgrade,
        });

    [Fact]
    public void A_count_line_repeats_its_group_for_ids_and_positions()
    {
        // The count stands in the id column alone, yet the waves of both columns carry the single
        // group. Spaces after commas are trimmed, so "B2" comes out clean.
        var plan = PlannedAIDataParser.ParseRow(Row("3\n{1,2}", "{A1, B2}"))!;
        Assert.Equal(3, plan.heroID.Length);
        Assert.All(plan.heroID, wave => Assert.Equal([1, 2], Assert.Single(wave)));
        Assert.All(plan.heroPos, wave => Assert.Equal(["A1", "B2"], Assert.Single(wave)));
        Assert.Equal((AIDifficulty.Hard, Race.Orc), (plan.difficulty, plan.race));
    }

    [Fact]
    public void Groups_split_at_at_signs_and_lines_are_variants()
    {
        // Mixes Windows and Unix line ends, padded numbers and blank lines, none of which may add
        // a variant. The first wave gets two variants, the second one.
        var plan = PlannedAIDataParser.ParseRow(Row("{1,2}\r\n{ 4 , 5 }\n\n@{3}", "{A1, A2}\n{C1, C2}@{B1}", difficulty: "Nope", race: "Elf"))!;
        Assert.Equal(2, plan.heroID.Length);
        Assert.Equal([[1, 2], [4, 5]], plan.heroID[0]);
        Assert.Equal([3], Assert.Single(plan.heroID[1]));
        Assert.Equal([["A1", "A2"], ["C1", "C2"]], plan.heroPos[0]);
        Assert.Equal(["B1"], Assert.Single(plan.heroPos[1]));
        // Names that match no enum member do not reject the row: the difficulty becomes Easy and
        // the race Unassigned.
        Assert.Equal((AIDifficulty.Easy, Race.Unassigned), (plan.difficulty, plan.race));
    }

    [Fact]
    public void Only_the_first_digit_of_a_count_line_counts_and_a_bad_variant_is_skipped()
    {
        // "12" is read as 1, which gives one wave and not twelve. The line {x,2} is dropped whole;
        // its valid 2 is not kept.
        var plan = PlannedAIDataParser.ParseRow(Row("12\n{7}\n{x,2}", "{A1}"))!;
        Assert.Equal([7], Assert.Single(Assert.Single(plan.heroID)));
    }

    [Fact]
    public void Upgrades_are_indexed_by_wave_number()
    {
        var plan = PlannedAIDataParser.ParseRow(Row("{1}", "{A1}", "W1:{4}\nW10:{4, 7}"))!;
        // The array has a fixed 100 slots, and wave n is stored at n - 1: W1 at 0, W10 at 9. The
        // other 98 stay null, so readers must expect null for a wave without upgrades.
        Assert.Equal(100, plan.heroUpgrade.Length);
        Assert.Equal([4], plan.heroUpgrade[0]!);
        Assert.Equal([4, 7], plan.heroUpgrade[9]!);
        Assert.Equal(98, plan.heroUpgrade.Count(entry => entry is null));
    }

    /// <summary>
    /// No ids, a count of zero or no positions each leave no wave to play. That is a quiet null,
    /// not an error.
    /// </summary>
    [Theory]
    [InlineData("", "{A1}")]
    [InlineData("0\n{1}", "{A1}")]
    [InlineData("{1}", "")]
    public void A_row_without_plan_waves_is_dropped(string heroId, string heroPos) =>
        Assert.Null(PlannedAIDataParser.ParseRow(Row(heroId, heroPos)));

    /// <summary>
    /// An id column with text but no usable line throws, whereas an empty one gives null. A bad
    /// number in an upgrade list also rejects the row, while in the id column it costs just its
    /// line as long as another is valid.
    /// </summary>
    [Theory]
    [InlineData("{1}", "{A1}@{B1}", "", "HeroPos", "2 groups")]
    [InlineData("2\n{1}", "{A1}", "W101:{1}", "HeroUpgrade", "from 1 to 100")]
    [InlineData("{1}", "{A1}", "W3{1}", "HeroUpgrade", "before a colon")]
    [InlineData("{1}", "{A1}", "W3:{}", "HeroUpgrade", "braced list")]
    [InlineData("{1}", "{A1}", "W3:{1,b}", "HeroUpgrade", "braced list")]
    [InlineData("{x}", "{A1}", "", "HeroID", "no hero id line")]
    public void A_row_that_breaks_a_limit_names_its_column(string heroId, string heroPos, string upgrade, string column, string problem)
    {
        var error = Assert.Throws<SheetDataException>(() => PlannedAIDataParser.ParseRow(Row(heroId, heroPos, upgrade)));
        Assert.Equal(("AI_DATA", 0, column), (error.Table, error.Row, error.Column));
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void The_table_replaces_the_plans_and_keeps_rows_of_the_same_race_and_difficulty()
    {
        using var fx = new BackendFixture();
        // A plan from before the load; the count of two below shows that loading replaces the list
        // and does not append to it.
        fx.Backend.plannedAIDataContainerScriptableObject.plannedAIDataList = [new PlannedAIData()];
        var row = new { Difficulty = "Insane", Race = "Robot", HeroID = "{15}", HeroPos = "{A1}", HeroUpgrade = "" };
        // Wave 0 lies below the lowest allowed number, 1.
        var broken = new { Difficulty = "Insane", Race = "Robot", HeroID = "{15}", HeroPos = "{A1}", HeroUpgrade = "W0:{1}" };
        fx.Load(("AI_DATA", new object[] { row, broken, row }));

        var plans = fx.Backend.plannedAIDataContainerScriptableObject.plannedAIDataList;
        Assert.Equal(2, plans.Count);
        // The broken row is second of three, so its zero-based number is 1.
        Assert.Contains("table \"AI_DATA\" row 1 column \"HeroUpgrade\"", Assert.Single(fx.Backend.lastLoadErrors));
        // Both kept plans match this race and difficulty, so either may be returned.
        Assert.Contains(fx.Backend.plannedAIDataContainerScriptableObject.GetPlannedAIData(Race.Robot, AIDifficulty.Insane), plans);
        // No Easy plan exists for this race, so the lookup falls back to the race's first plan; a
        // race without plans gives null.
        Assert.Same(plans[0], fx.Backend.plannedAIDataContainerScriptableObject.GetPlannedAIData(Race.Robot, AIDifficulty.Easy));
        Assert.Null(fx.Backend.plannedAIDataContainerScriptableObject.GetPlannedAIData(Race.Orc, AIDifficulty.Easy));
    }
}
