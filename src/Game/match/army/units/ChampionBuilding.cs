using System.Collections;
using System.Numerics;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Timing;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// The purchase and release logic of a side's champion building. The champion waits inert in
/// the building until someone of its side buys it (the first purchase wins on every client),
/// and comes out to fight on its own when the building falls; unbought, it falls with it.
/// </summary>
public class ChampionBuilding : ArmyManipulator
{
    static ChampionBuilding()
    {
        ClassWide.Forgets(typeof(ChampionBuilding), ForgetClassWide);
        ClassWide.ForgetsListeners(typeof(ChampionBuilding), ForgetListeners);
    }

    public const string SetChampionRpc = "SetChampion";
    /// <summary>The price text of the purchase bubble; the editor amount is kept at the same value.</summary>
    public const int ChampionPrice = 500;

    /// <summary>The match's map id, also the champion's hero id; the match set-up sets it.</summary>
    public static int matchMapId;

    private static readonly ChampionBuilding?[] byTeam = new ChampionBuilding?[InGameDataCenter.maxTeam];

    /// <summary>Per team, the released champion on the field, or none.</summary>
    public static readonly ChampionUnit?[] championsActive = new ChampionUnit?[InGameDataCenter.maxTeam];

    /// <summary>Per team, the champion's health bonus from the skill tree.</summary>
    public static readonly float[] chmpStateHPPercAdd = new float[InGameDataCenter.maxTeam];

    public Transform? cloudMessagePosT;
    public Transform? championPlace;
    public int championToSpawnId = -1;
    public bool isNotHumanChampion;
    public bool useSetupOnStart;
    public ChampionUnit? spawnedChampion;
    public List<ResourceInput> requiredResources = [new ResourceInput(InGameDataCenter.defaultCurrencyName, ChampionPrice)];
    public bool isChampionReady;
    public NetworkView? photonView;
    /// <summary>The champion template the master creates inside the building.</summary>
    public Unit? championPrefab;

    public int inisiatorFactionID { get; set; } = -1;

    public static ChampionBuilding? ForTeam(int team) =>
        team >= 0 && team < byTeam.Length && byTeam[team] is { } building && IsAlive(building) ? building : null;

    private int Team => armyBase?.FactionTeamId ?? -1;

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        if (Team >= 0 && Team < byTeam.Length)
        {
            byTeam[Team] = this;
        }

