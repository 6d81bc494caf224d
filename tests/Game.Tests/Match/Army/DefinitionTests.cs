/*
 * Checks the definition data behind units, skills and buffs: scaling and level lookup, equality of
 * effects, derived skill flags, what clones share, cost conversion and thumbnail loading. Most
 * cases build a small object in memory, call one method and compare plain values. Those that touch
 * costs or thumbnails first open an EngineLoop, which is disposed when the test ends. Skill flags
 * exist only after SkillInfo.CacheData.HasInit has run on that skill, so the tests call it before
 * reading cacheData.
 */
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Scenes;
using Varrow;

namespace Fivefold.Game.Tests.Match.Army;

public class DefinitionTests
{
    [Fact]
    public void Stats_scale_all_but_the_skill_level_and_levels_clamp_to_the_last()
    {
        var stats = new Stats { str = 2, maxHp = 500, moveSpeed = 285, evasion = 3, skill = 2, atkPower = 5 };
        stats.Multiply(1.5f);
        // The integer attack power is cut, not rounded: 5 times 1.5 is 7.5 and becomes 7. The
        // skill level stays at 2.
        Assert.Equal((3f, 750f, 427.5f, 4.5f, 2f, 7), (stats.str, stats.maxHp, stats.moveSpeed, stats.evasion, stats.skill, stats.atkPower));

        var info = new ArmyInfoData { stats = [new Stats { maxHp = 1 }, new Stats { maxHp = 2 }, new Stats { maxHp = 3 }] };
        // Level 10 of a three-level list reads index 2, the last one.
        Assert.Equal(3, info.GetStats(10).maxHp);
        // GetStats hands out a copy, so a unit may change its own stats without altering the
        // shared definition.
        var copy = info.GetStats(0);
        copy.maxHp = 99;
        Assert.Equal(1, info.stats[0].maxHp);
        Assert.Throws<InvalidOperationException>(() => new ArmyInfoData().GetStats(0));
    }

    [Fact]
    public void Default_footprint_radius()
    {
        Assert.Equal(0.636f, new CharacterItemData().GetRadius(), 3);
    }

    [Fact]
    public void Per_level_values_use_the_last_level_and_empty_lists_read_zero_or_unlimited()
    {
        var skill = new SkillInfo { cooldown = [8, 6.5f] };
        Assert.Equal(6.5f, skill.GetCooldown(5));
        Assert.Equal(0f, skill.GetDuration(0));
        Assert.Equal(0f, skill.GetChannelingDuration(3));

        var empty = new CastRule();
        // The expected number is the largest float, which stands for no range limit when the rule
        // has no levels. The other getters read 0 on an empty list.
        Assert.Equal(3.4028235e38f, empty.GetCastMaxRange(0));
        Assert.Equal(0f, empty.GetAoeRadius(2));
        Assert.Equal(0f, empty.GetProjectileSpeed(2));
        var rule = new CastRule { castRange = [new CastRange { aoeRadius = 2, castMaxRange = 8, projectileSpeed = 20 }, new CastRange { aoeRadius = 3 }] };
        // Level 9 falls back to the last entry (radius 3), and level -1 is raised to the first
        // (range 8).
        Assert.Equal((3f, 2f, 8f), (rule.GetAoeRadius(9), rule.GetAoeRadius(0), rule.GetCastMaxRange(-1)));
    }

    [Fact]
    public void Damage_and_effect_equality_find_the_same_applied_effect()
    {
        var hit = new DamageData { isDamaging = true, amount = 30, damageType = DamageType.Magical, percentRef = EffectedTo.HP };
        // The sign comes from isDamaging: the stored amount stays positive and GetAmount returns
        // -30 for harm, 30 for healing.
        Assert.Equal(-30, hit.GetAmount());
        Assert.Equal(30, (hit with { isDamaging = false }).GetAmount());
        // The reference stat of the percentage is left out of equality, while the amount counts.
        Assert.True(hit.Equals(hit with { percentRef = EffectedTo.MaxHP }));
        Assert.False(hit.Equals(hit with { amount = 31 }));
        Assert.Equal("isDamaging: True\ndamageType: Magical\namount: 30\npercentageAmount: 0", hit.ToString());

        var effectorA = new object();
        var a = new GeneralEffect { effectedTo = EffectedTo.HP, damageData = hit, cooldown = 1, maxTrigger = 1 };
        a.SetEffector(effectorA, null);
        // This assignment copies the effect, so the changes to b leave a alone. Trigger and target
        // limits do not count towards equality, but the effector does: the same effect from
        // another effector is a different one.
        var b = a;
        b.maxTrigger = 5;
        b.maxTarget = 3;
        Assert.True(a.Equals(b));
        b.SetEffector(new object(), null);
        Assert.False(a.Equals(b));
    }

