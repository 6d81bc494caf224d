namespace Fivefold.Game.Tests.Match.Army;

public class SkillTableTests
{
    /// <summary>
    /// Skill_ID and the buff ids are numbers here, while the level cells are JSON text. Optional
    /// cells are null when omitted, and the buff ids default to -1.
    /// </summary>
    private static Dictionary<string, object?> SkillRow(int id, string? cooldown = null, string? duration = null, string? consume = null, string? rule = null,
        int buff = -1, int enemyBuff = -1) => new()
    {
        ["Skill_ID"] = id, ["Name"] = "Skill " + id, ["Description"] = "does " + id, ["Buff_ID"] = buff, ["BuffForEnemy_ID"] = enemyBuff,
        ["Cooldown"] = cooldown, ["Duration"] = duration, ["CastConsume"] = consume, ["CastRule"] = rule, ["TargetType"] = "Friendly",
    };

    private static object BuffRow(int id, string data, string info = "{\"isStackable\":true,\"aoeOnly\":true,\"effectUnit\":\"Building\"}") =>
        new Dictionary<string, object?> { ["Buff_ID"] = id, ["BuffName"] = "Buff " + id, ["Description"] = "d", ["BuffInfo"] = info, ["BuffData"] = data };

    [Fact]
    public void Skill_times_arrive_in_milliseconds_and_ranges_keep_their_own_levels()
    {
        using var fx = new BackendFixture();
        var skill = new SkillInfo { skillID = 7, effectorName = "DefaultAOESkill" };
        var buff = new BuffInfo { buffID = 3 };
        var enemy = new BuffInfo { buffID = 4 };
        fx.Backend.skillsScriptableObject = [skill];
        fx.Backend.buffScriptableObject = [buff, enemy];
        // Four range levels go with two cooldowns and three durations, so the lists must not be
        // cut or padded to a common length.
        string ranges = string.Join(",", Enumerable.Range(1, 4).Select(k => $"\"lvl_{k}\":{{\"aoeRadius\":{k},\"castMaxRange\":8,\"projectileSpeed\":20}}"));
        fx.Load(("Skills", new[]
        {
            SkillRow(7, "{\"lvl_1\":8000,\n\"lvl_2\":6500}", "{\"lvl_1\":-1,\"lvl_2\":2500,\"lvl_3\":0}",
                "{\"lvl_1\":{\"effectedTo\":\"Mana\",\"value\":40}}",
                "{\"skillType\":\"Passive\",\"castType\":\"Nonsense\",\"effectUnit\":\"All\",\"maxTarget\":3,\"castRange\":{" + ranges + "}}",
                buff: 3, enemyBuff: 4),
        }));

        Assert.Empty(fx.Backend.lastLoadErrors);
        Assert.Equal([8f, 6.5f], skill.cooldown);
        // Times are divided by 1000, but -1 is kept as it is instead of becoming -0.001. The
        // channelling cell is absent from the row, and the skill then gets one level of 0.
        Assert.Equal([-1f, 2.5f, 0f], skill.duration);
        Assert.Equal([0f], skill.channelingDuration);
        Assert.Equal(new CastConsume(EffectedTo.Mana, 40), Assert.Single(skill.castConsume));
        // The unknown cast type "Nonsense" falls back to AOE without an error, unlike an unknown
        // effectedTo in a cost, which rejects the row.
        Assert.Equal((SkillStatus.Passive, CastType.AOE, EffectUnit.All, 3), (skill.castRule.skillType, skill.castRule.castType, skill.castRule.effectUnit, skill.castRule.maxTarget));
        Assert.Equal([1f, 2f, 3f, 4f], skill.castRule.castRange.Select(r => r.aoeRadius));
        Assert.Equal(("Skill 7", "does 7", TargetType.Friendly, "DefaultAOESkill"), (skill.skillName, skill.description, skill.targetType, skill.effectorName));
        // The ids 3 and 4 are resolved to the very objects in the buff list, so buff data filled
        // in by a load is seen through the skill as well.
        Assert.Same(buff, skill.buffInfo);
        Assert.Same(enemy, skill.buffInfoForEnemy);
    }

