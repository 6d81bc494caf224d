/*
 * Tests passive skills whose effect depends on a condition: the owner's health, the target its
 * attack has locked, the kind of attacker, or who stands inside an area. Holder sets up the owner,
 * usually with the Guard buff, and Guarded reads that buff back from the defense it adds. The
 * tests then change the condition through health changes, raised events or moved units, and let a
 * moment pass where the skill needs time to react. The permanent buff is the exception, as it
 * applies itself and leaves.
 */
using System.Numerics;

namespace Fivefold.Game.Tests.Match.Army.Skills;

public sealed class ConditionalBuffTests : SkillFamilyTest
{
    private static BuffInfo Guard() => Buff(82, -1f, Effect(EffectedTo.Defense, 4, duration: -1f));

    /// <summary>
    /// The test is for a gain above zero, so it only works with a buff that raises defense, as
    /// Guard does.
    /// </summary>
    private static bool Guarded(ArmyBase army) => army.defenseAffected > 0f;

    /// <summary>
    /// Without a buff of its own the family gets Guard. The skill is passive, so its object is
    /// there without a cast.
    /// </summary>
    private ArmyBase Holder(string family, BuffInfo? buff = null, float aoe = 0f, float speed = 0f) =>
        Caster(0, Vector3.Zero, Family(family, buff ?? Guard(), aoe: aoe, speed: speed, status: SkillStatus.Passive, target: TargetType.Friendly, cast: CastType.Self));

    /// <summary>
    /// Full health is 1000, so 500 is exactly half and must not trigger the buff; 499 is the first
    /// value that does.
    /// </summary>
    [Theory]
    [InlineData(501, false)]
    [InlineData(500, false)]
    [InlineData(499, true)]
    public void A_health_buff_holds_below_half_health_only(int health, bool buffed)
    {
        var holder = Holder("DefaultBuffTriggerByHPSkill");
        Seconds(0.05f);
        var hp = holder.FactionEntity!.EntityHealthComp;
        // The change is the difference to the wanted value: from 1000 to 499 it is -501.
        hp.AddHealth(health - hp.CurrHealth, null, false);
        Seconds(0.05f);
        Assert.Equal(buffed, Guarded(holder));
        // Adding 600 lifts even the lowest row well above half, so the buff must go.
        hp.AddHealth(600, null, false);
        Seconds(0.05f);
        Assert.False(Guarded(holder));
    }

    [Fact]
    public void A_health_buff_looks_at_the_first_change_of_a_frame_only()
    {
        var holder = Holder("DefaultBuffTriggerByHPSkill");
        Seconds(0.05f);
        var hp = holder.FactionEntity!.EntityHealthComp;
        hp.AddHealth(-100, null, false);
        // The first loss leaves 900 and is the one looked at. This one leaves 300, below half, but
        // falls in the same frame and must not trigger the buff.
        hp.AddHealth(-600, null, false);
        Assert.False(((DefaultBuffTriggerByHPSkill)holder.skillUnit!.spawnedPassiveObj[0]!).hasAddedEffector);
        f.Run(1);
        // In a new frame even a loss of 1 is looked at, and the flag is set within the call.
        hp.AddHealth(-1, null, false);
        Assert.True(((DefaultBuffTriggerByHPSkill)holder.skillUnit.spawnedPassiveObj[0]!).hasAddedEffector);
    }

    /// <summary>
    /// The rows sit on both sides of each family's threshold: 7 passes and 6 fails for one, 6
    /// passes and 5 fails for the other.
    /// </summary>
    [Theory]
    [InlineData("CommandoSkill", 7f, true)]
    [InlineData("CommandoSkill", 6f, false)]
    [InlineData("WarlordSkill", 6f, true)]
    [InlineData("WarlordSkill", 5f, false)]
    public void A_lock_buff_holds_while_the_owner_attacks_a_sturdy_target_and_ends_on_a_weak_one_or_none(string family, float vit, bool buffed)
    {
        var holder = Holder(family);
        var target = Unit("target", Enemy, new Vector3(3, 0, 0));
        var weak = Unit("weak", Enemy, new Vector3(-3, 0, 0));
        // The offset is worked out from the current value, so the unit ends at the row's number
        // whatever it started with.
        target.vitAffected = vit - target.VIT;
        weak.vitAffected = 1f - weak.VIT;
        var attack = ((Unit)holder.FactionEntity!).AttackComp!;
        Seconds(0.05f);
        // The lock event is raised directly, so the result does not hang on the attack finding
        // this target itself.
        CustomEvents.OnAttackTargetLocked(attack, target.FactionEntity, target.transform.position);
        Seconds(0.05f);
        Assert.Equal(buffed, Guarded(holder));
        // Another unit's lock leaves it alone.
        CustomEvents.OnAttackTargetLocked(((Unit)weak.FactionEntity!).AttackComp!, null, Vector3.Zero);
        Assert.Equal(buffed, Guarded(holder));
        CustomEvents.OnAttackTargetLocked(attack, null, Vector3.Zero);
        Seconds(0.05f);
        Assert.False(Guarded(holder));
    }

