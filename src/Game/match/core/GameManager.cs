/*
 * Builds the battle from the first source that works, then runs it to its result. SetUp tries the
 * online lobby, then the single-player lobby, then the scene's slots, and each path gives every
 * slot an id equal to its list position. Later steps depend on that: the local player is found,
 * entities are spawned and network parts are bound by id. Defeats enter through OnFactionDefeated,
 * go one at a time through DefeatFaction, and end in a won or lost state. The static properties
 * let other code read the local side and match state without a reference to this object.
 */
using Fivefold;
using Fivefold.Engine.Audio;

namespace Varrow;

/// <summary>
/// Brings a battle up and holds its outcome. When created it wires the scene's managers in a
/// fixed order, builds the faction slots (online lobby, single-player lobby, or the scene's own
/// slots), picks the local faction, has every slot spawn its entities in slot order and starts
/// the match. The class-wide values live as long as the process and are reset by every set-up.
/// </summary>
public class GameManager : Behaviour
{
    /// <summary>
    /// A static constructor runs before the first use of the class, so the reset is registered
    /// before any of the values below can be changed from outside.
    /// </summary>
    static GameManager() => ClassWide.Forgets(typeof(GameManager), ForgetClassWide);

    /// <summary>
    /// The starting values here and on the properties below are repeated in ForgetClassWide; change
    /// both together.
    /// </summary>
    public static GameState GameState { get; set; } = GameState.running;
    public static int PlayerFactionID { get; set; } = -1;
    public static int PlayerFactionTeamID { get; set; }
    public static FactionManager? PlayerFactionMgr { get; set; }
    public static FactionSlot? PlayerFaction { get; set; }
    public static float CamForwardDir { get; set; } = 1f;
    public static bool Initialized { get; set; }
    public static bool MultiplayerGame { get; set; }
    public static int HostFactionID { get; set; }

    /// <summary>The relay room this battle plays in, none offline; the battle's builder hands it over before the managers wake.</summary>
    public IMatchNetwork? Network { get; set; }

    public string mainMenuScene = "Menu";
    public DefeatConditions defeatCondition = DefeatConditions.destroyCapital;
    public float speedModifier = 1f;
    public List<FactionSlot> factions = new();
    public bool randomFactionSlots = true;
    /// <summary>
    /// Set to the slot count at the end of SetUp and lowered by one for each faction that is
    /// defeated.
    /// </summary>
    public int activefactionsAmount;
    public int PlayerFactionID_DEBUG;
    public float peaceTime = 60f;
    public AudioSource? generalAudioSource;
    public AudioClip? winGameAudio;
    public AudioClip? loseGameAudio;
    public ResourceManager? resourceMgr;
    public UIManager? uiMgr;
    public CameraController? camMgr;
    public BuildingManager? buildingMgr;
    public SelectionManager? selectionMgr;
    public UnitGroupSelection? groupSelection;
    public TaskManager? taskMgr;
    public BuildingPlacement? placementMgr;
    public UnitManager? unitMgr;
    public TerrainManager? terrainMgr;
    public MovementManager? mvtMgr;
    public ErrorMessageHandler? errorMessageMgr;
    public MissionManager? missionMgr;
    public ScenarioLoader? scenarioLoader;
    public MinimapIconManager? minimapIconMgr;
    public AttackWarningManager? attackWarningMgr;
    public AttackManager? attackMgr;
    public EffectObjPool? effectPool;
    public UpgradeManager? upgradeMgr;
    public InputManager? inputMgr;
    public UnitSpawner? unitSpawner;
    public int wave;

    /// <summary>
    /// Written when a defeat decides the match. Until then it is 0, which is also the id of a team,
    /// so check the game state before reading it.
    /// </summary>
    public int destroyedCoreTeamID { get; set; }

    public NetworkLobbyManager_Photon? NetworkManager_Photon { get; set; }

