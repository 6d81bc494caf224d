using Fivefold.Engine.Diagnostics;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// The game's army component of every battlefield unit and building: binds the entity to its
/// definition, holds the current stats, level and skills, regenerates health and takes skill
/// damage. It is also the entity's effect receiver.
/// </summary>
public partial class ArmyBase : EffectReceiver, IDragObjectHelper, IOwnershipCallbacks, IArmyPart
{
    /// <summary>A defence bonus this high marks the Angel ultimate: basic and spell damage do nothing.</summary>
    public const float AngelUltimateDefenseBonus = 10000f;
    public const int MaxLevel = 25;
    public const float DefaultProjectileSpeed = 10f;
    public const float DefaultAttackRange = 2f;
    public const float DefaultVisionRange = 15f;

    public bool showAtkDebug;
    public bool showMoveDebug;
    public bool showSkillDebug;
    public bool showHPDebug;
    public CharacterItemData? itemData;
    private Fivefold.Engine.Animation.Animator? animatorValue;

    /// <summary>The model's animator (found on the model when not set).</summary>
    public Fivefold.Engine.Animation.Animator? animator
    {
        get => animatorValue ??= GetComponentInChildren<Fivefold.Engine.Animation.Animator>(includeInactive: true);
        set => animatorValue = value;
    }
    public SetupHeroHelper? setupHeroHelper;
    public SkillUnit? skillUnit;
    public bool isHero;
    public int choosedHeroId = -1;
    public bool isChampion;
    public bool isSpawnedBySkill;
    /// <summary>Raised by the attack component when an attack completes; skills subscribe.</summary>
    public Action<ArmyBase, ArmyBase?> OnAttackLaunchedEv = (_, _) => { };
    /// <summary>Raised by <see cref="OnDead"/>; skills and the champion building subscribe.</summary>
    public Action<ArmyBase, ArmyBase?> OnDeadEv = (_, _) => { };
    public bool isFlyingUnit;
    /// <summary>The current stats; an entity without a definition keeps these defaults.</summary>
    public Stats stats = new() { projectileSpeed = DefaultProjectileSpeed, attackRange = DefaultAttackRange, visionRange = DefaultVisionRange };
    public ArmyInfoData? armyData;
    public float totalExp;
    public int level = 1;
    public float CurHPRegen;
    public HashSet<FactionEntity> attackerUnique = new();
    public bool isAllSetupDone;
    public bool hasSetup;
    public bool isActivated = true;
    public ArmyManipulator? armyManipulator;
    public ViewableInMap? viewableInMap;
    private bool viewableLookedUp;

    /// <summary>The map-visibility component of the same object, looked up on first use and kept.</summary>
    public ViewableInMap? ViewableInMap
    {
        get
        {
            if (!viewableLookedUp && viewableInMap is null)
            {
                viewableLookedUp = true;
                viewableInMap = GetComponent<ViewableInMap>();
            }
            return viewableInMap;
        }
    }
    /// <summary>The entity's relay view (view id = entity key); none offline.</summary>
    public Fivefold.Services.Client.Relay.NetworkView? photonView;

    /// <summary>The view id of the army's relay view: the entity key.</summary>
    public int viewID;
    public bool debugHasSetViewId;
    public int debugMultiplayerKey;
    /// <summary>Online, the health of the entity travels on the army's view.</summary>
    public HealthSyncView? healthSync;

    private FactionEntity? entity;

    /// <summary>The framework entity next to this component.</summary>
    public FactionEntity? FactionEntity => entity;

    public int EntityKey => entity?.MultiplayerKey ?? 0;

    public int FactionID => entity?.FactionID ?? -1;

    public int FactionTeamId => entity?.FactionTeamId ?? -1;

    public bool IsDead => entity is not null && entity.EntityHealthComp is { } health && health.IsDead();

    /// <summary>Whether the army's relay view takes part in the room (online armies have one).</summary>
    public bool networked = true;

    public bool HasNetworkView => networked;

