using System.Collections;
using System.Numerics;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;

namespace Fivefold;

/// <summary>
/// A volley of projectiles from the caster's skill spawn points at up to <c>maxTarget</c> chosen
/// targets, one projectile at a time, each applying the skill's buff to the target it reaches.
/// Online a networked volley's targets are chosen by the master and published as a skill event;
/// the other peers fire at the same targets in the same order.
/// </summary>
public class DefaultBurstProjectileSkill : Effector
{
    static DefaultBurstProjectileSkill() => ClassWide.Forgets(typeof(DefaultBurstProjectileSkill), ForgetTargets);

    /// <summary>The skill event carrying the master's targets.</summary>
    public const int OnTargetFound = 0;
    /// <summary>Extra seconds a peer waits for the master's targets beyond the pause between bullets.</summary>
    public const float TargetWaitSlack = 1f;

    public EffectObj? atkObjectPrefab;
    /// <summary>The template's targets are chosen by the master (the skill object takes a relay view).</summary>
    public bool networked;
    public bool stopIfOwnerDied = true;
    public bool hitFriendly;
    public float projectileSpeed;
    public float castMaxRange;
    public Transform?[] spawnPos = [];
    public List<FactionEntity> skillTargets = new();
    public int[] skillTargetsMultiplayerKey = [];
    public bool isEnemyOnRangeExistLastResult;
    public float isEnemyOnRangeExistLastTimeChecked = float.NegativeInfinity;

    // The target memory of the volleys of one skill of one caster (the four turrets of one champion
    // building share it); a new match starts it afresh.
    private static readonly Dictionary<(SkillUnit caster, int skillId), List<FactionEntity>> lastSkillTargets = new();
    private static object? memoryMatch;

    /// <summary>Volleys whose routine has not ended.</summary>
    protected int volleysRunning;

    /// <summary>Whether a volley is choosing, waiting for its targets or firing.</summary>
    public bool IsFiring => volleysRunning > 0;

    /// <summary>Volleys ended, each with its end hook.</summary>
    public int volleysEnded;

    public void Init()
    {
        if (networked)
        {
            InitSkillView();
        }

        spawnPos = SpawnPointsFrom(0, int.MaxValue);
    }

    /// <summary>The caster's skill spawn points from <paramref name="first"/>, at most <paramref name="count"/>.</summary>
    protected Transform?[] SpawnPointsFrom(int first, int count)
    {
        var points = Caster?.setupHeroHelper?.SkillSpawnPosT;
        if (points is null || first >= points.Count)
        {
            return [];
        }

        return points.Skip(first).Take(count).Select(p => (Transform?)p).ToArray();
    }

    public override void OnSetupDone()
    {
        Init();
        base.OnSetupDone();
        KeepOn(true);
        OnEffectDelayTimedOut();
    }

    public override void OnEffectDelayTimedOut()
    {
        base.OnEffectDelayTimedOut();
        StartCoroutine(SpawnAllMissile());
    }

    private static List<FactionEntity>? Remembered((SkillUnit, int) key)
    {
        var match = (object?)Match;
        if (!ReferenceEquals(match, memoryMatch))
        {
            lastSkillTargets.Clear();
            memoryMatch = match;
        }
        return lastSkillTargets.GetValueOrDefault(key);
    }

