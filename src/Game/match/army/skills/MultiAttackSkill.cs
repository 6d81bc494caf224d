/*
 * Cycles the owner through the entries of attackData, one step per launched attack.
 * OnAttackSuccess listens to the owner's launch event, advances the index and sets the reload
 * time. OnAttackPerformed follows 0.15 seconds later and applies that entry's cleave and attack
 * ID. OnDestroy unhooks the listener and returns the attack to random choice without cleave.
 */
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Timing;

namespace Fivefold;

/// <summary>Steps its owner through a fixed cycle of attacks, each with its own cleave, animation and reload time.</summary>
public class MultiAttackSkill : DefaultCleaveEnableSkill
{
    public AttackData[] attackData = [];
    public int id;
    public float nextCheck;

    /// <summary>
    /// The unit whose event was subscribed to, remembered so that OnDestroy unhooks from that same
    /// unit.
    /// </summary>
    private ArmyBase? watched;

    public override void OnSetupDone()
    {
        // Progress, not a fault: at info level, so the console of a normal session shows only what went wrong.
        Log.Info("[MultiAttackSkill] OnSetupDone");
        watched = Caster;
        if (watched is not null)
        {
            watched.OnAttackLaunchedEv += OnAttackSuccess;
        }

        EnableCleave();
        if (AttackOf(Caster) is { } attack)
        {
            // Random choice would overwrite the attack ID that this cycle sets.
            attack.useDefaultRandom = false;
        }
    }

    public void OnAttackSuccess(ArmyBase attacker, ArmyBase? attacked)
    {
        // Launches within 0.2 seconds of the last step count as the same attack. With three
        // entries the index runs 0, 1, 2, 0.
        if (nextCheck < Time.time && attackData.Length > 0)
        {
            nextCheck = Time.time + 0.2f;
            id = (id + 1) % attackData.Length;
            if (attackData[id].forceAttackReloadDur > 0f)
            {
                AttackOf(Caster)?.OverrideReloadDuration(attackData[id].forceAttackReloadDur);
            }
        }
        // Runs even when the index did not advance, which applies the current entry again.
        Invoke(nameof(OnAttackPerformed), 0.15f);
    }

    public void OnAttackPerformed()
    {
        if (attackData.Length == 0 || AttackOf(Caster) is not { } attack)
        {
            return;
        }

        var entry = attackData[Math.Clamp(id, 0, attackData.Length - 1)];
        SetCleave(entry.isCleave, entry.maxCleaveTarget);
        attack.SetAttackID(id);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (watched is not null && IsAlive(watched))
        {
            watched.OnAttackLaunchedEv = (Action<ArmyBase, ArmyBase?>)Delegate.Remove(watched.OnAttackLaunchedEv, (Action<ArmyBase, ArmyBase?>)OnAttackSuccess)!;
        }

        watched = null;
        if (AttackOf(Caster) is { } attack)
        {
            attack.damage.SetToCleave(false, 1, 1f);
            attack.useDefaultRandom = true;
        }
    }
}
