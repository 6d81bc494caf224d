/*
 * Runs the attack cycle of a unit or building: find a target, lock it, wait out the reload and the
 * hit delay, strike or launch, start again. UpdateX drives it each frame and hands over to
 * OnTargetUpdate or OnNoTargetUpdate. Searches pass through the MatchTasks queue to SearchTarget,
 * and Decide locks the choice through the subclass's SetTarget. Ranged attacks launch from the
 * loop, while melee hits arrive through OnAttackCasted. Locks, hits and launches are relayed by
 * name and enter other peers through OnRemoteCall. Init must run first, because it connects the
 * damage record, the launcher and the owner.
 */
using System.Collections;
using System.Numerics;
using Fivefold;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;
using Fivefold.Services.Client.Relay;

namespace Varrow;

/// <summary>
/// The attack of a fighting unit or building: current target, timers, damage, weapon and
/// launcher. Online only the master client runs the loop; it relays targets, melee hits,
/// launches and attack animations to the other peers, which accept them only from the master.
/// </summary>
public abstract class AttackEntity : Behaviour
{
    /// <summary>
    /// These strings travel to the other peers and must equal the names of the methods marked
    /// RemoteCall, so renaming a method means changing its string too.
    /// </summary>
    public const string RpcSetTargetLocal = "SetTargetLocal";
    public const string RpcForceMeleeAttack = "ForceMeleeAttack";
    public const string RpcIndirectAttackUpdate = "OnIndirectAttackUpdate_RPC";
    public const string RpcTriggerAnimation = "TriggerAnimation_RPC";

    public const float searchReload = 0.2f;
    /// <summary>
    /// Seconds that must pass between two yes answers of AllowTargetAttacker.
    /// </summary>
    private const float TargetAttackerInterval = 5f;

    public bool isLocked;
    public bool isActive = true;
    public string code = "new_attack_code";
    public object? icon;
    public bool basic = true;
    private int id;
    public bool engageFlyingUnits = true;
    public bool engageBuildings = true;
    /// <summary>
    /// Chooses the path of the hit: when true it comes from the animation through OnAttackCasted,
    /// when false the launcher fires from OnTargetUpdate.
    /// </summary>
    public bool direct;
    public bool engageOnAssign = true;
    public bool engageWhenAttacked;
    public bool engageOnce;
    public bool engageFriendly;
    public bool engageInRange = true;
    /// <summary>
    /// Starting value for the best squared distance in ScanCandidates; being infinite, it lets the
    /// first suitable candidate win at any distance.
    /// </summary>
    public static readonly float searchRange = float.PositiveInfinity;

    /// <summary>How far this attack looks for targets by itself (the match-wide range applies too); the game's armies look everywhere.</summary>
    public float ownSearchRange = float.PositiveInfinity;
    public float searchTimer;
    /// <summary>
    /// Seconds between the end of the reload and the launch, taken from the animation's trigger
    /// time so that the shot matches the movement.
    /// </summary>
    public float delayDuration;
    public float delayTimer;
    /// <summary>
    /// When set, a launch also waits for a call to TriggerAttack; ResetDelay closes that gate again
    /// after every attack.
    /// </summary>
    public bool delayTriggerEnabled;
    public bool useReload = true;
    public float reloadDuration = 2f;
    public float reloadTimer;
    public bool coolDownEnabled;
    public float coolDownDuration = 10f;
    public float coolDownTimer;
    /// <summary>
    /// When false, the attack may also aim at a bare position, which terrainAttackActive then marks
    /// as a running attack.
    /// </summary>
    public bool requireTarget = true;
    public bool terrainAttackActive;
    public float lastTargetFoundTime;
    /// <summary>
    /// Write this through Target, not directly, or the target's attacker list no longer matches.
    /// </summary>
    private FactionEntity? m_target;
    public bool useDefaultRandom = true;
    /// <summary>
    /// The aim used by GetTargetPosition while there is no target or the target has no model.
    /// </summary>
    public Vector3 lastTargetPosition;
    public float initialEngagementDistance;
    public AttackDamage damage = new();
    public int dealtDamage;
    public bool reloadDealtDamage;
    public AttackWeapon weapon = new();
    public AttackLOS lineOfSight = new();
    public UnitComponentTask taskUI;
    public event Action? attackerInRangeEvent;
    public event Action? targetLockedEvent;
    public event Action? attackPerformedEvent;
    public event Action? attackDamageDealtEvent;
    public Fivefold.Engine.Audio.AudioClip? orderAudio;
    public Fivefold.Engine.Audio.AudioClip? attackAudio;
    protected GameManager? gameMgr;
    public static readonly int ANIM_ATTACK_TYPE_ID = Fivefold.Engine.Animation.Animator.StringToHash("AttackType");
    /// <summary>
    /// Means that a search is waiting in the queue, not that a target was found. It keeps one
    /// attack from queueing a second search before the first has run.
    /// </summary>
    public bool hasSearchTarget;
    private readonly float[] posToSent = new float[3];
    /// <summary>
    /// Negative infinity lets the first AllowTargetAttacker call succeed at any match time.
    /// </summary>
    public float lastChangedTime = float.NegativeInfinity;

