using System.Collections;
using System.Numerics;
using Fivefold.Engine.Animation;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// The skill caster of a unit, hero, champion, turret or spell book: skills with a level and a
/// cooldown each, passive effectors spawned once, and a cast from its request through target
/// choice, range and facing to the cast moment, where the skill's effector is made. A cast is
/// the same on every peer because every peer runs it from the one "CastSkillGeneralB" call.
/// </summary>
public class SkillUnit : Behaviour, IBatchUpdate
{
    static SkillUnit()
    {
        ClassWide.Forgets(typeof(SkillUnit), ForgetClassWide);
        ClassWide.ForgetsListeners(typeof(SkillUnit), ForgetListeners);
    }

    public const string CastRpcName = "CastSkillGeneralB";
    /// <summary>Seconds an automatic caster waits before retrying a skill whose cast was refused.</summary>
    public const float RefusedCastRetry = 1.2f;
    /// <summary>Largest angle off the caster's forward axis at which a cast goes without turning first.</summary>
    public const float MaxCastAngle = 15f;

    public static SkillUnit? current;

    public Effector?[] spawnedPassiveObj = [];
    // A passive is spawned once per set-up, even when its effector has gone since: a permanent
    // buff leaves at once and must not be laid on again at every cast request.
    private bool[] passiveSpawned = [];
    public int[] skillLevel = [];
    public float[] skillCooldown = [];
    public int lastCastedSkill = -1;
    public bool hasCustomSkillUI = true;
    /// <summary>The animator parameter id of "SkillId": which skill the cast animation plays.</summary>
    public static readonly int skillId_Hash = InGameDataCenter.ANIM_UNIT_SKILLID;
    public ArmyBase? armyBase;
    public bool isCurrentlySelected;
    public bool hasRegisterBatchUpdate;
    public Vector3 skillTargetPos;
    public FactionEntity? skillTarget;
    public bool hasSkillAnim;
    public bool isGettingTarget;
    public bool isTargetMustTransform;
    public Action? onSkillInRange;
    public Action<int>? onSkillCasted;
    public bool isDoingCastSkill;
    public int channelingSkillId = -1;
    public float curChannelingTime = -1f;
    public float channelingDuration;
    public bool isChanneling;
    /// <summary>The match HUD's skill buttons, one per skill index; they follow this unit while it is shown.</summary>
    public SkillUI?[] usedSkillUI = [];
    public List<SkillInfo> skills = new();
    public AnimOverrideHelper? animOverrideHelper;
    public bool useAutoCast;
    public AutoCastPriority[] autoCastPriorities = [];
    public float[] posToSent = new float[3];
    public float nextRefreshTarget = 1f;
    /// <summary>A player's spell book: its casts are sent by the book's owner, not the master.</summary>
    public bool isSpellBook;
    public bool debugHasSetup;
    public bool debugSetupFail;
    public FactionEntity? debugTarget;

    /// <summary>The army's relay view; casts travel on it. None offline.</summary>
    public NetworkView? view;

    // Skills already reported as missing their template: every caster asks again each second.
    private static readonly HashSet<SkillInfo> refusedWithoutTemplate = new();

    internal static void ForgetRefusals() => refusedWithoutTemplate.Clear();

    public bool IsCastingSkill() => lastCastedSkill >= 0;

    /// <summary>
    /// The helper that swaps the army's animation sets, made from its animator the first time a
    /// skill asks; none while the animator has no override controller to swap into.
    /// </summary>
    public AnimOverrideHelper? AnimOverrideHelper
    {
        get
        {
            if (animOverrideHelper is null && armyBase?.animator is { runtimeAnimatorController: AnimatorOverrideController } animator)
            {
                animOverrideHelper = new AnimOverrideHelper(animator);
            }

            return animOverrideHelper;
        }
    }

    public bool IsDoingCastSkill() => isDoingCastSkill;

    private bool IsMine => armyBase is not null && (MatchNetwork.IsMasterClient || (isSpellBook && view is { IsMine: true }));

    protected override void OnEnable() => RegisterBatch(true);

    protected override void OnDisable() => RegisterBatch(false);

    protected override void OnDestroy()
    {
        RegisterBatch(false);
        DestroyPassives();
        view?.RemoveRpcTarget(this);
    }

    private void RegisterBatch(bool on)
    {
        if (on == hasRegisterBatchUpdate)
        {
            return;
        }

        hasRegisterBatchUpdate = on;
        // Leaving is applied late in the frame, so joining goes the same way: a switch off and
        // on within one frame must end registered.
        if (on)
        {
            UpdateManagerLite.Create().RegisterSlicedUpdateSAFE(this, UpdateManagerLite.UpdateMode.BucketA);
        }
        else
        {
            UpdateManagerLite.Instance?.DeregisterSlicedUpdate(this);
        }
    }

