/*
 * Adds up the area of the faction's borders as a share of the map and switches its own updates on
 * or off by that share. Border events and the faction's initialization feed UpdateTerritory, while
 * OnActiveUpdate waits out two timers and then calls OnExpandRequest, which asks
 * NPCBuildingCreator for a building. The regulator code for that request comes from centerMonitor,
 * which ActivateCenterRegulator fills. Init starts the component active and subscribes the
 * handlers that OnDisable releases.
 */
namespace Varrow;

/// <summary>Watches the share of the map the computer player's borders cover and asks for new centres while it is short.</summary>
public class NPCTerritoryManager : NPCComponent
{
    public List<Border> centers = new();
    public NPCActiveRegulatorMonitor centerMonitor = new();
    public bool expandOnDemand = true;
    public FloatRange territoryRatio = new(0.1f, 0.5f);
    public float currentTerritoryRatio;
    public FloatRange expandDelayRange = new(200f, 300f);
    public float expandDelayTimer;
    public FloatRange expandReloadRange = new(2f, 7f);
    public float expandTimer;
    private bool subscribed;

    public override void Init(GameManager gameMgr, NPCManager npcMgr, FactionManager factionMgr)
    {
        base.Init(gameMgr, npcMgr, factionMgr);
        currentTerritoryRatio = 0f;
        expandDelayTimer = expandDelayRange.getRandomValue();
        expandTimer = expandReloadRange.getRandomValue();
        Activate();
        // The flag keeps a second Init from attaching the handlers twice, which would count a
        // border's area double.
        if (!subscribed)
        {
            subscribed = true;
            CustomEvents.NPCFactionInit += OnNPCFactionInit;
            CustomEvents.BorderActivated += OnBorderActivated;
            CustomEvents.BorderDeactivated += OnBorderDeactivated;
        }
    }

    protected override void OnDisable()
    {
        centerMonitor.Disable();
        if (subscribed)
        {
            subscribed = false;
            CustomEvents.NPCFactionInit -= OnNPCFactionInit;
            CustomEvents.BorderActivated -= OnBorderActivated;
            CustomEvents.BorderDeactivated -= OnBorderDeactivated;
        }
    }

    private void OnNPCFactionInit(FactionSlot slot)
    {
        if (ReferenceEquals(slot.FactionMgr, factionMgr) && factionMgr is not null)
        {
            foreach (var centre in factionMgr.buildingCenters)
            {
                if (centre.BorderComp is { } border)
                {
                    UpdateTerritory(border, 1f);
                }
            }
        }
    }

    private void OnBorderActivated(Border border)
    {
        if (border.building?.FactionID == FactionID)
        {
            UpdateTerritory(border, 1f);
        }
    }

    private void OnBorderDeactivated(Border border)
    {
        if (border.building?.FactionID == FactionID)
        {
            UpdateTerritory(border, -1f);
        }
    }

    private void UpdateTerritory(Border border, float sign)
    {
        float area = 3.1415927f * border.Size * border.Size;
        float mapSize = gameMgr?.TerrainMgr?.GetMapSize() ?? 1f;
        // A border of size 20 covers about 1257, so with a map size of 10000 it adds about 0.126;
        // a sign of -1 takes the same amount away.
        currentTerritoryRatio += sign * area / mapSize;
        // Between the two limits nothing switches: with 0.1 and 0.5, a share falling from 0.5 to
        // 0.3 leaves the component off, and only below 0.1 does it start again.
        if (HasReachedMaxTerritory())
        {
            Deactivate();
        }
        else if (!HasReachedMinTerritory())
        {
            Activate();
        }
    }

    public bool HasReachedMaxTerritory() => currentTerritoryRatio >= territoryRatio.max;

    public bool HasReachedMinTerritory() => currentTerritoryRatio >= territoryRatio.min;

    public void ActivateCenterRegulator()
    {
        // Activating a centre's regulator needs the capital's regulator, so without one the call
        // does nothing and centerMonitor stays as it was.
        if (factionMgr is null || npcMgr?.GetNPCComp<NPCBuildingCreator>() is not { } creator || creator.GetCapitalBuildingRegualtor() is not { } capital)
        {
            return;
        }
        centerMonitor.Init(factionMgr);
        foreach (var border in centers)
        {
            if (border.GetComponent<Building>() is { } building && creator.ActivateBuildingRegulator(building, capital) is { } regulator)
            {
                centerMonitor.Replace("", regulator.Code);
            }
        }
    }

    protected override void OnActiveUpdate()
    {
        // This delay is drawn only in Init, so it holds back just the first request. The second
        // timer starts counting after it: with the default ranges the first request comes after
        // 202 to 307 of active time, later ones 2 to 7 apart.
        if (expandDelayTimer > 0f)
        {
            expandDelayTimer -= Time.deltaTime;
            return;
        }
        if (expandTimer > 0f)
        {
            expandTimer -= Time.deltaTime;
            return;
        }
        expandTimer = expandReloadRange.getRandomValue();
        OnExpandRequest(true);
    }

    public void OnExpandRequest(bool auto)
    {
        // The expandOnDemand switch governs only requests made with auto false; the timer passes
        // true and gets through regardless.
        if ((!auto && !expandOnDemand) || npcMgr?.GetNPCComp<NPCBuildingCreator>() is not { } creator)
        {
            return;
        }
        string code = centerMonitor.GetRandomCode();
        creator.OnCreateBuildingRequest(creator.GetValidBuildingRegulator(code, false), false, creator.GetCapitalBuildingRegualtor()?.buildingCenter);
    }
}
