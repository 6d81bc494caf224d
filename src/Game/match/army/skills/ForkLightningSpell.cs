/*
 * Runs the chain as a cycle: a contact fills enemiesCol and schedules Spread_Inv, Jump picks a
 * unit, flies to it and strikes, then the capsule opens again around the new position for the next
 * contact. On the deciding peer contacts drive the cycle; a following peer skips them and has each
 * Jump wait for the next skill event instead. Both count down targetLeft once per jump, hit or
 * not, which keeps them in step. The chain closes through OnTimedOut, whose ended flag stops
 * running coroutines and late contacts.
 */
using System.Collections;
using System.Numerics;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;

namespace Fivefold;

/// <summary>
/// A chain lightning: it strikes at the target point, waits for units to enter its capsule, jumps
/// to the nearest, strikes it and looks again around the struck unit, up to <c>maxTarget</c> jumps.
/// The master chooses every jump and publishes it as a skill event; the other peers follow.
/// </summary>
public class ForkLightningSpell : Effector
{
    /// <summary>The skill event of one jump.</summary>
    public const int OnTargetFound = 0;
    /// <summary>Seconds after set-up within which a unit must have entered the capsule.</summary>
    public const float FirstContactWindow = 0.1f;

    /// <summary>
    /// Jumps still to make; a jump that finds nobody uses one up as well.
    /// </summary>
    public int targetLeft;
    public float aoeRadius;
    public float projectileSpeed;
    /// <summary>
    /// Serves as the delay from contact to jump, the shortest wait before giving up on a new
    /// contact, the pause before the end, and part of a follower's event time-out.
    /// </summary>
    public float spreadInterval = 0.1f;
    public bool areaOnly;
    /// <summary>
    /// When set, only the first contact of a round becomes a candidate.
    /// </summary>
    public bool allowHitPastTarget;
    public bool stopOnNoTarget;
    public Vector3 startPos;
    public bool playStartSFXGlobally;
    public CapsuleCollider? col;
    public EffectObj? onPreCastedEffect;
    public EffectObj? onCastedEffect;
    public EffectObj? onHitEffect;
    public EffectObj? spawnedOnCastedEffect;
    public EffectObj? spawnedOnPreCastedEffect;
    public bool isSpread_InvWillRunning;
    /// <summary>
    /// Candidates for the coming jump only; emptied after each jump.
    /// </summary>
    public HashSet<ArmyBase> enemiesCol = new();
    /// <summary>
    /// Units already struck, passed over until no other candidate is left.
    /// </summary>
    public HashSet<Transform> enemiesAffectedCol = new();
    /// <summary>The entity keys struck so far, in order (the chain's path; the same on every peer).</summary>
    public List<int> struckKeys = new();
    public bool showDebug;
    public float debugTargetDist;
    public float debugTargetRadius;
    public ArmyBase? debugTarget;
    public bool debugIsSpreadRunnning;
    private bool ended;
    private Fivefold.Engine.Rendering.LineRenderer? path;

    public void Init() => InitSkillView();

    public override void PlayStartAudio()
    {
        if (playStartSFXGlobally)
        {
            InGameUtility.PlayWithPoolableAudio2D(startSFX);
        }
        else
        {
            base.PlayStartAudio();
        }
    }

    public override void OnSetupDone()
    {
        Init();
        base.OnSetupDone();
        transform.position = skillTargetPos;
        targetLeft = Rule.maxTarget;
        aoeRadius = Rule.GetAoeRadius(skillLevel);
        projectileSpeed = Rule.GetProjectileSpeed(skillLevel);
        startPos = transform.position;
        path = GetComponent<Fivefold.Engine.Rendering.LineRenderer>();
        AddToPath(startPos);
        if (col is not null)
        {
            // The capsule gets half the area radius: an area of 6 gives a radius of 3.
            col.radius = aoeRadius * 0.5f;
            col.enabled = true;
        }
        spawnedOnPreCastedEffect = SpawnEffect(onPreCastedEffect, transform.position, transform.rotation);
        if (spawnedOnPreCastedEffect?.effectHelper is { } helper)
        {
            spawnedOnPreCastedEffect.transform.position = InGameUtility.GetEffectHelperPos(helper, target);
        }

        spawnedOnCastedEffect = SpawnEffect(onCastedEffect, transform.position, transform.rotation, transform);
        // A peer that follows the master takes every jump from the master's events, not from its
        // own contacts: its units may stand a little apart from the master's.
        if (WaitForRPC())
        {
            Spread();
        }
        else
        {
            Invoke(nameof(CheckHasTarget), FirstContactWindow);
        }
    }

