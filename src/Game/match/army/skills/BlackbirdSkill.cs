/*
 * Fires one volley when the effect delay ends, then starts a single coroutine that keeps firing
 * while the caster stands. The loop calls the base OnEffectDelayTimedOut directly, so later
 * volleys skip the cast effect and the one-time set-up. WaitForRPC, read anew each round, chooses
 * the pacing: either a flying target in range and then the cooldown, or the launch-done callback.
 */
using System.Collections;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;

namespace Fivefold;

/// <summary>An aircraft that hunts air units: a volley whenever a flying target of its attack is in range, then its cooldown.</summary>
public class BlackbirdSkill : DefaultBurstProjectileSkill
{
    public EffectObj? castEffect;
    public FOWObject? fowObject;
    public BlackbirdBehavior? blackbirdBehavior;
    public bool hasDoneLaunchingMissile;
    private bool looping;

    public override void OnEffectDelayTimedOut()
    {
        var first = CasterSpawnPoint(0);
        SpawnEffect(castEffect, first?.position ?? transform.position, first?.rotation ?? transform.rotation, first);
        base.OnEffectDelayTimedOut();
        // A repeated call still fires its volley but must not start a second loop, which would add
        // its own volleys beside the first.
        if (looping)
        {
            return;
        }

        looping = true;
        if (Caster is { } caster)
        {
            SetParentFake(caster.transform);
        }

        fowObject?.Setup(Rule.GetAoeRadius(skillLevel));
        blackbirdBehavior?.transform.SetParent(null, true);
        StartCoroutine(CastSkillWhenNearEnemy());
    }

    public override bool AllowCastTo(FactionEntity factionEntity, SkillUnit skillOwner, SkillInfo skillInfo, int skillLevel) =>
        factionEntity.ArmyBase is { isFlyingUnit: true };

    public override void OnLaunchMissileDone() => hasDoneLaunchingMissile = true;

    // The aircraft keeps hunting for as long as it flies.
    protected override bool IsOneShot => false;

    private bool FlyingTargetInRange()
    {
        // Looks only at the caster's current attack target, not at other units nearby; a target
        // exactly at maximum range counts as in range.
        if (AttackOf(Caster) is not { } attack || attack.Target is not { } t || !IsAlive(t) || t.ArmyBase is not { isFlyingUnit: true })
        {
            return false;
        }

        return attack.GetDistance(t.transform.position) <= Rule.GetCastMaxRange(skillLevel);
    }

    private IEnumerator CastSkillWhenNearEnemy()
    {
        yield return null;
        while (Standing(Caster))
        {
            if (!WaitForRPC())
            {
                // A fallen caster also ends this wait, so the caster is checked again before
                // firing.
                yield return new WaitUntil(() => !Standing(Caster) || FlyingTargetInRange());
                if (!Standing(Caster))
                {
                    yield break;
                }

                base.OnEffectDelayTimedOut();
                yield return new WaitForSeconds(skillInfo?.GetCooldown(skillLevel) ?? 1f);
            }
            else
            {
                base.OnEffectDelayTimedOut();
                // No range check or cooldown applies here: the next round comes 0.2 s after
                // OnLaunchMissileDone raises the flag, which is then lowered so that the next wait
                // needs a new callback.
                yield return new WaitUntil(() => hasDoneLaunchingMissile);
                yield return new WaitForSeconds(0.2f);
                hasDoneLaunchingMissile = false;
            }
        }
        Destroy(gameObject);
    }
}
