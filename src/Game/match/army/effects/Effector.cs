using System.Numerics;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;

namespace Fivefold;

/// <summary>
/// Base of every skill and spell object a cast puts into the world to carry the skill's buff
/// to its targets. A skill family is one subclass of it and one template; the template itself
/// answers the cast-time questions (<see cref="AllowCastTo(FactionEntity, SkillUnit, SkillInfo, int)"/>
/// and the rest) and is never set up.
/// </summary>
public class Effector : Behaviour, IBatchUpdate
{
    public Collider[] cols = [];
    public float destroyInSec;
    public Fivefold.Engine.Audio.AudioClip? startSFX;
    public Vector3 skillTargetPos;
    public float durationLeft;
    public float effectDelayLeft;
    public bool checkEffectDelay = true;
    public List<EffectReceiver> receiver = new();
    public ReconnectData? reconnectData;

    private Transform? fakeParent;
    private Vector3 fakeOffset;

    public Fivefold.Engine.Audio.AudioClip? StartSFX => startSFX;
    public SkillInfo? skillInfo { get; protected set; }
    public BuffInfo? usedBuff { get; protected set; }
    public int skillLevel { get; protected set; }
    public SkillUnit? skillOwner { get; protected set; }
    public ArmyBase? target { get; protected set; }
    public bool isFromReconnect { get; protected set; }
    public int skillId { get; protected set; }
    public int ownerFactionId { get; protected set; }
    public int ownerFactionTeamId { get; protected set; }

    /// <summary>Attack-target overriders replace the receiver's attack target while they hold.</summary>
    public virtual bool IsAttackTargetOverrider => false;

    /// <summary>The followed parent of <see cref="SetParentFake(Transform?)"/>, if any.</summary>
    public Transform? FakeParent => fakeParent;

    protected override void Awake() => EnableAllCollider(false);

    protected override void OnDestroy()
    {
        if (reconnectData is not null)
            ArmyReconnectRecords.effectorReconnectData.Remove(reconnectData);
        // A receiver must not keep an effector that is gone: its effects end by their own
        // timing, and a later dispel must not reach for the dead object.
        foreach (var held in receiver)
        {
            if (IsAlive(held))
                held.ForgetEffector(this);
        }
        if (target is { } aimed && IsAlive(aimed))
            aimed.ForgetEffector(this);
    }

    protected override void Update() => BatchUpdate(Time.deltaTime);

    protected override void LateUpdate()
    {
        if (fakeParent is not null && IsAlive(fakeParent.gameObject))
            transform.position = fakeParent.position + fakeOffset;
    }

    public virtual void BatchUpdate(float deltaTime) => CheckDuration(deltaTime);

    public void Setup(SkillInfo skillInfo, int skillId, BuffInfo? buffInfo, SkillUnit? skillUnit, ArmyBase? target, Vector3 targetPos)
    {
        this.skillInfo = skillInfo;
        usedBuff = buffInfo;
        skillOwner = skillUnit;
        this.target = target;
        if (target is not null)
            targetPos = target.transform.position;
        skillTargetPos = targetPos;
        var owner = skillUnit?.armyBase;
        ownerFactionId = owner?.FactionID ?? -1;
        ownerFactionTeamId = owner?.FactionTeamId ?? -1;
        this.skillId = skillId;
        skillLevel = skillUnit is not null && skillId >= 0 && skillId < skillUnit.skillLevel.Length ? skillUnit.skillLevel[skillId] : 1;
        durationLeft = skillInfo.GetDuration(skillLevel);
        effectDelayLeft = buffInfo is { } buff && skillLevel < buff.buffData.Length ? buff.buffData[skillLevel].effectDelay : 0f;

        if (GameManager.MultiplayerGame && effectDelayLeft > 0f)
        {
            reconnectData = new ReconnectData
            {
                createdTime = MatchNetwork.Time,
                skillInfoId = skillInfo.skillID,
                startPos = transform.position,
                targetMultiplayerKey = target?.EntityKey ?? -1,
            };
            ArmyReconnectRecords.effectorReconnectData.Add(reconnectData);
        }
        PlayStartAudio();
        OnSetupDone();
    }

    public void SetupReconnect(SkillInfo skillInfo, float spawnTimeDiff, ArmyBase? target)
    {
        this.skillInfo = skillInfo;
        this.target = target;
        isFromReconnect = true;
        OnSetupDone(spawnTimeDiff);
        if (destroyInSec > 0f)
            Destroy(gameObject, MathF.Max(destroyInSec - spawnTimeDiff, 0f));
    }

    protected void CheckDuration(float frameTime)
    {
        if (checkEffectDelay)
        {
            effectDelayLeft -= frameTime;
            if (effectDelayLeft <= 0f)
                M_OnEffectDelayTimedOut();
            return;
        }
        if (durationLeft > 0f)
        {
            durationLeft -= frameTime;
            if (durationLeft <= 0f)
                M_OnTimedOut();
        }
    }

    public void EnableAllCollider(bool enable)
    {
        foreach (var col in cols)
        {
            if (col is not null)
                col.enabled = enable;
        }
    }

