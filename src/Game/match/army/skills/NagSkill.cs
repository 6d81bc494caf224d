using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Timing;

namespace Fivefold;

/// <summary>A hit marks its unit; when the owner kills that unit within a few frames, the reward goes to the carrier's side.</summary>
public class NagSkill : DefaultAttackModifierSkill
{
    private const int WatchFrames = 5;

    public ArmyBase? lastArmyBase;
    public ArmyBase? theTarget;

    private ArmyBase? watched;
    private int watchedSince;

    public override void OnTargetReached(ArmyBase? armyBase)
    {
        base.OnTargetReached(armyBase);
        lastArmyBase = armyBase;
        theTarget = target ?? Caster;
        StopWatching();
        if (armyBase is null || !IsAlive(armyBase))
        {
            return;
        }

        watched = armyBase;
        watchedSince = Time.frameCount;
        watched.OnDeadEv += OnTargetKilled;
    }

    public void OnTargetKilled(ArmyBase killed, ArmyBase? killer)
    {
        // The watch is over a few frames after the hit, whether or not a frame ran this object.
        if (Time.frameCount - watchedSince > WatchFrames)
        {
            StopWatching();
            return;
        }
        if (!ReferenceEquals(killed, lastArmyBase) || killer is null || !ReferenceEquals(killer, Caster))
        {
            return;
        }

        Log.Info("[skill success, Nag Skill] success!");
        if (theTarget is not null && IsAlive(theTarget))
        {
            theTarget.AddEffector(this);
        }
    }

    private void StopWatching()
    {
        if (watched is not null && IsAlive(watched))
        {
            watched.OnDeadEv = (Action<ArmyBase, ArmyBase?>)Delegate.Remove(watched.OnDeadEv, (Action<ArmyBase, ArmyBase?>)OnTargetKilled)!;
        }

        watched = null;
    }

    protected override void OnDestroy()
    {
        StopWatching();
        base.OnDestroy();
    }
}