    public ResourceManager? ResourceMgr => resourceMgr;
    public UIManager? UIMgr => uiMgr;
    public CameraController? CamMgr => camMgr;
    public BuildingManager? BuildingMgr => buildingMgr;
    public SelectionManager? SelectionMgr => selectionMgr;
    public UnitGroupSelection? GroupSelection => groupSelection;
    public TaskManager? TaskMgr => taskMgr;
    public BuildingPlacement? PlacementMgr => placementMgr;
    public UnitManager? UnitMgr => unitMgr;
    public TerrainManager? TerrainMgr => terrainMgr;
    public MovementManager? MvtMgr => mvtMgr;
    public ErrorMessageHandler? ErrorMessageMgr => errorMessageMgr;
    public MissionManager? MissionMgr => missionMgr;
    public ScenarioLoader? ScenarioLoader => scenarioLoader;
    public MinimapIconManager? MinimapIconMgr => minimapIconMgr;
    public AttackWarningManager? AttackWarningMgr => attackWarningMgr;
    public AttackManager? AttackMgr => attackMgr;
    public EffectObjPool? EffectPool => effectPool;
    public UpgradeManager? UpgradeMgr => upgradeMgr;
    public InputManager? InputMgr => inputMgr;

    protected override void Awake() => SetUp();

    /// <summary>Runs the set-up again through the same slot.</summary>
    public void ReAwake() => SetUp();

    protected virtual void SetUp()
    {
        Time.timeScale = 1f;
        // Stays false until the last line of the set-up, so readers can tell a half-built battle
        // from a finished one.
        Initialized = false;
        // Must come before the wiring, which passes over managers that are still null.
        FindManagers();
        WireManagers();

        // Cleared first because InitPhotonMultiplayerGame sets it only when a lobby exists, and
        // the steps below branch on it.
        MultiplayerGame = false;
        NetworkFactionManager_Photon.ResetForBattle();
        // The order is the priority: the single-player lobby is tried only when the online path
        // returns false, and the scene's own slots only when both do.
        if (!InitPhotonMultiplayerGame() && !InitSinglePlayerGame())
        {
            InitFactions();
        }
        InitCampaignGame();
        // Needs the slots' final positions and their FactionManagers, and must precede spawning,
        // which compares each slot's ID with PlayerFactionID.
        SetPlayerFaction();
        resourceMgr?.InitFactionResources();
        InitDefaultEntities();
        if (MultiplayerGame)
        {
            inputMgr?.OnFactionSlotsInitialized();
        }
        if (MultiplayerGame)
        {
            SetUpFactionNetworkComponents();
        }
        camMgr?.Init(this);
        resourceMgr?.InitResources();
        unitMgr?.OnFactionSlotsInitialized();
        buildingMgr?.OnFactionSlotsInitialized();
        int hidden = Fivefold.Engine.Physics.LayerMask.NameToLayer("Hidden");
        int unitLayer = Fivefold.Engine.Physics.LayerMask.NameToLayer("Unit");
        // A layer the project lacks gives a negative number, and the collision rule is then left
        // alone.
        if (hidden >= 0 && unitLayer >= 0)
        {
            Fivefold.Engine.Physics.Physics.IgnoreLayerCollision(hidden, unitLayer, true);
        }
        // Counted only now, after surplus slots are gone.
        activefactionsAmount = factions.Count;
        SetGameState(GameState.running);
        uiMgr?.peaceTime.Toggle(peaceTime > 0f);
        Initialized = true;
    }

    // Managers the scene did not name are taken from this object.
    private void FindManagers()
    {
        // A reference already set in the scene wins. The mission manager and scenario loader are
        // not looked up here, so InitCampaignGame skips whichever is unset.
        resourceMgr ??= GetComponent<ResourceManager>();
        uiMgr ??= GetComponent<UIManager>();
        camMgr ??= GetComponent<CameraController>();
        buildingMgr ??= GetComponent<BuildingManager>();
        selectionMgr ??= GetComponent<SelectionManager>();
        groupSelection ??= GetComponent<UnitGroupSelection>();
        taskMgr ??= GetComponent<TaskManager>();
        placementMgr ??= GetComponent<BuildingPlacement>();
        unitMgr ??= GetComponent<UnitManager>();
        terrainMgr ??= GetComponent<TerrainManager>();
        mvtMgr ??= GetComponent<MovementManager>();
        errorMessageMgr ??= GetComponent<ErrorMessageHandler>();
        minimapIconMgr ??= GetComponent<MinimapIconManager>();
        attackWarningMgr ??= GetComponent<AttackWarningManager>();
        attackMgr ??= GetComponent<AttackManager>();
        effectPool ??= GetComponent<EffectObjPool>();
        upgradeMgr ??= GetComponent<UpgradeManager>();
        inputMgr ??= GetComponent<InputManager>();
        unitSpawner ??= GetComponent<UnitSpawner>();
    }