    /// <summary>
    /// A cast cost must be a whole JSON number: 40.5 and the text "40" both fail. The unlock costs
    /// of spells are looser and accept 2.5.
    /// </summary>
    [Theory]
    [InlineData("{\"lvl_1\":{\"effectedTo\":\"Gold\",\"value\":40}}", "is not a EffectedTo name")]
    [InlineData("{\"lvl_1\":{\"effectedTo\":\"Mana\",\"value\":40.5}}", "expected a JSON integer")]
    [InlineData("{\"lvl_1\":{\"effectedTo\":\"Mana\",\"value\":\"40\"}}", "expected a JSON integer")]
    public void A_bad_cost_rejects_its_row_only(string consume, string problem)
    {
        using var fx = new BackendFixture();
        var bad = new SkillInfo { skillID = 1, skillName = "editor name" };
        var good = new SkillInfo { skillID = 2 };
        fx.Backend.skillsScriptableObject = [bad, good];
        fx.Load(("Skills", new[] { SkillRow(1, consume: consume), SkillRow(2) }));

        var error = Assert.Single(fx.Backend.lastLoadErrors);
        // The row in the message is the zero-based position in the table, so Skill_ID 1 is
        // reported as row 0.
        Assert.Contains("table \"Skills\" row 0 column \"CastConsume\"", error);
        Assert.Contains(problem, error);
        Assert.Equal("editor name", bad.skillName);
        Assert.Equal("Skill 2", good.skillName);
    }

    [Fact]
    public void Spells_take_their_row_by_position_with_unlock_costs()
    {
        using var fx = new BackendFixture();
        var spells = new List<SkillTreeInfo> { new() { skillID = 0 }, new() { skillID = 1 } };
        fx.Backend.skillTreeScriptableObject = spells;
        // The row ids 50 and 51 match no spell on purpose: the first row goes to the first spell,
        // and the spells keep their own ids 0 and 1.
        var first = SkillRow(50);
        first["UnlockConsume"] = "[{\"effectedTo\":\"PlayerGems\",\"value\":20},{\"effectedTo\":\"PlayerGold\",\"value\":2.5}]";
        fx.Load(("SpellBook", new[] { first, SkillRow(51) }));

        Assert.Equal(["Skill 50", "Skill 51"], spells.Select(s => s.skillName));
        Assert.Equal([0, 1], spells.Select(s => s.skillID));
        Assert.Equal([new CastConsume(EffectedTo.PlayerGems, 20), new CastConsume(EffectedTo.PlayerGold, 2.5f)], spells[0].UnlockConsume);
    }

    [Fact]
    public void Buff_levels_convert_their_times_and_fill_the_defaults()
    {
        using var fx = new BackendFixture();
        var buff = new BuffInfo { buffID = 9, dispelType = DispelType.Hard };
        fx.Backend.buffScriptableObject = [buff];
        // The level's duration of 0 is there to be filled in. The first effect omits percentage
        // and maxTrigger, the second gives them as 0, and the third sets both and has an unknown
        // effectedTo.
        const string level1 = "{\"effectDelay\":500,\"duration\":0,\"effect\":[" +
            "{\"effectedTo\":\"Stun\",\"duration\":0}," +
            "{\"effectedTo\":\"HP\",\"duration\":3000,\"cooldown\":1000,\"percentage\":0,\"maxTrigger\":0,\"damageData\":{\"isDamaging\":true,\"damageType\":\"Magical\",\"amount\":30,\"percentRef\":\"MaxHP\"}}," +
            "{\"effectedTo\":\"Whatever\",\"duration\":5000,\"percentage\":40,\"maxTrigger\":3}]}";
        const string level2 = "{\"duration\":-1,\"effect\":[{\"effectedTo\":\"MoveSpeed\",\"duration\":-1}]}";
        fx.Load(("Buffs", new[] { BuffRow(9, "{\"lvl_1\":" + level1 + ",\n\"lvl_2\":" + level2 + "}") }));

        Assert.Empty(fx.Backend.lastLoadErrors);
        // The row says nothing about dispelling, so the Hard set on the definition survives the
        // load.
        Assert.Equal(("Buff 9", true, true, EffectUnit.Building, DispelType.Hard), (buff.buffName, buff.isStackAble, buff.aoeOnly, buff.effectUnit, buff.dispelType));
        // Two levels come in and four come out; the added ones have zero times and an empty effect
        // list, so reading level 3 or 4 finds no null.
        Assert.Equal(4, buff.buffData.Length);
        var first = buff.buffData[0];
        // The delay of 500 ms becomes 0.5. The level's duration of 0 comes back as 3, which equals
        // the HP effect's 3 s and not the longest effect's 5 s.
        Assert.Equal((0.5f, 3f), (first.effectDelay, first.duration));
        Assert.Equal([0f, 3f, 5f], first.effect.Select(e => e.duration));
        // A percentage that is missing or 0 becomes 100, and a maxTrigger that is missing or 0
        // becomes 1. The third effect's own 40 and 3 are kept.
        Assert.Equal([100f, 100f, 40f], first.effect.Select(e => e.percentage));
        Assert.Equal([1, 1, 3], first.effect.Select(e => e.maxTrigger));
        Assert.Equal(1f, first.effect[1].cooldown);
        // The cell gives a positive 30 with isDamaging set, and GetAmount answers -30: damage is a
        // negative change of health.
        Assert.Equal((DamageType.Magical, -30, EffectedTo.MaxHP), (first.effect[1].damageData.damageType, first.effect[1].damageData.GetAmount(), first.effect[1].damageData.percentRef));
        // An unknown effectedTo in a buff falls back to HP and records no error.
        Assert.Equal(EffectedTo.HP, first.effect[2].effectedTo);
        Assert.Equal((-1f, -1f), (buff.buffData[1].duration, buff.buffData[1].effect[0].duration));
        Assert.All(buff.buffData[2..], level => Assert.Equal((0f, 0f, 0), (level.duration, level.effectDelay, level.effect.Length)));
    }

