using System.Numerics;
using Fivefold.Engine.Physics;

namespace Fivefold;

/// <summary>
/// An area on the battlefield that holds the skill's buff on every unit touching it for the
/// skill's duration; at time-out every unit it still remembers is released. A passive area has
/// no delay or duration and lives until its target dies.
/// </summary>
public class DefaultAOESkill : Effector
{
    public EffectObj? preCastVFX;
    public bool preCastToSelf;
    public bool playStartSFXGlobally;
    public CapsuleCollider? col;
    public BoxCollider? boxCol;
    public EffectObj? effectHelper;
    public EffectObj? theEffectHelper;
    public bool isPassive;
    public bool hasTimedOut;
    public HashSet<ArmyBase> armyBases = new();

    private ArmyBase? deathWatched;

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        transform.position = skillTargetPos;
        OnSetupDoneCustom();
    }

    public override void OnSetupDone(float spawnTimeDiff)
    {
        OnSetupDone();
        // The area's effect looks as old as the area itself.
        if (theEffectHelper is not null)
        {
            theEffectHelper.timer = MathF.Max(theEffectHelper.timer - spawnTimeDiff, 0f);
        }
    }

    /// <summary>The area's look, kind and size for the level's radius.</summary>
    public void OnSetupDoneCustom()
    {
        float r = Rule.GetAoeRadius(skillLevel);
        if (effectHelper is not null)
        {
            var at = transform.position;
            if (effectHelper.effectHelper is { effectPos: EffectPos.Ground })
            {
                at.Y = 0.1f;
            }

            theEffectHelper = SpawnEffect(effectHelper, at, Quaternion.Identity, lifeTime: effectHelper.defaultLifeTime + (skillInfo?.GetDuration(skillLevel) ?? 0f), autoLifeTime: false);
            if (theEffectHelper is not null)
            {
                ScaleEffect(theEffectHelper, r);
            }
        }
        isPassive = Rule.skillType == SkillStatus.Passive;
        if (isPassive)
        {
            KeepOn(true);
            EnableAllCollider(true);
            if (target is { } army && IsAlive(army))
            {
                deathWatched = army;
                army.OnDeadEv += OnUnitDead;
            }
        }
        if (col is not null)
        {
            col.radius *= r;
        }

        if (boxCol is not null)
        {
            boxCol.size = new Vector3(boxCol.size.X * r, boxCol.size.Y, boxCol.size.Z * r);
        }
    }

    protected static void ScaleEffect(EffectObj effect, float r)
    {
        if (effect.effectHelper is { } helper)
        {
            helper.Multiply(r);
        }
        else
        {
            effect.transform.localScale = new Vector3(r);
        }
    }

    public void OnUnitDead(ArmyBase dead, ArmyBase? killer)
    {
        if (IsAlive(this))
        {
            Destroy(gameObject);
        }
    }

    public override void OnEnterTrigger(ArmyBase armyBase) => armyBases.Add(armyBase);

    public override void OnExitTrigger(ArmyBase armyBase)
    {
        if (!hasTimedOut)
        {
            armyBases.Remove(armyBase);
        }
    }

    public override void OnTimedOut()
    {
        base.OnTimedOut();
        theEffectHelper?.effectHelper?.StopAll();
        hasTimedOut = true;
        // The exits reported while releasing leave the set alone, so each unit goes once.
        foreach (var army in armyBases.ToArray())
        {
            if (IsAlive(army))
            {
                army.OnTriggerExitFromEffector(this);
            }
        }
        Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (isPassive)
        {
            theEffectHelper?.effectHelper?.StopAll();
        }

        if (deathWatched is not null && IsAlive(deathWatched))
        {
            deathWatched.OnDeadEv = (Action<ArmyBase, ArmyBase?>)Delegate.Remove(deathWatched.OnDeadEv, (Action<ArmyBase, ArmyBase?>)OnUnitDead)!;
        }

        deathWatched = null;
    }

    public override void PlayStartAudio()
    {
        if (playStartSFXGlobally)
        {
            if (startSFX is not null)
            {
                InGameUtility.PlayWithPoolableAudio2D(startSFX);
            }

            return;
        }
        base.PlayStartAudio();
    }

    public override object? PlayAnimStartVFX(SkillUnit skillUnit, FactionEntity? skillTarget, Vector3 skillTargetPos, out bool useSkillUnitAutoPosAndRot)
    {
        useSkillUnitAutoPosAndRot = true;
        var at = preCastToSelf ? skillUnit.transform.position : skillTargetPos;
        return SpawnEffectFor(skillUnit, preCastVFX, at, Quaternion.Identity);
    }

    /// <summary>An effect from the pool of the caster's match; the template answers this before any cast exists.</summary>
    protected static EffectObj? SpawnEffectFor(SkillUnit skillUnit, EffectObj? template, Vector3 at, Quaternion rotation)
    {
        if (template is null)
        {
            return null;
        }

        var pool = (InGameUtility.Ins?.gameManager ?? skillUnit.armyBase?.FactionEntity?.GameMgr)?.EffectPool;
        return pool?.SpawnEffectObj(template, at, rotation);
    }

    /// <summary>Ties the area and its effect to the owner, so they travel with it.</summary>
    protected void FollowOwner()
    {
        if (theEffectHelper is not null)
        {
            theEffectHelper.transform.SetParent(transform, true);
        }

        if (Caster is { } owner)
        {
            SetParentFake(owner.transform);
        }
    }
}