    /// <summary>True on the room's master client whatever the view's owner (offline: always).</summary>
    public bool VxIsMine => MatchNetwork.IsMasterClient;

    /// <summary>The army has its combat definition; bare framework entities have none.</summary>
    public bool HasCombatData => itemData is not null || hasCombatData;
    public bool hasCombatData = true;

    /// <summary>The current defence stat (before effects).</summary>
    public float defense
    {
        get => stats.defense;
        set => stats.defense = value;
    }

    /// <summary>The defence effects' sum; 10000 or more marks the Angel ultimate.</summary>
    public float defenseBonus
    {
        get => defenseAffected;
        set => defenseAffected = value;
    }

    /// <summary>The luck stat with its effects.</summary>
    public float luck => LUK;

    public SkillUnit? SkillUnit => skillUnit;

    public CharacterItemData? ItemData => itemData;

    public bool IsChampion => isChampion;

    public int Level => level;

    /// <summary>The definition's stats at the current level, without effects.</summary>
    public Stats DefinitionStats => armyData is { stats.Length: > 0 } data ? data.GetStats(level - 1) : default;

    private FactionEntityHealth? Health => entity?.EntityHealthComp;

    public float CurHp
    {
        get => Health?.CurrHealth ?? 0;
        set
        {
            if (Health is { } health)
            {
                health.CurrHealth = (int)MathF.Round(value);
            }
        }
    }

    public float MaxHp
    {
        get => stats.maxHp + maxHPAffected;
        set
        {
            // The health component ignores a maximum of 0 or less.
            if (Health is { } health)
            {
                health.MaxHealth = (int)MathF.Round(value);
            }
        }
    }

    public virtual float Defense => Math.Clamp(GetTotalDefense(stats.defense + defenseAffected), InGameDataCenter.defenseMin, InGameDataCenter.defenseMax);

    public virtual float Evasion => Math.Clamp(stats.evasion + evasionAffected, 0f, 100f);

    public float STR => Math.Clamp(stats.str + strAffected, InGameDataCenter.strMin, InGameDataCenter.strMax);

    public float VIT => Math.Clamp(stats.vit + vitAffected, InGameDataCenter.vitMin, InGameDataCenter.vitMax);

    public float AGI => Math.Clamp(stats.agi + agiAffected, InGameDataCenter.agiMin, InGameDataCenter.agiMax);

    public float LUK => Math.Clamp(stats.luk + lukAffected, InGameDataCenter.lukMin, InGameDataCenter.lukMax);

    public virtual float CriticalRate => Math.Clamp(stats.criticalRate + criticalRateAffected, InGameDataCenter.criticalRateDiffPerc, InGameDataCenter.criticalRateMaxPerc);

    public float VisionRange => MathF.Max(stats.visionRange + visionRangeAffected, 0f);

    /// <summary>Writing sets the stat itself (the effects keep adding to it).</summary>
    public float AttackRange
    {
        get => MathF.Max(stats.attackRange + attackRangeAffected, 0f);
        set => stats.attackRange = value;
    }

    /// <summary>A definition level that never moves stays at 0 whatever effects add.</summary>
    public float MoveSpeed()
    {
        float b = DefinitionStats.moveSpeed;
        return b == 0f ? 0f : InGameDataCenter.GetMoveSpeed(b + moveSpeedAffected, AGI);
    }

    /// <summary>Binds the army to its framework entity; the entity's creation calls it.</summary>
    public void Bind(FactionEntity factionEntity)
    {
        entity = factionEntity;
        factionEntity.InitArmyBase(this);
    }

    /// <summary>A remote call of unit logic on this army's view; nothing offline.</summary>
    public void RPC(string methodName, Fivefold.Services.Client.Relay.RpcTarget target, params object?[] args) =>
        photonView?.RPC(methodName, target, args);

    public void SetHeroId(int id)
    {
        if (isHero)
        {
            choosedHeroId = id;
        }
    }

    public override void BatchUpdate(float deltaTime)
    {
        Regen(deltaTime);
        RealUpdate(deltaTime);
    }