    public bool IsLocked { get => isLocked; set => isLocked = value; }

    public int ID { get => id; set => id = value; }

    public bool triggered { get; set; }

    public bool CoolDownActive { get; set; }

    public Border? SearchRangeCenter { get; set; }

    public bool wasInTargetRange { get; set; }

    public AttackObjectLauncher attackObjectLauncher = new();

    public FactionEntity? FactionEntity { get; set; }

    public MultipleAttackManager? multipleAttackMgr { get; private set; }

    public Action? AttackerInRangeEvent => attackerInRangeEvent;

    public Action? AttackPerformedEvent => attackPerformedEvent;

    /// <summary>The army component of the owner, where the network view and the stats live.</summary>
    protected IArmyPart? Army => FactionEntity?.Army;

    /// <summary>True where this attack's loop runs: offline, an owner without a network view, or the master client.</summary>
    protected bool HasAuthority => Army is not { HasNetworkView: true } army || army.VxIsMine;

    public FactionEntity? Target
    {
        get => m_target;
        set
        {
            // Setting the same target again changes nothing, so the owner is not entered twice in
            // the attacker list and lastTargetFoundTime keeps the time of the first find.
            if (ReferenceEquals(m_target, value))
            {
                return;
            }
            // Buildings never enter their target's attacker list.
            if (FactionEntity is Unit)
            {
                // On a change from one target to another the owner leaves the old list before
                // joining the new one. ScanCandidates reads these lists to answer an attacker.
                m_target?.attacker.Remove(FactionEntity);
                value?.attacker.Add(FactionEntity);
            }
            m_target = value;
            if (value is not null)
            {
                lastTargetFoundTime = Time.time;
            }
        }
    }

    /// <summary>
    /// A ground attack counts as a target, so code that runs after this test must still expect
    /// m_target to be null.
    /// </summary>
    public bool HasTarget => m_target is not null || (!requireTarget && terrainAttackActive);

    // ---- set-up ----

    public virtual void Init(GameManager gameMgr, FactionEntity factionEntity, MultipleAttackManager? multipleAttackMgr)
    {
        this.gameMgr = gameMgr;
        FactionEntity = factionEntity;
        this.multipleAttackMgr = multipleAttackMgr;
        CoolDownActive = false;
        coolDownTimer = 0f;
        searchTimer = 0f;
        // The first attack waits two seconds whatever the reload duration is.
        reloadTimer = 2f;
        damage.Init(gameMgr, this);
        attackObjectLauncher.Init(gameMgr, this);
        weapon.Init();
        // This divides the stored duration itself, so Init should run once per attack: 2 s at a
        // modifier of 2 becomes 1 s, and a second call would make it 0.5 s. The Set methods later
        // replace the value outright.
        reloadDuration /= gameMgr.GetSpeedModifier();
    }

    public void Set(float attackSpeed, bool applyToAtkAnim)
    {
        float attackTime = CombatRules.GetAttackTime(attackSpeed);
        if (applyToAtkAnim && Army?.animator is { } animator)
        {
            animator.SetFloat(CombatRules.AttackSpeedParameter, attackTime);
        }
        reloadDuration = attackTime;
        // The trigger time works as a fraction of the attack time here: an attack time of 1.5 s
        // and a trigger time of 0.4 give a delay of 0.6 s.
        delayDuration = attackTime * HitTriggerTime(ID);
    }

    public void Set(float attackSpeed, int unitDamage, int buildingDamage, float attackRange)
    {
        Set(attackSpeed, true);
        damage.SetDamage(unitDamage, buildingDamage, attackRange);
    }

    public void SetAttackID(int newId)
    {
        int count = Army?.AnimTriggerTimeCount ?? 0;
        // Keeps the id inside the army's list of trigger times: with two entries, id 2 becomes 1.
        // Without any entries the id is taken as given.
        ID = count > 0 ? Math.Clamp(newId, 0, count - 1) : newId;
        delayDuration = HitTriggerTime(ID);
    }

    /// <summary>
    /// The running timer is replaced together with the duration, so the new reload starts now and
    /// not after the next attack.
    /// </summary>
    public void OverrideReloadDuration(float seconds)
    {
        reloadDuration = seconds;
        reloadTimer = seconds;
        delayDuration = HitTriggerTime(ID);
    }

    /// <summary>
    /// An owner without an army part has no animation to wait for and gets 0.
    /// </summary>
    private float HitTriggerTime(int animationId) => Army?.GetAnimTriggerTime(animationId) ?? 0f;

    public void SetupRanged(AttackObjectLauncher.Source launchSource)
    {
        direct = false;
        attackObjectLauncher.SetupRanged(launchSource);
    }

