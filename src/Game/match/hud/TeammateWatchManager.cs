using Fivefold.Engine.Physics;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// Watching a teammate's placement grid. Every grid of the local team is already on every
/// device, so nothing is sent: the watched grid is brought to where the own grid stands (the
/// own one steps back out of the way), the team platform takes the teammate's faction, and the
/// teammate's units on the battlefield are listed by kind from the HUD's team cards. The grids
/// stand side by side behind their cores here, so each grid returns to its own place when it is
/// no longer watched.
/// </summary>
public class SpectateManager : Behaviour
{
    /// <summary>How far a grid steps back behind its record when another grid takes the view.</summary>
    public const float StepBack = 30f;

    public UnitCardItemSimple? unitCardItemSimplePrefab;
    public List<UnitCardItemSimple> spawnedUnitCardItemSimple = new();
    /// <summary>Where the spectated player's unit cards are made; the scene sets it.</summary>
    public Func<Transform?, UnitCardItemSimple>? unitCardItemSimpleFactory;

    public SpectateItem? mySpectateItem { get; private set; }

    public int curSpectatedFactionId { get; private set; } = -1;

    public bool IsSpectating => curSpectatedFactionId >= 0;

    /// <summary>Each watched grid's own place, taken the first time it moves.</summary>
    private readonly Dictionary<int, Vector3> gridHome = new();

    public void Init()
    {
        var hud = GameplayUIManager.Ins;
        var battle = InGameUtility.Ins?.gameManager;
        if (hud is null || battle is null)
        {
            return;
        }
        int perTeam = Math.Max(battle.GetFactionCount() / 2, 1);
        int team = Math.Max(GameManager.PlayerFactionTeamID, 0);
        for (int i = 0; i < hud.spectateItem.Length; i++)
        {
            if (hud.spectateItem[i] is not { } item)
            {
                continue;
            }
            if (i >= perTeam)
            {
                item.gameObject.SetActive(false);
                continue;
            }
            int factionId = i + InGameDataCenter.maxPlayerPerTeam * team;
            item.Setup(battle.GetFaction(factionId)?.VxFactionData?.playerName ?? "", factionId);
            item.gameObject.SetActive(true);
            if (factionId == GameManager.PlayerFactionID)
            {
                mySpectateItem = item;
            }
        }
        if (mySpectateItem is { } mine)
        {
            // The own button comes first; the one that stood first takes its place.
            int own = mine.transform.GetSiblingIndex();
            if (hud.spectateItem.Length > 0 && hud.spectateItem[0] is { } first && !ReferenceEquals(first, mine))
            {
                mine.transform.SetAsFirstSibling();
                first.transform.SetSiblingIndex(own);
                SwapLayoutPlaces(mine, first);
            }
            mine.MyToggle?.SetIsOnWithoutNotify(true);
            hud.curSpectateItem = mine;
        }
    }

    /// <summary>Buttons placed by hand (no layout group) exchange their positions as well.</summary>
    private static void SwapLayoutPlaces(SpectateItem a, SpectateItem b)
    {
        var ra = a.gameObject.GetComponent<RectTransform>();
        var rb = b.gameObject.GetComponent<RectTransform>();
        if (ra is null || rb is null)
        {
            return;
        }
        (ra.anchoredPosition, rb.anchoredPosition) = (rb.anchoredPosition, ra.anchoredPosition);
    }

    public void Spectate(int factionID)
    {
        if (factionID == curSpectatedFactionId)
        {
            return;
        }
        var director = InGameUtility.Ins;
        var hud = GameplayUIManager.Ins;
        if (factionID == GameManager.PlayerFactionID)
        {
            CancelSpectateX();
            hud?.ShowShop(true);
            return;
        }
        var battle = director?.gameManager;
        var watched = battle?.GetFaction(factionID)?.VxFactionData;
        var own = director?.VxFactionData;
        if (watched is null || own is null)
        {
            return;
        }
        battle!.CamMgr?.SetFollowTarget(null);
        SetShopTrigger(false);
        GameplayOfflineHelper.tutorialManager?.OnSpectateSelected(factionID);
        int previous = curSpectatedFactionId;
        curSpectatedFactionId = factionID;
        var ownBack = -Forward(own) * StepBack;
        if (previous < 0)
        {
            MoveGrid(own, GridHome(own) + ownBack);
        }
        else
        {
            if (battle.GetFaction(previous)?.VxFactionData is { } before)
            {
                before.CancelRequestSpectateData();
                MoveGrid(before, GridHome(before));
            }
            Clear();
        }
        MoveGrid(watched, GridHome(own));
        watched.RequestSpectateData(OnSpectateDataReceived);
        hud?.ShowSpectateView(true);
        director!.ChangeTeamPlatform(battle.GetFaction(factionID));
        // The watched grid stands where the own one does: the view goes there.
        if (battle.GetFaction(GameManager.PlayerFactionID) is { } ownSlot)
        {
            battle.CamMgr?.LookAt(ownSlot.GetCamLookAtPosition(), false, 0.1f);
        }
    }