    public virtual void Setup(int armyLevel)
    {
        if (!IsAlive(this))
        {
            return;
        }

        if (photonView is not null && entity is not null)
        {
            photonView.ViewId = entity.MultiplayerKey;
            viewID = entity.MultiplayerKey;
            debugHasSetViewId = true;
            debugMultiplayerKey = entity.MultiplayerKey;
        }
        else
        {
            viewID = entity?.MultiplayerKey ?? 0;
        }

        if (networked && viewID > 0 && entity is not null && (entity.GameMgr ?? InputManager.Instance?.GameMgr)?.Network is { } network)
        {
            ReleaseArmyView();
            // Offline the army has no view: nothing of it reaches another peer.
            if (network.CreateView(viewID) is { } view)
            {
                healthSync = new HealthSyncView(view, entity.EntityHealthComp);
                // The army's calls travel on the entity's view, the one its health syncs on.
                photonView = view;
                photonView.AddRpcTarget(this);
                // The attack's remote calls arrive on this view too.
                foreach (var attack in GetComponents<AttackEntity>())
                {
                    photonView.AddRpcTarget(attack);
                }

                ownershipNetwork = network;
                network.WatchOwnership(photonView, this);
                // The master holds every hero's view; a view nobody owns is the master's already.
                if (isHero && GameManager.MultiplayerGame && network.IsMasterClient && photonView.OwnerActorNr != 0
                    && photonView.OwnerActorNr != network.MasterActorNumber)
                {
                    photonView.TransferOwnership(network.MasterActorNumber);
                }
            }
        }
        // A floating health bar, except for a unit standing on the placement grid.
        if (entity is not null && entity.EntityHealthComp.CanBeAttacked && !IsGridUnit() && InGameUtility.Ins is not null)
        {
            StartCoroutine(InGameUtility.GiveHealthBarNextFrame(entity));
        }

        hasSetup = true;
        level = armyLevel;
        SetupHero(choosedHeroId);
    }

    public virtual void SetupHero(int heroId)
    {
        // Bare framework entities (the match core's own soldiers) carry no definition.
        if (itemData is null)
        {
            return;
        }

        armyData = itemData.armyInfoData;
        stats = DefinitionStats;
        RefreshStats();
        MaxHp = stats.maxHp + maxHPAffected;
        CurHp = stats.maxHp + maxHPAffected;
        if (skillUnit is not null)
        {
            skillUnit.BindView(photonView);
            skillUnit.Setup(this);
        }
    }

    /// <summary>The last step of every kind's set-up, once the model is in place.</summary>
    public void OnSetupUnitDataDone()
    {
        isAllSetupDone = true;
        isFlyingUnit = armyData?.armyPlace == ArmyPlace.Air;
        Setup(entity?.IsBuilding() ?? false, this);
        armyManipulator?.Setup(this);
    }

    public void Regen(float deltaTime)
    {
        if (Health is not { } health || health.CurrHealth >= health.MaxHealth)
        {
            return;
        }

        CurHPRegen += (stats.hpRegen + HPRegenAffected) * deltaTime;
        if (CurHPRegen >= 1f)
        {
            int n = (int)CurHPRegen;
            health.AddHealth(n, null, false);
            CurHPRegen -= n;
        }
    }

    public void SetLevelV2(int newLvl)
    {
        level = newLvl;
        OnLevelUp();
        skillUnit?.ChangeLevelSkill(0, newLvl - 1);
    }

    public virtual void OnLevelUp()
    {
        if (armyData is null || Health is not { } health)
        {
            return;
        }

        float oldMax = stats.maxHp;
        stats = DefinitionStats;
        RefreshStats();
        if (oldMax > 0f)
        {
            health.AddHealth((int)MathF.Round(CurHp * stats.maxHp / oldMax), null, false);
        }
    }