    public void ForceToMelee(bool melee) => direct = melee;

    public void SetAtkAirUnit(bool value) => engageFlyingUnits = value;

    /// <summary>
    /// A null overrider, as when the effect ends, puts the attack back to enemies only.
    /// </summary>
    public void OnAtkTargetOverriderUpdated(IArmyEffect? overrider)
    {
        engageFriendly = overrider?.AllowTargetFriendly() ?? false;
        Log.Info("[AttackEntity] " + (FactionEntity?.GetName() ?? name) + " engageFriendly: " + engageFriendly);
    }

    // ---- queries ----

    public Vector3 GetTargetPosition() => m_target?.Model is { } model ? model.transform.position : lastTargetPosition;

    /// <summary>
    /// Falls back to the entity's own position while the launcher has no launch point.
    /// </summary>
    public Vector3 LaunchPos => attackObjectLauncher.GetLaunchPosT()?.position ?? transform.position;

    /// <summary>Horizontal distance from the launch point: the point is taken at the launch height.</summary>
    public float GetDistance(Vector3 position)
    {
        var from = LaunchPos;
        // Levelling the heights removes the vertical part: from a launch point (0, 3, 0) to a
        // target at (3, 0, 4) the result is 5. The parameter is a copy, so the caller's vector
        // stays as it was.
        position.Y = from.Y;
        return Vector3.Distance(from, position);
    }

    public bool IsInLineOfSight() => lineOfSight.IsInSight(GetTargetPosition(), weapon.GetWeaponObject(), transform);

    /// <summary>
    /// An owner without an army part cannot attack at all; with one, casting a skill or being
    /// stunned blocks both searching and launching.
    /// </summary>
    public bool IsCanAttacking()
    {
        if (Army is not { } army)
        {
            return false;
        }
        if (army.IsCastingSkill)
        {
            return false;
        }
        return !army.IsStuned();
    }

    /// <summary>
    /// The first failing test decides the error, so the order matters to callers that show or
    /// compare it. No entity is acceptable just when the attack may hit the ground.
    /// </summary>
    public ErrorMessage CanEngageTarget(FactionEntity? entity)
    {
        if (entity is null)
        {
            return requireTarget ? ErrorMessage.attackTargetRequired : ErrorMessage.none;
        }
        // Compares teams, not factions, so allies of the same team are refused too unless
        // engageFriendly is set.
        if (FactionEntity is { } owner && entity.FactionTeamId == owner.FactionTeamId && !engageFriendly)
        {
            return ErrorMessage.targetSameFaction;
        }
        if (!entity.EntityHealthComp.CanBeAttacked)
        {
            return ErrorMessage.targetNoAttack;
        }
        // The flying test needs an army part; an entity without one passes as a ground target.
        if ((entity.Type == EntityTypes.building && !engageBuildings)
            || (entity.Army is { isFlyingUnit: true } && !engageFlyingUnits))
        {
            return ErrorMessage.entityNotAllowed;
        }
        return ErrorMessage.none;
    }

    public bool CanAttackFaction(int factionID) => FactionEntity?.FactionID != factionID || engageFriendly;

    public AttackDamage GetDamageSettings() => damage;

    public AttackWeapon GetWeapon() => weapon;

    public int GetDealtDamage() => dealtDamage;

    public float GetDamageDealt() => dealtDamage;

    public void AddDamageDealt(int value) => dealtDamage += value;

    public bool IsMelee() => direct;

    public bool RequireTarget() => requireTarget;

    public string GetCode() => code;

    public object? GetIcon() => icon;

    public bool IsBasic() => basic;

    public bool CanEngageOnAssign() => engageOnAssign;

    public bool CanEngageWhenAttacked() => engageWhenAttacked;

    public bool CanEngageFriendly() => engageFriendly;

    public Fivefold.Engine.Audio.AudioClip? GetOrderAudio() => orderAudio;

    public bool IsActive() => isActive;

    public void InvokeAttackPerformedEvent() => attackPerformedEvent?.Invoke();

    public void InvokeAttackDamageDealtEvent() => attackDamageDealtEvent?.Invoke();

    /// <summary>
    /// Asking has a side effect: a yes starts the interval. After a yes at 10 s, the answer is no
    /// until 15 s, so call this just when the answer will be used.
    /// </summary>
    public bool AllowTargetAttacker()
    {
        if (Time.time - lastChangedTime < TargetAttackerInterval)
        {
            return false;
        }
        lastChangedTime = Time.time;
        return true;
    }

    // ---- abstract slots ----

    public abstract bool CanEngage();

    public abstract bool IsIdle();

    public abstract bool IsTargetInRange();

    public abstract bool IsTargetInRange(float extraOffset);

    /// <summary>
    /// Called by Decide once a target is chosen. The implementation has to lead to SetTargetLocal,
    /// where the damage is worked out and the timers start.
    /// </summary>
    public abstract void SetTarget(FactionEntity? target, Vector3 position);

