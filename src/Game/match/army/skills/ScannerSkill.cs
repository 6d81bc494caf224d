/*
 * Opens the enemy base view for the local player's team and sends a scan effect from the caster's
 * base to the enemy's. OnSetupDone starts both, and OnTimedOut closes the view again. The skill
 * object itself stays put, as the effect alone is moved.
 */
using System.Numerics;
using Fivefold.Engine.Tweening;

namespace Fivefold;

/// <summary>Shows the enemy base to the caster's team for the skill's duration, with a scan sweeping across.</summary>
public class ScannerSkill : Effector
{
    public EffectObj? scannerEffect;

    /// <summary>
    /// Set only when this object opened the view, so a scan by the other team does not close it.
    /// </summary>
    private bool showingBase;

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        if (ownerFactionTeamId == GameManager.PlayerFactionTeamID && InGameUtility.Ins is { } director)
        {
            director.ShowEnemyBase(true);
            showingBase = true;
        }
        var own = Match?.GetFaction(ownerFactionId)?.VxFactionData;
        var enemy = InGameUtility.Ins?.GetTeamLeaderFaction((ownerFactionTeamId + 1) % 2)?.VxFactionData;
        if (own is null)
        {
            return;
        }

        var f = own.transform.forward;
        float duration = skillInfo?.GetDuration(skillLevel) ?? 0f;
        // The effect's life is its default plus the sweep's duration, so it outlasts the move.
        if (SpawnEffect(scannerEffect, own.transform.position - 5f * f, Quaternion.Identity, autoLifeTime: false,
                lifeTime: (scannerEffect?.defaultLifeTime ?? 0f) + duration) is { } effect)
        {
            effect.transform.localScale = new Vector3(2f, 1f, 2f);
            if (enemy is not null)
            {
                // Both ends are shifted back by the same 5 units, so the sweep is as long as the
                // distance between the bases.
                effect.transform.TweenMove(enemy.transform.position - 5f * f, MathF.Max(duration, 0.01f)).SetEase(EaseType.Linear);
            }
        }
    }

    public override void OnTimedOut()
    {
        base.OnTimedOut();
        if (showingBase)
        {
            InGameUtility.Ins?.ShowEnemyBase(false);
        }

        showingBase = false;
    }
}