    private void WireManagers()
    {
        // This manager and the group selection only get a reference back to this object; the rest
        // run their own Init.
        if (minimapIconMgr is not null)
        {
            minimapIconMgr.gameMgr = this;
        }
        mvtMgr?.Init(this);
        taskMgr?.Init(this);
        selectionMgr?.Init(this);
        if (groupSelection is not null)
        {
            groupSelection.gameMgr = this;
        }
        placementMgr?.Init(this);
        terrainMgr?.Init(this);
        uiMgr?.Init(this);
        ErrorMessageHandler.Init(this);
        attackWarningMgr?.Init(this);
        attackMgr?.Init(this);
        effectPool?.Init(this);
        upgradeMgr?.Init(this);
        resourceMgr?.Init(this);
        buildingMgr?.Init(this);
        unitMgr?.Init(this);
        inputMgr?.Init(this);
        InGameUtility.Ins?.Init(this);
    }

    protected override void OnDestroy() => Initialized = false;

    public List<FactionSlot> GetFactions() => factions;

    public int GetFactionCount() => factions.Count;

    /// <summary>
    /// Any id outside the list gives null, including the -1 that stands for no player faction.
    /// </summary>
    public FactionSlot? GetFaction(int id) => id >= 0 && id < factions.Count ? factions[id] : null;

    public List<FactionEntity> GetAllFactionEntities()
    {
        // A new list on each call, so callers may change it. Buildings come from each slot's
        // registry and units from the unit manager, so slots without a registry add nothing.
        var list = new List<FactionEntity>();
        foreach (var slot in factions)
        {
            if (slot.FactionMgr is { } registry)
            {
                list.AddRange(registry.GetBuildings());
            }
        }
        if (unitMgr is not null)
        {
            list.AddRange(unitMgr.GetAllUnits());
        }
        return list;
    }

    public DefeatConditions GetDefeatCondition() => defeatCondition;

    /// <summary>
    /// Never below 1: a setting of 0.5 gives 1, and 2 stays 2.
    /// </summary>
    public float GetSpeedModifier() => Math.Max(speedModifier, 1f);

    public bool InPeaceTime() => peaceTime > 0f;

    public bool InpeaceTime() => InPeaceTime();

    public AudioSource? GetGeneralAudioSource() => generalAudioSource;

    private static int Team(int factionId) => InGameUtility.ConvertToTeam(factionId);

    public bool InitMultiplayerGame() => InitPhotonMultiplayerGame();

    public bool InitMirrorMultiplayerGame() => true;

