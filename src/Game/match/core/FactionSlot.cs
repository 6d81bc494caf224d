/*
 * Holds one side's settings and battle state, and puts that side's buildings, units and computer
 * player into the scene. The long Init stores the chosen settings and passes on to the short one,
 * which binds the slot to its id and FactionManager; scene slots use the short one directly.
 * SpawnFactionEntities comes after Init, because it reads the id, type and manager set there. A
 * slot the battle does not need gets InitDestroy instead. Population changes made through the
 * update methods raise events.
 */
namespace Varrow;

/// <summary>One side of a battle. Once the set-up has arranged the slots, a slot's list position is its faction id.</summary>
[Serializable]
public sealed class FactionSlot
{
    public string name = "FACTION_NAME";
    public FactionTypeInfo? typeInfo;
    public Vector4 color = MatchColors.blue;
    public bool playerControlled;
    public int maxPopulation = 5;
    public int currentPopulation;
    public Building? capitalBuilding;
    public Transform? camLookAtPos;
    public Transform? environtmentSpawnPosT;
    public NPCTypeInfo? npcType;
    public NPCManager? npcMgrIns;
    public DefaultFactionEntity[] defaultFactionEntities = [];

    /// <summary>
    /// Where the capital stood before SpawnFactionEntities moved its root forward; zero for a slot
    /// without a capital.
    /// </summary>
    public Vector3 CapitalPosition { get; set; }

    public VxFactionData? VxFactionData { get; set; }

    public int ID { get; set; }

    public FactionManager? FactionMgr { get; set; }

    public bool Lost { get; set; }

    public NetworkLobbyFaction_Photon? LobbyFaction_Photon { get; set; }

    public NetworkFactionManager_Photon? FactionManager_Photon { get; set; }

    public int ConnID_Mirror { get; set; }

    public bool PlayerControlled
    {
        get => playerControlled;
        set => playerControlled = value;
    }

    public DefaultFactionEntity[] DefaultFactionEntities => defaultFactionEntities;

    public string GetName() => name;

    public FactionTypeInfo? GetTypeInfo() => typeInfo;

    public Vector4 GetColor() => color;

    public void ForceSetColor(Vector4 theColor) => color = theColor;

    public int GetMaxPopulation() => maxPopulation;

    public int GetCurrentPopulation() => currentPopulation;

    /// <summary>
    /// Not clamped: a maximum of 5 with 7 in use gives -2.
    /// </summary>
    public int GetFreePopulation() => maxPopulation - currentPopulation;

    public Building? GetCapitalBuilding() => capitalBuilding;

    public Vector3 GetCamLookAtPosition() => camLookAtPos?.position ?? Vector3.Zero;

    public NPCManager? GetNPCMgrIns() => npcMgrIns;

    public bool IsNPCFaction() => !playerControlled && npcType is not null;

    /// <summary>
    /// With add set, value is a change, otherwise the new total. The event gets value as passed:
    /// from 5, a call with 3 and add gives 8 and reports 3.
    /// </summary>
    public void UpdateMaxPopulation(int value, bool add)
    {
        maxPopulation = add ? maxPopulation + value : value;
        CustomEvents.OnMaxPopulationUpdated(this, value);
    }

    /// <summary>
    /// Takes a change, not a total, so a negative value gives places back.
    /// </summary>
    public void UpdateCurrentPopulation(int value)
    {
        currentPopulation += value;
        CustomEvents.OnCurrentPopulationUpdated(this, value);
    }

    public void Init(string name, FactionTypeInfo? typeInfo, bool playerControlled, int population, NPCTypeInfo? npcType,
        FactionManager factionMgr, int factionID, Vector4 color, GameManager gameMgr)
    {
        this.name = name;
        this.typeInfo = typeInfo;
        this.color = color;
        this.playerControlled = playerControlled;
        // A player's slot drops the computer type it was offered.
        this.npcType = playerControlled ? null : npcType;
        // The fields above must be set first, since this overload reads typeInfo and
        // playerControlled. The population follows it, so listeners to that event find a slot that
        // already has its id and manager.
        Init(factionID, factionMgr, gameMgr);
        UpdateMaxPopulation(population, false);
    }