    /// <summary>Closes the shop view; the watched player stays watched.</summary>
    public void CancelSpectate() => GameplayUIManager.Ins?.ShowShop(false);

    /// <summary>The own grid comes back; the watched one returns to its place.</summary>
    public void CancelSpectateX()
    {
        if (!IsSpectating)
        {
            return;
        }
        var director = InGameUtility.Ins;
        var battle = director?.gameManager;
        if (director?.VxFactionData is { } own)
        {
            MoveGrid(own, GridHome(own));
        }
        if (battle?.GetFaction(curSpectatedFactionId)?.VxFactionData is { } watched)
        {
            MoveGrid(watched, GridHome(watched));
            watched.CancelRequestSpectateData();
        }
        curSpectatedFactionId = -1;
        Clear();
        SetShopTrigger(true);
        GameplayUIManager.Ins?.ShowSpectateView(false);
        director?.ChangeTeamPlatform(GameManager.PlayerFaction);
    }

    public void Clear()
    {
        foreach (var card in spawnedUnitCardItemSimple)
        {
            card.gameObject.SetActive(false);
        }
    }

    /// <summary>A late answer for a teammate watched earlier is dropped.</summary>
    public void OnSpectateDataReceived(int[] heroId, int[] heroCount, int requestedAtFactionId)
    {
        if (requestedAtFactionId != curSpectatedFactionId)
        {
            return;
        }
        int n = Math.Min(heroId.Length, heroCount.Length);
        while (spawnedUnitCardItemSimple.Count < n)
        {
            spawnedUnitCardItemSimple.Add(NewCard());
        }
        for (int i = 0; i < n; i++)
        {
            spawnedUnitCardItemSimple[i].Setup(heroId[i], heroCount[i]);
            spawnedUnitCardItemSimple[i].gameObject.SetActive(true);
        }
    }

    /// <summary>A unit of the watched player entered the battlefield or died.</summary>
    public void OnExistanceUpdated(ArmyBase armyBase, bool isDead)
    {
        if (!IsSpectating || armyBase.FactionID != curSpectatedFactionId)
        {
            return;
        }
        var card = spawnedUnitCardItemSimple.FirstOrDefault(c => c.gameObject.activeSelf && c.heroID == armyBase.choosedHeroId);
        if (card is not null)
        {
            card.IncrementUnitCount(!isDead);
            return;
        }
        if (isDead)
        {
            return;
        }
        card = spawnedUnitCardItemSimple.FirstOrDefault(c => !c.gameObject.activeSelf);
        if (card is null)
        {
            card = NewCard();
            spawnedUnitCardItemSimple.Add(card);
        }
        card.Setup(armyBase.choosedHeroId, 1);
        card.gameObject.SetActive(true);
    }

    /// <summary>Switches the navigation agents of the local player's purchased units.</summary>
    public void EnableUnitsNavAgent(bool status)
    {
        foreach (var army in InGameUtility.Ins?.VxFactionData?.purchasedUnit ?? [])
        {
            if (IsAlive(army) && army.GetComponent<Unit>()?.movementComp?.navAgent is { } agent)
            {
                agent.enabled = status;
            }
        }
    }

    public void EnableUnitsPosSync(bool status, int spectatedFactionId)
    {
    }

    private UnitCardItemSimple NewCard()
    {
        var parent = GameplayUIManager.Ins?.unitCardItemSimpleContent;
        var factory = unitCardItemSimpleFactory;
        var card = GameplayUIManager.MakeItem(factory is null ? null : () => factory(parent), unitCardItemSimplePrefab, parent);
        card.gameObject.SetActive(false);
        return card;
    }

    private static Vector3 Forward(VxFactionData record)
    {
        var f = record.transform.forward;
        return f.LengthSquared() > 0f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }

    /// <summary>The transform that carries a player's grid units.</summary>
    private static Transform GridRoot(VxFactionData record) => record.purchasedSpawnUnitPivot ?? record.transform;

    private Vector3 GridHome(VxFactionData record)
    {
        if (!gridHome.TryGetValue(record.factionID, out var home))
        {
            gridHome[record.factionID] = home = GridRoot(record).position;
        }
        return home;
    }

    private void MoveGrid(VxFactionData record, Vector3 position)
    {
        GridHome(record);
        GridRoot(record).position = position;
    }

    private static void SetShopTrigger(bool on)
    {
        if (InGameUtility.Ins?.shopTriggerCol is Collider trigger)
        {
            trigger.enabled = on;
        }
    }
}
