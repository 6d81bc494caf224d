/*
 * Checks that GameDataAssets.Build turns JSON table rows into hero, skill and buff definitions,
 * and that a bad cell raises a SheetDataException naming its table, row and column.
 */
namespace Fivefold.Game.Tests.Match.Army;

public class GameDataAssetsTests
{
    [Fact]
    public void Descriptive_columns_build_the_definitions_in_row_order()
    {
        var assets = GameDataAssets.Build(new Dictionary<string, string>
        {
            ["Heroes"] = """
                [{"Asset":"Human_A","CharacterName":"A","Race":"Human","ArmyPlace":"Air","AtkAirUnit":true,"Role":"Support, Tank","Rarity":"Rare","GridRadius":"1.5,2","Skins":3},
                 {"Asset":"Orc_B","Race":"Orc"}]
                """,
            ["Skills"] = """[{"Skill_ID":20,"Effector":"SkillCastHelperByHP","CastEffector":"DefaultAOESkill","Icon":"icons/x"}]""",
            ["Buffs"] = """[{"Buff_ID":20,"DispelType":"UnDispelable"},{"Buff_ID":21}]""",
        });

        var a = assets.heroes[0];
        // The rows carry no hero id; it comes from the row position, so the first hero is 0 and
        // the second 1.
        Assert.Equal((0, Race.Human, ArmyPlace.Air, true, Rarity.Rare), (a.armyInfoData.heroID, a.armyInfoData.race, a.armyInfoData.armyPlace, a.armyInfoData.atkAirUnit, a.rarity));
        Assert.Equal([CharacterRole.Support, CharacterRole.Tank], a.role);
        Assert.Equal(new System.Numerics.Vector2(1.5f, 2), a.gridRadius);
        // Skins is a count: 3 sizes both the thumbnail and the model array.
        Assert.Equal(3, a.thumbSprRefs.Length);
        Assert.Equal(3, a.prefabModels.Length);
        // The second row leaves AtkAirUnit out, which reads as false.
        Assert.Equal((1, Race.Orc, false), (assets.heroes[1].armyInfoData.heroID, assets.heroes[1].armyInfoData.race, assets.heroes[1].armyInfoData.atkAirUnit));
        var skill = Assert.Single(assets.skills);
        Assert.Equal((20, "SkillCastHelperByHP", "DefaultAOESkill"), (skill.skillID, skill.effectorName, skill.realEffectorName));
        // Buff 21 has no DispelType and falls back to Soft.
        Assert.Equal([DispelType.UnDispelable, DispelType.Soft], assets.buffs.Select(b => b.dispelType));
    }

    /// <summary>
    /// Each case holds a single row, so the expected row index is 0. The cases cover unknown enum
    /// names, also inside a list, a GridRadius with one number where two are needed, missing
    /// required cells and a text where a number belongs.
    /// </summary>
    [Theory]
    [InlineData("Heroes", """[{"Asset":"X","Race":"Elf"}]""", "Race")]
    [InlineData("Heroes", """[{"Asset":"X","Role":"Tank,Healer"}]""", "Role")]
    [InlineData("Heroes", """[{"Asset":"X","GridRadius":"2"}]""", "GridRadius")]
    [InlineData("Heroes", """[{"CharacterName":"no asset"}]""", "Asset")]
    [InlineData("Skills", """[{"Skill_ID":1}]""", "Effector")]
    [InlineData("Buffs", """[{"Buff_ID":"one"}]""", "Buff_ID")]
    public void A_malformed_descriptive_cell_names_its_table_row_and_column(string table, string rows, string column)
    {
        var error = Assert.Throws<SheetDataException>(() => GameDataAssets.Build(new Dictionary<string, string> { [table] = rows }));
        Assert.Equal((table, 0, column), (error.Table, error.Row, error.Column));
    }
}