    [Theory]
    [InlineData(new[] { EffectedTo.Stun, EffectedTo.HP }, true, true, true, false)]
    [InlineData(new[] { EffectedTo.HP, EffectedTo.Stun }, true, false, false, false)]
    [InlineData(new[] { EffectedTo.MoveSpeed }, false, false, true, false)]
    public void Skill_flags_follow_the_order_of_the_effects(EffectedTo[] kinds, bool bad, bool healing, bool good, bool damaging)
    {
        // Only health effects get an amount, and isDamaging stays unset, so they count as healing.
        var effects = kinds.Select(k => new GeneralEffect { effectedTo = k, damageData = { amount = k == EffectedTo.HP ? 50 : 0 } }).ToArray();
        var skill = new SkillInfo { buffInfo = new BuffInfo { buffData = [new BuffData { effect = effects }] } };
        Assert.True(SkillInfo.CacheData.HasInit(skill));
        var flags = skill.cacheData;
        // A stun followed by a heal yields bad, healing and good together. With the heal first,
        // the later stun leaves only the bad flag, so reordering a skill's effects changes its
        // flags.
        Assert.Equal((bad, healing, good, damaging, true), (flags.IsBadBuff, flags.IsHealing, flags.IsGoodBuff, flags.IsDamaging, flags.hasInit));
    }

    [Fact]
    public void A_passive_skill_gets_no_flags_and_a_clone_keeps_its_own()
    {
        var hurt = new BuffInfo { buffData = [new BuffData { effect = [new GeneralEffect { effectedTo = EffectedTo.HP, damageData = { amount = 5, isDamaging = true } }] }] };
        var passive = new SkillInfo { buffInfo = hurt, castRule = { skillType = SkillStatus.Passive } };
        SkillInfo.CacheData.HasInit(passive);
        // The buff does harm, yet the passive skill type keeps its flags unset.
        Assert.False(passive.cacheData.IsDamaging);

        var active = new SkillInfo { buffInfo = hurt };
        var clone = active.Clone();
        SkillInfo.CacheData.HasInit(clone);
        Assert.True(clone.cacheData.IsDamaging);
        // Clone shares the buff object but has its own flag cache, so initialising the clone
        // leaves the source untouched.
        Assert.False(active.cacheData.IsDamaging);
        Assert.Same(active.buffInfo, clone.buffInfo);
        Assert.Same(active.castRule, clone.SemiDeepCopy().castRule);
    }

    [Fact]
    public void Cast_costs_convert_to_resources_and_buff_clones_copy_levels_not_effects()
    {
        using var loop = new EngineLoop();
        var inputs = CastConsume.ConvertToResourceConsume([new(EffectedTo.HP, 50), new(EffectedTo.PlayerGold, 120.7f), new(EffectedTo.PlayerUranium, 2)]);
        // A health cost has no matching resource and becomes a default entry, which keeps results
        // aligned with the costs. Fractions are cut: 120.7 gold costs 120.
        Assert.Equal([default, new ResourceInput("Gold", 120), new ResourceInput("Uranium", 2)], inputs);

        var buff = new BuffInfo { buffID = 4, description = "kept here", buffData = [new BuffData { duration = 3, effect = [new GeneralEffect()] }] };
        var clone = buff.GetClone();
        // The level entries are copied, so a new duration stays in the clone. The effect arrays
        // are still shared, so editing an effect through a clone would change the source too.
        clone.buffData[0].duration = 9;
        Assert.Equal(3, buff.buffData[0].duration);
        Assert.Same(buff.buffData[0].effect, clone.buffData[0].effect);
        Assert.Equal("", clone.description);
    }

    [Fact]
    public void Thumbnails_fill_one_entry_per_skin_and_a_missing_pack_raises_the_retry_flag()
    {
        using var loop = new EngineLoop();
        // Version, failure flag and source are static, so they are set to a known state here and
        // restored in the finally block.
        CharacterItemData.version = -1;
        CharacterItemData.IsDownloadFail = false;
        var definition = new CharacterItemData
        {
            thumbSprRef = "t", thumbSprRefCard = "c", thumbSprRefAvatar = "a", thumbUnitSelectRef = "s",
            thumbSprRefs = ["t0", "t1", "t2"], thumbSprRefCards = ["c0"], thumbSprRefAvatars = ["a0", "a1", "a2"], thumbUnitSelectRefs = ["s0", "s1", "s2"],
        };
        try
        {
            CharacterItemData.thumbnailSource = new EchoSource();
            definition.PrepareThumbnails();
            Assert.Equal(["t0", "t1", "t2"], definition.thumbsSpr);
            // A list shorter than the three skins is padded with null, so one skin index fits each
            // array.
            Assert.Equal(["c0", null, null], definition.thumbsSprCard);
            Assert.Equal(("t", "s"), (definition.thumbSpr, definition.thumbUnitSelectAvatar));
            Assert.Equal(2, Engine.Storage.PlayerPrefs.GetInt("cilv"));
            Assert.False(CharacterItemData.IsDownloadFail);

            CharacterItemData.thumbnailSource = null;
            // The cached sprites must go first; then GetThumbSpr has to load again, finds no
            // source and raises the failure flag.
            definition.CleanCachedAsset();
            definition.GetThumbSpr(null);
            Assert.True(CharacterItemData.IsDownloadFail);
        }
        finally
        {
            CharacterItemData.thumbnailSource = null;
            CharacterItemData.IsDownloadFail = false;
            CharacterItemData.version = -1;
        }
    }

    /// <summary>
    /// Completes at once with the reference string itself, so the test can compare loaded entries
    /// directly with the references.
    /// </summary>
    private sealed class EchoSource : IThumbnailSource
    {
        public void Load(string reference, Action<object?> completed) => completed(reference);
    }
}