    /// <summary>Binds the caster to its army's relay view so peers' casts reach it.</summary>
    public void BindView(NetworkView? networkView)
    {
        view?.RemoveRpcTarget(this);
        view = networkView;
        view?.AddRpcTarget(this);
    }

    // ---- set-up ----------------------------------------------------------------------

    public void Setup(ArmyBase army)
    {
        armyBase = army;
        if (army.IsGridUnit())
        {
            enabled = false;
            debugSetupFail = true;
            return;
        }
        usedSkillUI = InGameUtility.Ins?.skillUI ?? [];
        DestroyPassives();
        skills = army.armyData?.skillInfo.Where(s => s is not null).Select(s => s!).ToList() ?? new List<SkillInfo>();
        skillLevel = new int[skills.Count];
        skillCooldown = new float[skills.Count];
        enabled = true;
        RegisterBatch(true);
        for (int i = 0; i < skillLevel.Length; i++)
        {
            skillLevel[i] = Math.Max(army.level - 1, 0);
        }

        if (useAutoCast)
        {
            SetupAutoCastPriorities();
        }

        spawnedPassiveObj = new Effector?[skills.Count];
        passiveSpawned = new bool[skills.Count];
        SetupAllPassiveObj();
        debugHasSetup = true;
    }

    private void SetupAllPassiveObj()
    {
        for (int i = 0; i < skills.Count; i++)
        {
            var skill = skills[i];
            if (skill.castRule.skillType != SkillStatus.Passive || Effector.TemplateOf(skill) is not { } template)
            {
                continue;
            }

            var effector = Instantiate(template);
            effector.SetParentFake(transform, template.transform.position);
            passiveSpawned[i] = true;
            effector.Setup(skill, i, skill.buffInfo, this, armyBase, transform.position);
            spawnedPassiveObj[i] = effector;
        }
    }

    private void DestroyPassives()
    {
        foreach (var passive in spawnedPassiveObj)
        {
            if (IsAlive(passive))
            {
                Destroy(passive!.gameObject);
            }
        }
        spawnedPassiveObj = new Effector?[spawnedPassiveObj.Length];
    }

    public void SetupAutoCastPriorities()
    {
        if (autoCastPriorities.Length == skills.Count)
        {
            return;
        }

        autoCastPriorities = new AutoCastPriority[skills.Count];
        for (int i = 0; i < skills.Count; i++)
        {
            var skill = skills[i];
            var template = Effector.TemplateOf(skill);
            armyBase?.SetBasicAttackEnabled(!(template?.IsOverrideDefaultAttack() ?? false));
            if (skill.castRule.skillType == SkillStatus.Passive)
            {
                autoCastPriorities[i] = AutoCastPriority.None;
                continue;
            }
            var priority = template?.GetAutoCastPriority() ?? AutoCastPriority.None;
            if (priority == AutoCastPriority.None && skill.buffInfo is { buffData.Length: > 0 } buff)
            {
                foreach (var effect in buff.buffData[0].effect ?? [])
                {
                    priority = effect.effectedTo switch
                    {
                        EffectedTo.AttackSpeed => AutoCastPriority.Attacking,
                        EffectedTo.Defense => effect.damageData.GetAmount() <= 0 ? AutoCastPriority.Attacking : AutoCastPriority.Attacked,
                        EffectedTo.HP => effect.damageData.isDamaging ? AutoCastPriority.Attacking : AutoCastPriority.LowHealth,
                        _ => priority,
                    };
                }
            }
            autoCastPriorities[i] = priority;
        }
    }

    // ---- cast requests ---------------------------------------------------------------

    /// <summary>A cast request without a cast-moment callback (skill buttons, the director).</summary>
    public bool CastSkill(int skillId, bool ignoreLocalCheck) => CastSkill(skillId, (Action<int>?)null, ignoreLocalCheck);