    /// <summary>
    /// The speed given to Holder, 2, serves as the divisor: 101 / 2 is 50.5, which the cast cuts to
    /// 50. A ranged hit keeps its 101.
    /// </summary>
    [Theory]
    [InlineData(true, 101, 50)]
    [InlineData(false, 101, 101)]
    public void A_berserker_takes_melee_basic_hits_divided_by_the_levels_divisor(bool meleeAttacker, int hit, int taken)
    {
        var holder = Holder("BerserkerSkill", Buff(83, -1f), speed: 2f);
        var attacker = Unit("attacker", Enemy, new Vector3(1, 0, 0));
        // The combat type is written to the item data and, where present, to the army data, so
        // that both agree.
        attacker.itemData!.armyInfoData.combatType = meleeAttacker ? CombatType.Melee : CombatType.Ranged;
        if (attacker.armyData is { } data)
        {
            data.combatType = attacker.itemData.armyInfoData.combatType;
        }

        Seconds(0.05f);
        var berserker = holder.skillUnit!.spawnedPassiveObj[0]!;
        Assert.Contains(berserker, holder.dmgReceivedSkillModApplied);
        // The attack damage truncates what the modifiers leave.
        Assert.Equal(taken, (int)berserker.OverrideBasicAtkDmgReceived(holder, attacker, hit));
        // A hit without an attacker is passed on undivided, even in the melee row.
        Assert.Equal(hit, (int)berserker.OverrideBasicAtkDmgReceived(holder, null, hit));
    }

    [Fact]
    public void A_permanent_buff_leaves_its_effects_and_goes_at_once()
    {
        var holder = Holder("DefaultPermanentBuffSkill", Buff(84, 0f, Effect(EffectedTo.MaxHP, 200, duration: 0f)));
        Seconds(0.1f);
        // An empty slot and a slot holding a dead object both count as gone.
        Assert.Null(holder.skillUnit!.spawnedPassiveObj[0] is { } left && EngineObject.IsAlive(left) ? left : null);
        Assert.True(holder.MaxHp > 1000f);
    }

    [Fact]
    public void An_engineer_links_the_chosen_units_inside_its_aura_and_hides_the_lines_of_those_gone()
    {
        var aura = Guard();
        aura.aoeOnly = true;
        var holder = Holder("EngineerSkill", aura, aoe: 5f);
        // The machines stand at 1, 2 and 3, inside the aura of 5, and so does the plain unit. Only
        // the hero id, 5 against 0, sets them apart.
        var units = Enumerable.Range(0, 3).Select(i => Unit("machine" + i, 1, new Vector3(1 + i, 0, 0))).ToList();
        var plain = Unit("plain", 1, new Vector3(0, 0, 2));
        foreach (var u in units)
        {
            u.choosedHeroId = 5;
        }

        plain.choosedHeroId = 0;
        Seconds(0.2f);
        var engineer = (EngineerSkill)holder.skillUnit!.spawnedPassiveObj[0]!;
        Assert.True(units.All(Guarded));
        Assert.False(Guarded(plain));
        Assert.Equal(3, engineer.ln.Count(l => l.enabled));
        // At 30 the unit is outside the aura and loses both its line and its buff. Moving it back
        // must bring its line back too.
        units[1].transform.position = new Vector3(30, 0, 0);
        Seconds(0.2f);
        Assert.Equal(2, engineer.ln.Count(l => l.enabled));
        Assert.False(Guarded(units[1]));
        units[1].transform.position = new Vector3(2, 0, 0);
        Seconds(0.2f);
        Assert.Equal(3, engineer.ln.Count(l => l.enabled));
    }
    [Fact]
    public void A_marksmans_area_buffs_the_friends_that_come_into_it_and_shows_its_effect_for_each_comer()
    {
        var holder = Holder("MarksmanSkill");
        // Ally and foe start equally far out and later move equally close, so only their side
        // decides who is buffed.
        var ally = Unit("ally", 1, new Vector3(12, 0, 0));
        var foe = Unit("foe", Enemy, new Vector3(-12, 0, 0));
        Seconds(0.1f);
        Assert.False(Guarded(ally));
        int Shown() => Live<EffectObj>().Count(e => e.code == "skill_fx_marksman" && e.gameObject.activeInHierarchy);
        ally.transform.position = new Vector3(2, 0, 0);
        foe.transform.position = new Vector3(-2, 0, 0);
        Seconds(0.1f);
        Assert.True(Guarded(ally));
        Assert.False(Guarded(foe));
        Assert.True(Shown() >= 2);
    }
}
