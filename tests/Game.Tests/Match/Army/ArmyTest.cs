/*
 * Builds battle armies in code, so that derived tests can run fights without scene assets. The
 * constructor makes a battle fixture and resets the static match state, and Dispose releases the
 * fixture and resets the match again. MakeArmy creates a soldier through the battle's unit
 * manager, swaps its army component for the wanted type and runs the set-up calls in order.
 * Effect, Buff and Skill build definitions that nest in one another, and Cast turns a buff into an
 * effector that a test can hand to a target. Time moves only when a test calls Seconds or runs the
 * fixture itself.
 */
using System.Numerics;
using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Match.Army;

/// <summary>The battle scene headless and offline, with armies made from plain definitions.</summary>
public abstract class ArmyTest : IDisposable
{
    protected readonly BattleFixture f;

    /// <summary>
    /// These statics outlive a test instance, so each test starts by putting them back; without
    /// that, the outcome could depend on which test ran before.
    /// </summary>
    protected ArmyTest()
    {
        f = new BattleFixture();
        ArmyMatch.Reset();
        ArmyReconnectRecords.Clear();
        InGameDataCenter.skillViewId = 110000;
        SkillUnit.current = null;
    }

    public virtual void Dispose()
    {
        f.Dispose();
        ArmyMatch.Reset();
    }

    /// <summary>
    /// Returns a new object on each call, so a test may change a field, such as attackRange,
    /// without touching another army's stats.
    /// </summary>
    public static Stats BaseStats() => new()
    {
        str = 5, vit = 5, agi = 5, luk = 5, hpRegen = 0, maxHp = 1000, defense = 5,
        moveSpeed = 300, attackSpeed = 1, attackRange = 5, magicResistance = 0,
        statusResistance = 0, visionRange = 10, criticalRate = 10, evasion = 5, atkPower = 400,
    };

    /// <summary>A soldier of the battle scene without its army component, its own attack switched off unless asked.</summary>
    protected Unit BareSoldier(string name, int faction, Vector3 position, bool fights = false)
    {
        var unit = f.Battle.UnitMgr!.CreateUnitLocal(GameplaySceneBuilder.SoldierTemplate(), faction, null, false, false, -1, 1, position, Quaternion.Identity, position)!;
        unit.name = name;
        // The template can bring its own ArmyUnit. It goes at once rather than at the end of the
        // frame, so that the component MakeArmy adds next is the only army on the unit.
        if (unit.GetComponent<ArmyUnit>() is { } old)
        {
            GameObject.DestroyImmediate(old);
        }

        if (unit.GetComponent<UnitAttack>() is { } attack)
        {
            attack.enabled = fights;
        }

        return unit;
    }

    /// <summary>A soldier of the battle scene with this army component, its own attack switched off unless asked.</summary>
    protected T MakeArmy<T>(string name, int faction, Vector3 position, Stats? stats = null, bool champion = false,
        bool fights = false, params SkillInfo[] skills) where T : ArmyBase, new()
    {
        var unit = BareSoldier(name, faction, position, fights);
        var army = unit.gameObject.AddComponent<T>();
        // The champion flag, the definition and the skill unit are all in place before Bind and
        // Setup run, since set-up reads them. The definition holds one stats entry, used for the
        // single level set up here.
        army.isChampion = champion;
        army.itemData = new CharacterItemData
        {
            characterName = name,
            armyInfoData = new ArmyInfoData { displayName = name, stats = [stats ?? BaseStats()], skillInfo = skills.Cast<SkillInfo?>().ToList() },
        };
        // An army made without skills has no skill unit, so it can be a target but not the caster
        // given to Cast.
        if (skills.Length > 0)
        {
            army.skillUnit = unit.gameObject.AddComponent<SkillUnit>();
        }

        // Keep this order: the army is tied to its unit first, then set up, and only then told
        // that its data is complete.
        army.Bind(unit);
        army.Setup(1);
        army.OnSetupUnitDataDone();
        return army;
    }