    public bool InitPhotonMultiplayerGame()
    {
        NetworkManager_Photon = NetworkLobbyManager_Photon.Ins;
        if (NetworkManager_Photon is null)
        {
            // Progress, not a fault: at info level, so the console of a normal session shows only what went wrong.
            Log.Info("NetworkManager_Photon is null! atau emang offline mode?");
            return false;
        }
        var lobby = NetworkManager_Photon;
        var seats = NetworkLobbyManager_Photon.LobbyFactions!;
        if (seats.Count == 0 || seats[0] is null || seats[0].IsDestroyed)
        {
            // Only components on root objects of the active scene are found. They are sorted by
            // seat index and replace existing entries one for one, so the list never grows here.
            var found = SceneManager.GetActiveScene().GetRootGameObjects()
                .Select(root => root.GetComponent<NetworkLobbyFaction_Photon>())
                .Where(seat => seat is not null)
                .OrderBy(seat => seat!.index)
                .ToList();
            for (int i = 0; i < Math.Min(found.Count, seats.Count); i++)
            {
                seats[i] = found[i]!;
            }
        }
        // Must happen before the loop below, which ties seats to slots by position.
        RandomizeFactionSlots(lobby.FactionSlotIndexes);
        MultiplayerGame = true;
        if (seats.Count > factions.Count)
        {
            Log.Error("[Game Manager]: Not enough slots available for all the factions coming from the multiplayer menu.");
            // The next source builds an offline battle.
            MultiplayerGame = false;
            return false;
        }
        // Closes the gaps left by missing or unplaced seats, so that a seat's position from here
        // on is its faction id.
        seats.RemoveAll(seat => seat is null || seat.IsDestroyed || seat.index == -1);
        defeatCondition = lobby.defeatConditions;
        speedModifier = lobby.speedModifier;
        // The team of the local seat, against which ArrangeSlot decides who is painted red.
        int localTeam = Team(seats.FindIndex(seat => seat.isLocalPlayer));
        for (int i = 0; i < seats.Count; i++)
        {
            // Has to run before factions[i] is read, as it may bring another slot to position i
            // and change its colour.
            ArrangeSlot(i, localTeam);
            var seat = seats[i];
            var slot = factions[i];
            // Set before Init, so listeners to the faction's init event already find the seat.
            slot.LobbyFaction_Photon = seat;
            // The null is the computer type: online computer seats never count as NPC factions and
            // get their AI through the seat flags when they spawn.
            slot.Init(seat.factionName, lobby.GetFactionTypeInfo(seat.factionTypeID), seat.isLocalPlayer, lobby.GetMapInitialPopulation(),
                null, gameObject.AddComponent<FactionManager>(), i, slot.GetColor(), this);
            if (seat.IsHost)
            {
                HostFactionID = i;
            }
        }
        // The slots in use now stand at the front, so everything behind them can go.
        RemoveSurplusSlots(seats.Count);
        return true;
    }

    // Each seat's network component stands for the faction built from that seat.
    private void SetUpFactionNetworkComponents()
    {
        for (int i = 0; i < factions.Count; i++)
        {
            if (factions[i].LobbyFaction_Photon?.thisMgr is { } component)
            {
                // The id is set before SetUp runs, so the component knows its faction while it
                // binds itself.
                component.factionID = i;
                component.SetUp(this);
            }
        }
    }

    public bool InitSinglePlayerGame()
    {
        if (LobbyManager.Ins is not { } lobby)
        {
            return false;
        }
        var entries = lobby.LobbyFactions;
        // This test comes before any change, so SetUp can still fall back to the scene's slots as
        // they stand.
        if (entries.Count > factions.Count)
        {
            Log.Error("[Game Manager]: Not enough slots available for all the factions coming from the single player menu.");
            return false;
        }
        defeatCondition = lobby.GetDefeatCondition();
        speedModifier = lobby.GetSpeedModifier();
        // Half the entries make a team, at least one: 6 entries give 3, and a single entry gives
        // 1. Set before the loop because ArrangeSlot reads it.
        CombatRules.PlayersPerTeam = Math.Max(entries.Count / 2, 1);
        int localTeam = Team(entries.FindIndex(entry => entry.PlayerControlled));
        for (int i = 0; i < entries.Count; i++)
        {
            // May paint an opposing slot red; a colour chosen on the lobby screen still replaces
            // that red below.
            ArrangeSlot(i, localTeam);
            var entry = entries[i];
            var slot = factions[i];
            // A seat of a lobby screen brings the colour chosen there.
            var color = entry.manager is not null ? entry.GetFactionColor() : slot.GetColor();
            slot.Init(entry.factionName, entry.GetFactionType(), entry.PlayerControlled, lobby.GetCurrentMapInitialPopulation(),
                entry.GetNPCType(), gameObject.AddComponent<FactionManager>(), i, color, this);
        }
        RemoveSurplusSlots(entries.Count);
        // Only now, because the loop reads the lobby's entries and its map population.
        GameObject.DestroyImmediate(lobby.gameObject);
        return true;
    }

    public void InitFactions()
    {
        // The scene's slots are used in the order they have, so ten slots make two teams of five
        // and none are moved.
        CombatRules.PlayersPerTeam = factions.Count / 2;
        int localTeam = Team(factions.FindIndex(slot => slot.playerControlled));
        for (int i = 0; i < factions.Count; i++)
        {
            if (Team(i) != localTeam)
            {
                factions[i].ForceSetColor(MatchColors.red);
            }
            // The short Init keeps the name, type and population set in the scene.
            factions[i].Init(i, gameObject.AddComponent<FactionManager>(), this);
        }
    }