    /// <summary>
    /// The default accepts any position, so Decide locks at once unless a subclass narrows the
    /// range.
    /// </summary>
    public virtual bool IsInRange(Vector3 position) => true;

    public virtual bool IsInRange(FactionEntity entity) => false;

    // ---- loop ----

    /// <summary>The cool-down's count; the entity's attack switcher also runs it for the attacks that are not active.</summary>
    public void UpdateCoolDown(float dt)
    {
        if (!CoolDownActive)
        {
            return;
        }
        // The end is noticed one call after the time has run out: with 0.01 s left and a step of
        // 0.02 the timer drops to -0.01, and the next call clears the flag and raises the event.
        if (coolDownTimer > 0f)
        {
            coolDownTimer -= dt;
        }
        else
        {
            CoolDownActive = false;
            CustomEvents.OnAttackCooldownUpdated(this, m_target);
        }
    }

    public virtual void UpdateX()
    {
        if (!enabled)
        {
            return;
        }
        float dt = Time.deltaTime;
        // Cool-down and reload count before the checks below, so they keep running while the
        // attack is locked or inactive, and on peers that do not run the loop.
        UpdateCoolDown(dt);
        if (useReload && reloadTimer > 0f)
        {
            reloadTimer -= dt;
        }
        if (!isActive || isLocked || !CanEngage() || !HasAuthority)
        {
            return;
        }
        if (HasTarget)
        {
            if (m_target is not null && (m_target.IsDestroyed || m_target.EntityHealthComp.IsDead()))
            {
                // A dead or destroyed target is let go before anything aims at it. Stop also
                // clears hasSearchTarget, without which the search below could be turned away as
                // already queued.
                Stop();
                bool wasIdle = IsIdle();
                Target = null;
                if (!wasIdle)
                {
                    SearchTargetAsync();
                }
                return;
            }
            // Reached for a ground attack, or when the target is out of range. SearchTargetAsync
            // refuses the request while the target is not a building and the owner is not taunted,
            // so a chased unit is kept.
            if (m_target is null || !IsTargetInRange())
            {
                if (searchTimer > 0f)
                {
                    searchTimer -= dt;
                }
                else
                {
                    SearchTargetAsync();
                    searchTimer = searchReload;
                }
            }
            OnTargetUpdate();
        }
        else
        {
            OnNoTargetUpdate();
        }
    }

    public virtual void OnNoTargetUpdate()
    {
        weapon.UpdateIdleRotation();
        var owner = FactionEntity;
        if (owner is null)
        {
            return;
        }
        bool computerPlayed = owner.FactionMgr?.Slot?.VxFactionData?.AIGeneral is not null;
        // Searching without a target is left to owners played by the computer or by the local
        // player, and just while they are idle, so a search does not interrupt an order being
        // carried out.
        if (!(computerPlayed || RTSHelper.VxIsLocalPlayer(owner)) || !IsIdle())
        {
            return;
        }
        // While the owner is stunned or casting, the timer stays at or below zero, so the search
        // starts on the first frame it can attack again.
        if (searchTimer > 0f)
        {
            searchTimer -= Time.deltaTime;
        }
        else if (IsCanAttacking())
        {
            SearchTargetAsync();
            searchTimer = searchReload;
        }
    }

    public virtual void OnTargetUpdate()
    {
        // Happens once per lock: the flag stays set until SetTargetLocal or Reset clears it, even
        // if the target leaves the range and comes back.
        if (!wasInTargetRange && IsTargetInRange(0f))
        {
            attackerInRangeEvent?.Invoke();
            CustomEvents.OnAttackerInRange(this, m_target, GetTargetPosition());
            wasInTargetRange = true;
            initialEngagementDistance = GetDistance(GetTargetPosition());
        }
        weapon.UpdateActiveRotation(GetTargetPosition());
        // A blocked line of sight also holds the delay below, which goes on from where it stopped
        // when the view is clear.
        if (reloadTimer > 0f || !IsInLineOfSight())
        {
            return;
        }
        // The delay starts after the reload has ended, so the two add up: a reload of 1 s and a
        // delay of 0.4 s give a launch about 1.4 s after the last one.
        if (delayTimer > 0f)
        {
            delayTimer -= Time.deltaTime;
            return;
        }
        // The launcher comes last in the test because calling it has effects; it must not be
        // reached for melee, untriggered or blocked attacks. Its two out values tell the other
        // peers which launch to repeat.
        if (IsCanAttacking() && triggered && !direct
            && attackObjectLauncher.OnIndirectAttackUpdate(out int sourceStep, out int launchId))
        {
            if (Army is { HasNetworkView: true } army)
            {
                army.RPC(RpcIndirectAttackUpdate, RpcTarget.Others, sourceStep, launchId);
            }
            AudioManager.Play(FactionEntity?.audioSourceComp, attackAudio, false);
        }
    }