    public void OnExpUp(float exp)
    {
        while (level != MaxLevel)
        {
            totalExp += exp;
            if (totalExp <= InGameDataCenter.expForLvlUp[Math.Min(level - 1, InGameDataCenter.expForLvlUp.Length - 1)])
            {
                return;
            }

            level++;
            OnLevelUp();
            exp = 0f;
        }
    }

    public void ReceiveSkillTreeBuff(float hpRisePerc, float shieldRisePerc)
    {
        float a = stats.maxHp + maxHPAffected;
        MaxHp = a + a * hpRisePerc;
        CurHp += a * hpRisePerc;
        OnMaxHPAffected();
        stats.defense *= 1f + shieldRisePerc;
    }

    public virtual void RefreshStats()
    {
        OnStrAffected();
        OnVitAffected();
        OnAgiAffected();
        OnLukAffected();
    }

    public const string SetLevelRpc = "SetLevel_RPC";
    public const string ChangePositionRpc = "ChangePosition_RPC";

    /// <summary>A level change counts from the owner of the entity's faction or from the master.</summary>
    protected bool FromOwnerOrMaster(MessageInfo info, string call)
    {
        var sender = info.Sender;
        if (sender is not null && (sender.IsMasterClient || ArmyMatch.FactionOfActor(sender.ActorNumber) == FactionID))
        {
            return true;
        }

        Log.Warning($"[ArmyBase] {name}: \"{call}\" from {sender?.ToString() ?? "nobody"} refused: not the faction's owner or the master");
        return false;
    }

    [RemoteCall]
    public void SetLevel_RPC(int newLvl, MessageInfo info)
    {
        if (FromOwnerOrMaster(info, SetLevelRpc))
        {
            SetLevel_RPC(newLvl);
        }
    }

    /// <summary>A bought upgrade (offline the HUD calls it directly).</summary>
    public void SetLevel_RPC(int newLvl)
    {
        SetLevelV2(newLvl);
        if (DataManager.Ins?.gameplayAssets.upgradeUnitVFX is EffectObj upgrade && FactionEntity?.GameMgr?.EffectPool is { } pool
            && pool.SpawnEffectObj(upgrade, transform.position, transform.rotation, transform) is { } shown && itemData is not null)
        {
            // The effect wraps the entity: as wide as its footprint.
            float r = itemData.GetRadius();
            shown.transform.localScale = new System.Numerics.Vector3(r, r, r);
        }
    }

    [RemoteCall]
    public void SetLevel_RPC(int newLvl, int modelId, MessageInfo info)
    {
        if (FromOwnerOrMaster(info, SetLevelRpc))
        {
            SetLevel_RPC(newLvl, modelId);
        }
    }

    /// <summary>A gold mine's upgrade: the level, the owner's record of it, and the mine's model of that level.</summary>
    public void SetLevel_RPC(int newLvl, int modelId)
    {
        SetLevelV2(newLvl);
        FactionEntity?.GameMgr?.GetFaction(FactionID)?.VxFactionData?.OnGoldUpgraded(modelId, newLvl);
        // A level without its own model keeps the mine's model.
        var mines = DataManager.Ins?.gameplayAssets.GetGoldMineByFactionIndex(GameplayOfflineHelper.MapId);
        if (mines is not null && modelId >= 0 && modelId < mines.Length && mines[modelId].RuntimeKeyIsValid())
        {
            ReplaceModel(mines[modelId], null);
        }
    }

    [RemoteCall]
    public void ChangePosition_RPC(float[] newWorldPosition, MessageInfo info)
    {
        if (FromOwnerOrMaster(info, ChangePositionRpc))
        {
            ChangePosition_RPC(newWorldPosition);
        }
    }

    /// <summary>
    /// A grid drop: only peers of the entity's team move it (the others never see that grid). The
    /// server client, which holds no faction and so is no team's, sends every grid army to war from
    /// where it holds its units, so it moves every team's.
    /// </summary>
    public void ChangePosition_RPC(float[] newWorldPosition)
    {
        if (newWorldPosition.Length < 3 || !float.IsFinite(newWorldPosition[0]) || !float.IsFinite(newWorldPosition[1]) || !float.IsFinite(newWorldPosition[2]))
        {
            return;
        }

        if (FactionTeamId != GameManager.PlayerFactionTeamID && GameManager.PlayerFactionID >= 0)
        {
            return;
        }

        ChangeLocalPositionInPlatform(new System.Numerics.Vector3(newWorldPosition[0], newWorldPosition[1], newWorldPosition[2]));
    }

