/*
 * Ties a standing entity's components together and carries it from placement through completion to
 * removal. Init gathers the components; once health reaches its maximum,
 * BuildingHealth.CompleteConstruction sets IsBuilt and calls OnBuilt, which starts the border,
 * drop-off and generator and grants population slots and the resource bonus. BuildingHealth takes
 * the slots and the bonus back on destruction. BuildingManager starts its buildings through Init,
 * while a placement preview goes through InitPlacementInstance.
 */
using Fivefold.Engine.Physics;

namespace Varrow;

/// <summary>A faction entity that stands still: cores, turrets, champion buildings and the framework's production buildings.</summary>
public class Building : FactionEntity
{
    public int taskPanelCategory;
    public List<RequiredBuilding> requiredBuildings = new();
    public ResourceInput[] resources = [];
    public int addPopulation;
    public BonusResource[] bonusResources = [];
    /// <summary>
    /// Makes Init complete the building at once, so it has to be written before Init runs.
    /// </summary>
    public bool placedByDefault;
    public Transform? spawnPosition;
    public Transform? gotoPosition;
    public BuildingAttack[] AllAttackComp = [];

    public bool FactionCapital { get; set; }

    /// <summary>
    /// The border whose territory the building counts towards. OnBuilt replaces it with the
    /// building's own border when it has one; the free buildings started by BuildingManager begin
    /// with none.
    /// </summary>
    public Border? CurrentCenter { get; set; }

    public bool PlacedByDefault
    {
        get => placedByDefault;
        set => placedByDefault = value;
    }

    public bool IsBuilt { get; set; }

    public bool Placed { get; set; }

    public bool PlacementInstance { get; set; }

    public Transform? GotoPosition => gotoPosition;

    /// <summary>
    /// Either gotoPosition itself, for a point on the ground, or the transform of a chosen building
    /// or resource. It starts as gotoPosition, and while it is null UpdateRallyPoint does nothing.
    /// </summary>
    public Transform? RallyPoint { get; set; }

    public BuildingPlacer? PlacerComp { get; set; }

    public BuildingHealth HealthComp { get; set; } = null!;

    public Collider? BoundaryCollider { get; set; }

    public Border? BorderComp { get; set; }

    public BuildingDropOff? DropOffComp { get; set; }

    public WorkerManager? WorkerMgr { get; set; }

    public Portal? PortalComp { get; set; }

    public ResourceGenerator? GeneratorComp { get; set; }

    public BuildingAttack? AttackComp { get; set; }

    /// <summary>How the framework's computer player regulates this kind; none leaves it unregulated.</summary>
    public NPCBuildingRegulatorDataSingle? regulatorData;

    public NPCBuildingRegulatorData? GetRegulatorData(FactionTypeInfo? factionType, string npcManagerCode) => regulatorData?.Filter(factionType, npcManagerCode);

    public override EntityTypes Type => EntityTypes.building;

    public int GetTaskPanelCategory() => taskPanelCategory;

    public List<RequiredBuilding> GetRequiredBuildings() => requiredBuildings;

    public ResourceInput[] GetResources() => resources;

    public int GetAddedPopulationSlots() => addPopulation;

    /// <summary>
    /// An attack that is not a BuildingAttack clears AttackComp, and BatchUpdate then has no attack
    /// to update.
    /// </summary>
    public override void UpdateAttackComp(AttackEntity attackEntity) => AttackComp = attackEntity as BuildingAttack;

