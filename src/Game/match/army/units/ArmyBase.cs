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
    public Behaviour? skillUnit;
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
