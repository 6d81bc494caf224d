/*
 * Runs the healing job on top of the shared task loop. SetTarget checks an order, SetTargetLocal
 * walks the unit up to stoppingDistance, and one-second ticks then add health. OnActiveUpdate
 * tests the target on each update and ends the job when it is full, dead, of another faction or
 * too far away.
 */
using Fivefold.Engine.Audio;

namespace Varrow;

/// <summary>Heals units of its own faction.</summary>
public class Healer : UnitComponent<Unit>
{
    public float stoppingDistance = 5f;
    /// <summary>
    /// Kept above stoppingDistance so that a patient may drift a little: healing starts at about 5
    /// and breaks off beyond 7.
    /// </summary>
    public float maxDistance = 7f;
    public int healthPerSecond = 5;
    public AudioClip? healingAudio;

    public float GetStoppingDistance() => stoppingDistance;

    protected override bool OnActiveUpdate()
    {
        var target = Target!;
        // The distance test waits for work to begin, since the approach may start from further
        // away than maxDistance.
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

    /// <summary>
    /// The first health arrives one tick after work starts. At 5 a tick, a patient at 80 of 100
    /// needs four ticks.
    /// </summary>
    protected override void OnInProgress() => Target?.HealthComp.AddHealth(healthPerSecond, unit, false);

    protected override void OnTargetSearch() =>
        TargetFirstInSearchRange(unit?.FactionMgr?.units ?? new List<Unit>(), other => other.HealthComp.CurrHealth < other.HealthComp.MaxHealth);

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
        // Faction and health are tested again, because online the order runs after its check and
        // the patient may have been healed by then.
        if (target is null || ReferenceEquals(target, Target) || unit is null || target.FactionID != unit.FactionID
            || target.HealthComp.CurrHealth >= target.HealthComp.MaxHealth)
        {
            return;
        }
        WalkToTarget(target, stoppingDistance);
    }

    public override bool Stop() => StopJob(CustomEvents.OnUnitStopHealing);
}
