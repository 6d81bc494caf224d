/*
 * Splits the caster's firing points into two gun sets and, for a passive skill, runs a coroutine
 * that fires them alternately until the building falls; any other skill type fires once at set-up.
 * Each volley goes through OnEffectDelayTimedOut using whatever spawnPos holds, so the set must be
 * chosen before that call. OnLaunchMissileDone lowers the flag that the loop waits on when
 * WaitForRPC is true.
 */
using System.Collections;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;

namespace Fivefold;

/// <summary>The champion building's anti-air guns: volleys at flying units, from the right and the left gun set in turn.</summary>
public class ChampionAntiAirTurret : DefaultBurstProjectileSkill
{
    public Transform?[] spawnPosLeft = [];
    public Transform?[] spawnPosRight = [];
    public bool isLaunchingProjectile;
    public int volleysFired;

    public override void OnSetupDone()
    {
        Init();
        // Kept on, the base timers do not end the effect delay, so this class calls
        // OnEffectDelayTimedOut itself.
        KeepOn(true);
        spawnPosLeft = SpawnPointsFrom(0, 4);
        spawnPosRight = SpawnPointsFrom(4, 4);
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

    public override bool AllowCastTo(FactionEntity factionEntity, SkillUnit skillOwner, SkillInfo skillInfo, int skillLevel) =>
        factionEntity.ArmyBase is { isFlyingUnit: true };

    public override void OnLaunchMissileDone() => isLaunchingProjectile = false;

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
                // The wait also ends when the building falls, letting the check below remove the
                // guns instead of waiting for an enemy forever.
                yield return new WaitUntil(() => !Standing(Caster) || IsEnemyOnRangeExist());
            }
            else
            {
                // Raised before the volley starts: raised afterwards, it could overwrite a
                // callback that had already come, and the wait below would not end.
                isLaunchingProjectile = true;
            }

            if (!Standing(Caster))
            {
                // The guns go with the building that carries them.
                Destroy(gameObject);
                yield break;
            }
            // Even counts use the right set and odd ones the left: volley 0 right, 1 left, 2
            // right. An empty set leaves the previous spawnPos in use.
            var set = volleysFired % 2 == 0 ? spawnPosRight : spawnPosLeft;
            if (set.Length > 0)
            {
                spawnPos = set;
            }

            OnEffectDelayTimedOut();
            if (waiting)
            {
                yield return new WaitWhile(() => isLaunchingProjectile);
            }

            volleysFired++;
            // Cooldown and duration add up, so 3 s and 2 s leave 5 s between volleys, in real time
            // whatever the game's time scale.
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