    /// <summary>
    /// The scene lays out ten slots, 0-4 for team 0 and 5-9 for team 1; this brings the first
    /// per-team slots of each block to the front, so the team rule holds for the ids in use.
    /// </summary>
    private void ArrangeSlot(int i, int localTeam)
    {
        // PlayersPerTeam must be set before the first call, and calls must go upward from 0, since
        // each move shifts the slots behind it.
        int per = CombatRules.PlayersPerTeam;
        if (i >= per && per != 5)
        {
            // With 3 per team, position 3 takes slot 5, position 4 takes slot 6 and position 5
            // takes slot 7. Each move comes from behind the target, so slots further back keep
            // their index and the formula holds for the next i.
            int from = i - per + 5;
            if (from < factions.Count && from != i)
            {
                var moved = factions[from];
                factions.RemoveAt(from);
                factions.Insert(i, moved);
                Log.Info("[Game Manager] scene slot " + from + " now stands at position " + i);
            }
        }
        if (Team(i) != localTeam)
        {
            factions[i].ForceSetColor(MatchColors.red);
        }
    }

    private void RemoveSurplusSlots(int used)
    {
        // Goes from the back, so the ids of the slots in use do not shift. Each slot's scene
        // objects are destroyed before the slot leaves the list, as it holds the references to
        // them.
        while (factions.Count > used)
        {
            factions[^1].InitDestroy();
            factions.RemoveAt(factions.Count - 1);
        }
    }

    public void InitCampaignGame()
    {
        if (missionMgr is not null)
        {
            // The scenario is read before the loader is destroyed below; without a loader the
            // mission manager gets null.
            missionMgr.Init(this, scenarioLoader?.LoadedScenario);
        }
        if (scenarioLoader is not null)
        {
            GameObject.Destroy(scenarioLoader.gameObject);
        }
    }

    public bool SetPlayerFaction()
    {
        // Cleared first, because the loop also uses it to tell whether a player has been found. If
        // none is, the method returns false and the id stays -1, so test the id before using the
        // other player values.
        PlayerFactionID = -1;
        for (int i = 0; i < factions.Count; i++)
        {
            var slot = factions[i];
            if (!slot.playerControlled)
            {
                continue;
            }
            // The first player-controlled slot wins; later ones are only logged.
            if (PlayerFactionID >= 0)
            {
                Log.Error("[Game Manager]: There's more than one faction labeled as player controlled. Vx_Scripts is allowing thiis :)");
                continue;
            }
            PlayerFactionID = i;
            PlayerFactionTeamID = Team(i);
            // The two teams face each other, so the camera direction flips for any team but 0.
            CamForwardDir = PlayerFactionTeamID == 0 ? 1f : -1f;
            PlayerFactionMgr = slot.FactionMgr;
            PlayerFaction = slot;
        }
        if (PlayerFactionID < 0)
        {
            Log.Error("[Game Manager]: There's no faction labeled as player controlled.");
            return false;
        }
        return true;
    }

    public void InitDefaultEntities()
    {
        // Online, nothing is spawned from here.
        if (MultiplayerGame)
        {
            return;
        }
        // Walks a copy, so a change to the slot list during spawning cannot break the loop.
        foreach (var slot in factions.ToArray())
        {
            slot.SpawnFactionEntities(this);
        }
    }

    public void RandomizeFactionSlots(int[]? indexSeedList)
    {
        // Without exactly one number per slot the order stays as it is.
        if (!randomFactionSlots || indexSeedList is null || indexSeedList.Length != factions.Count || indexSeedList.Length < 1)
        {
            return;
        }
        for (int i = 0; i < indexSeedList.Length; i++)
        {
            int j = indexSeedList[i];
            // Swapping only when j lies ahead keeps a pair from being swapped back: for seeds 1, 0
            // the first step swaps the two slots and the second does nothing. The same seeds on
            // the same starting order give the same result, and numbers outside the list are
            // skipped.
            if (i < j && j < factions.Count)
            {
                (factions[i], factions[j]) = (factions[j], factions[i]);
            }
        }
    }