    /// <summary>The horizontal distance between two points.</summary>
    protected static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    private IEnumerator SpawnAllMissile()
    {
        volleysRunning++;
        try
        {
            var caster = Caster;
            if (caster is null || skillInfo is null || skillOwner is null)
            {
                EndVolley();
                yield break;
            }
            int maxTarget = Math.Max(Rule.maxTarget, 1);
            int points = Math.Max(spawnPos.Length, 1);
            float duration = skillInfo.GetDuration(skillLevel);
            float pause = duration != 0f ? duration / maxTarget / points : 0f;
            hitFriendly = skillInfo.targetType is TargetType.Friendly or TargetType.All;
            castMaxRange = Rule.GetCastMaxRange(skillLevel);
            projectileSpeed = Rule.GetProjectileSpeed(skillLevel);
            float expectedMaxRange = castMaxRange + (projectileSpeed > 0f ? castMaxRange / projectileSpeed : 0f);

            if (WaitForRPC())
            {
                // A single cast's event may be lost: wait a bounded time, then fire at nothing and end.
                // A repeating volley (the turrets, an aircraft's guns) fires only when the master has
                // something to shoot at, so its next targets may be long in coming: it waits for them
                // for as long as its caster stands.
                SkillEventFromServerData? record = null;
                bool repeating = !IsOneShot;
                yield return SkillEventInbox.WaitFor(SkillViewId, repeating ? -1f : pause + TargetWaitSlack, r => record = r,
                    repeating ? () => !Standing(Caster) : null);
                if (record is null && !repeating)
                {
                    Log.Warning($"[{GetType().Name}] {SkillViewId}: no targets from the master");
                }
                else if (record is not null)
                {
                    // A repeating volley gives up without a record once its caster falls: nothing to fire at.
                    skillTargets.AddRange(SkillEventInbox.Entities(SkillEventInbox.ReadKeys(record)));
                }
            }
            else
            {
                ChooseTargets(caster, maxTarget, expectedMaxRange);
            }

            if (skillTargets.Count >= 1)
            {
                OnSkillTargetsGenerated();
                int bullets = maxTarget, remembered = skillTargets.Count, targetIndex = 0, pointIndex = 0;
                while (bullets > 0)
                {
                    if (stopIfOwnerDied && !Standing(Caster))
                    {
                        // The end hook still runs: a turret loop waiting on it must not hang.
                        Log.Info($"[{GetType().Name}] owner dead, volley stopped");
                        EndVolley();
                        yield break;
                    }
                    if (skillTargets.Count == 0)
                    {
                        break;
                    }

                    if (skillTargets.Count != remembered)
                    {
                        Log.Info($"[{GetType().Name}] target list changed while firing");
                        targetIndex = pointIndex = 0;
                        bullets = maxTarget;
                        remembered = skillTargets.Count;
                    }
                    var theTarget = skillTargets[Math.Min(targetIndex, skillTargets.Count - 1)];
                    if (IsAlive(theTarget) && !theTarget.EntityHealthComp.IsDead())
                    {
                        var point = pointIndex < spawnPos.Length ? spawnPos[pointIndex] : null;
                        var from = point is not null && IsAlive(point.gameObject) ? point.position : transform.position;
                        HitTarget(theTarget, from, projectileSpeed, castMaxRange, hitFriendly);
                    }
                    bullets--;
                    if (bullets <= 0)
                    {
                        break;
                    }

                    targetIndex = (targetIndex + 1) % skillTargets.Count;
                    pointIndex = (pointIndex + 1) % points;
                    if (pause > 0f)
                    {
                        yield return new WaitForSeconds(pause);
                    }
                    else
                    {
                        yield return null;
                    }
                }
            }
            if (durationLeft <= 0f)
            {
                skillTargets.Clear();
            }

            EndVolley();
        }
        finally
        {
            volleysRunning--;
        }
    }

    private void ChooseTargets(ArmyBase caster, int maxTarget, float expectedMaxRange)
    {
        if (caster.FactionEntity is not { } own || skillInfo is not { } skill || skillOwner is not { } owner)
        {
            return;
        }

        var first = spawnPos.Length > 0 && spawnPos[0] is { } p0 && IsAlive(p0.gameObject) ? p0.position : transform.position;
        var key = (owner, skill.skillID);
        var memory = Remembered(key);
        if (memory is not null)
        {
            // Remembered targets pass the same tests as new ones: a unit that turned invisible,
            // unattackable or friendly since the last volley is not fired at.
            memory.RemoveAll(e => !IsAlive(e) || e.EntityHealthComp.IsDead() || Flat(e.transform.position, first) > expectedMaxRange
                || !SkillUnit.HitAble(skill, e, own, false, false, false, false));
            foreach (var e in memory)
            {
                if (!skillTargets.Contains(e))
                {
                    skillTargets.Add(e);
                }
            }
        }
        if (skillTargets.Count < maxTarget)
        {
            var candidates = (hitFriendly ? Match?.GetAllFactionEntities() : own.FactionMgr?.GetEnemyFactionEntities()) ?? [];
            for (int i = candidates.Count - 1; i >= 0 && skillTargets.Count < maxTarget; i--)
            {
                var c = candidates[i];
                if (!IsAlive(c) || c.ArmyBase is not { } army || army.isChampion || skillTargets.Contains(c))
                {
                    continue;
                }

                if (!SkillUnit.HitAble(skill, c, own, false, false, false, false) || !AllowCastTo(c, owner, skill, skillLevel))
                {
                    continue;
                }

                if (Flat(c.transform.position, first) <= expectedMaxRange)
                {
                    skillTargets.Add(c);
                }
            }
        }
        if (skillTargets.Count > 0)
        {
            skillTargets.RemoveAll(e => !IsAlive(e));
            var at = transform.position;
            skillTargets.Sort((a, b) => Vector3.DistanceSquared(b.transform.position, at).CompareTo(Vector3.DistanceSquared(a.transform.position, at)));
        }
        if (memory is null)
        {
            lastSkillTargets[key] = skillTargets;
        }
        else if (!ReferenceEquals(memory, skillTargets))
        {
            memory.Clear();
            memory.AddRange(skillTargets);
        }
        if (SkillViewId >= 0 && GameManager.MultiplayerGame)
        {
            if (skillTargetsMultiplayerKey.Length != skillTargets.Count)
            {
                skillTargetsMultiplayerKey = new int[skillTargets.Count];
            }

            for (int i = 0; i < skillTargets.Count; i++)
            {
                skillTargetsMultiplayerKey[i] = skillTargets[i].MultiplayerKey;
            }

            SkillEventInbox.Send(SkillViewId, OnTargetFound, [skillTargetsMultiplayerKey]);
        }
    }