    public void M_OnEffectDelayTimedOut()
    {
        checkEffectDelay = false;
        EnableAllCollider(true);
        OnEffectDelayTimedOut();
    }

    public void M_OnTimedOut()
    {
        EnableAllCollider(false);
        enabled = false;
        OnTimedOut();
    }

    /// <summary>A passive effector neither waits nor times out.</summary>
    public void KeepOn(bool enableScript)
    {
        enabled = enableScript;
        checkEffectDelay = false;
        durationLeft = 0f;
    }

    public void AddDuration(float theDuration) => durationLeft += theDuration;

    public void SetParentFake(Transform? parent)
    {
        fakeParent = parent;
        if (parent is not null)
            fakeOffset = transform.position - parent.position;
    }

    public void SetParentFake(Transform parent, Vector3 offset)
    {
        transform.position = parent.position + offset;
        SetParentFake(parent);
    }

    /// <summary>
    /// The next view id for a skill object. Every peer creates skill objects in the same order
    /// and so hands out the same ids; nothing else keeps the counters in step.
    /// </summary>
    public static int GetSkillViewId() => InGameDataCenter.skillViewId++;

    /// <summary>
    /// The template a skill's effector is made from, if the skill has one: the registered
    /// template named by the skill's <c>effectorName</c>, resolved once and kept on the skill.
    /// </summary>
    public static Effector? TemplateOf(SkillInfo? skill)
    {
        if (skill is null)
            return null;
        if (skill.effectorObj is Effector known && IsAlive(known))
            return known;
        if (string.IsNullOrEmpty(skill.effectorName) || !TemplateRegistry.Contains(skill.effectorName))
            return null;
        var template = TemplateRegistry.Get(skill.effectorName)?.GetComponent<Effector>();
        skill.effectorObj = template;
        return template;
    }

    /// <summary>Every receiver this effector holds a buff on drops it.</summary>
    protected void ReleaseReceivers()
    {
        foreach (var held in receiver.ToArray())
        {
            if (IsAlive(held))
                held.OnEffectorDestroyed(this);
        }
        receiver.Clear();
    }

    // ---- operations the families override --------------------------------------------

    public virtual void PlayStartAudio()
    {
        if (startSFX is not null)
            InGameUtility.PlayWithPoolableAudio(startSFX, transform.position, 1f);
    }

    public virtual void OnTimedOut()
    {
    }

    public virtual void OnEffectDelayTimedOut()
    {
    }

    public virtual void OnSetupDone()
    {
    }

    public virtual void OnSetupDone(float spawnTimeDiff)
    {
    }

    public virtual void OnLeveledUp(int newLvl)
    {
        skillLevel = newLvl;
        Log.Info($"[Effector] {name} levelled up to {newLvl}");
    }

    public virtual void DestroyEffect(ArmyBase effectedUnit)
    {
    }

    public virtual void OnEnterTrigger(ArmyBase armyBase)
    {
    }

    public virtual void OnExitTrigger(ArmyBase armyBase)
    {
    }

    public virtual void OnTargetReached(ArmyBase? armyBase)
    {
    }

    public virtual void OnTargetReached(Vector3 position)
    {
    }

    public virtual object? CacheVFX() => null;

    public virtual object? PlayAnimStartVFX(SkillUnit skillUnit, FactionEntity? skillTarget, Vector3 skillTargetPos, out bool useSkillUnitAutoPosAndRot)
    {
        useSkillUnitAutoPosAndRot = true;
        return null;
    }

    public virtual Effector GetCustomEffector() => this;

    public virtual bool IsCanEffect(ArmyBase armyBase) => !armyBase.IsUsingBKB();

    public virtual bool IsOverrideDefaultAttack() => false;

    public virtual float OverrideBasicAtkDmgReceived(ArmyBase theAttacked, ArmyBase? attacker, float curDmg) => curDmg;

    public virtual float OverrideAnyDmgReceived(ArmyBase theAttacked, ArmyBase? attacker, float dmg) => dmg;

    public virtual bool IsDmgReceivedModSkill() => false;

    /// <summary>Only champions' skills affect champions.</summary>
    public virtual bool AllowAffectChampion() => skillOwner?.armyBase?.isChampion ?? false;

    public virtual bool AllowCastTo(FactionEntity factionEntity, SkillUnit skillOwner, SkillInfo skillInfo, int skillLevel) => true;

    public virtual bool AllowCastTo(Vector3 position, SkillUnit skillOwner, SkillInfo skillInfo, int skillLevel) => true;

    public virtual AutoCastPriority GetAutoCastPriority() => AutoCastPriority.None;

    /// <summary>Attack-target overriders: whether the holder may target its own team.</summary>
    public virtual bool AllowTargetFriendly() => false;

    /// <summary>Attack-target overriders: whether the holder may engage a candidate.</summary>
    public virtual bool AllowEngage(Varrow.FactionEntity holder, Varrow.FactionEntity candidate) => true;

    public virtual float GetExtraCooldownIfCannotCast() => 0f;

    /// <summary>A delayed effector's record in the reconnect snapshot.</summary>
    public sealed class ReconnectData
    {
        public double createdTime;
        public int skillInfoId;
        public Vector3 startPos;
        public int targetMultiplayerKey;
    }
}