    public void Init(GameManager gameMgr, int fID, bool free, Border? buildingCenter, bool factionCapital)
    {
        // The health component is stored under both the typed and the inherited member before
        // base.Init, so it is in place when the base set-up runs.
        HealthComp = GetComponent<BuildingHealth>()!;
        entityHealthComp = HealthComp;
        taskLauncherComp ??= GetComponent<TaskLauncher>();
        multipleAttackMgr ??= GetComponent<MultipleAttackManager>();
        aPCComp ??= GetComponent<APC>();
        GetComponent<IArmyPart>()?.Bind(this);
        base.Init(gameMgr, fID, free);
        PlacerComp = GetComponent<BuildingPlacer>();
        BoundaryCollider = GetComponent<Collider>();
        BorderComp = GetComponent<Border>();
        DropOffComp = GetComponent<BuildingDropOff>();
        WorkerMgr = GetComponent<WorkerManager>();
        GeneratorComp ??= GetComponent<ResourceGenerator>();
        PortalComp ??= GetComponent<Portal>();
        // Attacks assigned beforehand keep their order; only an empty array is filled from the
        // object. The first entry becomes AttackComp unless one is already set.
        if (AllAttackComp.Length == 0)
        {
            AllAttackComp = GetComponents<BuildingAttack>();
        }
        PlacerComp?.Init(gameMgr, this);
        foreach (var attack in AllAttackComp)
        {
            AttackComp ??= attack;
            attack.Init(gameMgr, this, multipleAttackMgr);
        }
        multipleAttackMgr?.Init(this);
        WorkerMgr?.Init();
        CurrentCenter = buildingCenter;
        FactionCapital = factionCapital;
        if (BoundaryCollider is null)
        {
            Log.Error("[Building]: The building parent object must have a collider to represent the building's boundaries.");
        }
        else
        {
            BoundaryCollider.isTrigger = true;
        }
        RallyPoint = gotoPosition;
        gotoPosition?.gameObject.SetActive(false);
        if (!Placed && selection is not null)
        {
            selection.gameObject.SetActive(false);
        }
        if (!placedByDefault)
        {
            planeColor = MatchColors.green;
        }
        // A preview skips PlaceBuilding. For the player's own faction GodMode turns
        // placedByDefault on here, ahead of the check below, so the building is completed at once.
        if (!PlacementInstance)
        {
            BuildingPlacer.PlaceBuilding(this, gameMgr);
            if (GodMode.Enabled && FactionID == GameManager.PlayerFactionID)
            {
                placedByDefault = true;
            }
        }
        // Adding the whole maximum fills the health, which leads through OnMaxHealthReached to
        // CompleteConstruction and OnBuilt. This has to follow the component look-ups and the
        // assignment of CurrentCenter, because OnBuilt uses them.
        if (placedByDefault)
        {
            HealthComp.AddHealthLocal(HealthComp.MaxHealth, null, false);
        }
        Army?.Setup(1);
    }

    /// <summary>
    /// PlacementInstance must be set before Init, which reads it to skip PlaceBuilding. Init
    /// receives no centre and stores null, so CurrentCenter is written afterwards; written earlier
    /// it would be lost.
    /// </summary>
    public void InitPlacementInstance(GameManager gameMgr, int fID, Border? buildingCenter)
    {
        PlacementInstance = true;
        Init(gameMgr, fID, false, null, false);
        CurrentCenter = buildingCenter;
        if (fID == GameManager.PlayerFactionID)
        {
            EnableSelectionPlane();
        }
    }

    /// <summary>
    /// AttackComp alone is updated here, not the other entries of AllAttackComp.
    /// </summary>
    public override void BatchUpdate(float deltaTime)
    {
        base.BatchUpdate(deltaTime);
        AttackComp?.UpdateX();
    }

    public override void OnMouseClick()
    {
        // A portal handles the click in place of the base class; the army notice below follows in
        // both cases.
        if (PortalComp is not null)
        {
            PortalComp.OnMouseClick();
        }
        else
        {
            base.OnMouseClick();
        }
        if (Army is not null)
        {
            Army.OnSelected();
        }
        else
        {
            ArmyBase.OnNonSkilledUnitSelected();
        }
    }

