using System.Numerics;

namespace Fivefold.Game.Tests.Match.Army.Skills;

/// <summary>A battle scene offline with casters of the game's own effector templates.</summary>
public abstract class SkillFamilyTest : ArmyTest
{
    /// <summary>The first faction of the other team (five players a team).</summary>
    protected const int Enemy = 5;

    protected int casts;
    private readonly Action<SkillUnit, SkillInfo, ArmyBase?, Vector3> countCasts;

    protected SkillFamilyTest()
    {
        DefaultBurstProjectileSkill.ForgetTargets();
        InGameDataCenter.spawnedUnitBySkiller.Clear();
        countCasts = (_, _, _, _) => casts++;
        SkillUnit.SkillCasted += countCasts;
    }

    public override void Dispose()
    {
        SkillUnit.SkillCasted -= countCasts;
        base.Dispose();
    }

    /// <summary>A defence cut of <paramref name="amount"/> for <paramref name="seconds"/>: what a hit leaves behind.</summary>
    protected static BuffInfo Mark(int amount = 3, float seconds = 5f, float chance = 100f) =>
        Buff(70, seconds, Effect(EffectedTo.Defense, amount, damaging: true, duration: seconds, percentage: chance));

    /// <summary>A skill of one of the game's templates.</summary>
    protected static SkillInfo Family(string effector, BuffInfo? buff = null, int maxTarget = 0, float aoe = 0f, float range = 100f,
        float speed = 0f, float duration = 0f, float cooldown = 0f, SkillStatus status = SkillStatus.Active, CastType cast = CastType.Target,
        TargetType target = TargetType.Enemy, string real = "")
    {
        var skill = Skill(71, buff ?? Mark(), duration, cooldown, status, cast, target, effector, range);
        skill.castRule.maxTarget = maxTarget;
        skill.castRule.castRange = [new CastRange { aoeRadius = aoe, castMaxRange = range, projectileSpeed = speed }];
        skill.realEffectorName = real;
        return skill;
    }

    protected ArmyBase Caster(int faction, Vector3 at, SkillInfo skill) => MakeArmyAt("caster" + faction, faction, at, skill);

    protected ArmyBase Unit(string name, int faction, Vector3 at) => MakeArmyAt(name, faction, at);

    /// <summary>The caster's first skill cast on this peer at the target (or the point), as the cast call does.</summary>
    protected static void CastAt(ArmyBase caster, ArmyBase? target, Vector3 point = default) =>
        caster.skillUnit!.CastSkillDirect(0, target?.FactionEntity, target?.transform.position ?? point);

    /// <summary>Whether the mark of <see cref="Mark"/> holds on the unit.</summary>
    protected static bool Marked(ArmyBase army) => army.defenseAffected < 0f;

    protected static T[] Live<T>() where T : Component => SceneManager.GetActiveScene().GetRootGameObjects()
        .SelectMany(g => g.GetComponentsInChildren<T>(true)).Where(c => EngineObject.IsAlive(c)).ToArray();
}
