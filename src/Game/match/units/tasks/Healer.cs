using Fivefold.Engine.Audio;

namespace Varrow;

/// <summary>Heals units of its own faction.</summary>
public class Healer : UnitComponent<Unit>
{
    public float stoppingDistance = 5f;
    public float maxDistance = 7f;
    public int healthPerSecond = 5;
    public AudioClip? healingAudio;

    public float GetStoppingDistance() => stoppingDistance;

    protected override bool OnActiveUpdate()
    {
        var target = Target!;
        bool broken = target.HealthComp.IsDead() || target.HealthComp.CurrHealth >= target.HealthComp.MaxHealth
            || target.FactionID != unit!.FactionID
            || (inProgress && Vector3.Distance(target.transform.position, transform.position) > maxDistance);
        return OnActiveUpdate(1f, UnitAnimState.healing, healingAudio is null ? [] : [healingAudio], broken, true, true);
    }

    protected override void OnInProgressEnabled(float reloadTime, UnitAnimState activeAnimState, AudioClip[] inProgressAudio)
    {
        base.OnInProgressEnabled(reloadTime, activeAnimState, inProgressAudio);
        CustomEvents.OnUnitStartHealing(unit!, Target!);
    }

    protected override void OnInProgress() => Target?.HealthComp.AddHealth(healthPerSecond, unit, false);

    protected override void OnTargetSearch()
    {
        foreach (var other in unit?.FactionMgr?.units ?? new List<Unit>())
        {
            if (other.gameObject.activeInHierarchy && other.HealthComp.CurrHealth < other.HealthComp.MaxHealth
                && Vector3.Distance(other.transform.position, transform.position) <= autoBehavior.searchRange)
            {
                SetTarget(other, InputMode.none);
                return;
            }
        }
    }

    public override ErrorMessage SetTarget(Unit target, InputMode targetMode)
    {
        if (unit is not null && target.FactionID != unit.FactionID)
        {
            return ErrorMessage.targetDifferentFaction;
        }
        if (target.HealthComp.IsDead())
        {
            return ErrorMessage.targetDead;
        }
        if (target.HealthComp.CurrHealth >= target.HealthComp.MaxHealth)
        {
            return ErrorMessage.targetMaxHealth;
        }
        return base.SetTarget(target, InputMode.heal);
    }

    public override void SetTargetLocal(Unit? target)
    {
        if (target is null || ReferenceEquals(target, Target) || unit is null || target.FactionID != unit.FactionID
            || target.HealthComp.CurrHealth >= target.HealthComp.MaxHealth)
        {
            return;
        }
        Stop();
        inProgress = false;
        Target = target;
        gameMgr?.MvtMgr?.Move(unit, target.transform.position, stoppingDistance, target, InputMode.unit, false);
    }

    public override bool Stop()
    {
        var target = Target;
        if (!base.Stop())
        {
            return false;
        }
        if (unit is not null && target is not null)
        {
            CustomEvents.OnUnitStopHealing(unit, target);
        }
        return true;
    }
}
