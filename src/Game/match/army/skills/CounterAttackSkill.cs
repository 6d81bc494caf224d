using Fivefold.Engine.Scenes;

namespace Fivefold;

/// <summary>
/// Answers a melee hit taken in range with an at-once modified attack: armed, the owner strikes
/// at full speed with the skill's buff in place of its damage; the strike disarms it again.
/// </summary>
public class CounterAttackSkill : Effector, IVarrowHealth
{
    public const float CounterAttackSpeed = 1500f;

    public EffectObj? skillVFX;
    public AttackEntity? atkEntity;
    public EffectObj? spawnedSkillVFX;

    private FactionEntityHealth? listened;
    private bool disarmAfterStrike;

    /// <summary>Whether the counter strike is ready.</summary>
    public bool Armed => Caster is { } owner && owner.atkModSkillsApplied.Contains(this);

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        if (Rule.skillType == SkillStatus.Passive)
        {
            KeepOn(true);
        }

        listened = Caster?.FactionEntity?.EntityHealthComp;
        if (listened is not null && !listened.iVarrowHealth.Contains(this))
        {
            listened.iVarrowHealth.Add(this);
        }

        atkEntity = AttackOf(Caster);
        if (atkEntity is not null)
        {
            atkEntity.attackPerformedEvent += OnStrike;
        }

        if (skillVFX is not null)
        {
            spawnedSkillVFX = SpawnEffect(skillVFX, transform.position, transform.rotation, transform);
        }
    }

    public override void BatchUpdate(float deltaTime)
    {
        base.BatchUpdate(deltaTime);
        if (Caster is { } owner)
        {
            transform.rotation = owner.transform.rotation;
        }

        if (disarmAfterStrike)
        {
            disarmAfterStrike = false;
            Disarm();
        }
    }

    public void OnHealthUpdated(int curHP, int valueAdded, FactionEntity? source, bool isCritDmg)
    {
        if (source is null || atkEntity is null || Caster is not { } owner || valueAdded >= 0)
        {
            return;
        }

        var sourceAttack = source switch
        {
            Unit unit => (AttackEntity?)unit.AttackComp,
            Building building => building.AttackComp,
            _ => null,
        };
        if (sourceAttack is not { direct: true } || !atkEntity.IsInRange(source))
        {
            return;
        }

        if (!owner.atkModSkillsApplied.Contains(this))
        {
            owner.atkModSkillsApplied.Add(this);
        }

        atkEntity.Set(CounterAttackSpeed, true);
    }

    // A melee counter lands through the attack damage, which hands the hit to the modifiers right
    // after this event; the disarm waits for the next frame so that strike still carries the skill.
    private void OnStrike()
    {
        if (atkEntity is { direct: true } && Armed)
        {
            disarmAfterStrike = true;
        }
    }

    public override void OnTargetReached(ArmyBase? armyBase) => Disarm();

    private void Disarm()
    {
        if (Caster is not { } owner)
        {
            return;
        }

        owner.atkModSkillsApplied.Remove(this);
        atkEntity?.Set(owner.GetTotalAtkSpeed(), true);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Caster is { } owner)
        {
            owner.atkModSkillsApplied.Remove(this);
        }

        if (atkEntity is not null)
        {
            atkEntity.attackPerformedEvent -= OnStrike;
        }

        if (spawnedSkillVFX is not null && IsAlive(spawnedSkillVFX))
        {
            spawnedSkillVFX.transform.SetParent(null, true);
            spawnedSkillVFX.VxDisable();
        }
        listened?.iVarrowHealth.Remove(this);
        listened = null;
    }
}
