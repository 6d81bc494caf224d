/*
 * Checks the skills that summon units: how many come, where they appear, and whose death brings
 * down whom. The constructor listens to the static UnitCreated event before any cast, and the
 * tests cast, step the scene and then read the units gathered in made and madeAt. Dispose has to
 * unsubscribe, or units of later tests would still reach this instance.
 */
using System.Numerics;

namespace Fivefold.Game.Tests.Match.Army.Skills;

public sealed class SpawnTests : SkillFamilyTest
{
    private readonly List<Unit> made = new();
    /// <summary>
    /// Positions at the moment of creation, index for index with made, because a unit may have
    /// moved by the time a test looks.
    /// </summary>
    private readonly List<Vector3> madeAt = new();
    private readonly CustomEvents.UnitEventHandler onMade;

    public SpawnTests()
    {
        onMade = u =>
        {
            if (u.ArmyBase is { isSpawnedBySkill: true })
            {
                made.Add(u);
                madeAt.Add(u.transform.position);
            }
        };
        CustomEvents.UnitCreated += onMade;
    }

    public override void Dispose()
    {
        CustomEvents.UnitCreated -= onMade;
        base.Dispose();
    }

    // A death is reported to the army when something killed it.
    private void Kill(ArmyBase army) => army.FactionEntity!.EntityHealthComp.AddHealth(-9999999, (killer ??= Unit("killer", Enemy, new Vector3(0, 0, 90))).FactionEntity, true);

    /// <summary>
    /// Created by the first Kill and reused, far away at z = 90, so tests without a death have no
    /// extra unit.
    /// </summary>
    private ArmyBase? killer;

    [Fact]
    public void A_plain_summon_puts_one_unit_of_the_casters_faction_at_the_point_and_goes()
    {
        var caster = Caster(0, Vector3.Zero, Family("DefaultSpawnUnitSkill", cast: CastType.Free, target: TargetType.Friendly));
        CastAt(caster, null, new Vector3(4, 0, 6));
        Seconds(0.1f);
        var unit = Assert.Single(made);
        Assert.Equal(0, unit.FactionID);
        Assert.Equal(4f, unit.transform.position.X, 3);
        Assert.Equal(6f, unit.transform.position.Z, 3);
        Assert.Empty(Live<DefaultSpawnUnitSkill>());
        Assert.Equal(AutoCastPriority.ASAP, Effector.TemplateOf(caster.skillUnit!.skills[0])!.GetAutoCastPriority());
    }

    [Fact]
    public void A_full_pack_locks_the_skill_and_the_caster_and_its_pack_die_together()
    {
        var skill = Family("TurahSkill", maxTarget: 2, range: 3f, cast: CastType.Free, target: TargetType.Friendly);
        var caster = Caster(0, Vector3.Zero, skill);
        var template = Effector.TemplateOf(skill)!;
        for (int i = 0; i < 2; i++)
        {
            Assert.True(template.AllowCastTo(new Vector3(1, 0, 1), caster.skillUnit!, skill, 0));
            // Zeroed so that the normal cooldown does not stand between the two casts. The second
            // one fills the pack, and its locked cooldown is what the check after the loop sees.
            caster.skillUnit!.skillCooldown[0] = 0f;
            CastAt(caster, null, new Vector3(2, 0, 2));
            Seconds(0.1f);
        }
        Assert.Equal(2, made.Count);
        Assert.All(madeAt, at => Assert.InRange(Vector3.Distance(at, Vector3.Zero), 0f, 3.01f));
        Assert.Equal(TurahSkill.LockedCooldown, caster.skillUnit!.skillCooldown[0], 0);
        // The same call was allowed with no summon and with one; at the maxTarget of 2 it is
        // refused.
        Assert.False(template.AllowCastTo(new Vector3(1, 0, 1), caster.skillUnit, skill, 0));
        Assert.Empty(Live<TurahSkill>());

        // One summon falls: the caster falls with it, and the rest of the pack with the caster.
        Kill(made[0].ArmyBase!);
        Seconds(0.1f);
        Assert.True(caster.IsDead);
        Assert.True(made[1].ArmyBase!.IsDead);
        Assert.Empty(InGameDataCenter.spawnedUnitBySkiller);
    }

    [Fact]
    public void A_summon_made_elsewhere_is_not_taken_into_the_pack()
    {
        var skill = Family("TurahSkill", maxTarget: 2, range: 3f, cast: CastType.Free, target: TargetType.Friendly);
        var caster = Caster(0, Vector3.Zero, skill);
        CastAt(caster, null, new Vector3(2, 0, 2));
        var turah = Live<TurahSkill>().Single();
        // Shifts the point the skill remembers by a thousandth, then casts at the old one. Both
        // units are made, yet the roster takes only one.
        turah.castedSpawnPos += new Vector3(0.001f, 0, 0);
        turah.Cast(turah.castedSpawnPos - new Vector3(0.001f, 0, 0));
        Seconds(0.1f);
        Assert.Equal(2, made.Count);
        Assert.Single(InGameDataCenter.spawnedUnitBySkiller.Values.Single());
    }

    [Fact]
    public void A_swarm_drops_its_count_of_units_behind_the_point_a_few_a_frame()
    {
        var caster = Caster(0, Vector3.Zero, Family("DroneSpawnSkill", maxTarget: 6, cast: CastType.Free, target: TargetType.Friendly));
        CastAt(caster, null, new Vector3(0, 0, 30));
        Assert.Single(made);
        f.Run(1);
        // One unit came with the cast and four more in this frame. The next batch is cut to the
        // one left of six.
        Assert.Equal(5, made.Count);
        Seconds(0.1f);
        Assert.Equal(6, made.Count);
        Assert.All(madeAt, at =>
        {
            Assert.InRange(at.X, -10f, 10f);
            // The cast was at z = 30, so the units appear about 20 behind it.
            Assert.InRange(at.Z, 9f, 11f);
        });
        Assert.Empty(Live<DroneSpawnSkill>());
    }

    [Fact]
    public void A_drop_lands_makes_its_unit_there_and_the_unit_dies_with_the_caster()
    {
        var caster = Caster(0, Vector3.Zero, Family("F16Skill", cast: CastType.Free, target: TargetType.Friendly));
        CastAt(caster, null, new Vector3(5, 0, 5));
        Seconds(0.5f);
        // Half a second in, the drop is still on its way; the unit exists only after it lands.
        Assert.Empty(made);
        Seconds(2f);
        var unit = Assert.Single(made);
        Assert.Equal(new Vector3(5, 0, 5), madeAt[0]);
        Kill(caster);
        Seconds(0.1f);
        Assert.True(unit.ArmyBase!.IsDead);
    }
}