    public void ChangeLocalPositionInPlatform(System.Numerics.Vector3 position)
    {
        FactionEntity?.model?.SetActive(true);
        transform.position = position;
    }

    /// <summary>
    /// The skin of this hero for its player. A hero id outside the table is logged and answers
    /// the default skin; the table itself is kept, so the player's other skins stay.
    /// </summary>
    public int GetSkinId()
    {
        var skins = FactionEntity?.GameMgr?.GetFaction(FactionID)?.VxFactionData?.unitSkin;
        // An army that is no hero (a bare soldier) has no skin of its own.
        if (skins is null || choosedHeroId < 0)
        {
            return 0;
        }

        if (choosedHeroId >= skins.Length)
        {
            Log.Error("[NEED CHECK] GetSkinId " + choosedHeroId + " index out of range!");
            // A table that came short (a peer's empty list) is made whole once, its skins kept,
            // so the faction's other units do not ask outside it again.
            if (skins.Length < VxFactionData.SkinSlots && FactionEntity?.GameMgr?.GetFaction(FactionID)?.VxFactionData is { } record)
            {
                Array.Resize(ref skins, VxFactionData.SkinSlots);
                record.unitSkin = skins;
            }
            return 0;
        }
        return skins[choosedHeroId];
    }

    /// <summary>The price of the next level, also the base of the sell refund; -1 at the top level.</summary>
    public int GetCurPrice()
    {
        var prices = itemData?.price ?? [];
        return level >= 0 && level < prices.Length ? prices[level] : -1;
    }

    public virtual bool IsNormalUnit() => !isChampion && !isSpawnedBySkill;

    /// <summary>
    /// Creates a copy of this entity that goes to war. Offline the copy is answered; online the
    /// creation travels as a match command and arrives later, so nothing is answered.
    /// </summary>
    public virtual Unit? Spawn(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, bool addPopulation) => null;

    public virtual void Activate(bool activate) => isActivated = activate;

    public virtual bool IsGridUnit() => false;

    /// <summary>The fog reveals this far round the entity: its own vision, without effects.</summary>
    public virtual float GetRadius(out Transform centre)
    {
        centre = transform;
        return stats.visionRange;
    }

    public virtual bool IsFlyingUnit() => isFlyingUnit;

    /// <summary>The definition this hero was made from, by its kind's list; none for other entities.</summary>
    public CharacterItemData? GetOriginalData()
    {
        if (!isHero || GoogleBackend.Ins is not { } loader || choosedHeroId < 0)
        {
            return null;
        }

        var list = entity is not Unit ? loader.buildingScriptableObject
            : isChampion ? loader.championScriptableObject
            : loader.heroesScriptableObject;
        return choosedHeroId < list.Count ? list[choosedHeroId] : null;
    }

    /// <summary>The physics body a detached model's flight needs, added to the selection object on first use.</summary>
    public Fivefold.Engine.Physics.Rigidbody? modelRb;

    /// <summary>
    /// A skill or manipulator takes the model away for a flight and brings it back: while away the
    /// selection object carries a kinematic body so it still meets triggers.
    /// </summary>
    public void OnModelChangeParent(bool isStillChildren)
    {
        if (isStillChildren)
        {
            if (modelRb is not null)
            {
                modelRb.detectCollisions = false;
            }

            return;
        }
        if (modelRb is null && entity?.selection is { } selection)
        {
            modelRb = selection.gameObject.AddComponent<Fivefold.Engine.Physics.Rigidbody>();
            modelRb.isKinematic = true;
            modelRb.useGravity = false;
        }
        if (modelRb is not null)
        {
            modelRb.detectCollisions = true;
        }
    }

