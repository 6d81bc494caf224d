/*
 * Runs a conversion as one long work tick on top of the shared task loop. SetTarget checks an
 * order, SetTargetLocal walks the unit up to stoppingDistance, and the base then counts down
 * duration once the unit has arrived. When the countdown ends, OnInProgress converts the target
 * and stops the job. Any break on the way discards the progress made.
 */
using Fivefold.Engine.Audio;

namespace Varrow;

/// <summary>Converts enemy units to its own faction after a stretch of uninterrupted work.</summary>
public class Converter : UnitComponent<Unit>
{
    public float stoppingDistance = 5f;
    /// <summary>
    /// Kept above stoppingDistance to give the target some slack: work starts at about 5 and breaks
    /// off beyond 7.
    /// </summary>
    public float maxDistance = 7f;
    public float duration = 15f;
    public AudioClip? conversionAudio;
    public EffectObj? effect;

    public float GetStoppingDistance() => stoppingDistance;

    /// <summary>The convert effect on the target, with its own lifetime.</summary>
    public void EnableConvertEffect()
    {
        // Needs a current target, so a call after Stop has cleared it spawns nothing.
        if (Target is { } target && gameMgr?.EffectPool is { } pool)
        {
            pool.SpawnEffectObj(effect, target.transform.position, Quaternion.Identity, target.transform);
        }
    }

    protected override bool OnActiveUpdate()
    {
        var target = Target!;
        // Distance counts only once work has begun; tested during the approach, it would cancel
        // every order given from further away than maxDistance.
        bool broken = target.HealthComp.IsDead() || target.FactionID == unit!.FactionID
            || (inProgress && Vector3.Distance(target.transform.position, transform.position) > maxDistance);
        return OnActiveUpdate(duration, UnitAnimState.converting, conversionAudio is null ? [] : [conversionAudio], broken, true, true);
    }

    protected override void OnInProgressEnabled(float reloadTime, UnitAnimState activeAnimState, AudioClip[] inProgressAudio)
    {
        base.OnInProgressEnabled(reloadTime, activeAnimState, inProgressAudio);
        CustomEvents.OnUnitStartConverting(unit!, Target!);
    }

    protected override void OnInProgress()
    {
        if (Target is { } target && unit is not null)
        {
            target.Convert(unit, unit.FactionID);
        }
        // One tick completes the job, so it ends here instead of starting another countdown.
        Stop();
    }

    protected override void OnTargetSearch() =>
        TargetFirstInSearchRange(unit?.FactionMgr?.enemyUnits ?? new List<Unit>(), enemy => enemy.CanBeConverted);

    public override ErrorMessage SetTarget(Unit target, InputMode targetMode)
    {
        if (!target.CanBeConverted)
        {
            return ErrorMessage.targetNoConversion;
        }
        // Allies are refused as well as the unit's own faction, because the team is compared too.
        if (unit is not null && (target.FactionID == unit.FactionID || target.FactionTeamId == unit.FactionTeamId))
        {
            return ErrorMessage.targetSameFaction;
        }
        if (target.HealthComp.IsDead())
        {
            return ErrorMessage.targetDead;
        }
        return base.SetTarget(target, InputMode.convertOrder);
    }

    public override void SetTargetLocal(Unit? target)
    {
        if (target is null || ReferenceEquals(target, Target) || unit is null)
        {
            return;
        }
        WalkToTarget(target, stoppingDistance);
    }

    public override bool Stop() => StopJob(CustomEvents.OnUnitStopConverting);
}
