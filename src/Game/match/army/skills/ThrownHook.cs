using System.Numerics;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;

namespace Fivefold;

/// <summary>
/// A thrown hook: it flies out to its range, catches the first eligible unit it touches and drags
/// it back to the throw point; every eligible unit it touches takes the buff. Every peer throws its
/// own copy; the units' positions are the same everywhere, so it catches the same unit. The one-hook
/// and the three-hook skills are two kinds of it, neither a kind of the other.
/// </summary>
public abstract class ThrownHook : Effector
{
    /// <summary>How near the throw point the hook counts as back.</summary>
    public const float BackDistance = 0.5f;
    /// <summary>Seconds a returned hook stays before it goes.</summary>
    public const float LingerAfterReturn = 0.25f;

    public EffectObj? projectileVfx;
    public float maxRange;
    public float projectileSpeed;
    public EffectObj? spawnedProjectileVfx;
    public bool isHit;
    public bool isActive;
    public Vector3 castDir;
    public Vector3 initialPos;
    public Transform? hookedT;
    private bool returned;
    private Fivefold.Engine.Rendering.LineRenderer? chain;

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        maxRange = Rule.GetCastMaxRange(skillLevel);
        projectileSpeed = Rule.GetProjectileSpeed(skillLevel);
        Cast();
    }

    public void Cast()
    {
        initialPos = transform.position;
        var to = skillTargetPos - initialPos;
        to.Y = 0f;
        castDir = to.LengthSquared() > 1e-8f ? Vector3.Normalize(to) : Vector3.Transform(Vector3.UnitZ, transform.rotation);
        isHit = false;
        isActive = true;
        // Without a visible hook (a fan hook may have none) nothing is attached.
        spawnedProjectileVfx = SpawnEffect(projectileVfx, transform.position, transform.rotation, transform);
        chain = GetComponent<Fivefold.Engine.Rendering.LineRenderer>();
        DrawChain();
    }

    // The chain runs from the throw point to the hook, a little above the ground.
    private void DrawChain()
    {
        if (chain is null)
        {
            return;
        }

        chain.positionCount = 2;
        chain.SetPosition(0, initialPos + ChainLift);
        chain.SetPosition(1, transform.position + ChainLift);
    }

    private static readonly Vector3 ChainLift = new(0f, 0.8f, 0f);

    /// <summary>How much of the way back the hook covers this frame.</summary>
    protected virtual float PullFactor(float deltaTime) => projectileSpeed * Time.fixedDeltaTime;

    public override void BatchUpdate(float deltaTime)
    {
        base.BatchUpdate(deltaTime);
        if (!enabled || returned)
        {
            return;
        }

        if (Vector3.Distance(transform.position, initialPos) >= maxRange)
        {
            isActive = false;
        }
        else if (isActive && !isHit)
        {
            // The throw is expressed in the hook's own axes: a turned hook flies out turned.
            transform.position += Vector3.Transform(castDir * maxRange * Time.fixedDeltaTime, transform.rotation);
            DrawChain();
            return;
        }
        transform.position = Vector3.Lerp(transform.position, initialPos, Math.Clamp(PullFactor(deltaTime), 0f, 1f));
        if (hookedT is not null && IsAlive(hookedT.gameObject))
        {
            hookedT.position = transform.position;
        }

        DrawChain();
        if (Vector3.Distance(transform.position, initialPos) < BackDistance)
        {
            isHit = isActive = false;
            returned = true;
            Destroy(gameObject, LingerAfterReturn);
        }
    }

    public override void OnEnterTrigger(ArmyBase armyBase)
    {
        base.OnEnterTrigger(armyBase);
        if (!isActive || ReferenceEquals(armyBase, skillOwner?.armyBase) || armyBase.FactionEntity is not { } caught)
        {
            return;
        }

        hookedT = caught.transform;
        isHit = true;
        isActive = false;
    }

    /// <summary>A hook is thrown only from the enemy's side of the caster's own capital.</summary>
    public override bool AllowCastTo(FactionEntity factionEntity, SkillUnit skillOwner, SkillInfo skillInfo, int skillLevel)
    {
        var caster = skillOwner.armyBase?.FactionEntity;
        if (caster?.FactionMgr is null || Match?.GetFaction(caster.FactionID)?.capitalBuilding is not { } capital || !IsAlive(capital))
        {
            return true;
        }

        var away = caster.transform.position - capital.transform.position;
        float z = away.LengthSquared() > 1e-8f ? Vector3.Normalize(away).Z : 0f;
        return z == 0f || (caster.FactionTeamId == 0 ? z > 0f : z < 0f);
    }

    public override void OnTimedOut()
    {
        base.OnTimedOut();
        // Switched off where it stands; it goes soon after rather than stay for the rest of the match.
        if (!returned)
        {
            Destroy(gameObject, LingerAfterReturn);
        }
    }

    protected override void OnDestroy()
    {
        if (spawnedProjectileVfx is not null && IsAlive(spawnedProjectileVfx))
        {
            spawnedProjectileVfx.VxDisable();
        }

        spawnedProjectileVfx = null;
        base.OnDestroy();
    }
}