    public bool CastSkill(int skillId, Action<int>? onSkillCasted, bool ignoreLocalCheck)
    {
        if (skillId < 0 || skillId >= skills.Count)
        {
            return Refuse("The skill you want to cast is not found!");
        }

        var skill = skills[skillId];
        bool passive = skill.castRule.skillType == SkillStatus.Passive;
        if (passive && (IsAlive(spawnedPassiveObj[skillId]) || (skillId < passiveSpawned.Length && passiveSpawned[skillId])))
        {
            return false;
        }

        if (!ignoreLocalCheck && !MatchNetwork.IsMasterClient)
        {
            return Refuse("This is not your Hero!");
        }

        if (skillCooldown[skillId] > 0f)
        {
            return Refuse("Skill is On Cooldown!");
        }

        if (armyBase is not null && armyBase.IsStuned())
        {
            return Refuse("Stuned!");
        }

        if (armyBase is not null && armyBase.IsSilenced())
        {
            return Refuse("Silenced!");
        }

        if (lastCastedSkill >= 0)
        {
            Refuse("Still casting!");
            return true;
        }

        lastCastedSkill = skillId;
        if (onSkillCasted is not null)
        {
            this.onSkillCasted = onSkillCasted;
        }

        if (passive)
        {
            // A passive skill has no cast to wait for: the unit must not stay "casting".
            lastCastedSkill = -1;
            if (Effector.TemplateOf(skill) is not { } template)
            {
                return Refuse($"skill {skill} has no effector template");
            }

            var effector = Instantiate(template, transform);
            if (skillId < passiveSpawned.Length)
            {
                passiveSpawned[skillId] = true;
            }

            effector.Setup(skill, skillId, skill.buffInfo, this, armyBase, transform.position);
            spawnedPassiveObj[skillId] = effector;
            return true;
        }
        if (useAutoCast)
        {
            return true;
        }

        switch (skill.castRule.castType)
        {
            case CastType.AOE:
            case CastType.Free:
                isGettingTarget = true;
                isTargetMustTransform = false;
                break;
            case CastType.Target:
                isGettingTarget = true;
                isTargetMustTransform = true;
                break;
            case CastType.Self:
                if (armyBase?.FactionEntity is { } self)
                {
                    CastSkill(skillId, self, true);
                }

                break;
            case CastType.AllUnitDirect:
                if (!Decided(skillId))
                {
                    break;
                }

                if (view is not null)
                {
                    view.RPC(CastRpcName, RpcTarget.All, skillId, -1, null);
                }
                else
                {
                    CastingSkillGeneral(skillId);
                }

                break;
        }
        return true;
    }

    private bool Refuse(string reason)
    {
        if (armyBase is { showSkillDebug: true })
        {
            (InGameUtility.Ins?.gameManager ?? armyBase.FactionEntity?.GameMgr)?.UIMgr?.ShowPlayerMessage(reason, MessageType.error);
            Log.Warning("OnSkillFailed: " + reason + " ** by " + name);
        }
        return false;
    }

    public void CastSkill(int skillId, FactionEntity target, bool checkInRange)
    {
        skillTarget = target;
        if (checkInRange && !IsSkillOnRange())
        {
            GoToTarget();
            return;
        }
        if (!Decided(skillId))
        {
            return;
        }

        if (view is not null)
        {
            view.RPC(CastRpcName, RpcTarget.All, skillId, target.MultiplayerKey, null);
        }
        else
        {
            CastingSkillGeneral(skillId);
        }
    }

    public void CastSkill(int skillId, Vector3 targetPos, bool checkInRange)
    {
        skillTargetPos = targetPos;
        if (checkInRange && !IsSkillOnRange())
        {
            GoToTarget();
            return;
        }
        if (!Decided(skillId))
        {
            return;
        }

        VxSerializeUtil.SerializeVector3ToFloat(targetPos, posToSent);
        if (view is not null)
        {
            view.RPC(CastRpcName, RpcTarget.All, skillId, -1, posToSent);
        }
        else
        {
            CastSkillGeneralB(skillId, -1, posToSent);
        }
    }

    /// <summary>A cast reaching this peer. Hero casts come only from the master, spell casts from the book's owner.</summary>
    [RemoteCall]
    public void CastSkillGeneralB(int skillId, int targetID, object? castPosRaw, MessageInfo info)
    {
        var sender = info.Sender;
        bool allowed = sender is not null && (sender.IsMasterClient
            || (isSpellBook && armyBase is not null && ArmyMatch.FactionOfActor(sender.ActorNumber) == armyBase.FactionID));
        if (!allowed)
        {
            Log.Warning($"[SkillUnit] {name}: a cast from {sender?.ToString() ?? "nobody"} refused: not the caster's authority");
            return;
        }
        CastSkillGeneralB(skillId, targetID, castPosRaw);
    }

    private void CastSkillGeneralB(int skillId, int targetID, object? castPosRaw)
    {
        if (targetID >= 0)
        {
            if (InputManager.SpawnedObjects.GetValueOrDefault(targetID) is FactionEntity entity && IsAlive(entity))
            {
                skillTarget = entity;
                skillTargetPos = entity.transform.position;
            }
            else
            {
                skillTarget = null;
            }
        }
        else if (castPosRaw is float[] { Length: >= 3 } raw)
        {
            skillTargetPos = VxSerializeUtil.DeserializeVector3(raw);
        }

        CastingSkillGeneral(skillId);
    }