    /// <summary>The melee hit moment, reported by the model's animation events.</summary>
    public void OnAttackCasted()
    {
        // The animation may play on several peers, so its event alone is not enough: one peer
        // decides the hit, or the damage would be dealt more than once.
        if (!direct || !DecidesMeleeHit())
        {
            return;
        }
        // The hit lands here first and is then relayed. Receivers go straight to ApplyMeleeHit and
        // do not pass the test above again.
        ApplyMeleeHit();
        if (Army is { HasNetworkView: true } army)
        {
            army.RPC(RpcForceMeleeAttack, RpcTarget.Others);
        }
    }

    /// <summary>
    /// Which peer lands a melee hit. A relayed army's hits are the master client's, replayed on the
    /// others. A unit without a relay view fights on every peer, so its hit lands on the one peer
    /// whose health command for the target counts: the target's owner for a unit (on the master a
    /// hit on another player's unit would be dropped, and that unit could never be killed), the
    /// master client for a building or a free entity.
    /// </summary>
    private bool DecidesMeleeHit()
    {
        if (!GameManager.MultiplayerGame || Army is { HasNetworkView: true } || m_target is null || m_target.IsBuilding() || m_target.IsFree())
        {
            return MatchNetwork.IsMasterClient;
        }
        return RTSHelper.VxIsLocalPlayer(m_target);
    }

    private void ApplyMeleeHit()
    {
        attackPerformedEvent?.Invoke();
        CustomEvents.OnAttackPerformed(this, m_target, GetTargetPosition());
        // With -1 an area hit takes the faction from the owner. With false the damage is not
        // worked out again, so the hit uses the value SetTargetLocal stored at the lock.
        damage.TriggerAttack(m_target, GetTargetPosition(), -1, false);
        Army?.PlayAtkHitEffect(ID);
        OnAttackComplete();
    }

    /// <summary>
    /// Closes one attack and prepares the next. ApplyMeleeHit calls it once the damage is dealt, so
    /// the target may already be dead here.
    /// </summary>
    public virtual void OnAttackComplete()
    {
        terrainAttackActive = false;
        reloadTimer = reloadDuration;
        if (coolDownEnabled)
        {
            // The cool-down runs beside the reload and may outlast it; UpdateCoolDown counts it
            // and raises the same event when it ends.
            CoolDownActive = true;
            coolDownTimer = coolDownDuration;
            CustomEvents.OnAttackCooldownUpdated(this, m_target);
        }
        Army?.OnAttackLaunched(m_target?.Army);
        // A special attack configured this way is used for one hit, after which the switcher goes
        // back to the basic one.
        if (!basic && multipleAttackMgr is { revertToBasicAttack: true } switcher)
        {
            switcher.EnableAttack(switcher.BasicAttackID);
        }
        if (useDefaultRandom)
        {
            // Varies the next attack animation; SetAttackID limits the id to what the model has
            // and sets the matching delay.
            SetAttackID(GameRandom.Range(0, 3));
        }
        if (engageOnce)
        {
            Stop();
        }
        // Has to follow SetAttackID, so that the timer is loaded with the new animation's delay.
        ResetDelay();
    }

    // ---- target lock ----

    public virtual void SetTargetLocal(FactionEntity? target, Vector3 position)
    {
        if (FactionEntity is null)
        {
            return;
        }
        // Just the master client sends, so a receiver that runs this same method does not send the
        // lock on again.
        if (MatchNetwork.IsMasterClient && Army is { HasNetworkView: true } army)
        {
            // The buffer is reused for every lock, so the call below is given a copy of it.
            VxSerializeUtil.SerializeVector3ToFloat(position, posToSent);
            // A lock without a target entity sends key -1, which no receiver has registered.
            army.RPC(RpcSetTargetLocal, RpcTarget.Others, target?.MultiplayerKey ?? -1, posToSent.ToArray());
        }
        lastTargetPosition = position;
        lineOfSight.IsActive = false;
        if (target is not null)
        {
            // The search may already have made it the target (out of range, before the attack
            // move locks it): its damage must still be worked out here, or every hit deals 0.
            Target = target;
            damage.currDamage = damage.GetDamage(target);
        }
        else if (target is null && !requireTarget)
        {
            terrainAttackActive = true;
        }
        if (!direct && !CustomPhotonData.WasReconnecting)
        {
            attackObjectLauncher.Activate();
        }
        // Makes the in-range event fire again for the new lock, even on the same target.
        wasInTargetRange = false;
        if (reloadDealtDamage)
        {
            dealtDamage = 0;
        }
        targetLockedEvent?.Invoke();
        CustomEvents.OnAttackTargetLocked(this, m_target, position);
        ResetDelay();
        // Every lock starts a full reload, so changing targets quickly puts the next hit off
        // instead of bringing it forward.
        reloadTimer = reloadDuration;
        delayTimer = delayDuration;
    }

    // ---- remote calls ----

