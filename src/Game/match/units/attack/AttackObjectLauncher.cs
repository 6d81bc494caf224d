/*
 * Times the shots of an indirect attack and spawns a projectile for each from a list of sources.
 * Activate picks the first source and its wait; OnIndirectAttackUpdate then counts down, launches,
 * moves to the next source and reports the attack complete after the last one. The forced variant
 * repeats a given step and launch id without waiting on the timers. Init must supply the attack
 * first, since both paths do nothing useful without it.
 */
using System.Numerics;
using Fivefold;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;

namespace Varrow;

/// <summary>
/// Decides when and from which source an indirect attack's projectile leaves. The master client
/// draws the launch id and relays it; the other peers replay the same source and id.
/// </summary>
[Serializable]
public sealed class AttackObjectLauncher
{
    private const float MissingSourcesRetry = 0.28f;

    public enum LaunchTypes
    {
        random = 0,
        inOrder = 1,
    }

    [Serializable]
    public sealed class Source
    {
        public EffectObj? attackObject;
        public EffectObj? secondAtkObject;
        public Transform?[] launchPosition = [];
        public Vector3 accuracyModifier;
        public float delayTime;
        public bool createInDelay;
        public bool damageInDelay = true;
        public Transform?[] delayParentObject = [];
        public bool hasSecondAtkObj;
        /// <summary>
        /// Index into launchPosition and delayParentObject; the value 1 also selects
        /// secondAtkObject when there is one.
        /// </summary>
        public int atkLaunchId;

        public Transform?[] LaunchPosition => launchPosition;

        public float DelayTime => delayTime;

        public bool CreateInDelay => createInDelay;

        public EffectObj? AttackObject => attackObject;

        /// <summary>
        /// Keeps the id within the launch points: with one point, id 1 becomes 0. With none the
        /// inner result is -1 and the outer Max still gives 0, so GetLaunchT must check the length
        /// itself.
        /// </summary>
        public void SetLaunchID(int id) => atkLaunchId = Math.Max(0, Math.Min(launchPosition.Length - 1, id));

        public Transform? GetLaunchT => launchPosition.Length > 0 ? launchPosition[atkLaunchId] : null;

        /// <summary>
        /// With createInDelay the projectile appears at once and waits out the delay itself, so the
        /// launcher must not wait as well.
        /// </summary>
        public float GetDelay => createInDelay ? 0f : delayTime;

        /// <summary>
        /// A shallow copy: the clone has its own launch id and delay, but shares the point arrays
        /// until they are replaced.
        /// </summary>
        public Source GetClone() => (Source)MemberwiseClone();

        public void SetSpawnTransform(Transform?[] points)
        {
            launchPosition = points;
            delayParentObject = points;
        }

        public void Launch(EffectObjPool? pool, AttackEntity attack)
        {
            var template = attackObject ?? InGameUtility.Ins?.defaultProjectile;
            // Because the id was clamped, the second object can only be chosen when the source has
            // at least two launch points.
            if (secondAtkObject is not null && atkLaunchId == 1)
            {
                template = secondAtkObject;
            }
            var launchPoint = GetLaunchT;
            var copy = pool?.SpawnEffectObj(template, launchPoint?.position ?? attack.transform.position, Quaternion.Identity);
            if (copy is null)
            {
                return;
            }
            if (copy.attackObj is not { } projectile)
            {
                Log.Error("newAttackObject Error: " + (attack.FactionEntity?.GetName() ?? attack.name) + " ** spawned: " + copy.name);
                return;
            }
            // A definition that gives its projectile no speed keeps the shot's own: at 0 it would never arrive.
            if (attack.FactionEntity is Unit && attack.FactionEntity.Army is { ProjectileSpeed: > 0f } army)
            {
                projectile.speed = army.ProjectileSpeed;
            }
            var aim = attack.GetTargetPosition();
            // Online peers add no offset of their own, so every copy flies to the same point.
            if (!GameManager.MultiplayerGame)
            {
                aim += new Vector3(
                    GameRandom.Range(-accuracyModifier.X, accuracyModifier.X),
                    GameRandom.Range(-accuracyModifier.Y, accuracyModifier.Y),
                    GameRandom.Range(-accuracyModifier.Z, accuracyModifier.Z));
            }
            // A source with fewer parents than launch points leaves the projectile unattached.
            var parent = atkLaunchId < delayParentObject.Length ? delayParentObject[atkLaunchId] : null;
            try
            {
                // The delay is passed on only with createInDelay; otherwise the launcher's timer
                // has already covered it.
                projectile.Enable(attack, aim, createInDelay ? delayTime : 0f, damageInDelay, parent, attack.CanEngageFriendly());
            }
            catch (Exception e) when (e is InvalidOperationException or NullReferenceException or ArgumentException)
            {
                // The attack loop must go on even when one projectile cannot start.
                Log.Warning("[AttackObjectLauncher] projectile not started: " + e.Message);
            }
        }
    }