    /// <summary>Runs a cast on this peer only.</summary>
    public void CastSkillDirect(int skillId, FactionEntity? target, Vector3 targetPos)
    {
        skillTarget = target;
        skillTargetPos = targetPos;
        if (Decided(skillId))
        {
            CastingSkillGeneral(skillId);
        }
    }

    /// <summary>
    /// Whether the skill's template lets this cast go, asked once where the cast is decided, before
    /// it is sent. Each peer steers its units itself, so asking again where the cast arrives (a
    /// taunt's reach from a place this peer alone holds) would refuse there what the authority cast,
    /// and the peers would part on the caster's effect, its cost and its player's counters.
    /// A refused cast costs nothing, and an automatic caster waits before asking again.
    /// </summary>
    private bool Decided(int skillId)
    {
        if (skillId < 0 || skillId >= skills.Count || Effector.TemplateOf(skills[skillId]) is not { } template || template.GetCustomEffector() is null)
        {
            return true;
        }

        var skill = skills[skillId];
        int level = skillLevel[skillId];
        if (skillTarget is { } entity ? template.AllowCastTo(entity, this, skill, level) : template.AllowCastTo(skillTargetPos, this, skill, level))
        {
            return true;
        }

        if (useAutoCast)
        {
            skillCooldown[skillId] = template.GetExtraCooldownIfCannotCast() + RefusedCastRetry;
        }

        nextRefreshTarget = 1f;
        Log.Info(" Cast to target is not allowed!");
        lastCastedSkill = -1;
        OnCastCanceled();
        return false;
    }

    public void CastingSkillGeneral(int skillId)
    {
        var army = armyBase;
        if (army is null)
        {
            return;
        }

        if (skillId < 0 || skillId >= skills.Count)
        {
            Log.Error("The skill you want to cast is not found!");
            lastCastedSkill = -1;
            OnCastCanceled();
            return;
        }
        var skill = skills[skillId];
        var template = Effector.TemplateOf(skill);
        // A skill whose effector template is missing cannot be cast: it costs nothing, starts no
        // cooldown and counts nowhere.
        if (template?.GetCustomEffector() is null)
        {
            // Automatic casters ask again every second: one line per skill is enough.
            if (refusedWithoutTemplate.Add(skill))
            {
                Log.Error($"[SkillUnit] {name}: skill {skill} has no effector template \"{skill.effectorName}\"{(skill.realEffectorName.Length > 0 ? " or \"" + skill.realEffectorName + "\"" : "")}; the cast is refused");
            }

            lastCastedSkill = -1;
            OnCastCanceled();
            return;
        }
        // Whether the template lets the cast go was its authority's question, asked before it was
        // sent (Decided): a cast that reaches here is run as sent.
        // The health cost is paid only once the cast is accepted: a refused cast costs nothing.
        float hpCost = 0f;
        foreach (var consume in skill.castConsume)
        {
            if (consume.effectedTo == EffectedTo.HP)
            {
                hpCost += consume.value;
            }
        }
        if (hpCost > 0f)
        {
            army.CurHp = MathF.Max(army.CurHp - hpCost, 1f);
        }