    /// <summary>
    /// A remote call received on the owner's army view. Only the master client decides targets,
    /// hits and launches, so a call from any other sender is dropped with one log line.
    /// </summary>
    public bool OnRemoteCall(string methodName, object?[] args, bool fromMasterClient)
    {
        if (!fromMasterClient)
        {
            Log.Warning("[AttackEntity] Dropped \"" + methodName + "\" for " + (FactionEntity?.GetName() ?? name) + ": not sent by the master client");
            return false;
        }
        // The catch covers the handlers as well as the argument casts: a null reference inside
        // ApplyMeleeHit is also logged as malformed arguments and returns false. Exceptions of
        // other types go on to the caller.
        try
        {
            switch (methodName)
            {
                case RpcSetTargetLocal:
                    ReceiveSetTargetLocal(Convert.ToInt32(args[0]), (float[])args[1]!);
                    return true;
                case RpcForceMeleeAttack:
                    ApplyMeleeHit();
                    return true;
                case RpcIndirectAttackUpdate:
                    attackObjectLauncher.OnIndirectAttackUpdate_FORCE_RPC(Convert.ToInt32(args[0]), Convert.ToInt32(args[1]));
                    return true;
                // On an attack that is not a UnitAttack this case does not match, and the call
                // ends as an unknown one below.
                case RpcTriggerAnimation when this is UnitAttack unitAttack:
                    unitAttack.TriggerAnimation_RPC(Convert.ToInt32(args[0]));
                    return true;
            }
        }
        catch (Exception e) when (e is InvalidCastException or IndexOutOfRangeException or FormatException or NullReferenceException or OverflowException)
        {
            Log.Warning("[AttackEntity] Dropped \"" + methodName + "\" with malformed arguments: " + e.Message);
            return false;
        }
        Log.Warning("[AttackEntity] Dropped unknown remote call \"" + methodName + "\"");
        return false;
    }

    // The relay calls these by name on the army's view; the sender is the relay's stamp, not the payload.
    // Not private: the relay looks them up on the kind's type, which does not see a base's private members.
    [RemoteCall]
    protected void SetTargetLocal(int targetKey, float[] position, MessageInfo info) =>
        OnRemoteCall(RpcSetTargetLocal, [targetKey, position], IsFromMaster(info));

    /// <summary>
    /// Has no arguments because the receiver strikes the target it already holds, so the lock must
    /// have arrived before.
    /// </summary>
    [RemoteCall]
    protected void ForceMeleeAttack(MessageInfo info) => OnRemoteCall(RpcForceMeleeAttack, [], IsFromMaster(info));

    [RemoteCall]
    protected void OnIndirectAttackUpdate_RPC(int sourceStep, int launchId, MessageInfo info) =>
        OnRemoteCall(RpcIndirectAttackUpdate, [sourceStep, launchId], IsFromMaster(info));

    /// <summary>
    /// A message without a sender counts as not from the master and is dropped.
    /// </summary>
    protected static bool IsFromMaster(MessageInfo info) => info.Sender is { IsMasterClient: true };

    private void ReceiveSetTargetLocal(int targetKey, float[] position)
    {
        // An unknown key or a position with fewer than three numbers leaves the current lock as it
        // is. Testing the length here keeps the conversion from reading past the end.
        if (!InputManager.SpawnedObjects.TryGetValue(targetKey, out var entity) || position.Length < 3)
        {
            return;
        }
        // A registered entity of another kind becomes null here, which SetTargetLocal treats as a
        // lock on the position.
        SetTargetLocal(entity as FactionEntity, VxSerializeUtil.DeserializeVector3(position));
    }

    // ---- stop / reset ----

    public virtual void Stop()
    {
        terrainAttackActive = false;
        ResetDelay();
        hasSearchTarget = false;
        // Shorter than the usual 0.2 s, so an owner that has been stopped looks for a new target
        // sooner.
        searchTimer = 0.1f;
        // Goes through the property so that a unit also leaves its target's attacker list.
        Target = null;
        weapon.SetIdleRotation();
    }

    public void ResetDelay()
    {
        delayTimer = delayDuration;
        // Attacks without the extra trigger are ready at once; the others wait for TriggerAttack.
        triggered = !delayTriggerEnabled;
    }

    /// <summary>
    /// Unlike Stop, this restarts the reload and leaves the ground attack, the search state and the
    /// weapon's rotation alone.
    /// </summary>
    public void Reset()
    {
        reloadTimer = reloadDuration;
        ResetDelay();
        Target = null;
        wasInTargetRange = false;
    }

    public void TriggerAttack() => triggered = true;

    public void Toggle(bool enable) => isActive = enable;

    /// <summary>Runs a routine later on this component; nothing happens if the attack is gone by then.</summary>
    internal void RunAfter(float seconds, Action action) => StartCoroutine(After(seconds, action));

    private IEnumerator After(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        // The component may have been destroyed during the wait, so this is tested again before
        // the action touches it.
        if (!IsDestroyed)
        {
            action();
        }
    }