    protected ArmyBase MakeArmy(string name, int faction, float x = 0f, Stats? stats = null, bool champion = false, params SkillInfo[] skills) =>
        MakeArmy<ArmyBase>(name, faction, new Vector3(x, 0f, 0f), stats, champion, false, skills);

    protected ArmyBase MakeArmyAt(string name, int faction, Vector3 position, params SkillInfo[] skills) =>
        MakeArmy<ArmyBase>(name, faction, position, null, false, false, skills);

    /// <summary>Registers an effector template under a name, the way a skill's effector name finds it.</summary>
    protected static void RegisterEffector<T>(string name, Action<T>? configure = null) where T : Effector, new()
    {
        // The registry is static and the first registration of a name wins. A later call with
        // another configure action is ignored, so a test that needs a different set-up must pick a
        // name of its own.
        if (TemplateRegistry.Contains(name))
        {
            return;
        }

        TemplateRegistry.Register(name, () =>
        {
            // The factory runs for each effector asked for, so configure is applied to a fresh
            // instance each time and must not count on being called once.
            var go = new GameObject(name);
            var effector = go.AddComponent<T>();
            configure?.Invoke(effector);
            return go;
        });
    }

    protected static int Health(ArmyBase army) => army.FactionEntity!.EntityHealthComp.CurrHealth;

    protected static GeneralEffect Effect(EffectedTo kind, int amount, bool damaging = false, float duration = 2f,
        DamageType type = DamageType.Pure, float percentage = 100f) => new()
        {
            effectedTo = kind,
            duration = duration,
            percentage = percentage,
            maxTrigger = 1,
            damageData = new DamageData { amount = amount, isDamaging = damaging, damageType = type },
        };

    /// <summary>
    /// The single data entry serves level index 0, which is the index Cast passes. The name comes
    /// from the id: 60 gives "buff60".
    /// </summary>
    protected static BuffInfo Buff(int id, float duration, params GeneralEffect[] effects) => new()
    {
        buffID = id,
        buffName = "buff" + id,
        effectUnit = EffectUnit.All,
        buffData = [new BuffData { duration = duration, effect = effects }],
    };

    /// <summary>
    /// Duration, cooldown and cast range are lists with one entry, so only the first level has
    /// values. A null buff is allowed, for a caster that merely needs some skill to cast from.
    /// </summary>
    protected static SkillInfo Skill(int id, BuffInfo? buff, float duration = 0f, float cooldown = 0f,
        SkillStatus status = SkillStatus.Active, CastType cast = CastType.Target, TargetType target = TargetType.Enemy,
        string effector = "", float range = 100f) => new()
        {
            skillID = id,
            skillName = "skill" + id,
            buffInfo = buff,
            duration = [duration],
            cooldown = [cooldown],
            targetType = target,
            effectorName = effector,
            castRule = new CastRule { skillType = status, castType = cast, effectUnit = EffectUnit.All, castRange = [new CastRange { castMaxRange = range }] },
        };

    /// <summary>An effector of <paramref name="caster"/>'s first skill set up on a target, with the given buff.</summary>
    protected static T Cast<T>(ArmyBase caster, ArmyBase? target, BuffInfo buff, float skillDuration = 0f) where T : Effector, new()
    {
        // Borrows the id, cast rule and target type of the caster's first skill, but puts in the
        // given buff and duration. The effector is built directly, without a registered template,
        // cooldown or range check, so caster and target may stand far apart. The caster needs at
        // least one skill.
        var skill = caster.skillUnit!.skills[0];
        var effector = new GameObject("effector").AddComponent<T>();
        effector.Setup(new SkillInfo { skillID = skill.skillID, buffInfo = buff, duration = [skillDuration], castRule = skill.castRule, targetType = skill.targetType },
            0, buff, caster.skillUnit, target, Vector3.Zero);
        return effector;
    }

    protected void Seconds(float seconds) => f.RunSeconds(seconds);

    protected bool Logged(string fragment) => f.CountLines(fragment) > 0;
}