        lastCastedSkill = skillId;
        if (!(army.FactionEntity?.IsBuilding() ?? false))
        {
            var point = skillTarget?.transform.position ?? skillTargetPos;
            var direction = new Vector3(point.X - transform.position.X, 0f, point.Z - transform.position.Z);
            if (direction.LengthSquared() > 1e-8f)
            {
                transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(direction.X, direction.Z));
            }
        }
        if (!hasSkillAnim || !army.HasCastAnimation)
        {
            OnSkillCasted();
        }
        else
        {
            army.SetCastAnimation(skillId);
            isDoingCastSkill = true;
        }
        army.StopForCast();
    }

    /// <summary>The cast moment: the skill's effector is made and set up.</summary>
    public void OnSkillCasted()
    {
        if (lastCastedSkill < 0)
        {
            if (armyBase is null)
            {
                Log.Error($"[SkillUnit] {name}: a cast moment without an army");
                return;
            }
            if (armyBase.IsStuned() || armyBase.IsSilenced())
            {
                return;
            }

            lastCastedSkill = 0;
        }
        int id = lastCastedSkill;
        if (id >= skills.Count)
        {
            return;
        }

        var skill = skills[id];
        int level = skillLevel[id];
        if (Effector.TemplateOf(skill)?.GetCustomEffector() is not { } template)
        {
            Log.Error($"[SkillUnit] {name}: skill {skill} has no effector template; the cast is refused");
            isDoingCastSkill = false;
            lastCastedSkill = -1;
            OnCastCanceled();
            return;
        }
        onSkillCasted?.Invoke(id);
        isDoingCastSkill = false;
        var effector = Instantiate(template, transform.position, Quaternion.Identity);
        effector.Setup(skill, id, skill.buffInfo, this, skillTarget?.ArmyBase, skillTargetPos);
        // The unit has turned to its target by now: the start effect turns with it.
        if (preCastVFX is EffectObj started && IsAlive(started))
        {
            started.transform.rotation = transform.rotation;
        }

        float channel = skill.GetChannelingDuration(level);
        if (channel > 0f)
        {
            channelingSkillId = id;
            curChannelingTime = channel;
            channelingDuration = channel;
            isChanneling = true;
        }
        else
        {
            OnSkillStoped(id);
        }

        SkillCasted?.Invoke(this, skill, skillTarget?.ArmyBase, skillTargetPos);
        // The match hears of it too: the caster's player counts its casts there.
        VxCustomEvent.OnSkillCasted(this, skill, skillTarget?.ArmyBase, skillTargetPos);
        ResetToDefault(true);
    }

    /// <summary>The cast animation's start: the skill's own start effect, placed by the caster when the skill leaves it to it.</summary>
    public void PlayPrecastVFX()
    {
        if (lastCastedSkill < 0)
        {
            lastCastedSkill = 0;
        }

        if (lastCastedSkill >= skills.Count)
        {
            return;
        }

        if (Effector.TemplateOf(skills[lastCastedSkill])?.GetCustomEffector() is not { } custom)
        {
            Log.Error($"[SkillUnit] {skills[lastCastedSkill]} has no effector for its start effect");
            return;
        }
        preCastVFX = custom.PlayAnimStartVFX(this, skillTarget, skillTargetPos, out bool placedByCaster);
        // The skill may leave the placement to the caster: the effect then stands at the unit's
        // anchor for it, turned like the unit.
        if (placedByCaster && preCastVFX is EffectObj effect && IsAlive(effect))
        {
            // From the unit's own place, the anchor rule lifts it to where its kind of effect goes.
            effect.transform.position = transform.position;
            if (effect.effectHelper is { } helper)
            {
                effect.transform.position = InGameUtility.GetEffectHelperPos(helper, armyBase);
            }

            effect.transform.rotation = transform.rotation;
        }
    }

    /// <summary>The cast's pre-cast effect, if any.</summary>
    public object? preCastVFX;

    /// <summary>The match event of a cast (HUD and scoring listen).</summary>
    public static event Action<SkillUnit, SkillInfo, ArmyBase?, Vector3>? SkillCasted;

    /// <summary>The end of a loop forgets the listeners an object that never ran its OnDestroy left.</summary>
    internal static void ForgetListeners() => SkillCasted = null;

    public void OnSkillStoped(int skillId)
    {
        isChanneling = false;
        // A longer lock set during the cast (a full summon roster) outlasts the normal cooldown.
        if (skillId >= 0 && skillId < skills.Count)
        {
            skillCooldown[skillId] = MathF.Max(skillCooldown[skillId], skills[skillId].GetCooldown(skillLevel[skillId]));
        }
    }

    public void ResetToDefault(bool useTransition)
    {
        skillTarget = null;
        onSkillInRange = null;
        onSkillCasted = null;
        preCastVFX = null;
        if (hasSkillAnim && useTransition && EngineLoopRunning)
        {
            StartCoroutine(ResetAfter(0.5f));
        }
        else
        {
            lastCastedSkill = -1;
        }
    }

    private static bool EngineLoopRunning => Fivefold.Engine.Hosting.EngineLoop.Current is not null;

    private IEnumerator ResetAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        lastCastedSkill = -1;
    }

    public void OnCastCanceled()
    {
        ReleasePreCastVFX();
        if (isGettingTarget)
        {
            isGettingTarget = false;
            ResetToDefault(true);
        }
    }

    /// <summary>A stun, silence or taunt cuts a channelling at the next update.</summary>
    public void OnStuned()
    {
        if (isChanneling)
        {
            curChannelingTime = 0f;
        }

        ReleasePreCastVFX();
    }

    /// <summary>The pre-cast effect goes back to its pool; forgetting it alone would leave it playing.</summary>
    public void ReleasePreCastVFX()
    {
        if (preCastVFX is EffectObj effect && IsAlive(effect))
        {
            effect.VxDisable();
        }

        preCastVFX = null;
    }

    public void ChangeLevelSkill(int skillId, int level)
    {
        if (skillId < 0 || skillId >= skillLevel.Length)
        {
            return;
        }

        skillLevel[skillId] = level;
        if (skillId < spawnedPassiveObj.Length && IsAlive(spawnedPassiveObj[skillId]))
        {
            spawnedPassiveObj[skillId]!.OnLeveledUp(level);
        }
    }

    public void EnableAutoCastSkill()
    {
        enabled = true;
        useAutoCast = true;
        SetupAutoCastPriorities();
    }

    public void SetHasSkillAnim(bool on) => hasSkillAnim = on;

    public void GetTarget(bool mustTransform)
    {
        isGettingTarget = true;
        isTargetMustTransform = mustTransform;
    }

    public void CastMode(bool on) => isGettingTarget = on;

    public void OnSelected() => current = this;

    public SkillInfo? SelectedSkill(out int level)
    {
        level = lastCastedSkill >= 0 && lastCastedSkill < skillLevel.Length ? skillLevel[lastCastedSkill] : 0;
        return lastCastedSkill >= 0 && lastCastedSkill < skills.Count ? skills[lastCastedSkill] : null;
    }

    public bool IsCanCastSkill() => armyBase is not null && !armyBase.IsStuned() && !armyBase.IsSilenced();

    // ---- target picks ----------------------------------------------------------------

    public void OnTargetGet(Vector3 point)
    {
        if (!isGettingTarget)
        {
            return;
        }

        if (isTargetMustTransform)
        {
            PickWarning("Target Must be Transform!");
            return;
        }
        if (IsHiddenByFog(point))
        {
            PickWarning("Out of view!");
            return;
        }
        isGettingTarget = false;
        CastSkill(lastCastedSkill, point, true);
    }

    public void OnTargetGet(FactionEntity? entity)
    {
        if (!isGettingTarget)
        {
            return;
        }

        if (entity is null)
        {
            PickWarning("Target is null!");
            return;
        }
        var position = entity.transform.position;
        if (IsHiddenByFog(position))
        {
            PickWarning("Out of view!");
            return;
        }
        var skill = skills[lastCastedSkill];
        if (!Castable(skill.targetType, entity, armyBase?.FactionID ?? -1, armyBase?.FactionTeamId ?? -1))
        {
            PickWarning(entity.FactionID == GameManager.PlayerFactionID && !entity.IsFree() ? "Can't target friendly units!"
                : skill.targetType == TargetType.Neutral ? "Can only target neutral units!" : "Can only target friendly units!");
            return;
        }
        if (skill.castRule.effectUnit == EffectUnit.Building && !entity.IsBuilding())
        {
            PickWarning("Can only target Buildings!");
            return;
        }
        if (skill.castRule.effectUnit == EffectUnit.NonBuilding && entity.IsBuilding())
        {
            PickWarning("Can only target Non Buildings!");
            return;
        }
        isGettingTarget = false;
        if (isTargetMustTransform)
        {
            CastSkill(lastCastedSkill, entity, true);
        }
        else
        {
            CastSkill(lastCastedSkill, position, true);
        }
    }

    private static bool IsHiddenByFog(Vector3 point) => InGameUtility.Ins?.m_fog is { } fog && !fog.IsVisible(point);

    private static void PickWarning(string reason) => Log.Warning("onSkillFailed/Warning: " + reason);

    // ---- range -----------------------------------------------------------------------

    public bool IsSkillOnRange()
    {
        if (lastCastedSkill < 0 || lastCastedSkill >= skills.Count)
        {
            return false;
        }
        // The spell book stands off the field and reaches all of it: area spells carry no range.
        if (isSpellBook)
        {
            return true;
        }

        var own = transform.position;
        var point = skillTarget?.transform.position ?? skillTargetPos;
        point.Y = own.Y;
        float range = skills[lastCastedSkill].castRule.GetCastMaxRange(skillLevel[lastCastedSkill]);
        // A skill without reach (a shield or taunt around the caster) goes off where the caster
        // stands; walking could never bring it nearer, and its template says what it accepts.
        if (range <= 0f)
        {
            return true;
        }

        if (Vector3.Distance(own, point) > range)
        {
            return false;
        }

        if (armyBase?.FactionEntity?.IsBuilding() ?? false)
        {
            return true;
        }

        return MathF.Abs(SignedAngleToForward(point)) < MaxCastAngle;
    }

    // The angle between the caster's forward axis and the way to the point, in degrees.
    private float SignedAngleToForward(Vector3 point)
    {
        var to = point - transform.position;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-8f)
        {
            return 0f;
        }

        var forward = Vector3.Transform(Vector3.UnitZ, transform.rotation);
        float angle = MathF.Atan2(to.X, to.Z) - MathF.Atan2(forward.X, forward.Z);
        angle = MathF.IEEERemainder(angle, 2f * MathF.PI);
        return angle * 180f / MathF.PI;
    }

    public void GoToTarget()
    {
        var army = armyBase;
        if (army is null || lastCastedSkill < 0)
        {
            return;
        }

        int id = lastCastedSkill;
        float range = skills[id].castRule.GetCastMaxRange(skillLevel[id]);
        if (skillTarget is { } target)
        {
            army.MoveToCast(target.transform.position, range - 1f, target);
            onSkillInRange = () => CastSkill(id, target, false);
        }
        else
        {
            var point = skillTargetPos;
            army.MoveToCast(point, range, null);
            onSkillInRange = () => CastSkill(id, point, false);
        }
    }

    // ---- per update ------------------------------------------------------------------

    public void BatchUpdate(float deltaTime)
    {
        if (!enabled || armyBase is null)
        {
            return;
        }

        isCurrentlySelected = ReferenceEquals(current, this) && !hasCustomSkillUI;
        for (int i = 0; i < skillCooldown.Length; i++)
        {
            if (skillCooldown[i] > 0f && !(isChanneling && i == channelingSkillId))
            {
                skillCooldown[i] = MathF.Max(skillCooldown[i] - deltaTime, 0f);
                if (ShownButton(i) is { } button)
                {
                    float total = skills[i].GetCooldown(skillLevel[i]);
                    button.UpdateValue(skillCooldown[i], total > 0f ? (total - skillCooldown[i]) / total : 1f);
                }
            }
        }
        if (!IsMine)
        {
            return;
        }

        if (curChannelingTime >= 0f)
        {
            curChannelingTime -= Time.deltaTime;
            if (ShownButton(channelingSkillId) is { } button && channelingDuration > 0f)
            {
                button.UpdateValueCooldownFillAmount(MathF.Max(curChannelingTime, 0f) / channelingDuration);
            }

            if (curChannelingTime < 0f)
            {
                OnSkillStoped(channelingSkillId);
            }
        }
        if (onSkillInRange is { } pending && IsSkillOnRange())
        {
            onSkillInRange = null;
            pending();
        }
        if (useAutoCast)
        {
            UpdateAutoCast();
        }
    }

    /// <summary>
    /// The director's row of skill buttons shows this unit's skills, one button per skill index;
    /// a passive skill has nothing to press and its button stays hidden, as do the buttons past the last skill.
    /// </summary>
    public void FillSkillButtons()
    {
        usedSkillUI = InGameUtility.Ins?.skillUI ?? [];
        // The shared buttons follow this unit now: its cooldowns reach them.
        hasCustomSkillUI = false;
        var self = new List<SkillUnit> { this };
        for (int i = 0; i < usedSkillUI.Length; i++)
        {
            if (usedSkillUI[i] is not { } button || !IsAlive(button))
            {
                continue;
            }

            bool shown = i < skills.Count && skills[i].castRule.skillType != SkillStatus.Passive;
            button.gameObject.SetActive(shown);
            if (!shown)
            {
                continue;
            }

            var skill = skills[i];
            float total = skill.GetCooldown(skillLevel[i]);
            button.skillId = i;
            button.Setup(self, null, skillCooldown[i], total > 0f ? (total - skillCooldown[i]) / total : 1f, skill.castRule.castType == CastType.AOE);
            SkillIcon.Show(button.iconImg, skill, () => ReferenceEquals(button.skillunitList, self));
        }
    }

    // The HUD button of a skill while this unit's skills are the ones the shared buttons show.
    private SkillUI? ShownButton(int skillId) =>
        isCurrentlySelected && skillId >= 0 && skillId < usedSkillUI.Length && usedSkillUI[skillId] is { } button && IsAlive(button) ? button : null;

    private void UpdateAutoCast()
    {
        if (nextRefreshTarget >= 0f)
        {
            nextRefreshTarget -= Time.deltaTime;
            return;
        }
        nextRefreshTarget = 1f;
        for (int i = 0; i < skills.Count; i++)
        {
            if (!CastSkill(i, false))
            {
                continue;
            }

            var skill = skills[i];
            int level = skillLevel[i];
            if (skillTarget is { } previous
                && Vector3.Distance(previous.transform.position, transform.position) > skill.castRule.GetCastMaxRange(level) + skill.castRule.GetAoeRadius(level) + 3f)
            {
                continue;
            }

            var priority = i < autoCastPriorities.Length ? autoCastPriorities[i] : AutoCastPriority.None;
            var found = SearchTarget(priority, i);
            debugTarget = found;
            if (found is not null && !ReferenceEquals(found, skillTarget))
            {
                CastSkill(i, found, priority != AutoCastPriority.ASAP);
                return;
            }
        }
        ResetToDefault(false);
    }

    public FactionEntity? SearchTarget(AutoCastPriority priority, int skillId)
    {
        var army = armyBase;
        if (army?.FactionEntity is not { } own)
        {
            return null;
        }

        var skill = skills[skillId];
        bool building = own.IsBuilding();
        if (skill.castRule.castType == CastType.Self)
        {
            if (priority == AutoCastPriority.Attacking && !building && !army.IsAttackTargetInRange())
            {
                return null;
            }

            return own;
        }
        if (priority == AutoCastPriority.Attacking && building && !army.IsAttackTargetInRange())
        {
            return null;
        }

        bool friendly = skill.targetType is TargetType.Friendly or TargetType.All;
        var candidates = (friendly ? own.FactionMgr?.GetFactionEntities() : own.FactionMgr?.GetEnemyFactionEntities()) ?? [];
        FactionEntity? answer = null;
        float best = float.MaxValue;
        float lowestVit = float.MaxValue;
        var level = skillLevel[skillId];
        var template = Effector.TemplateOf(skill);
        for (int i = candidates.Count - 1; i >= 0; i--)
        {
            var candidate = candidates[i];
            if (!IsAlive(candidate) || !candidate.enabled || !candidate.Interactable
                || candidate.ArmyBase is not { } candidateArmy || !IsAlive(candidateArmy) || candidateArmy.isChampion)
            {
                continue;
            }

            if (!HitAble(skill, candidate, own, friendly, false, false, false))
            {
                continue;
            }

            var p = candidate.transform.position;
            p.Y = transform.position.Y;
            float d = Vector3.Distance(p, transform.position);
            if (d >= best + 2f)
            {
                continue;
            }

            bool taken = priority switch
            {
                AutoCastPriority.HighestVit => candidateArmy.VIT <= lowestVit,
                AutoCastPriority.Attacked => candidate.attacker.Count > 0,
                AutoCastPriority.LowHealth => candidate.EntityHealthComp.CurrHealth <= 0.2f * candidate.EntityHealthComp.MaxHealth,
                _ => template?.AllowCastTo(candidate, this, skill, level) ?? true,
            };
            if (!taken)
            {
                continue;
            }

            if (priority == AutoCastPriority.HighestVit)
            {
                lowestVit = candidateArmy.VIT;
            }

            best = d;
            answer = candidate;
        }
        return answer;
    }

    // ---- target rules ----------------------------------------------------------------

    public static bool Castable(TargetType targetType, FactionEntity targetFaction, int ownerFactionId, int ownerFactionTeamId)
    {
        if (targetType == TargetType.All)
        {
            return true;
        }

        if (targetFaction.FactionTeamId != ownerFactionTeamId)
        {
            return targetType == TargetType.Enemy || (targetType == TargetType.Neutral && targetFaction.IsFree());
        }

        return targetType == TargetType.Friendly || (targetType == TargetType.Neutral && targetFaction.IsFree());
    }

    public static bool HitAble(SkillInfo skill, FactionEntity target, FactionEntity owner, bool allowHitSelf, bool allowHitUnRevealed, bool forceAtkNonAttackable, bool allowHitInvisible)
    {
        if (target.ArmyBase is not { isActivated: true })
        {
            return false;
        }

        if (!HitAble(skill, target, owner.FactionID, owner.FactionTeamId, allowHitUnRevealed, forceAtkNonAttackable, allowHitInvisible))
        {
            return false;
        }

        return allowHitSelf || !ReferenceEquals(target, owner);
    }

    public static bool HitAble(SkillInfo skill, FactionEntity target, int ownerFactionId, int ownerFactionTeamId, bool allowHitUnRevealed, bool forceAtkNonAttackable, bool allowHitInvisible)
    {
        if (!Castable(skill.targetType, target, ownerFactionId, ownerFactionTeamId))
        {
            return false;
        }

        if (!forceAtkNonAttackable && !target.EntityHealthComp.CanBeAttacked)
        {
            return false;
        }

        if (!allowHitUnRevealed && IsHiddenByFog(target.transform.position))
        {
            return false;
        }

        if (!allowHitInvisible && target.ArmyBase is { isInvinsible: true, isRevealed: false })
        {
            return false;
        }

        return skill.castRule.effectUnit switch
        {
            EffectUnit.NonBuilding => !target.IsBuilding(),
            EffectUnit.Building => target.IsBuilding(),
            _ => true,
        };
    }

    private static void ForgetClassWide()
    {
        current = null;
        ForgetRefusals();
    }
}
