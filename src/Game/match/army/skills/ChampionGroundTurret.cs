using System.Collections;
using System.Numerics;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;

namespace Fivefold;

/// <summary>
/// The champion building's four ground turrets: the first one set up leads, makes three clones
/// under the building's firing points 9 to 11, and the four share one list of the targets taken
/// this cycle, so that each fires at another ground unit.
/// </summary>
public class ChampionGroundTurret : DefaultBurstProjectileSkill
{
    /// <summary>The first of the caster's firing points the four turrets stand under.</summary>
    public const int FirstTurretPoint = 8;
    public const int TurretCount = 4;

    public List<FactionEntity> ourTarget = new(4);
    public ChampionGroundTurret? leader;
    public bool isLaunchingProjectile;

    public override void OnSetupDone()
    {
        if (leader is not null)
        {
            return;
        }

        leader = this;
        Init();
        PlaceUnder(FirstTurretPoint);
        var clones = new List<ChampionGroundTurret>();
        for (int i = 1; i < TurretCount; i++)
        {
            var clone = Instantiate(this, transform.position, transform.rotation);
            clone.leader = this;
            // Set up first: a clone finds its firing point through the caster the set-up gives it.
            clone.Setup(skillInfo!, skillId, usedBuff, skillOwner, target, skillTargetPos);
            clone.PlaceUnder(FirstTurretPoint + i);
            clones.Add(clone);
        }
        foreach (var clone in clones)
        {
            clone.OnSetupDoneClone();
        }

        OnSetupDoneClone();
    }

    private void PlaceUnder(int point)
    {
        if (CasterSpawnPoint(point) is { } at)
        {
            transform.SetParent(at, false);
            transform.localPosition = Vector3.Zero;
            transform.localRotation = Quaternion.Identity;
        }
    }

    public void OnSetupDoneClone()
    {
        Init();
        KeepOn(true);
        spawnPos = [transform];
        if (skillInfo?.castRule.skillType == SkillStatus.Passive)
        {
            StartCoroutine(CastProjectileWithDelay());
        }
        else
        {
            OnEffectDelayTimedOut();
        }

        SetParentFake(null);
    }

    public override bool AllowCastTo(FactionEntity factionEntity, SkillUnit skillOwner, SkillInfo skillInfo, int skillLevel)
    {
        if (WaitForRPC())
        {
            return true;
        }

        if (factionEntity.ArmyBase is { isFlyingUnit: true })
        {
            return false;
        }

        return !(leader?.ourTarget.Contains(factionEntity) ?? false);
    }

    public override void OnSkillTargetsGenerated()
    {
        if (!WaitForRPC() && leader is not null && skillTargets.Count > 0)
        {
            leader.ourTarget.Add(skillTargets[0]);
        }
    }

    public override void OnLaunchMissileDone() => isLaunchingProjectile = false;

    private bool MayFire() => AttackOf(Caster) is { } attack && attack.Target is { } t && IsAlive(t) && attack.IsTargetInRange();

    /// <summary>The turret's passive volley loop: fire, wait the cooldown, then the duration, in real time.</summary>
    private IEnumerator CastProjectileWithDelay()
    {
        yield return new WaitForEndOfFrame();
        float cooldown = skillInfo?.GetCooldown(skillLevel) ?? 1f;
        float duration = skillInfo?.GetDuration(skillLevel) ?? 0f;
        while (true)
        {
            bool waiting = WaitForRPC();
            if (!waiting)
            {
                yield return new WaitUntil(() => !Standing(Caster) || MayFire());
            }
            else
            {
                isLaunchingProjectile = true;
            }

            if (!Standing(Caster))
            {
                // The guns go with the building that carries them.
                Destroy(gameObject);
                yield break;
            }
            if (ReferenceEquals(leader, this) && !waiting)
            {
                ourTarget.Clear();
            }

            OnEffectDelayTimedOut();
            if (waiting)
            {
                yield return new WaitWhile(() => isLaunchingProjectile);
            }

            yield return new WaitForSecondsRealtime(cooldown);
            if (duration > 0f)
            {
                yield return new WaitForSecondsRealtime(duration);
            }
            else
            {
                yield return null;
            }
        }
    }
}