    public virtual void OnSkillTargetsGenerated()
    {
    }

    public virtual void HitTarget(FactionEntity theTarget, Vector3 projSpawnPos, float projectileSpeed, float castMaxRange, bool hitFriendly)
    {
        if (SpawnEffect(atkObjectPrefab, projSpawnPos, Quaternion.Identity) is not { } shot)
        {
            return;
        }

        (shot.attackObj ?? shot.GetComponent<AttackObject>())?.Enable(this, theTarget, theTarget.transform.position, projectileSpeed, castMaxRange, hitFriendly, 0f, true, null);
    }

    public override void OnTargetReached(ArmyBase? armyBase)
    {
        base.OnTargetReached(armyBase);
        // The shot hands the buff to the receiver, which decides what of it takes hold.
        if (Standing(armyBase))
        {
            armyBase!.AddEffector(this);
            if (!receiver.Contains(armyBase))
            {
                receiver.Add(armyBase);
            }
        }
    }

    public virtual void OnLaunchMissileDone()
    {
    }

    private void EndVolley()
    {
        volleysEnded++;
        OnLaunchMissileDone();
        if (IsOneShot)
        {
            // A cast's single volley goes once its last shots have had time to land: kept, every
            // cast of a long battle would leave one more object behind.
            float flight = projectileSpeed > 0f && castMaxRange < float.MaxValue ? castMaxRange / projectileSpeed : 0f;
            Destroy(gameObject, flight + ShotLandingSlack);
        }
    }

    /// <summary>Seconds a one-shot volley's object outlives its last shot's flight.</summary>
    public const float ShotLandingSlack = 1f;

    /// <summary>Whether the object fires one volley and is done (the turrets and the Blackbird keep firing).</summary>
    protected virtual bool IsOneShot => skillInfo?.castRule.skillType != SkillStatus.Passive;

    /// <summary>Whether any valid target stands in cast range; asked at most once a second.</summary>
    public bool IsEnemyOnRangeExist()
    {
        if (Time.time - isEnemyOnRangeExistLastTimeChecked <= 1f)
        {
            return isEnemyOnRangeExistLastResult;
        }

        isEnemyOnRangeExistLastTimeChecked = Time.time;
        isEnemyOnRangeExistLastResult = false;
        if (Caster?.FactionEntity is not { } own || skillInfo is not { } skill || skillOwner is not { } owner)
        {
            return false;
        }

        bool friendly = skill.targetType is TargetType.Friendly or TargetType.All;
        var candidates = (friendly ? Match?.GetAllFactionEntities() : own.FactionMgr?.GetEnemyFactionEntities()) ?? [];
        var attack = AttackOf(Caster);
        float range = Rule.GetCastMaxRange(skillLevel);
        for (int i = candidates.Count - 1; i >= 0; i--)
        {
            var c = candidates[i];
            if (!IsAlive(c))
            {
                continue;
            }

            float d = attack is not null ? attack.GetDistance(c.transform.position) : Flat(c.transform.position, own.transform.position);
            if (d <= range && SkillUnit.HitAble(skill, c, own, false, false, false, false) && AllowCastTo(c, owner, skill, skillLevel))
            {
                return isEnemyOnRangeExistLastResult = true;
            }
        }
        return false;
    }

    /// <summary>A new match forgets every volley's targets.</summary>
    public static void ForgetTargets()
    {
        lastSkillTargets.Clear();
        memoryMatch = null;
    }
}
