/*
 * Checks three operations of InGameUtility: attaching a follower through a PositionConstraint,
 * finding the skill row for a unit's type, and ending an orc ultimate. The first is static and
 * needs only a bare EngineLoop; the other two run in a DirectorBattle with units bought from the
 * local core's shop. Each test builds its own loop or battle and disposes it at the end.
 */
using Fivefold.Engine.Animation;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Navigation;

namespace Fivefold.Game.Tests.Match.Director;

public sealed class DirectorSkillTests
{
    /// <summary>An Orc ultimate that may no longer affect one chosen unit.</summary>
    private sealed class OrcSpell : UltimateSpellOrc
    {
        /// <summary>
        /// While this is null, every live unit may be affected; the test sets it to one bought unit
        /// to send that unit down the other branch.
        /// </summary>
        public ArmyBase? immune;

        public override bool IsCanEffect(ArmyBase armyBase) => armyBase != immune;
    }

    [Fact]
    public void Set_parent_fake_replaces_a_lone_source_adds_beside_several_and_lets_go_only_of_a_lone_one()
    {
        using var loop = new EngineLoop();
        var follower = new GameObject("diver").AddComponent<PositionConstraint>();
        var first = new GameObject("first").transform;
        var second = new GameObject("second").transform;
        second.position = new Vector3(4, 0, 8);

        // The first call leaves one source, so the second replaces it instead of adding: the count
        // stays 1 and, after a step, the follower stands at second's position (4, 0, 8).
        InGameUtility.SetParentFake(follower, first, 0.5f);
        InGameUtility.SetParentFake(follower, second, 1f);
        Assert.Equal(1, follower.sourceCount);
        Assert.Same(second, follower.GetSource(0).sourceTransform);
        Assert.True(follower.constraintActive);
        loop.Step(0.1f);
        Assert.Equal(second.position, follower.transform.position);

        InGameUtility.SetParentFake(follower, null, 1f);
        Assert.Equal(0, follower.sourceCount);
        Assert.False(follower.constraintActive);
        // Moving the released source shows that the follower really let go: it stays at (4, 0, 8)
        // after another step.
        second.position = Vector3.Zero;
        loop.Step(0.1f);
        Assert.Equal(new Vector3(4, 0, 8), follower.transform.position);

        follower.AddSource(new ConstraintSource(first, 1f));
        follower.AddSource(new ConstraintSource(second, 1f));
        // With two sources present the call adds a third, even though first is already among them;
        // the null call after it then removes nothing, because more than one source is held.
        InGameUtility.SetParentFake(follower, first, 0.5f);
        Assert.Equal(3, follower.sourceCount);
        InGameUtility.SetParentFake(follower, null, 1f);
        Assert.Equal(3, follower.sourceCount);
        Assert.True(follower.constraintActive);
        Assert.Equal(1f, follower.weight);
    }

    [Fact]
    public void The_skill_list_of_a_unit_is_the_row_of_its_type_or_a_new_one()
    {
        using var b = new DirectorBattle();
        var hud = b.Director!.gameplayUIManager!;
        var army = b.BuyLocal();
        var unit = army.Unit!;
        // The row takes its type from a unit with an active skill.
        var caster = army.skillUnit ??= army.gameObject.AddComponent<SkillUnit>();
        caster.armyBase = army;
        // A unit without skills gets a blank one, so that the row has an active caster to take its
        // type from.
        if (caster.skills.Count == 0)
        {
            caster.skills.Add(new SkillInfo());
        }
        int type = InGameDataCenter.GetHeroTypeID(unit.ArmyBase!.itemData!, out _);
        int rowsBefore = hud.SpawnedSkillList.Count;

        var row = b.Director.GetSkillListByUnit(unit)!;
        // A row that already carries the type is simply reused; otherwise SetupSlow must run
        // first, since the second lookup below finds the row by its typeId.
        if (row.typeId != type)
        {
            // No row of this type yet: the one handed out is new and waits to be set up.
            Assert.Equal(rowsBefore + 1, hud.SpawnedSkillList.Count);
            Assert.Equal(-1, row.typeId);
            row.SetupSlow([unit]);
            Assert.Equal(type, row.typeId);
        }
        int rows = hud.SpawnedSkillList.Count;
        Assert.Same(row, b.Director.GetSkillListByUnit(unit));
        Assert.Equal(rows, hud.SpawnedSkillList.Count);
    }

    [Fact]
    public void The_orc_ultimate_ends_on_the_director_stunning_what_it_may_affect_and_lifting_its_speed_from_the_rest()
    {
        using var b = new DirectorBattle();
        var stunned = b.BuyLocal();
        var freed = b.BuyLocal();
        var spell = new GameObject("OrcUltimate").AddComponent<OrcSpell>();
        spell.immune = freed;
        spell.moveSpeedGE = new GeneralEffect { effectedTo = EffectedTo.MoveSpeed };
        spell.atkSpeedGE = new GeneralEffect { effectedTo = EffectedTo.AttackSpeed };
        var move = spell.moveSpeedGE;
        // The effector ties the effect to this spell, and the assertions below look for that
        // reference in the freed unit's lists.
        move.SetEffector(spell, null);
        var attack = spell.atkSpeedGE;
        attack.SetEffector(spell, null);
        freed.moveSPDAffectedList.Add(move);
        freed.atkSPDAffectedList.Add(attack);
        var gone = b.BuyLocal();
        foreach (var army in new ArmyBase[] { stunned, freed, gone })
        {
            spell.affectedArmy.Add(army);
            if (army.GetComponent<NavMeshAgent>() is { } agent)
            {
                // Agents are switched off beforehand so that finding them enabled later proves the
                // handler turned them back on.
                agent.enabled = false;
            }
        }
        // The destroyed unit stays in affectedArmy, so the handler also has to get past a dead
        // entry and still treat the others.
        GameObject.DestroyImmediate(gone.gameObject);

        b.Director!.UltimateOrcOnTimedOut(spell);
        b.Run(3);

        // Three frames at 1/60 s use up about 0.05 s of the stun, well inside the tolerance of 1.
        Assert.Equal(InGameUtility.UltimateOrcEndStun, stunned.stunDurationLeft, 1f);
        Assert.False(freed.IsStuned());
        Assert.DoesNotContain(freed.moveSPDAffectedList, ge => ReferenceEquals(ge.Effector, spell));
        Assert.DoesNotContain(freed.atkSPDAffectedList, ge => ReferenceEquals(ge.Effector, spell));
        // A unit with no agent counts as passing, through the fallback to true.
        Assert.All(new[] { stunned, freed }, a => Assert.True(a.GetComponent<NavMeshAgent>()?.enabled ?? true));
        Assert.False(EngineObject.IsAlive(spell));
    }
}