    public AttackEntity? source;
    public LaunchTypes launchType = LaunchTypes.inOrder;
    public Source[] sources = [];
    public int sourceStep;
    public float sourceStepTimer;
    private GameManager? gameMgr;
    public float atkCompleteEvDelay;
    public int cachedLaunchId;

    public void Init(GameManager? gameMgr, AttackEntity attack)
    {
        this.gameMgr = gameMgr;
        source = attack;
    }

    public void SetupRanged(Source launchSource) => sources = [launchSource];

    public Transform? GetLaunchPosT() => sources.Length > 0 ? sources[0].GetLaunchT : null;

    public void Activate()
    {
        if (sources.Length == 0)
        {
            Log.Error("[NEED CHECK] AttackObjectLauncher.Activate sources.Length <= 0 ** unit(" + (source?.FactionEntity?.Army?.animator?.name ?? source?.name ?? "") + ")");
            sourceStep = 0;
            // Holds off the next attempt, so an attack without sources logs this error about every
            // 0.28 s instead of on each update.
            sourceStepTimer = MissingSourcesRetry;
            return;
        }
        sourceStep = launchType == LaunchTypes.random ? GameRandom.Range(0, sources.Length) : 0;
        sourceStepTimer = sources[sourceStep].GetDelay;
    }

    /// <summary>
    /// Returns true only on the update that launched a projectile; step and launchId then describe
    /// that shot so it can be replayed. The step is read before it advances.
    /// </summary>
    public bool OnIndirectAttackUpdate(out int step, out int launchId)
    {
        step = sourceStep;
        launchId = 0;
        // While completion is pending nothing new is launched, and the id of the last shot is
        // handed out.
        if (atkCompleteEvDelay > 0f)
        {
            launchId = cachedLaunchId;
            atkCompleteEvDelay -= Time.deltaTime;
            if (atkCompleteEvDelay <= 0f)
            {
                source?.OnAttackComplete();
            }
            return false;
        }
        if (sourceStepTimer > 0f)
        {
            sourceStepTimer -= Time.deltaTime;
            return false;
        }
        if (sources.Length == 0 || source is null)
        {
            Activate();
            return false;
        }
        var launched = sources[Math.Min(sourceStep, sources.Length - 1)];
        RaisePerformed();
        launchId = GameRandom.Range(0, 2);
        cachedLaunchId = launchId;
        launched.SetLaunchID(launchId);
        launched.Launch(gameMgr?.EffectPool, source);
        if (launchType == LaunchTypes.inOrder)
        {
            sourceStep++;
        }
        // A random attack is one shot. An ordered one goes through its sources: with three, the
        // step reaches 3 after the last launch and returns to 0.
        if (launchType == LaunchTypes.random || sourceStep >= sources.Length)
        {
            sourceStep = 0;
            atkCompleteEvDelay = launched.delayTime;
            // With no delay the attack completes at once; otherwise the countdown at the top of
            // this method completes it later.
            if (launched.delayTime == 0f)
            {
                source.OnAttackComplete();
            }
        }
        sourceStepTimer = launched.GetDelay;
        return true;
    }

    public void OnIndirectAttackUpdate_FORCE_RPC(int step, int launchId)
    {
        if (source is null)
        {
            return;
        }
        RaisePerformed();
        if (sources.Length == 0)
        {
            Log.Error("[Error, Need Check] the attack of " + (source.FactionEntity?.GetName() ?? source.name) + " has no launch source");
            return;
        }
        // The step comes from the caller, so it is clamped to a valid source.
        var launched = sources[Math.Clamp(step, 0, sources.Length - 1)];
        launched.SetLaunchID(launchId);
        launched.Launch(gameMgr?.EffectPool, source);
        // More sources remain in the sequence, so completion is left to the replay of the last
        // one.
        if (launchType == LaunchTypes.inOrder && step + 1 >= 0 && step + 1 < sources.Length)
        {
            sourceStepTimer = sources[step + 1].GetDelay;
            return;
        }
        if (launched.delayTime <= 0f)
        {
            source.OnAttackComplete();
        }
        else
        {
            var attack = source;
            // This path has no countdown of its own, so the attack schedules its completion
            // itself.
            attack.RunAfter(launched.delayTime, attack.OnAttackComplete);
        }
    }

    /// <summary>
    /// Needs a non-null source, which both callers check first. They raise it before spawning, so
    /// listeners hear of the attack even if no projectile appears.
    /// </summary>
    private void RaisePerformed()
    {
        source!.InvokeAttackPerformedEvent();
        CustomEvents.OnAttackPerformed(source, source.Target, source.GetTargetPosition());
    }
}
