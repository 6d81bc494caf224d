/*
 * Gives army tests their common ground: an entity with simple health, a factory for armies, and
 * small builders for stats, effects, buffs and skills. The factory joins a game object, an entity
 * and an army component, binds and sets them up, and lists the entity for the test. An effector
 * can then be cast from an army's first skill onto a target, and the test moves time on by
 * stepping frames. Static match state is cleared before each test, and the match itself once more
 * afterwards.
 */
using System.Numerics;
using Fivefold.Engine.Scenes;
using Fivefold.Game.Tests.Foundation;

namespace Fivefold.Game.Tests.ArmyLayer;

/// <summary>An entity stand-in with plain health rules: clamped to 0..max, dead at 0.</summary>
public sealed class TestEntity(Transform transform) : IArmyEntity
{
    /// <summary>
    /// Starts at 0, so a new entity counts as dead until its health is set.
    /// </summary>
    private int health;

    public int FactionID { get; set; }
    public int FactionTeamId { get; set; }
    public int MultiplayerKey { get; set; }
    public bool IsFree { get; set; }
    public bool IsBuilding { get; set; }
    public Transform Transform { get; } = transform;
    public int MaxHealth { get; set; } = 1000;
    public bool IsDead => health <= 0;
    public bool CanBeAttacked { get; set; } = true;
    public ArmyBase? ArmyBase { get; set; }
    /// <summary>
    /// Keeps each requested change as it was passed in, before clamping: with 200 health left, a
    /// change of -500 is listed as -500 while health stops at 0.
    /// </summary>
    public readonly List<(int value, IArmyEntity? source, bool fromSpell)> changes = new();

    public int CurrHealth
    {
        get => health;
        // The limit is the maximum at the time of writing. Lowering MaxHealth afterwards does not
        // reduce the stored health until the next write.
        set => health = Math.Clamp(value, 0, MaxHealth);
    }

    public void AddHealth(int value, IArmyEntity? source, bool isFromSpell)
    {
        changes.Add((value, source, isFromSpell));
        CurrHealth = health + value;
    }
}

/// <summary>A headless match with armies made from plain definitions, offline.</summary>
public abstract class ArmyTest : FoundationTest
{
    private int nextKey = 1;

    protected ArmyTest()
    {
        // Clears what an earlier test may have left in static fields before the first frame is
        // stepped.
        ArmyMatch.Reset();
        ArmyReconnectRecords.Clear();
        InGameDataCenter.skillViewId = 110000;
        SkillUnit.current = null;
        Frames(1);
    }

    public override void Dispose()
    {
        ArmyMatch.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Builds a new object on each call, so a test may change its copy without affecting other
    /// armies.
    /// </summary>
    public static Stats BaseStats() => new()
    {
        str = 5, vit = 5, agi = 5, luk = 5, hpRegen = 0, maxHp = 1000, defense = 5,
        moveSpeed = 300, attackSpeed = 1, attackRange = 5, magicResistance = 0,
        statusResistance = 0, visionRange = 10, criticalRate = 10, evasion = 5, atkPower = 400,
    };

    protected ArmyBase MakeArmy(string name, int faction = 0, int team = 0, Stats? stats = null,
        bool building = false, bool champion = false, params SkillInfo[] skills)
        => MakeArmy<ArmyBase>(name, faction, team, stats, building, champion, skills);

    protected T MakeArmy<T>(string name, int faction = 0, int team = 0, Stats? stats = null,
        bool building = false, bool champion = false, params SkillInfo[] skills) where T : ArmyBase, new()
    {
        // The entity is made from the object's transform, so the object has to exist first. Keys
        // count up from 1 within one test instance, which gives each army a different one.
        var go = new GameObject(name);
        var entity = new TestEntity(go.transform)
        {
            FactionID = faction,
            FactionTeamId = team,
            MultiplayerKey = nextKey++,
            IsBuilding = building,
        };
        var army = go.AddComponent<T>();
        army.isChampion = champion;
        army.itemData = new CharacterItemData
        {
            characterName = name,
            armyInfoData = new ArmyInfoData { displayName = name, stats = [stats ?? BaseStats()], skillInfo = skills.Cast<SkillInfo?>().ToList() },
        };
        // An army made without skills gets no skill unit. Cast reads the caster's first skill, so
        // its caster must be made with at least one.
        if (skills.Length > 0)
            army.skillUnit = go.AddComponent<SkillUnit>();
        // Entity and army are linked, and the maximum health is set, before Bind and Setup run. A
        // fractional maxHp is cut to a whole number. Without given stats, BaseStats is called
        // again here and yields an equal copy, so the maximum is 1000.
        entity.ArmyBase = army;
        entity.MaxHealth = (int)(stats ?? BaseStats()).maxHp;
        army.Bind(entity);
        army.Setup(1);
        army.OnSetupUnitDataDone();
        entities.Add(entity);
        return army;
    }

    protected readonly List<TestEntity> entities = new();

    /// <summary>
    /// Works for armies made by MakeArmy, which binds a TestEntity; an army bound to another kind
    /// of entity makes the cast throw.
    /// </summary>
    protected static TestEntity EntityOf(ArmyBase army) => (TestEntity)army.Entity!;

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
    /// There is a single buffData entry, so only index 0 is valid. The buff's duration and the
    /// duration of each effect are separate values, and a test that cares about expiry has to set
    /// both.
    /// </summary>
    protected static BuffInfo Buff(int id, float duration, params GeneralEffect[] effects) => new()
    {
        buffID = id,
        buffName = "buff" + id,
        effectUnit = EffectUnit.All,
        buffData = [new BuffData { duration = duration, effect = effects }],
    };

    /// <summary>
    /// Duration, cooldown and cast range hold one entry each, so code that indexes them must use 0.
    /// </summary>
    protected static SkillInfo Skill(int id, BuffInfo? buff, float duration = 0f, float cooldown = 0f,
        SkillStatus status = SkillStatus.Active, CastType cast = CastType.Target, TargetType target = TargetType.Enemy,
        string effector = "") => new()
        {
            skillID = id,
            skillName = "skill" + id,
            buffInfo = buff,
            duration = [duration],
            cooldown = [cooldown],
            targetType = target,
            effectorName = effector,
            castRule = new CastRule { skillType = status, castType = cast, effectUnit = EffectUnit.All, castRange = [new CastRange { castMaxRange = 100f }] },
        };

    /// <summary>An effector cast by <paramref name="caster"/>'s first skill, set up on a target.</summary>
    protected T Cast<T>(ArmyBase caster, ArmyBase? target, BuffInfo buff, float skillDuration = 0f) where T : Effector, new()
    {
        // Takes id, cast rule and target type from the caster's skill but buff and duration from
        // the arguments. They go into a new SkillInfo, so the caster's own skill stays unchanged
        // and one caster can serve several casts.
        var skill = caster.skillUnit!.skills[0];
        var effector = new GameObject("effector").AddComponent<T>();
        effector.Setup(new SkillInfo { skillID = skill.skillID, buffInfo = buff, duration = [skillDuration], castRule = skill.castRule, targetType = skill.targetType },
            0, buff, caster.skillUnit, target, Vector3.Zero);
        return effector;
    }

    /// <summary>Steps whole seconds of game time (the receivers' sliced update runs every other frame).</summary>
    protected void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Step));
}