    public const string IndirectAttackUpdateRpc = "OnIndirectAttackUpdate_FORCE_ReceiveRPC";

    /// <summary>An indirect attack's step for the other peers; nothing without a network view.</summary>
    public void OnIndirectAttackUpdate_FORCE_SendRPC(int sourceStep, int launchId) =>
        photonView?.RPC(IndirectAttackUpdateRpc, RpcTarget.Others, sourceStep, launchId);

    [RemoteCall]
    public void OnIndirectAttackUpdate_FORCE_ReceiveRPC(int sourceStep, int launchId, MessageInfo info) =>
        OnIndirectAttackUpdate_FORCE_RPC(sourceStep, launchId, info);

    public virtual void OnIndirectAttackUpdate_FORCE_RPC(int sourceStep, int launchId, MessageInfo info)
    {
    }

    public virtual bool IsTurret() => false;

    public virtual bool IsCoinTeamBuilding() => false;

    public virtual bool CanMove() => false;

    /// <summary>The unit's visual step after each rendered frame (the director's end-of-frame walk calls it).</summary>
    public virtual void OnPreRenderX()
    {
    }

    public virtual void OnHit(FactionEntity? hitter)
    {
    }

    public void SetArmyManipulator(ArmyManipulator manipulator)
    {
        armyManipulator = manipulator;
        manipulator.Setup(this);
    }

    public virtual void OnDead(FactionEntity? killer)
    {
        armyManipulator?.OnKilled(killer);
        skillUnit?.OnCastCanceled();
        OnDeadEv(this, killer is null ? null : ArmyOf(killer));
    }

    protected static ArmyBase? ArmyOf(FactionEntity other) => other.ArmyBase is { } army && IsAlive(army) ? army : null;

    /// <summary>A click on the entity: its skills go on the HUD buttons, or the buttons go.</summary>
    public virtual void OnSelected()
    {
        if (skillUnit is not null)
        {
            OnSkilledUnitSelected();
        }
        else
        {
            OnNonSkilledUnitSelected();
        }

        armyManipulator?.OnSelected();
    }

    public void OnSkilledUnitSelected()
    {
        SkillUnit.current = skillUnit;
        // The player's own fighting unit puts its skills on the skill buttons; another's has none to press.
        if (skillUnit is { enabled: true } own && FactionEntity is { } entity && RTSHelper.IsLocalPlayer(entity) && !IsGridUnit())
        {
            own.FillSkillButtons();
        }
        else
        {
            HideSkillButtons();
        }
    }

    private static void HideSkillButtons()
    {
        foreach (var button in InGameUtility.Ins?.skillUI ?? [])
        {
            button?.gameObject.SetActive(false);
        }
    }

    public static void OnNonSkilledUnitSelected()
    {
        HideSkillButtons();
        SkillUnit.current?.OnCastCanceled();
        SkillUnit.current = null;
    }

    public virtual void OnDestroyX()
    {
    }

    /// <summary>Puts a ready model on the entity; the kinds that swap models say how.</summary>
    public virtual void ReplaceModel(SetupHeroHelper model)
    {
    }

    /// <summary>Reports a model to the entity without replacing its model object.</summary>
    public virtual void ChangeModel(SetupHeroHelper model)
    {
    }

    /// <summary>Places a copy of a model asset on the entity when it has loaded; a failed load keeps the model there is.</summary>
    public void ReplaceModel(AssetReferenceGameObject asset, Action? onDone)
    {
        asset.InstantiateAsync(transform.position, transform.rotation, transform, model =>
        {
            if (model is null)
            {
                return;
            }

            if (!IsAlive(this))
            {
                GameObject.Destroy(model);
                return;
            }
            ReplaceModel(model.GetComponent<SetupHeroHelper>() ?? model.AddComponent<SetupHeroHelper>());
            ViewableInMap?.OnModelChanged();
            onDone?.Invoke();
        });
    }

