using System.Numerics;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// Base of every skill and spell object a cast puts into the world to carry the skill's buff
/// to its targets. A skill family is one subclass of it and one template; the template itself
/// answers the cast-time questions (<see cref="AllowCastTo(FactionEntity, SkillUnit, SkillInfo, int)"/>
/// and the rest) and is never set up.
/// </summary>
public class Effector : Behaviour, IBatchUpdate, IArmyEffect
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
        {
            ArmyReconnectRecords.effectorReconnectData.Remove(reconnectData);
        }
        // A receiver must not keep an effector that is gone: its effects end by their own
        // timing, and a later dispel must not reach for the dead object.
        foreach (var held in receiver)
        {
            if (IsAlive(held))
            {
                held.ForgetEffector(this);
            }
        }
        if (target is { } aimed && IsAlive(aimed))
        {
            aimed.ForgetEffector(this);
        }

        ReleaseSkillView();
    }

    // ---- the skill object's own network identity --------------------------------------

    /// <summary>The skill object's view id from the shared counter; -1 until it takes one.</summary>
    public int SkillViewId { get; private set; } = -1;

    /// <summary>The skill object's relay view, online only; remote calls of the skill travel on it.</summary>
    public NetworkView? SkillView { get; private set; }

    /// <summary>
    /// Takes the next skill view id (every peer, online or not, so the counters stay in step) and,
    /// online, a relay view with that id whose calls reach this object.
    /// </summary>
    protected void InitSkillView()
    {
        if (SkillViewId >= 0)
        {
            return;
        }

        SkillViewId = GetSkillViewId();
        if (GameManager.MultiplayerGame && Match?.Network?.CreateView(SkillViewId) is { } view)
        {
            SkillView = view;
            SkillView.AddRpcTarget(this);
        }
    }

    private void ReleaseSkillView()
    {
        if (SkillView is null)
        {
            return;
        }

        SkillView.RemoveRpcTarget(this);
        SkillView.ViewId = 0;
        SkillView = null;
    }

    /// <summary>Whether this peer follows the master's choices for a networked skill instead of making them.</summary>
    public bool WaitForRPC() => SkillViewId >= 0 && GameManager.MultiplayerGame && !MatchNetwork.IsMasterClient;

    /// <summary>A call from the master of the match, or refused with a log line naming the call.</summary>
    protected bool FromMaster(MessageInfo info, string call)
    {
        if (info.Sender is { IsMasterClient: true })
        {
            return true;
        }

        Log.Warning($"[{GetType().Name}] \"{call}\" from {info.Sender?.ToString() ?? "nobody"} refused: only the master sends it");
        return false;
    }

    /// <summary>Sends a call of this skill object through the relay to every peer, itself included, or runs it here offline.</summary>
    protected void SendToAll(string call, Action offline, params object?[] args)
    {
        if (SkillView is not null)
        {
            SkillView.RPC(call, RpcTarget.AllViaServer, args);
        }
        else
        {
            offline();
        }
    }

    /// <summary>An effect from the match's pool; none without a template or a pool.</summary>
    protected EffectObj? SpawnEffect(EffectObj? template, Vector3 position, Quaternion rotation, Transform? parent = null,
        bool enableLifeTime = true, bool autoLifeTime = true, float lifeTime = 0f)
    {
        if (template is null)
        {
            return null;
        }

        var pool = (InGameUtility.Ins?.gameManager ?? skillOwner?.armyBase?.FactionEntity?.GameMgr)?.EffectPool;
        return pool?.SpawnEffectObj(template, position, rotation, parent, enableLifeTime, autoLifeTime, lifeTime);
    }

    /// <summary>The level's entry of the skill's cast rule.</summary>
    protected CastRule Rule => skillInfo?.castRule ?? new CastRule();

    /// <summary>The caster's army, if it still stands.</summary>
    protected ArmyBase? Caster => skillOwner?.armyBase is { } army && IsAlive(army) ? army : null;

    /// <summary>The match the skill plays in.</summary>
    protected static GameManager? Match => InGameUtility.Ins?.gameManager ?? InputManager.Instance?.GameMgr;

    /// <summary>The attack component of a unit or a building.</summary>
    protected static AttackEntity? AttackOf(ArmyBase? army) => army?.FactionEntity switch
    {
        Unit unit => unit.AttackComp,
        Building building => building.AttackComp,
        _ => null,
    };

    /// <summary>The caster model's skill spawn points; a missing point is none.</summary>
    protected Transform? CasterSpawnPoint(int index) =>
        Caster?.setupHeroHelper?.SkillSpawnPosT is { } points && index >= 0 && index < points.Count && IsAlive(points[index].gameObject) ? points[index] : null;

    /// <summary>Whether the army is there and alive.</summary>
    protected static bool Standing(ArmyBase? army) => army is not null && IsAlive(army) && !army.IsDead;

    protected override void Update() => BatchUpdate(Time.deltaTime);

    protected override void LateUpdate()
    {
        if (fakeParent is not null && IsAlive(fakeParent.gameObject))
        {
            transform.position = fakeParent.position + fakeOffset;
        }
    }

    public virtual void BatchUpdate(float deltaTime) => CheckDuration(deltaTime);

    public void Setup(SkillInfo skillInfo, int skillId, BuffInfo? buffInfo, SkillUnit? skillUnit, ArmyBase? target, Vector3 targetPos)
    {
        this.skillInfo = skillInfo;
        usedBuff = buffInfo;
        skillOwner = skillUnit;
        this.target = target;
        if (target is not null)
        {
            targetPos = target.transform.position;
        }

        skillTargetPos = targetPos;
        var owner = skillUnit?.armyBase;
        ownerFactionId = owner?.FactionID ?? -1;
        ownerFactionTeamId = owner?.FactionTeamId ?? -1;
        this.skillId = skillId;
        skillLevel = skillUnit is not null && skillId >= 0 && skillId < skillUnit.skillLevel.Length ? skillUnit.skillLevel[skillId] : 1;
        durationLeft = skillInfo.GetDuration(skillLevel);
        effectDelayLeft = buffInfo is { } buff && skillLevel < buff.buffData.Length ? buff.buffData[skillLevel].effectDelay : 0f;
        PlayHeroVoice(skillInfo, owner);

        if (GameManager.MultiplayerGame && effectDelayLeft > 0f)
        {
            reconnectData = new ReconnectData
            {
                createdTime = MatchNetwork.Time,
                skillInfoId = skillInfo.skillID,
                startPos = transform.position,
                targetMultiplayerKey = target?.EntityKey ?? -1,
                ownerFactionId = ownerFactionId,
            };
            ArmyReconnectRecords.effectorReconnectData.Add(reconnectData);
        }
        PlayStartAudio();
        OnSetupDone();
    }

    // An active cast lets its hero speak, when no other hero spoke in the last few seconds.
    private static void PlayHeroVoice(SkillInfo skill, ArmyBase? caster)
    {
        if (skill.castRule.skillType != SkillStatus.Active || caster is null || !IsAlive(caster) || InGameUtility.Ins is null
            || caster.setupHeroHelper is not { } model || !IsAlive(model) || !AudioManager.AllowSkillVoice())
        {
            return;
        }

        string clip = caster.itemData?.SfxSkillActivated ?? "";
        // The definitions name their clips; a name nothing has registered a clip under stays silent.
        var sound = clip.Length > 0 ? Fivefold.Engine.Content.Resources.Load<Fivefold.Engine.Audio.AudioClip>(clip) : null;
        InGameUtility.PlayWithPoolableAudio(sound, model.HitPointT.position, 1f);
    }

    public void SetupReconnect(SkillInfo skillInfo, float spawnTimeDiff, ArmyBase? target, int ownerFactionId = -1)
    {
        this.skillInfo = skillInfo;
        this.target = target;
        if (ownerFactionId >= 0)
        {
            this.ownerFactionId = ownerFactionId;
            ownerFactionTeamId = InGameUtility.ConvertToTeam(ownerFactionId);
        }
        isFromReconnect = true;
        OnSetupDone(spawnTimeDiff);
        if (destroyInSec > 0f)
        {
            Destroy(gameObject, MathF.Max(destroyInSec - spawnTimeDiff, 0f));
        }
    }

    protected void CheckDuration(float frameTime)
    {
        if (checkEffectDelay)
        {
            effectDelayLeft -= frameTime;
            if (effectDelayLeft <= 0f)
            {
                M_OnEffectDelayTimedOut();
            }

            return;
        }
        if (durationLeft > 0f)
        {
            durationLeft -= frameTime;
            if (durationLeft <= 0f)
            {
                M_OnTimedOut();
            }
        }
    }

    public void EnableAllCollider(bool enable)
    {
        foreach (var col in cols)
        {
            if (col is not null)
            {
                col.enabled = enable;
            }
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
        {
            fakeOffset = transform.position - parent.position;
        }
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
        {
            return null;
        }

        if (skill.effectorObj is Effector known && IsAlive(known))
        {
            return known;
        }

        var template = TemplateNamed(skill.effectorName);
        if (template is null)
        {
            return null;
        }
        // A cast trigger names the real template the cast makes.
        foreach (var trigger in template.GetComponents<SkillCastHelperBase>())
        {
            trigger.realSkillEffector ??= TemplateNamed(skill.realEffectorName);
        }

        skill.effectorObj = template;
        return template;
    }

    /// <summary>The registered effector template of a name, registering the game's own families on first use.</summary>
    public static Effector? TemplateNamed(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        if (!TemplateRegistry.Contains(name) && !SkillTemplates.Register(name))
        {
            return null;
        }

        return TemplateRegistry.Get(name)?.GetComponent<Effector>();
    }

    /// <summary>Every receiver this effector holds a buff on drops it.</summary>
    protected void ReleaseReceivers()
    {
        foreach (var held in receiver.ToArray())
        {
            if (IsAlive(held))
            {
                held.OnEffectorDestroyed(this);
            }
        }
        receiver.Clear();
    }

    // ---- operations the families override --------------------------------------------

    public virtual void PlayStartAudio()
    {
        if (startSFX is not null)
        {
            InGameUtility.PlayWithPoolableAudio(startSFX, transform.position, 1f);
        }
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

    void IArmyEffect.OnTargetReached(IArmyPart? target) => OnTargetReached((ArmyBase?)target);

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

    /// <summary>The template a cast instantiates; none refuses the cast.</summary>
    public virtual Effector? GetCustomEffector() => this;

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
        // Whose side the effect is on, for one that still acts after a rejoin (a spell still falling).
        public int ownerFactionId = -1;
    }
}