    public void CheckHasTarget()
    {
        if (enemiesCol.Count == 0)
        {
            OnTimedOut();
        }
    }

    public override void OnEnterTrigger(ArmyBase armyBase)
    {
        base.OnEnterTrigger(armyBase);
        if (ended)
        {
            return;
        }
        // A following peer switches its capsule as the master does (so the same units touch it),
        // but its jumps come from the master.
        if (col is not null)
        {
            // Closed by the first contact and opened again only by Jump, once the strike is done.
            col.enabled = false;
        }

        if (WaitForRPC())
        {
            return;
        }

        if (!(allowHitPastTarget && enemiesCol.Count > 0))
        {
            enemiesCol.Add(armyBase);
        }

        // Contacts of one round share a single scheduled jump; without the flag each of them would
        // start its own coroutine.
        if (!isSpread_InvWillRunning)
        {
            isSpread_InvWillRunning = true;
            Invoke(nameof(Spread_Inv), spreadInterval);
        }
    }

    public void Spread_Inv()
    {
        isSpread_InvWillRunning = false;
        Spread();
    }

    public virtual void Spread()
    {
        if (!ended)
        {
            StartCoroutine(Jump());
        }
    }

    private IEnumerator Jump()
    {
        ArmyBase? next;
        // Read once, so a jump keeps its role, deciding or following, to its end.
        bool waiting = WaitForRPC();
        if (!waiting)
        {
            next = GetNearestEnemy(enemiesCol);
            if (SkillViewId >= 0 && GameManager.MultiplayerGame)
            {
                // Sent even when nobody was found, as key -1, so that followers spend this jump
                // too and do not run into their time-out.
                SkillEventInbox.Send(SkillViewId, OnTargetFound, [next?.FactionEntity?.MultiplayerKey ?? -1]);
            }
        }
        else
        {
            SkillEventFromServerData? record = null;
            // With the default interval a follower waits up to 1.1 seconds; no event in that time
            // ends its chain.
            yield return SkillEventInbox.WaitFor(SkillViewId, spreadInterval + 1f, r => record = r);
            if (record is null)
            {
                OnTimedOut();
                yield break;
            }
            int key = SkillEventInbox.ReadKey(record);
            // An unknown key, or a unit already down on this peer, gives null: the jump is then
            // counted without a strike.
            next = key >= 0 && InputManager.SpawnedObjects.GetValueOrDefault(key) is FactionEntity fe && IsAlive(fe) && Standing(fe.ArmyBase) ? fe.ArmyBase : null;
        }
        debugTarget = next;
        debugIsSpreadRunnning = true;
        while (Standing(next))
        {
            // Read anew each frame, so the bolt follows a moving unit. It arrives within half the
            // unit's radius, but no less than 0.05; a speed of zero or below strikes at once.
            var at = next!.transform.position;
            float radius = next.FactionEntity?.GetRadius() ?? 0f;
            float before = Vector3.Distance(transform.position, at);
            debugTargetDist = before;
            debugTargetRadius = radius;
            if (before < MathF.Max(radius * 0.5f, 0.05f) || projectileSpeed <= 0f)
            {
                break;
            }

            transform.LookAt(at);
            // The last step is cut to the unit's position: at speed 20 and a 0.02 second frame the
            // step is 0.4, so from 0.3 away it lands exactly instead of overshooting.
            transform.position = Vector3.Distance(transform.position, at) <= Time.deltaTime * projectileSpeed
                ? at
                : transform.position + Vector3.Normalize(at - transform.position) * Time.deltaTime * projectileSpeed;
            yield return new WaitForEndOfFrame();
            if (ended)
            {
                yield break;
            }
        }
        // The unit may have fallen during the flight; nothing is struck then, and the chain goes
        // on from where the bolt has got to.
        if (Standing(next))
        {
            SpawnEffect(onHitEffect, transform.position, transform.rotation);
            // The strike hands the buff to the receiver, which decides what of it takes hold.
            next!.AddEffector(this);
            if (!receiver.Contains(next))
            {
                receiver.Add(next);
            }

            enemiesAffectedCol.Add(next!.transform);
            struckKeys.Add(next.FactionEntity?.MultiplayerKey ?? -1);
            transform.position = next.transform.position;
            AddToPath(transform.position);
        }
        debugIsSpreadRunnning = false;
        if (showDebug)
        {
            Log.Info($"[ForkLightningSpell] {SkillViewId}: jump to {debugTarget?.name ?? "nobody"}, {targetLeft - 1} left");
        }

        targetLeft--;
        // Emptied before the capsule opens, so the next choice rests only on units found from the
        // new search position.
        enemiesCol.Clear();
        if (targetLeft <= 0)
        {
            Invoke(nameof(OnTimedOut), spreadInterval);
            yield break;
        }
        if (areaOnly && col is not null)
        {
            // The next search is centred on the first strike point again, not on the unit just
            // struck.
            col.transform.position = startPos;
        }

        if (col is not null)
        {
            col.enabled = true;
            SeedContacts();
        }
        if (waiting)
        {
            Spread();
            yield break;
        }
        // Waits at least spreadInterval for a contact. One that came has scheduled the next jump
        // itself, so this coroutine just ends; with none, stopOnNoTarget ends the chain, otherwise
        // it keeps checking every frame.
        for (float t = 0f; ; t += Time.deltaTime)
        {
            yield return null;
            if (ended)
            {
                yield break;
            }

            if (t < spreadInterval)
            {
                continue;
            }

            if (enemiesCol.Count > 0 || isSpread_InvWillRunning)
            {
                yield break;
            }

            if (stopOnNoTarget)
            {
                OnTimedOut();
                yield break;
            }
        }
    }