    /// <summary>Loads a model asset, without placing a copy, and reports it to the entity.</summary>
    public void ChangeModel(AssetReferenceGameObject asset)
    {
        OstraHelper.LoadAssetReferenceGameObject(asset, template =>
        {
            if (template?.GetComponent<SetupHeroHelper>() is { } helper && IsAlive(this))
            {
                ChangeModel(helper);
            }
        });
    }

    /// <summary>Switches the entity's basic attack; skills that replace it switch it off.</summary>
    public virtual void SetBasicAttackEnabled(bool enable)
    {
    }

    /// <summary>The model has an animation controller that plays casts.</summary>
    public virtual bool HasCastAnimation => false;

    /// <summary>Starts the cast animation of a skill; its events call the cast moment later.</summary>
    public virtual void SetCastAnimation(int skillId)
    {
    }

    /// <summary>A unit caster stops moving and attacking while it casts.</summary>
    public virtual void StopForCast()
    {
    }

    /// <summary>Walks a unit caster to cast range of a point or an entity, as a player order.</summary>
    public virtual void MoveToCast(System.Numerics.Vector3 destination, float stoppingOffset, FactionEntity? target)
    {
    }

    /// <summary>Whether the entity's attack target is within its attack range.</summary>
    public virtual bool IsAttackTargetInRange() => false;

    /// <summary>The attack component told about a change of overrider; units wire it to their attack.</summary>
    public virtual void OnAtkTargetOverriderUpdated()
    {
    }

    /// <summary>Whether skill damage passes through the damage-received modifiers this entity holds.</summary>
    protected virtual bool UsesDamageReceivedModifiers => true;

    /// <summary>
    /// Skill damage and healing: defence for physical damage, the magic share for magical
    /// damage, then the damage-received modifiers, and the change goes in marked as from a spell.
    /// </summary>
    public override void OnDamaged(object? hitEffect, DamageData damage, ArmyBase damager)
    {
        if (Health is not { } health)
        {
            return;
        }

        float a = damage.GetAmount();
        float b = a;
        if (a < 0f)
        {
            switch (damage.damageType)
            {
                case DamageType.Physical:
                    b = InGameDataCenter.GetDamage(b, stats.defense + defenseAffected);
                    break;
                case DamageType.Magical:
                    float share = GetTotalMagicResist();
                    b = share <= 0f ? 0f : b * share;
                    break;
            }
            if (UsesDamageReceivedModifiers)
            {
                foreach (var modifier in dmgReceivedSkillModApplied.ToArray())
                {
                    if (IsAlive(modifier))
                    {
                        b = modifier.OverrideAnyDmgReceived(this, damager, b);
                    }
                }
            }
        }
        if (showHPDebug)
        {
            Log.Info($"[ArmyBase] {name} skill health change {a} -> {b}");
        }

        health.AddHealth((int)MathF.Round(b), damager.entity, true);
    }


    /// <summary>Ownership is never handed out on request.</summary>
    public virtual void OnOwnershipRequest(NetworkView targetView, Player requestingPlayer) =>
        Log.Info($"[ArmyBase] {name}: ownership request from {requestingPlayer} not served");

    /// <summary>A view left without an owner (its owner left) goes to the current master, which sends it once.</summary>
    public virtual void OnOwnershipTransfered(NetworkView targetView, Player? previousOwner)
    {
        if (targetView.OwnerActorNr == 0 && ownershipNetwork is { IsMasterClient: true, MasterActorNumber: > 0 } network)
        {
            targetView.TransferOwnership(network.MasterActorNumber);
        }
    }

    // The network the army's view was made on: its ownership news comes from there.
    private IMatchNetwork? ownershipNetwork;

    private void ReleaseArmyView()
    {
        if (ownershipNetwork is not null && photonView is not null)
        {
            ownershipNetwork.UnwatchOwnership(photonView);
        }

        healthSync?.Release();
    }

    protected override void OnDestroy()
    {
        ReleaseArmyView();
        base.OnDestroy();
    }
}
