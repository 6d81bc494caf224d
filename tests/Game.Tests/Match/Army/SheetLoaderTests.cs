/*
 * Feeds hand-written sheet tables to the backend fixture and checks how their rows land in the
 * definitions for heroes, spawnables, champions and buildings. A test first puts blank definitions
 * into the backend, then calls Load with table names and rows, and reads back the definitions and
 * lastLoadErrors. Rows are built by Unit, whose cells hold JSON as text, so a cell can be broken
 * on its own. The failure cases check that a rejected row leaves its definition untouched while
 * the rest of the load carries on.
 */
namespace Fivefold.Game.Tests.Match.Army;

public class SheetLoaderTests
{
    /// <summary>
    /// Char_ID and the level cells are passed as strings. An omitted cell still has its key in the
    /// row, with a null value, and that must load without an error.
    /// </summary>
    private static object Unit(string id, string stats, string? skills = null, string? price = null, string? upgrade = null, string? reward = null) =>
        new Dictionary<string, object?>
        {
            ["Char_ID"] = id,
            ["CharacterName"] = "Unit " + id,
            ["Description"] = "desc " + id,
            ["Stats"] = stats,
            ["Skills"] = skills,
            ["Price"] = price,
            ["UpgradePrice"] = upgrade,
            ["DeadReward"] = reward,
        };

    [Fact]
    public void A_hero_row_fills_its_levels_with_the_default_speed_and_its_combat_type()
    {
        using var fx = new BackendFixture();
        fx.Backend.heroesScriptableObject = BackendFixture.Definitions(1);
        // The cells carry two kinds of line break: Stats has a real carriage return and line feed,
        // while Price has a backslash followed by the letter n. Both must be tolerated outside the
        // JSON strings.
        fx.Load(("Heroes", new[]
        {
            Unit("0", "{\"lvl_1\":{\"maxHp\":500},\r\n \"lvl_2\":{\"maxHp\":650}}",
                price: "{\"price_1\":100,\\n\"price_3\":140}", upgrade: "{\"price_1\":60}",
                reward: "{\"lvl_1\":{\"Name\":\"Gold\",\"Amount\":25}}"),
        }));

        var hero = fx.Backend.heroesScriptableObject[0];
        Assert.Empty(fx.Backend.lastLoadErrors);
        Assert.Equal([500f, 650f], hero.armyInfoData.stats.Select(s => s.maxHp));
        // Neither level gives a moveSpeed, so both get 285. Other missing stats, such as str
        // below, stay at 0, and without an attackRange the hero counts as melee.
        Assert.All(hero.armyInfoData.stats, s => Assert.Equal(285f, s.moveSpeed));
        Assert.Equal(0f, hero.armyInfoData.stats[1].str);
        Assert.Equal(CombatType.Melee, hero.armyInfoData.combatType);
        // The gap at price_2 becomes 0, which keeps price_3 at index 2 instead of moving it down.
        Assert.Equal([100, 0, 140], hero.price);
        Assert.Equal([60], hero.upgradePrice);
        Assert.Equal(("Unit 0", "Unit 0", "desc 0"), (hero.characterName, hero.armyInfoData.displayName, hero.description));
        Assert.Equal(25, Assert.Single(hero.armyInfoData.deadReward).Amount);
        Assert.Empty(fx.Backend.heroesData);
    }

