namespace Fivefold;

/// <summary>
/// The game's army component of a unit or building. It carries the relay view whose id is the
/// entity's key, and the combat stats the health rules read.
/// </summary>
public class ArmyBase : Behaviour
{
    /// <summary>A defence bonus this high marks the Angel ultimate: basic and spell damage do nothing.</summary>
    public const float AngelUltimateDefenseBonus = 10000f;

    public bool showHPDebug;
    public bool showAtkDebug;
    public int choosedHeroId = -1;
    public SkillUnit? skillUnit;
    public CharacterItemData? itemData;
    public int level = 1;
    public float criticalRate;
    public float criticalRateBonus;
    public float evasion;
    public float evasionBonus;
    public float defense = 3f;
    public float defenseBonus;
    public float lifeStealAffected;

    /// <summary>Whether the army's relay view takes part in the room (online armies have one).</summary>
    public bool networked = true;

    public int viewID;

    public FactionEntity? FactionEntity { get; private set; }

    public bool HasNetworkView => networked;

    /// <summary>The relay view of this army online (none offline); remote calls of unit logic travel on it.</summary>
    public Fivefold.Services.Client.Relay.NetworkView? photonView => healthSync?.View;

    // What the unit behaviour reads of the army: stats, effect state and the model's set-up.
    public float AttackRange = 2f;
    public float VisionRange = 15f;
    public float luck;
    public bool isFlyingUnit;
    public bool isChampion;
    public bool isCoinTeamBuilding;
    public bool isInvinsible;
    public bool isRevealed;
    public float stunDurationLeft;
    public ArmyStats stats = new();
    private Fivefold.Engine.Animation.Animator? animatorValue;

    /// <summary>The model's animator (found on the model when not set).</summary>
    public Fivefold.Engine.Animation.Animator? animator
    {
        get => animatorValue ??= GetComponentInChildren<Fivefold.Engine.Animation.Animator>(includeInactive: true);
        set => animatorValue = value;
    }
    public SetupHeroHelper? setupHeroHelper;
    public Effector? atkTargetOverriderEffector;
    public readonly List<Effector> atkModSkillsApplied = new();
    public readonly List<Effector?> dmgReceivedSkillModApplied = new();
    public readonly List<Effector> effectorsApplied = new();

    /// <summary>The army has its combat definition (a unit kind with stats).</summary>
    public bool HasCombatData => itemData is not null || hasCombatData;
    public bool hasCombatData = true;

    public bool IsStuned() => stunDurationLeft > 0f;

    public bool IsCoinTeamBuilding() => isCoinTeamBuilding;

    public virtual void AddEffector(Effector effector) => effectorsApplied.Add(effector);

    public virtual void OnAttackLaunchedEv(ArmyBase source, ArmyBase? target)
    {
    }

    /// <summary>A remote call of unit logic on this army's view; nothing offline.</summary>
    public void RPC(string methodName, Fivefold.Services.Client.Relay.RpcTarget target, params object?[] args) =>
        photonView?.RPC(methodName, target, args);

    /// <summary>The army's current stats read by the attack code.</summary>
    [Serializable]
    public sealed class ArmyStats
    {
        public float projectileSpeed = 10f;
    }

    /// <summary>True exactly on the room's master client, whoever owns the view.</summary>
    public bool VxIsMine => MatchNetwork.IsMasterClient;

    public virtual float CriticalRate => Math.Clamp(criticalRate + criticalRateBonus, InGameDataCenter.criticalRateDiffPerc, InGameDataCenter.criticalRateMaxPerc);

    public virtual float Evasion => Math.Clamp(evasion + evasionBonus, 0f, 100f);

    public virtual float Defense => Math.Clamp(defense + defenseBonus, InGameDataCenter.defenseMin, InGameDataCenter.defenseMax);

    public bool IsAffectedByAngelUltimate() => defenseBonus >= AngelUltimateDefenseBonus;

    /// <summary>Binds the army to its entity.</summary>
    public void Bind(FactionEntity entity)
    {
        FactionEntity = entity;
        entity.InitArmyBase(this);
    }

    public virtual void UpdateX()
    {
    }

    public virtual void OnHit(FactionEntity? source)
    {
    }

    public virtual void OnDead(FactionEntity? killer)
    {
        if (skillUnit is not null)
        {
            skillUnit.enabled = false;
        }
    }

    public HealthSyncView? healthSync;

    public virtual void Setup(int armyLevel)
    {
        viewID = FactionEntity?.MultiplayerKey ?? 0;
        level = armyLevel;
        if (networked && viewID > 0 && FactionEntity is { } entity && MatchNetwork.Client is RelayMatchNetwork relay)
        {
            healthSync?.Release();
            healthSync = relay.AttachHealthSync(entity.EntityHealthComp, viewID);
            // The attack's remote calls arrive on this view.
            foreach (var attack in GetComponents<Varrow.AttackEntity>())
            {
                healthSync.View.AddRpcTarget(attack);
            }
        }
    }

    protected override void OnDestroy() => healthSync?.Release();

    public virtual void OnSelected()
    {
    }

    public static void OnNonSkilledUnitSelected()
    {
    }

    public void SetHeroId(int id) => choosedHeroId = id;

    public void OnDestroyX()
    {
    }
}