    public void Init(int factionID, FactionManager factionMgr, GameManager gameMgr)
    {
        FactionMgr = factionMgr;
        ID = factionID;
        // A slot without a type starts with an empty list of limits.
        factionMgr.Init(gameMgr, factionID, typeInfo?.GetLimits() ?? new List<FactionLimit>(), this);
        if (playerControlled && typeInfo is not null)
        {
            gameMgr.PlacementMgr?.AddBuildingRange(typeInfo.GetExtraBuildings());
        }
        Lost = false;
        CustomEvents.OnFactionInit(this);
    }

    /// <summary>Brings the side's entities into the battle; every peer runs it for every slot in the same order.</summary>
    public void SpawnFactionEntities(GameManager gameMgr)
    {
        CapitalPosition = Vector3.Zero;
        if (capitalBuilding is not null)
        {
            // Read before the scene's capital is destroyed, because the replacement is placed at
            // this position.
            CapitalPosition = capitalBuilding.transform.position;
            if (typeInfo?.GetCapitalBuilding() is { } template)
            {
                // The scene's capital only marks the place when the type brings its own. It goes
                // at once, so the two never stand together, and the new one takes its turn from
                // the template, not from the old building.
                GameObject.DestroyImmediate(capitalBuilding.gameObject);
                capitalBuilding = gameMgr.BuildingMgr?.CreatePlacedInstanceLocal(template, CapitalPosition,
                    template.transform.eulerAngles.Y, null, ID, true, true);
            }
            else
            {
                capitalBuilding.Init(gameMgr, ID, false, null, true);
            }
        }
        if (typeInfo?.BaseEnvirontment is { } envTemplate)
        {
            var at = environtmentSpawnPosT;
            var copy = at is null
                ? GameObject.Instantiate(envTemplate.gameObject)
                : GameObject.Instantiate(envTemplate.gameObject, at.position, at.rotation);
            VxFactionData = copy.GetComponent<VxFactionData>();
        }
        // Needs PlayerFactionID to be settled already, which is why SetUp calls SetPlayerFaction
        // before the slots spawn.
        bool local = ID == GameManager.PlayerFactionID;
        if (local && VxFactionData is not null)
        {
            InGameUtility.Ins?.Init(VxFactionData);
        }
        VxFactionData?.Setup(local, ID);
        Log.Info($"[Faction Slot] {name} ({ID}): spawning {defaultFactionEntities.Length} default entities");
        foreach (var entry in defaultFactionEntities)
        {
            if (entry.instance is null)
            {
                continue;
            }
            // An empty list admits every type. Otherwise the entity stays only if this slot's type
            // is listed; a slot with no type loses each entity that has a list.
            if (entry.factionTypes.Length > 0 && (typeInfo is null || !entry.factionTypes.Contains(typeInfo)))
            {
                GameObject.DestroyImmediate(entry.instance.gameObject);
                continue;
            }
            if (entry.instance is Building building)
            {
                building.gameObject.SetActive(true);
                building.Init(gameMgr, ID, false, capitalBuilding?.BorderComp, false);
            }
            else if (entry.instance is Unit unit)
            {
                unit.Init(gameMgr, ID, false, null, unit.transform.position, 1);
                // Only units take up population here, while the limits below count buildings and
                // units alike.
                UpdateCurrentPopulation(unit.GetPopulationSlots());
            }
            FactionMgr?.UpdateLimitsList(entry.instance.GetCode(), entry.instance.GetCategory(), true);
        }
        VxFactionData?.SetupDefaultEntity(this);
        // A slot with a framework computer type gets its NPCManager; the other computer opponents
        // get an AI component on the capital, so without a capital neither is made.
        if (ID >= 0 && capitalBuilding is not null && IsNPCFaction())
        {
            InitNPCMgr(gameMgr);
        }
        else if (ID >= 0 && capitalBuilding is not null && IsComputerOpponent())
        {
            // Online battles take the planned AI regardless; offline it needs at least one planned
            // list from the backend.
            bool planned = GameManager.MultiplayerGame
                || (Fivefold.GoogleBackend.Ins?.plannedAIDataContainerScriptableObject?.plannedAIDataList.Count ?? 0) > 0;
            if (planned)
            {
                capitalBuilding.gameObject.AddComponent<PlannedAI>().Init(this, VxFactionData);
            }
            else
            {
                Log.Info("<color=yellow> Playing without PlannedAI!, bisa jadi karena ENABLE_TO_PLAY masih ON </color>");
                capitalBuilding.gameObject.AddComponent<SimpleFollowPlayerAI>().Init(this, VxFactionData);
            }
        }
        if (capitalBuilding is not null)
        {
            // Only the root moves forward; the visible model stays where it stood.
            var root = capitalBuilding.transform;
            var modelTransform = capitalBuilding.Model?.transform;
            // Saved before the root moves, because a child moves with its parent. With the root at
            // z 10 facing along z, the root ends at 11 and the model returns to its old place.
            var modelPosition = modelTransform?.position;
            root.position += root.forward;
            if (modelTransform is not null && modelPosition is { } p)
            {
                modelTransform.position = p;
            }
        }
        CustomEvents.OnFactionDefaultEntitiesInit(this);
    }