    [Fact]
    public void Standing_still_is_for_spawned_units_only_and_ranged_starts_above_range_one()
    {
        using var fx = new BackendFixture();
        fx.Backend.spawnableScriptableObject = BackendFixture.Definitions(1);
        fx.Backend.championScriptableObject = BackendFixture.Definitions(1);
        // Level 1 asks for -1 and level 2 for 0. A spawnable turns -1 into 0 and stands still,
        // while a champion keeps the -1; in both tables 0 is replaced by the default 285.
        const string stats = "{\"lvl_1\":{\"moveSpeed\":-1,\"attackRange\":6},\"lvl_2\":{\"moveSpeed\":0}}";
        fx.Load(("Spawnable", new[] { Unit("0", stats) }), ("Champion", new[] { Unit("0", stats) }));

        var spawned = fx.Backend.spawnableScriptableObject[0].armyInfoData;
        var champion = fx.Backend.championScriptableObject[0].armyInfoData;
        Assert.Equal([0f, 285f], spawned.stats.Select(s => s.moveSpeed));
        Assert.Equal([-1f, 285f], champion.stats.Select(s => s.moveSpeed));
        Assert.Equal(CombatType.Ranged, spawned.combatType);
    }

    [Fact]
    public void Skill_slots_resolve_by_id_and_an_unknown_id_leaves_its_slot_empty()
    {
        using var fx = new BackendFixture();
        var seven = new SkillInfo { skillID = 7 };
        fx.Backend.skillsScriptableObject = [new SkillInfo { skillID = 3 }, seven];
        fx.Backend.heroesScriptableObject = BackendFixture.Definitions(1);
        fx.Load(("Heroes", new[] { Unit("0", "{\"lvl_1\":{}}", skills: "{\"skill_1\":7,\n\"skill_2\":99}") }));

        // The unknown id 99 gives null at index 1 rather than a shorter list, so a skill's slot
        // number still matches its index.
        Assert.Equal([seven, null], fx.Backend.heroesScriptableObject[0].armyInfoData.skillInfo);
    }

    [Fact]
    public void A_building_reads_one_upgrade_price_less_than_its_levels()
    {
        using var fx = new BackendFixture();
        fx.Backend.buildingScriptableObject = BackendFixture.Definitions(1);
        fx.Load(("Building", new[]
        {
            Unit("0", "{\"lvl_1\":{}}", price: "{\"price_1\":300,\"price_2\":375,\"price_3\":450}", upgrade: "{\"price_1\":360,\"price_2\":480,\"price_3\":600}"),
        }));

        var building = fx.Backend.buildingScriptableObject[0];
        Assert.Equal([300, 375, 450], building.price);
        // Three levels have two upgrades between them, so the third upgrade price, 600, is not
        // taken over and its place holds 0.
        Assert.Equal([360, 480, 0], building.upgradePrice);
    }

    [Fact]
    public void A_definition_takes_the_row_its_Char_ID_names()
    {
        using var fx = new BackendFixture();
        fx.Backend.heroesScriptableObject = BackendFixture.Definitions(3);
        // The Char_ID works as a row index: definition i reads the Char_ID k in row i and takes
        // its data from row k. Definition 0 finds Char_ID 2 in row 0, so it gets row 2, whose name
        // is "Unit 1".
        fx.Load(("Heroes", new[] { Unit("2", "{\"lvl_1\":{}}"), Unit("0", "{\"lvl_1\":{}}"), Unit("1", "{\"lvl_1\":{}}") }));

        // Asset 0 has the data of row 2, asset 1 that of row 0, asset 2 that of row 1.
        Assert.Equal(["Unit 1", "Unit 2", "Unit 0"], fx.Backend.heroesScriptableObject.Select(h => h.characterName));
    }