        photonView?.AddRpcTarget(this);
    }

    protected override void Start()
    {
        if (useSetupOnStart)
        {
            useSetupOnStart = false;
            StartCoroutine(PlaceChampion());
        }
    }

    /// <summary>The master creates the champion inside the building once every player has loaded.</summary>
    public void SpawnChampion()
    {
        if (!MatchNetwork.IsMasterClient || armyBase?.FactionEntity is not Building building || championPrefab is null)
        {
            Log.Info($"[gagal startup] champion building {name}: army {armyBase?.name ?? "none"}, template {championPrefab?.name ?? "none"}");
            return;
        }
        var position = building.transform.position;
        building.GameMgr?.UnitMgr?.CreateUnit(championPrefab, building.FactionID, building, false, false, matchMapId, 1,
            position - new Vector3(0f, 20f, 0f), building.transform.rotation, position);
    }

    public void OnUnitChampionAdded(Unit unit)
    {
        if (unit.ArmyBase is not ChampionUnit champion)
        {
            return;
        }

        spawnedChampion = champion;
        if (champion.skillUnit is not null)
        {
            champion.skillUnit.useAutoCast = false;
        }

        if (MatchNetwork.IsMasterClient)
        {
            unit.UpdateFactionColors(new Vector4(0.5f, 0.5f, 0.5f, 1f));
        }

        if (gameObject.activeInHierarchy)
        {
            StartCoroutine(PlaceChampion());
        }
        else
        {
            useSetupOnStart = true;
        }
    }

    private IEnumerator PlaceChampion()
    {
        var champion = spawnedChampion;
        if (champion is null)
        {
            yield break;
        }

        StartCoroutine(HandOver());
        isNotHumanChampion = champion.choosedHeroId != 0;
        var place = championPlace ?? transform;
        var stand = isNotHumanChampion ? new Vector3(place.position.X, -0.29f, place.position.Z) : place.position;
        for (int i = 0; i < 2; i++)
        {
            if (!IsAlive(champion))
            {
                yield break;
            }

            champion.AllowMove(false);
            var at = stand;
            if (champion.choosedHeroId == 1)
            {
                at += transform.forward * InGameDataCenter.championRobotOffset;
            }

            champion.transform.position = at;
            champion.transform.rotation = place.rotation;
            yield return new WaitForSeconds(0.2f);
        }
        isChampionReady = true;
    }

    private IEnumerator HandOver()
    {
        yield return new WaitUntil(() => inisiatorFactionID >= 0);
        HandOverNow();
    }

    // Once: a release right after the purchase hands the champion over before it comes out.
    private void HandOverNow()
    {
        var champion = spawnedChampion;
        if (handedOver || champion?.Unit is not { } unit || armyBase?.FactionEntity?.GameMgr?.GetFaction(inisiatorFactionID)?.FactionMgr is not { } buyer)
        {
            return;
        }

        handedOver = true;
        Log.Info($"[Champion Debug] champion handed to faction {inisiatorFactionID}");
        unit.Disable(false);
        unit.VxAssignFaction(buyer);
    }

    private bool handedOver;

    public override void OnSelected()
    {
        base.OnSelected();
        Log.Info($"[Champion Debug] {name} selected");
        if (Team == GameManager.PlayerFactionTeamID && championToSpawnId < 0)
        {
            PurchaseOffered?.Invoke(this);
        }
    }

    /// <summary>The HUD's purchase bubble listens here and calls <see cref="OnPurchased"/> on confirm.</summary>
    public static event Action<ChampionBuilding>? PurchaseOffered;

    /// <summary>The HUD's not-enough-gold message listens here.</summary>
    public static event Action<ChampionBuilding>? NotEnoughGold;

    public void OnPurchased()
    {
        Log.Info($"[Champion Debug] {name} purchase confirmed");
        var resources = armyBase?.FactionEntity?.GameMgr?.ResourceMgr;
        if (resources is null || !resources.HasRequiredResources(requiredResources, GameManager.PlayerFactionID))
        {
            NotEnoughGold?.Invoke(this);
            return;
        }
        DirectPurchase();
    }

    public void DirectPurchase()
    {
        if (GameManager.MultiplayerGame && photonView is not null)
        {
            photonView.RPC(SetChampionRpc, RpcTarget.AllBuffered, matchMapId, GameManager.PlayerFactionID);
        }
        else
        {
            SetChampion(matchMapId, GameManager.PlayerFactionID);
        }
    }

    /// <summary>
    /// A relayed purchase counts only when its sender owns the buyer's faction, or is the master
    /// buying for a computer player.
    /// </summary>
    [RemoteCall]
    public void SetChampion(int championID, int m_inisiatorFactionID, MessageInfo info)
    {
        var sender = info.Sender;
        bool owner = sender is not null && ArmyMatch.FactionOfActor(sender.ActorNumber) == m_inisiatorFactionID;
        var buyerRecord = armyBase?.FactionEntity?.GameMgr?.GetFaction(m_inisiatorFactionID)?.VxFactionData;
        bool masterForComputer = sender is { IsMasterClient: true } && buyerRecord?.AIGeneral is not null;
        if (!owner && !masterForComputer)
        {
            Log.Warning($"[ChampionBuilding] a purchase for faction {m_inisiatorFactionID} from {sender?.ToString() ?? "nobody"} refused");
            return;
        }
        SetChampion(championID, m_inisiatorFactionID);
    }

    public void SetChampion(int championID, int m_inisiatorFactionID)
    {
        Log.Info($"[Champion Debug] SetChampion {championID} for faction {m_inisiatorFactionID}");
        if (championToSpawnId >= 0)
        {
            return;
        }
        // A buyer must be on this building's side.
        if (InGameUtility.ConvertToTeam(m_inisiatorFactionID) != Team)
        {
            Log.Warning($"[ChampionBuilding] faction {m_inisiatorFactionID} cannot buy the champion of team {Team}");
            return;
        }
        armyBase?.FactionEntity?.GameMgr?.ResourceMgr?.UpdateRequiredResources(requiredResources, false, m_inisiatorFactionID);
        inisiatorFactionID = m_inisiatorFactionID;
        championToSpawnId = championID;
        var record = armyBase?.FactionEntity?.GameMgr?.GetFaction(m_inisiatorFactionID)?.VxFactionData;
        if (GameManager.MultiplayerGame && record is { AIGeneral: null })
        {
            record.OnChampionActivate();
        }
    }

    /// <summary>
    /// A device that comes back learns who bought the champion. The purchase was paid and counted
    /// where it was made, and the device takes those figures from the master, so nothing is paid
    /// here; the champion goes to its buyer as it did on the other devices.
    /// </summary>
    public void RestorePurchase(int buyer)
    {
        if (championToSpawnId >= 0 || InGameUtility.ConvertToTeam(buyer) != Team)
        {
            return;
        }

        inisiatorFactionID = buyer;
        championToSpawnId = matchMapId;
    }

    public override void OnKilled(FactionEntity? killer)
    {
        base.OnKilled(killer);
        armyBase?.skillUnit?.ChangeLevelSkill(0, 0);
        var champion = spawnedChampion;
        if (champion is null || !IsAlive(champion))
        {
            return;
        }

        if (inisiatorFactionID < 0)
        {
            Log.Info("[Champion Debug] champion never bought: it falls with its building");
            if (champion.Unit is { } unit)
            {
                unit.Disable(true);
                unit.HealthComp.DestroyFactionEntityLocal(false);
            }
            return;
        }
        HandOverNow();
        isNotHumanChampion = champion.choosedHeroId != 0;
        int team = champion.FactionTeamId;
        if (isNotHumanChampion)
        {
            champion.Activate(false);
            // The release animation's event activates it; without an animation it comes at once.
            if (champion.animator is { } anim)
            {
                anim.Play(InGameDataCenter.ANIM_SKILL_CUSTOM0, 0);
            }
            else
            {
                champion.ChampionActivation();
            }
        }
        else if (MatchNetwork.IsMasterClient)
        {
            champion.transform.position = transform.position;
            champion.ChampionActivation();
        }
        else
        {
            champion.Invoke(nameof(ChampionUnit.ChampionActivation), 1f);
        }

        if (team >= 0 && team < championsActive.Length)
        {
            championsActive[team] = champion;
            // The director's copy is the one the attack search reads: the champion on the field per team.
            var onField = InGameUtility.Ins?.championsActive;
            var unit = champion.GetComponent<Unit>();
            if (onField is not null && team < onField.Length)
            {
                onField[team] = unit;
            }

            champion.OnDeadEv += (dead, _) =>
            {
                if (ReferenceEquals(championsActive[team], dead))
                {
                    championsActive[team] = null;
                }

                if (onField is not null && unit is not null && ReferenceEquals(onField[team], unit))
                {
                    onField[team] = null;
                }
            };
        }
        ChampionReleased?.Invoke(this);
    }

    /// <summary>The announcer's champion war state listens here.</summary>
    public static event Action<ChampionBuilding>? ChampionReleased;

    /// <summary>The end of a loop forgets the listeners an object that never ran its OnDestroy left.</summary>
    internal static void ForgetListeners()
    {
        PurchaseOffered = null;
        NotEnoughGold = null;
        ChampionReleased = null;
    }

    public void ReceiveSkillTreeBuff(float idleHPPercAdd)
    {
        if (armyBase?.FactionEntity?.EntityHealthComp is not { } health)
        {
            return;
        }

        int a = (int)MathF.Round(health.MaxHealth * idleHPPercAdd);
        health.MaxHealth += a;
        health.CurrHealth += a;
    }

    protected override void Update()
    {
        if (spawnedChampion is not { } champion || !IsAlive(champion) || armyBase is not { } army || army.IsDead)
        {
            return;
        }

        if (!isChampionReady)
        {
            return;
        }

        transform.rotation = champion.transform.rotation;
    }

    protected override void OnDestroy()
    {
        photonView?.RemoveRpcTarget(this);
        for (int i = 0; i < byTeam.Length; i++)
        {
            if (ReferenceEquals(byTeam[i], this))
            {
                byTeam[i] = null;
            }
        }
    }

    private static void ForgetClassWide()
    {
        matchMapId = 0;
    }
}