    // ---- target search ----

    public void SearchTargetAsync()
    {
        var director = InGameUtility.Ins;
        if (director is not null && !director.isSetupDone)
        {
            // Until the match set-up is done, the request is put off by one search interval and
            // nothing is queued.
            searchTimer = searchReload;
            return;
        }
        // Refuses a second request while one is waiting, and any request while the target is a
        // unit, unless a taunter may force a change. A building target does not block, so a better
        // one can still replace it.
        if (hasSearchTarget || (m_target is not null && !m_target.IsBuilding() && FactionEntity?.taunter is null))
        {
            return;
        }
        hasSearchTarget = true;
        // One task a unit, made once: searches are queued many times a second across the field.
        MatchTasks.Enqueue(queuedSearch ??= QueuedSearch);
    }

    private Action? queuedSearch;

    private void QueuedSearch()
    {
        // The queue may run this some time after the request, so the state is tested again: the
        // owner may have been destroyed, stunned or started a skill since.
        if (!IsDestroyed && Army is { } army && army.HasCombatData && IsCanAttacking()
            && !army.IsDoingCastSkill)
        {
            SearchTarget();
        }
        // Cleared even when the search was skipped; otherwise SearchTargetAsync would refuse later
        // requests until a Stop.
        hasSearchTarget = false;
    }

    public void SearchTarget()
    {
        var owner = FactionEntity;
        if (owner is null)
        {
            return;
        }
        FactionEntity? potential = null;
        bool tauntCleared = false;
        if (owner.taunter is { } taunter)
        {
            if (taunter.IsDestroyed || taunter.EntityHealthComp.IsDead())
            {
                // Forgetting a dead taunter also sets tauntCleared, which skips the early return
                // below, so the owner looks round again instead of keeping its present target.
                owner.taunter = null;
                tauntCleared = true;
            }
            else
            {
                // A living taunter becomes the choice directly, and the scan of the field is
                // skipped.
                potential = taunter;
            }
        }
        if (owner.taunter is null && !tauntCleared && m_target is not null && !m_target.IsDestroyed && IsTargetInRange())
        {
            return;
        }
        // Dropped before the scan, because ScanCandidates would otherwise start from this target
        // as its first choice.
        if (m_target is not null && (IsHidden(m_target) || m_target.Army is { IsInZanshin: true }))
        {
            Target = null;
        }
        var centre = SearchRangeCenter is not null ? SearchRangeCenter.transform.position : transform.position;
        // Works for two teams numbered 0 and 1: team 0 gives 1, and team 1 gives 2 % 2 = 0.
        int enemyTeam = (owner.FactionTeamId + 1) % 2;
        var director = InGameUtility.Ins;
        bool coinFallen = director?.isEnemyCoinTeamDestroyed(owner.FactionTeamId) ?? false;
        var enemyChampion = director?.championsActive is { } champions && enemyTeam < champions.Length ? champions[enemyTeam] : null;
        bool championOnField = enemyChampion is not null;
        if (potential is null)
        {
            ScanCandidates(owner, centre, coinFallen, championOnField, enemyChampion, ref potential);
        }
        if (potential is null)
        {
            return;
        }
        Decide(potential);
    }