    [Fact]
    public void A_second_download_gives_the_same_values_and_fresh_skill_flags()
    {
        using var fx = new BackendFixture();
        var heal = new SkillInfo { skillID = 1 };
        var buff = new BuffInfo { buffID = 1 };
        fx.Backend.skillsScriptableObject = [heal];
        fx.Backend.buffScriptableObject = [buff];
        var tables = new (string, object)[]
        {
            ("Skills", new[] { SkillRow(1, "{\"lvl_1\":4000}", "{\"lvl_1\":2000}", buff: 1) }),
            ("Buffs", new[] { BuffRow(1, "{\"lvl_1\":{\"duration\":2000,\"effect\":[{\"effectedTo\":\"HP\",\"cooldown\":500,\"duration\":2000,\"damageData\":{\"amount\":40}}]}}") }),
        };
        fx.Load(tables);
        // The skill comes before its buff in the load; its flags must still see this load's heal.
        Assert.True(heal.cacheData.IsHealing);
        // The same tables are loaded into the same definitions again. The times must be taken from
        // the cells anew: converting the stored 4 s a second time would give 0.004.
        fx.Load(tables);

        Assert.Equal([4f], heal.cooldown);
        Assert.Equal((2f, 0.5f, 2f), (buff.buffData[0].duration, buff.buffData[0].effect[0].cooldown, buff.buffData[0].effect[0].duration));
        Assert.True(heal.cacheData.IsHealing);
        Assert.False(heal.cacheData.IsDamaging);
    }

    /// <summary>
    /// The cases are an amount placed beside damageData instead of inside it, a single object where
    /// a list is needed, and text for a number. The editor's buff name must survive all three.
    /// </summary>
    [Theory]
    [InlineData("{\"lvl_1\":{\"effect\":[{\"effectedTo\":\"HP\",\"amount\":5}]}}", "unknown field \"amount\"")]
    [InlineData("{\"lvl_1\":{\"effect\":{\"effectedTo\":\"HP\"}}}", "must be an array")]
    [InlineData("{\"lvl_1\":{\"effect\":[{\"damageData\":{\"amount\":\"x\"}}]}}", "expected an integer")]
    public void A_malformed_buff_level_names_its_cell(string data, string problem)
    {
        using var fx = new BackendFixture();
        var buff = new BuffInfo { buffID = 2, buffName = "editor" };
        fx.Backend.buffScriptableObject = [buff];
        fx.Load(("Buffs", new[] { BuffRow(2, data) }));

        var error = Assert.Single(fx.Backend.lastLoadErrors);
        Assert.Contains("table \"Buffs\" row 0 column \"BuffData\"", error);
        Assert.Contains(problem, error);
        Assert.Equal("editor", buff.buffName);
    }
}