    public void SetGameState(GameState newState)
    {
        GameState = newState;
        // Pausing stops time only offline; online the state changes and time runs on. Won and lost
        // leave the time scale alone. The event is raised in every case, even when the state is
        // the same as before.
        if (!MultiplayerGame)
        {
            if (newState == GameState.pause)
            {
                Time.timeScale = 0f;
            }
            else if (newState == GameState.running)
            {
                Time.timeScale = 1f;
            }
        }
        CustomEvents.OnGameStateUpdated();
    }

    public void OnFactionDefeated(int factionID, bool sendRPC)
    {
        // Online with sendRPC set, the defeat goes out as a destroy input carrying the faction id
        // in value; otherwise it is applied here at once.
        if (!MultiplayerGame || !sendRPC)
        {
            OnFactionDefeatedLocal(factionID);
            return;
        }
        InputManager.SendInput(new NetworkInput(InputMode.destroy, InputMode.faction) { value = factionID }, null, null, false);
    }

    private readonly Queue<int> pendingDefeats = new();
    private bool defeatInProgress;

    public void OnFactionDefeatedLocal(int factionID)
    {
        // Destroying a defeated team's capitals defeats their factions too; those defeats wait
        // until this one is decided, so the first defeated faction decides the match.
        if (defeatInProgress)
        {
            // Reached when DefeatFaction, further up the same call stack, destroys something that
            // defeats another faction.
            pendingDefeats.Enqueue(factionID);
            return;
        }
        defeatInProgress = true;
        try
        {
            DefeatFaction(factionID);
            while (pendingDefeats.Count > 0)
            {
                DefeatFaction(pendingDefeats.Dequeue());
            }
        }
        finally
        {
            // Runs even when a defeat throws, so later defeats are not queued forever.
            defeatInProgress = false;
            pendingDefeats.Clear();
        }
    }

    private void DefeatFaction(int factionID)
    {
        var slot = GetFaction(factionID);
        // A slot moves once from playing to lost.
        if (slot is null || slot.Lost)
        {
            return;
        }
        uiMgr?.ShowPlayerMessage(slot.GetName() + " (Faction ID:" + factionID + ") has been defeated.", MessageType.info);
        if (slot.FactionMgr is { } registry)
        {
            // Works on a copy, since destroying entities can change the registry, and tests each
            // one because an earlier destruction may have taken it along.
            foreach (var entity in registry.GetFactionEntities().ToArray())
            {
                if (!entity.IsDestroyed)
                {
                    entity.EntityHealthComp.DestroyFactionEntityLocal(false);
                }
            }
        }
        // Set whether or not this defeat decides the match; it also makes a queued repeat of the
        // same id end at the check above.
        slot.Lost = true;
        activefactionsAmount--;
        CustomEvents.OnFactionEliminated(slot);
        Log.Info("[Game Manager] faction " + factionID + " defeated; game state " + GameState);
        // The pattern covers both states, so this reads as master and (lost or won). Other peers
        // go on to the next check.
        if (MatchNetwork.IsMasterClient && GameState is GameState.lost or GameState.won)
        {
            return;
        }
        if (InGameUtility.Ins is { isMatchEnded: true })
        {
            return;
        }
        // One defeated faction settles the match for its whole team: the local side loses if it
        // shares that team and wins otherwise.
        destroyedCoreTeamID = Team(factionID);
        if (destroyedCoreTeamID == PlayerFactionTeamID)
        {
            AudioManager.Play(generalAudioSource, loseGameAudio, false);
            SetGameState(GameState.lost);
        }
        else
        {
            WinGame();
            CustomEvents.OnFactionWin(slot);
        }
    }

    public void WinGame()
    {
        selectionMgr?.selected.RemoveAll();
        AudioManager.Play(generalAudioSource, winGameAudio, false);
        SetGameState(GameState.won);
    }

    public void LooseGame()
    {
        AudioManager.Play(generalAudioSource, loseGameAudio, false);
        SetGameState(GameState.lost);
    }

    public void LeaveGame()
    {
        if (!MultiplayerGame)
        {
            SceneManager.LoadScene(mainMenuScene);
            return;
        }
        // Defeats the local faction on this peer only, without sending an input, before the lobby
        // is left.
        OnFactionDefeated(PlayerFactionID, false);
        if (NetworkManager_Photon is { } lobby)
        {
            // Set before LeaveLobby, so the reason is in place while the leaving runs.
            lobby.LastDisconnectionType = DisconnectionType.left;
            lobby.LeaveLobby();
            GameObject.Destroy(lobby.gameObject);
        }
    }