    /// <summary>Construction is complete.</summary>
    public void OnBuilt()
    {
        // The portal starts before the early return, so a free building's portal is initialised
        // too; the steps after the return are for faction buildings.
        PortalComp?.Init(gameMgr!, this);
        if (free || gameMgr is null)
        {
            return;
        }
        // The own border must become the centre before ToggleResourceBonus runs, since that method
        // reads the resources in the centre's range.
        if (BorderComp is not null)
        {
            BorderComp.Init(gameMgr, this);
            CurrentCenter = BorderComp;
        }
        DropOffComp?.Init(this);
        GeneratorComp?.Init(gameMgr, this);
        gameMgr.GetFaction(FactionID)?.UpdateMaxPopulation(addPopulation, true);
        ToggleResourceBonus(true);
        // Init hid the marker; it appears now only if the building is already selected.
        if (gotoPosition is not null)
        {
            gotoPosition.gameObject.SetActive(selection is { IsSelected: true });
        }
    }

    /// <summary>
    /// Changes the collecting time of each resource in the centre's range whose type name matches.
    /// GetBonus is negative, so with a durationReduction of 1 enabling adds -1 and disabling adds 1
    /// back. Calls must alternate, because two enables in a row would count twice.
    /// </summary>
    public void ToggleResourceBonus(bool enable)
    {
        if (bonusResources.Length == 0 || CurrentCenter is null)
        {
            return;
        }
        foreach (var resource in CurrentCenter.resourcesInRange)
        {
            foreach (var bonus in bonusResources)
            {
                if (bonus.GetResourceTypeName() == resource.GetResourceType()?.GetName())
                {
                    resource.UpdateCollectOneUnitDuration(enable ? bonus.GetBonus() : -bonus.GetBonus());
                }
            }
        }
    }

    /// <summary>
    /// Reverses the slots OnBuilt added, so it is meant for a completed building, as BuildingHealth
    /// checks on destruction.
    /// </summary>
    public void RemovePopulationSlots() => gameMgr?.GetFaction(FactionID)?.UpdateMaxPopulation(-addPopulation, true);

    /// <summary>
    /// A null target means a ground point: the marker moves there and is shown. Otherwise the
    /// target must be a resource or a building of the player's faction, or nothing changes. Calls
    /// before completion, or with the building itself as target, are ignored.
    /// </summary>
    public void UpdateRallyPoint(Vector3 targetPosition, Entity? target)
    {
        if (RallyPoint is null || !IsBuilt || ReferenceEquals(target, this))
        {
            return;
        }
        if (target is null)
        {
            RallyPoint = gotoPosition;
            if (gotoPosition is not null)
            {
                gotoPosition.position = targetPosition;
                gotoPosition.gameObject.SetActive(true);
            }
            return;
        }
        bool ownBuilding = target is Building b && b.FactionID == GameManager.PlayerFactionID;
        if (!ownBuilding && target is not Resource)
        {
            return;
        }
        // The rally point is now the target's own transform, so the marker is moved onto it but
        // hidden, and the target flashes instead.
        RallyPoint = target.transform;
        if (gotoPosition is not null)
        {
            gotoPosition.position = target.transform.position;
            gotoPosition.gameObject.SetActive(false);
        }
        gameMgr?.SelectionMgr?.FlashSelection(target, true);
    }

    public void SendUnitToRallyPoint(Unit unit)
    {
    }

    /// <summary>
    /// X and Z come from spawnPosition, or from the building itself without one, and the height
    /// from the terrain. With no terrain manager the point keeps its own height.
    /// </summary>
    public Vector3 GetSpawnPosition(int navMeshLayerMask)
    {
        var p = (spawnPosition ?? transform).position;
        float y = gameMgr?.TerrainMgr?.SampleHeight(p, 0f, navMeshLayerMask) ?? p.Y;
        return new Vector3(p.X, y, p.Z);
    }

    public void SetupNewModel(GameObject newModel)
    {
        OnModelChanged(newModel, false);
        Army?.OnModelChanged();
    }

    [Serializable]
    public sealed class RequiredBuilding
    {
        public List<Building> buildingList = new();
        public string name = "";

        public List<Building> GetBuildingList() => buildingList;

        public string GetName() => name;
    }

    [Serializable]
    public sealed class BonusResource
    {
        public ResourceTypeInfo? resourceType;
        public float durationReduction = 1f;

        public string? GetResourceTypeName() => resourceType?.GetName();

        public float GetBonus() => -durationReduction;
    }
}