    // Units already standing in the capsule when it switches on again report no new contact:
    // they count as entering it.
    private void SeedContacts()
    {
        if (col is null || skillInfo is not { } skill)
        {
            return;
        }

        // Takes all layers and trigger colliders, hence the checks below for a standing unit the
        // skill may target. The result is already gathered, so the remaining hits are still
        // processed after the first one closes the capsule.
        foreach (var hit in Physics.OverlapSphere(col.transform.position, col.radius, ~0, QueryTriggerInteraction.Collide))
        {
            if (hit.GetComponentInParent<FactionEntity>() is { ArmyBase: { } army } entity && Standing(army)
                && SkillUnit.Castable(skill.targetType, entity, ownerFactionId, ownerFactionTeamId))
            {
                OnEnterTrigger(army);
            }
        }
    }

    // The bolt's path from the strike point through every struck unit, drawn a little above the ground.
    private void AddToPath(Vector3 point)
    {
        if (path is null)
        {
            return;
        }

        int n = path.positionCount;
        path.positionCount = n + 1;
        path.SetPosition(n, point + new Vector3(0f, 1f, 0f));
    }

    public ArmyBase? GetNearestEnemy(HashSet<ArmyBase> set)
    {
        // When every standing candidate has been struck before, the memory is wiped and they may
        // be struck again; a lone unit in reach can so take several jumps.
        if (!CheckAvailability(set))
        {
            enemiesAffectedCol.Clear();
        }

        ArmyBase? best = null;
        float bestDistance = float.MaxValue;
        foreach (var candidate in set)
        {
            if (!Standing(candidate) || enemiesAffectedCol.Contains(candidate.transform))
            {
                continue;
            }

            float d = Vector3.DistanceSquared(candidate.transform.position, transform.position);
            // Squared distance is enough to compare. At equal distance the unit with more health
            // wins: 300 beats 200.
            if (d < bestDistance || (d == bestDistance && best is not null && candidate.CurHp > best.CurHp))
            {
                best = candidate;
                bestDistance = d;
            }
        }
        return best;
    }

    public bool CheckAvailability(HashSet<ArmyBase> set)
    {
        // Changes the caller's set: destroyed units are dropped for good, while units that merely
        // no longer stand remain and are skipped.
        set.RemoveWhere(a => a is null || !IsAlive(a));
        foreach (var a in set)
        {
            if (Standing(a) && !enemiesAffectedCol.Contains(a.transform))
            {
                return true;
            }
        }
        return false;
    }

    public override void OnTimedOut()
    {
        // Several paths can lead here, such as the contact check, a missing event and the last
        // jump; only the first one does the work.
        if (ended)
        {
            return;
        }

        ended = true;
        enemiesCol.Clear();
        enemiesAffectedCol.Clear();
        if (spawnedOnPreCastedEffect is not null && IsAlive(spawnedOnPreCastedEffect))
        {
            spawnedOnPreCastedEffect.VxDisable();
        }

        if (spawnedOnCastedEffect is not null && IsAlive(spawnedOnCastedEffect))
        {
            spawnedOnCastedEffect.VxDisable();
        }

        Destroy(gameObject);
    }
}