    public void UpdateX()
    {
        // A copy for viewing; it is overwritten on each call, so editing it does not change the
        // player's id.
        PlayerFactionID_DEBUG = PlayerFactionID;
        inputMgr?.UpdateX();
    }

    public void WaveStart()
    {
        uiMgr?.peaceTime.SetToWarTime(true);
        int n = factions.Count;
        // The count range follows the number of slots, lost ones included: ten slots give 10 to
        // 20. The wave number goes up only in WaveEnded, so every start before that uses the same
        // one.
        unitSpawner?.StartSpawn(wave, new IntRange(n, 2 * n), new FloatRange(30f, 30f), false);
    }

    public void WaveEnded()
    {
        uiMgr?.peaceTime.SetToWarTime(false);
        unitSpawner?.StopSpawn();
        wave++;
    }

    /// <summary>
    /// A one-player room's battle: the room's mode cuts the slots, and the lobby's last two seats
    /// (<paramref name="roomLobby"/>, which the solo match keeps hidden, else the live one) give
    /// each team's first slot its faction.
    /// </summary>
    public void ForceOfflineMode(NetworkLobbyManager_Photon? roomLobby = null)
    {
        // A solo room's match is offline by now: its settings are the offline room's.
        object? Setting(string key) => Network is { } room ? room.GetRoomProperty(key) : GameplayOfflineHelper.OfflineRoomProperties.GetValueOrDefault(key);
        // A missing or non-integer mode counts as 2, which the switch below turns into five per
        // team.
        int mode = Setting("mode") is int m ? m : 2;
        Log.Info("[Game Manager] one-player room, mode " + mode);
        // The lessons are written for one opponent, faction 1: a tutorial room plays one against one.
        int per = Setting("typ") is int type && type == (int)Fivefold.MatchType.Tutorial ? 1 : mode switch { 0 => 1, 1 => 3, _ => 5 };
        // Cuts ten slots from the back in runs: 5 - per go, then per stay, then 5 - per go. With 3
        // per team, 9 and 8 go, 7 to 5 stay, 4 and 3 go, leaving 0 to 2 and 5 to 7. With five per
        // team the loop never starts.
        bool remove = true;
        int run = 0;
        for (int i = factions.Count - 1; i >= per && per < 5; i--)
        {
            if (remove)
            {
                factions[i].InitDestroy();
                factions.RemoveAt(i);
            }
            run++;
            if ((remove && run == 5 - per) || (!remove && run == per))
            {
                remove = !remove;
                run = 0;
            }
        }
        CombatRules.PlayersPerTeam = per;
        var lobby = roomLobby ?? NetworkManager_Photon ?? NetworkLobbyManager_Photon.Ins;
        var seats = lobby?.lobbyFactions;
        // After the cut, team 1 begins at index per, so that slot must exist. Only the types are
        // exchanged; names, colours and control stay with the slots.
        if (seats is { Count: >= 2 } && lobby is not null && factions.Count > per)
        {
            // A lobby without the map's faction list leaves the scene's factions.
            factions[0].ChangeFactionOnly(lobby.GetFactionTypeInfo(seats[^2].factionTypeID) ?? factions[0].GetTypeInfo());
            factions[per].ChangeFactionOnly(lobby.GetFactionTypeInfo(seats[^1].factionTypeID) ?? factions[per].GetTypeInfo());
        }
        // SetUp prefers a LobbyManager over the slots as they stand, so one left behind could
        // replace the factions chosen here.
        if (LobbyManager.Ins is { } single)
        {
            GameObject.Destroy(single.gameObject);
        }
    }

    /// <summary>
    /// Puts every static property of this class back to its starting value; a new one needs a line
    /// here too.
    /// </summary>
    private static void ForgetClassWide()
    {
        // An online battle leaves the flag set; the next loop starts offline.
        MultiplayerGame = false;
        GameState = GameState.running;
        PlayerFactionID = -1;
        PlayerFactionTeamID = 0;
        PlayerFactionMgr = null;
        PlayerFaction = null;
        CamForwardDir = 1f;
        Initialized = false;
        HostFactionID = 0;
    }
}