    private void ScanCandidates(FactionEntity owner, Vector3 centre, bool coinFallen, bool championOnField, Unit? enemyChampion, ref FactionEntity? potential)
    {
        // Holds a squared distance from here on, which spares a square root for each candidate.
        float best = searchRange;
        if (m_target is not null)
        {
            // The scan starts from the present target, or else from the first attacker that can be
            // engaged, so another candidate has to beat that one's distance.
            potential = m_target;
        }
        else if (owner.attacker.Count > 0 && owner.attacker[0] is { } first && !first.IsDestroyed && !IsHidden(first)
                 && CanEngageTarget(first) == ErrorMessage.none)
        {
            potential = first;
        }
        if (potential is not null)
        {
            best = Vector3.DistanceSquared(potential.transform.position, centre);
        }
        // An attack that may hit friends looks through all faction entities; the others need just
        // the enemy list.
        var candidates = engageFriendly && gameMgr is not null ? gameMgr.GetAllFactionEntities() : owner.FactionMgr?.enemyFactionEntities;
        if (candidates is null)
        {
            return;
        }
        var overrider = owner.Army?.atkTargetOverriderEffector;
        float attackRange = owner.Army?.AttackRange ?? 0f;
        var fog = InGameUtility.Ins?.m_fog;
        for (int i = candidates.Count - 1; i >= 0; i--)
        {
            var candidate = candidates[i];
            if (candidate is null || candidate.IsDestroyed || !candidate.enabled || !candidate.Interactable
                || candidate.EntityHealthComp.IsDead() || ReferenceEquals(candidate, owner))
            {
                continue;
            }
            // An overrider replaces the usual rules completely: the team, building and flying
            // tests in CanEngageTarget are not asked.
            if (overrider is not null)
            {
                if (!overrider.AllowEngage(owner, candidate))
                {
                    continue;
                }
            }
            else if (CanEngageTarget(candidate) != ErrorMessage.none || candidate.Army is { IsInZanshin: true })
            {
                continue;
            }
            bool isChampion = candidate.Army is { isChampion: true };
            // Champions are passed over until the enemy coin has fallen and the enemy champion is
            // on the field.
            if (isChampion && !(coinFallen && championOnField))
            {
                continue;
            }
            float sq = Vector3.DistanceSquared(candidate.transform.position, centre);
            // With the default infinite range the square is infinite too, and nothing is left out
            // here.
            if (sq > ownSearchRange * ownSearchRange)
            {
                continue;
            }
            bool isBuilding = candidate.IsBuilding();
            // A cheap first cut for units: with a best of 100, squared values below 102 go on.
            // Champions and buildings skip it, since the rules below may judge them differently.
            if (!(isChampion || isBuilding || sq < best + 2f))
            {
                continue;
            }
            // Picks between two comparisons: true means the smaller distance wins, false means the
            // candidate must be nearer by a margin, visible and not hidden.
            bool nearest;
            if (owner.IsBuilding())
            {
                // A building without a target takes the nearest candidate; one that has a target
                // must find a clearly nearer one.
                nearest = m_target is null;
            }
            else if (SearchRangeCenter is not null)
            {
                nearest = false;
            }
            else
            {
                bool wide = (coinFallen && championOnField) || isBuilding;
                bool a;
                if (m_target is not null && !m_target.IsBuilding() && wide && championOnField)
                {
                    // While the target is a unit, plain distance may replace it just when that
                    // unit is the enemy champion itself.
                    a = ReferenceEquals(m_target, enemyChampion);
                }
                else
                {
                    a = wide && (m_target is null || m_target.IsBuilding());
                }
                // Before the coin has fallen, the coin team's buildings are the sole candidates
                // judged here by plain distance.
                nearest = (a && coinFallen) || (candidate.Army?.IsCoinTeamBuilding() ?? false);
            }
            if (nearest)
            {
                if (sq < best)
                {
                    potential = candidate;
                    best = sq;
                }
            }
            // The attack range is compared with the difference of two squared distances, as tuned.
            else if (attackRange < best - sq && (fog is null || fog.IsVisible(candidate.transform.position)) && !IsHidden(candidate))
            {
                // With a best of 100 and an attack range of 10, a candidate at 81 wins because 19
                // is more than 10, while one at 95 loses with 5. The margin keeps units from
                // switching between targets at nearly equal distance.
                potential = candidate;
                best = sq;
            }
        }
    }

    private void Decide(FactionEntity potential)
    {
        bool maySwitch;
        if (FactionEntity is Building)
        {
            // A building cannot walk to its target, so it changes just to one already in range.
            maySwitch = !ReferenceEquals(potential, m_target) && IsInRange(potential.transform.position);
        }
        else
        {
            var movement = (FactionEntity as Unit)?.MovementComp;
            bool invalidPath = movement is not null && movement.HasInvalidPath();
            // A path that cannot be walked is given up, target included, so the same enemy may be
            // locked again with a fresh path.
            if (invalidPath)
            {
                Stop();
                movement!.Stop(false);
            }
            maySwitch = !ReferenceEquals(potential, m_target) || invalidPath;
        }
        if (!maySwitch)
        {
            // A building gets here when its choice is out of range; it remembers the place, and
            // GetTargetPosition returns it while there is no target.
            if (m_target is null)
            {
                lastTargetPosition = potential.transform.position;
            }
            return;
        }
        if (IsInRange(potential.transform.position))
        {
            SetTarget(potential, AimPoint(potential));
            return;
        }
        // Out of range, the target is set now but the lock waits in the queue. Until it runs, the
        // loop already sees a target, while damage and timers still come from the previous lock.
        Target = potential;
        MatchTasks.Enqueue(() =>
        {
            // By the time the task runs the target may be gone or the owner stunned, so both are
            // tested again.
            if (!IsDestroyed && potential.GetSelection() is { IsDestroyed: false } && IsCanAttacking())
            {
                SetTarget(potential, AimPoint(potential));
            }
        });
    }

    /// <summary>
    /// Aims at the selection object where there is one, since it may stand elsewhere than the
    /// entity's root.
    /// </summary>
    private static Vector3 AimPoint(FactionEntity entity) =>
        entity.GetSelection() is { IsDestroyed: false } selection ? selection.transform.position : entity.transform.position;

    /// <summary>
    /// Hidden needs both flags: a revealed entity can be targeted although it is still invisible,
    /// and one without an army part is not hidden.
    /// </summary>
    private static bool IsHidden(FactionEntity entity) => entity.Army is { isInvinsible: true, isRevealed: false };
}