    /// <summary>
    /// Online, playerControlled is true only for the local player's seat, so remote humans would
    /// pass for computers by that test; the seat's own flags decide instead.
    /// </summary>
    private bool IsComputerOpponent()
    {
        if (LobbyFaction_Photon is null)
        {
            return !playerControlled;
        }
        // The master owns the computer seats' views, but a human master keeps its own seat.
        return LobbyFaction_Photon.isComputerSeat && LobbyFaction_Photon.IsHost;
    }

    /// <summary>Destroys at once the capital and the default entities of a slot the battle does not use.</summary>
    public void InitDestroy()
    {
        if (capitalBuilding is not null)
        {
            GameObject.DestroyImmediate(capitalBuilding.gameObject);
        }
        // Only the scene objects go; the caller still has to take the slot out of the list.
        foreach (var entry in defaultFactionEntities)
        {
            if (entry.instance is not null)
            {
                GameObject.DestroyImmediate(entry.instance.gameObject);
            }
        }
    }

    /// <summary>A seat of the framework's computer player gets its manager, made from its type.</summary>
    public void InitNPCMgr(GameManager gameMgr)
    {
        // Without a prefab or a FactionManager the slot stays without a computer manager, and the
        // battle goes on after the logged error.
        if (npcType?.GetNPCManagerPrefab(typeInfo) is not { } prefab || FactionMgr is null)
        {
            Log.Error("[Faction Slot] " + name + ": no computer-player manager for its type.");
            return;
        }
        var manager = GameObject.Instantiate(prefab.gameObject).GetComponent<NPCManager>()!;
        // Stored before Init, so GetNPCMgrIns already answers while the manager sets itself up.
        npcMgrIns = manager;
        manager.Init(npcType, gameMgr, FactionMgr);
    }

    /// <summary>
    /// Sets the flag alone: entities stay, and a later defeat of this slot is ignored because it
    /// already counts as lost.
    /// </summary>
    public void Disable() => Lost = true;

    /// <summary>
    /// Call it before Init and spawning, which read the limits, capital and environment from the
    /// type.
    /// </summary>
    public void ChangeFactionOnly(FactionTypeInfo? newType) => typeInfo = newType;

    public void InitMultiplayer(NetworkLobbyFaction_Photon lobbyFaction) => LobbyFaction_Photon = lobbyFaction;

    [Serializable]
    public sealed class DefaultFactionEntity
    {
        public FactionEntity? instance;
        /// <summary>
        /// The types this entity is kept for; empty means all.
        /// </summary>
        public FactionTypeInfo[] factionTypes = [];
    }
}
