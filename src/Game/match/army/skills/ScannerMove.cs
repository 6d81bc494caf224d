/*
 * Sweeps its own trigger area across the field and reveals the units that enter it. OnSetupDone
 * turns on the enemy base view for the local player's team, starts the move from base to base,
 * attaches the scan effect and reads the reveal time from the buff. OnEnterTrigger does the
 * revealing. OnTimedOut and OnDestroy both close the base view through HideBase.
 */
using System.Numerics;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Tweening;

namespace Fivefold;

/// <summary>A reveal strip that sweeps from behind its owner's base to behind the enemy's, revealing every unit it crosses for a while; the enemy base shows meanwhile.</summary>
public class ScannerMove : DefaultRevealInviSkill
{
    public EffectObj? scannerEffect;
    public EffectObj? spawnedEffect;
    public float revealDur;

    /// <summary>
    /// True while this object has the base view switched on, so that HideBase switches it off once
    /// even when both endings call it.
    /// </summary>
    private bool showingBase;

    public override void OnSetupDone()
    {
        if (ownerFactionTeamId == GameManager.PlayerFactionTeamID && InGameUtility.Ins is { } director)
        {
            director.ShowEnemyBase(true);
            showingBase = true;
        }
        float duration = skillInfo?.GetDuration(skillLevel) ?? 0f;
        var own = Match?.GetFaction(ownerFactionId)?.VxFactionData;
        var enemy = InGameUtility.Ins?.GetTeamLeaderFaction((ownerFactionTeamId + 1) % 2)?.VxFactionData;
        if (own is not null)
        {
            var f = own.transform.forward;
            transform.position = own.transform.position - 20f * f;
            if (enemy is not null)
            {
                // With bases at Z -100 and 100 and forward along positive Z, the strip runs from
                // -120 to 120. The lower limit on the duration keeps the tween from getting a zero
                // time.
                transform.TweenMove(enemy.transform.position + 20f * f, MathF.Max(duration, 0.01f)).SetEase(EaseType.Linear);
            }
        }
        spawnedEffect = SpawnEffect(scannerEffect, transform.position, transform.rotation, transform, autoLifeTime: false,
            lifeTime: (scannerEffect?.defaultLifeTime ?? 0f) + duration);
        transform.localScale = new Vector3(2.2f, 1f, 2.2f);
        if (usedBuff is { buffData.Length: > 0 } buff)
        {
            // Levels past the end use the last entry: level 5 of three entries reads index 2.
            revealDur = buff.buffData[Math.Clamp(skillLevel, 0, buff.buffData.Length - 1)].duration;
        }
    }

    public override void OnEnterTrigger(ArmyBase armyBase)
    {
        armyBase.SetRevealed(revealDur);
        if (armyBase.showHPDebug)
        {
            Log.Info($"[ScannerMove] {armyBase.name} revealed for {revealDur} s");
        }
    }

    /// <summary>
    /// Left empty on purpose of the rule that a reveal lasts for revealDur, even after the strip
    /// has passed.
    /// </summary>
    public override void OnExitTrigger(ArmyBase armyBase)
    {
    }

    public override void OnTimedOut()
    {
        base.OnTimedOut();
        if (spawnedEffect is not null && IsAlive(spawnedEffect))
        {
            // Detached first, so that the effect can end on its own and does not go down with this
            // object.
            spawnedEffect.transform.SetParent(null, true);
            spawnedEffect.VxDisable();
        }
        HideBase();
    }

    // The base view goes with the sweep: left on, the enemy base would show for the rest of the match.
    private void HideBase()
    {
        if (!showingBase)
        {
            return;
        }

        showingBase = false;
        InGameUtility.Ins?.ShowEnemyBase(false);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        HideBase();
    }
}