    /// <summary>
    /// Stat names are case-sensitive, so maxHP is not maxHp. Levels must start at lvl_1, unlike
    /// prices, where a gap is filled with 0.
    /// </summary>
    public static TheoryData<string, string, string> MalformedRows() => new()
    {
        { "{\"lvl_1\":{\"maxHp\":\"lots\"}}", "Stats", "expected a number" },
        { "{\"lvl_1\":{\"maxHP\":5}}", "Stats", "unknown stat \"maxHP\"" },
        { "{\"lvl_2\":{}}", "Stats", "lvl_1 is missing" },
        { "{}", "Stats", "at least one stats level" },
        { "{\"lvl_1\":{", "Stats", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(MalformedRows))]
    public void A_malformed_cell_names_table_row_and_column_and_only_its_row_is_skipped(string stats, string column, string problem)
    {
        using var fx = new BackendFixture();
        fx.Backend.heroesScriptableObject = BackendFixture.Definitions(3);
        // A name set beforehand shows whether anything was written: if it survives, the bad Stats
        // cell was found before the name was copied.
        fx.Backend.heroesScriptableObject[1].characterName = "kept";
        fx.Load(("Heroes", new[] { Unit("0", "{\"lvl_1\":{\"maxHp\":1}}"), Unit("1", stats), Unit("2", "{\"lvl_1\":{\"maxHp\":3}}") }));

        var error = Assert.Single(fx.Backend.lastLoadErrors);
        Assert.Contains($"table \"Heroes\" row 1 column \"{column}\"", error);
        Assert.Contains(problem, error);
        Assert.Contains(fx.Errors, line => line.Contains("row 1"));
        Assert.Equal(["Unit 0", "kept", "Unit 2"], fx.Backend.heroesScriptableObject.Select(h => h.characterName));
        Assert.Equal(3f, fx.Backend.heroesScriptableObject[2].armyInfoData.GetStats(0).maxHp);
        Assert.Empty(fx.Backend.heroesData);
    }

    [Fact]
    public void Broken_limits_leave_the_definitions_as_they_were()
    {
        using var fx = new BackendFixture();
        fx.Backend.heroesScriptableObject = BackendFixture.Definitions(3);
        fx.Backend.buildingScriptableObject = BackendFixture.Definitions(1);
        // With three definitions, Char_ID 5 is out of range and no third heroes row exists. The
        // building has three prices but a single upgrade price, which is too few, though a hero
        // may have that. The Buffs table is not JSON at all, and its failure must not hide the
        // other errors.
        fx.Load(
            ("Heroes", new[] { Unit("5", "{\"lvl_1\":{}}"), Unit("x", "{\"lvl_1\":{}}") }),
            ("Building", new[] { Unit("0", "{\"lvl_1\":{}}", price: "{\"price_1\":1,\"price_2\":2,\"price_3\":3}", upgrade: "{\"price_1\":1}") }),
            ("Buffs", "not json"));

        Assert.All(fx.Backend.heroesScriptableObject, h => Assert.Equal("", h.characterName));
        Assert.Equal("", fx.Backend.buildingScriptableObject[0].armyInfoData.displayName);
        Assert.Equal(4, fx.Backend.lastLoadErrors.Count);
        Assert.Contains(fx.Backend.lastLoadErrors, e => e.Contains("Char_ID 5"));
        Assert.Contains(fx.Backend.lastLoadErrors, e => e.Contains("no row for definition 2"));
        Assert.Contains(fx.Backend.lastLoadErrors, e => e.Contains("column \"UpgradePrice\""));
        Assert.Contains(fx.Backend.lastLoadErrors, e => e.Contains("table \"Buffs\" is not valid JSON"));
    }

    [Fact]
    public void Data_loaded_fires_once_per_load_and_unknown_tables_are_ignored()
    {
        using var fx = new BackendFixture();
        int loaded = 0;
        fx.Backend.OnDataLoaded = () => loaded++;
        // UnitLifeTime comes as text here and as a number in the second load; neither form is an
        // error, and the later value wins. The callback counts loads, not tables, so four tables
        // in two loads give 2.
        fx.Load(("OtherData", new[] { new { UnitLifeTime = "42.5" } }), ("Mystery", "[1]"), ("Localization", new[] { new { id = "a", English = "A" } }));
        fx.Load(("OtherData", new[] { new { UnitLifeTime = 10 } }));

        Assert.Equal(2, loaded);
        Assert.Equal(10f, fx.Backend.UnitLifeTime);
        Assert.Empty(fx.Backend.lastLoadErrors);
    }
}
