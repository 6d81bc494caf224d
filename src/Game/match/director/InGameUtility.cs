using System.Collections;
namespace Fivefold;

/// <summary>
/// The match director of a battle scene; it exists exactly while a battle runs. It reads the
/// room's settings, waits for every player to load, runs the preparation, the wave clock and the
/// end of the match, and drives the core and the HUD every frame once the set-up is done.
/// </summary>
public partial class InGameUtility : SingletonBehaviour<InGameUtility>, IUnitSpawnPoints
{
    static InGameUtility() => ClassWide.Forgets(typeof(InGameUtility), ForgetClassWide);

    public const float PersonalLoadingExtra = 10f;
    public const float MasterSilentExtra = 37.5f;
    public const int RankedEndlessWaveCount = int.MaxValue;
    public const int EditorUltimateCasts = 9999;

    public GameManager? gameManager;
    public GameplayReconnectManager reconnectManager = new();
    public GameplayUIManager? gameplayUIManager;
    public AnnounceManager? announceManager;
    public WaveManager waveManager = new();
    public VxFactionData? VxFactionData;

    public bool isSetupDone;
    public bool isPlayerPreparationDone;
    public bool isMatchEnded;
    public bool m_isAllPlayerLoaded;
    public float serverStartTime;
    public float localStartTimeOffset;
    public float curPreparationTime;
    public float waitLoadingTimeOut;
    public float personalLoadingTimeOut;
    public string notReadyPlayer = "";
    public int mapId;
    public int matchType = (int)MatchType.AI;
    public float reduceArmyCostPerc;
    public int ultimateCastCountMax = 1;
    public int spellAvailableCount = 1;
    public int[] unlockedSpellBook = [];
    public int[] towerCount = [3, 3];
    public bool[] isCoinTeamDestroyed = new bool[2];
    public float[] chmpStateHPPercAdd = new float[2];

    /// <summary>Where each team's war units appear, and which way they march.</summary>
    public Transform?[] unitSpawnT = new Transform?[2];
    public Transform?[] basePosT = new Transform?[2];

    /// <summary>Local kill and loss counters shown by the HUD.</summary>
    public int unitKilledCount;
    public int unitDeadCount;

    public Stack<Fivefold.Engine.Rendering.SpriteRenderer> thePlaceGridSrStack = new(500);
    /// <summary>The footprint tiles the battlefield provides; they join the pool with the race's placeable look.</summary>
    public Fivefold.Engine.Rendering.SpriteRenderer[] thePlaceGridSrDefault = [];
    private int placeGridTilesPooled;
    private bool placeGridPoolOpen;
    public HashSet<GroundGrid> groundGrids = new();
    public List<SimpleFollowPlayerAI> simpleFollowPlayerAI = new();
    public int selectedGridUnitId = -1;

    public CachedArmyModels? unitModels;
    public CachedArmyModels? spawnableFromSkillModels;

    public List<ArmyBase> fogCenters = new();

    // What the unit behaviour reads of the director.
    public VxOptimization? Vx_Optimization;
    /// <summary>Layer of the hittable colliders: the selection objects, which their set-up puts on layer 0.</summary>
    public int hitAbleLayerID;
    public int TERRAIN_LAYER = 8;
    public Fog? m_fog;
    public EffectObj? defaultProjectile;
    /// <summary>The champion unit on the field per team, or none.</summary>
    public Unit?[] championsActive = new Unit?[2];

    /// <summary>Per team: whether that team's coin building has fallen.</summary>
    public bool[] coinTeamDestroyed => isCoinTeamDestroyed;

    public GameplayReconnectManager GRM => reconnectManager;

    public Fog? FogScript => m_fog;

    private static Fog NewFog(Transform parent)
    {
        var fogObject = new GameObject("Fog");
        fogObject.transform.SetParent(parent, false);
        return fogObject.AddComponent<Fog>();
    }

    public bool isAllPlayerLoaded
    {
        get => m_isAllPlayerLoaded;
        set
        {
            m_isAllPlayerLoaded = value;
            Log.Info("[InGameUtility] all players loaded: " + value);
        }
    }

    /// <summary>The template every war unit is made from.</summary>
    public Unit? warUnitTemplate;

    /// <summary>The template of units made with a hero id: bought, planned by a computer player, or sent to war.</summary>
    public Unit? spawnableHeroPrefab;

    private bool handlersSubscribed;
    private int frameOfSetupStart = -1;

    public bool isEnemyCoinTeamDestroyed(int yourFactionTeamId) => isCoinTeamDestroyed[((yourFactionTeamId + 1) % 2 + 2) % 2];

    protected override void Awake()
    {
        if (Ins is not null && !ReferenceEquals(Ins, this) && EngineObject.IsAlive(Ins))
        {
            GameObject.Destroy(gameObject);
            return;
        }
        Init();
        reconnectManager.OnCreated(this);
        // The on-screen model count and the quality level carry over from an earlier battle otherwise.
        VxOptimizeHelper.ResetX();
        MatchStateText.ForgetEnd();
        MatchDigest.Forget();
        (DataManager.Ins?.gameSetting ?? GameSetting.Current).OnGraphicChanged(Fivefold.Engine.Rendering.QualitySettings.GetQualityLevel());
        // Every peer numbers its skill objects from the same start in each match.
        InGameDataCenter.skillViewId = InGameDataCenter.FirstSkillViewId;
        RequestUnlockedSpells();
        // The fog switches its own object off on its first frame, so it gets one of its own.
        m_fog ??= gameObject.GetComponentInChildren<Fog>(includeInactive: true) ?? NewFog(transform);
        gameplayUIManager ??= GameplayUIManager.Ins ?? gameObject.AddComponent<GameplayUIManager>();
        announceManager ??= gameObject.GetComponent<AnnounceManager>() ?? gameObject.AddComponent<AnnounceManager>();
        CreateModelCaches();
        if (spawnableHeroPrefab is null && GoogleBackend.Ins is { heroesScriptableObject.Count: > 0 })
        {
            spawnableHeroPrefab = GameplaySceneBuilder.HeroTemplate();
        }
        warUnitTemplate ??= spawnableHeroPrefab;
        ReadRoomSettings();
        players = Network?.Players().ToArray() ?? [];
        ReadLocalBoosts();
        personalLoadingTimeOut = WaveManager.GetTime() + InGameDataCenter.WAIT_ALL_PLAYER_LOADING_TIME_OUT + PersonalLoadingExtra;
    }

    public void Init()
    {
        TakeIns();
        UnitSpawnPoints.Register(this);
    }

    /// <summary>
    /// The relay room this battle plays in, none offline: the battle's builder hands it over before
    /// the director wakes, and the director and what it builds play on it.
    /// </summary>
    public IMatchNetwork? Network { get; set; }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(Ins, this))
        {
            return;
        }
        Unsubscribe();
        UnhookDeveloperTools();
        if (endRenderLoop is not null)
        {
            endRenderLoop.EndFrameRendering -= OnEndRenderX;
            endRenderLoop = null;
        }
        UpdateManagerLite.Instance?.DeregisterSlicedUpdate(waveManager);
        unitModels?.Release();
        spawnableFromSkillModels?.Release();
        LetGoOfIns();
        UnitSpawnPoints.Unregister(this);
    }

    /// <summary>The battle manager hands itself over; the director listens to the core from now on.</summary>
    public void Init(GameManager manager)
    {
        gameManager = manager;
        if (handlersSubscribed)
        {
            return;
        }
        handlersSubscribed = true;
        CustomEvents.UnitCreated += OnUnitCreated;
        CustomEvents.UnitDead += OnUnitDead;
        CustomEvents.BuildingDestroyed += OnBuildingDestroyed;
        CustomEvents.FactionWin += OnFactionWin;
        CustomEvents.FactionEntityHealthUpdated += OnFactionEntityHealthUpdated;
        CustomEvents.GameStateUpdated += OnGameStateUpdated;
        VxCustomEvent.SkillCasted += OnSkillCasted;
        VxFactionData.SurrenderStarted += OnSurrenderStartedBySender;
        VxFactionData.SurrenderVoted += OnSurrenderVotedBySender;
        CustomEvents.TaskLaunched += OnTaskLaunched;
        CustomEvents.EntitySelected += OnEntitySelected;
        CustomEvents.FactionResourceUpdated += OnFactionResourceUpdated;
        MatchNetwork.PlayerAwayChanged += OnPlayerAwayChanged;
    }

    /// <summary>The hero id of the gold mine among the buildings' definitions.</summary>
    public const int GoldMineHeroId = 4;

    /// <summary>A tapped gold mine opens its upgrade question.</summary>
    private void OnEntitySelected(Entity entity)
    {
        if (entity is Building building && building.GetComponent<ArmyBase>() is { choosedHeroId: GoldMineHeroId } mine)
        {
            // A watched teammate's mine is not the player's to upgrade.
            if (spectateManager is { IsSpectating: true })
            {
                gameManager?.SelectionMgr?.selected.RemoveAll();
                return;
            }
            gameplayUIManager?.UpgradeGoldMine(mine);
        }
    }

    /// <summary>The local player's gold and spells go out when they change; the other players' records follow theirs.</summary>
    private void ShareRecords()
    {
        if (!GameManager.MultiplayerGame || gameManager is null)
        {
            return;
        }
        foreach (var slot in gameManager.GetFactions())
        {
            if (slot.VxFactionData is not { } record)
            {
                continue;
            }
            if (record.isLocal)
            {
                record.PublishOwnRecord(gameplayUIManager?.spellSlots ?? record.selectedSpell);
            }
            else
            {
                record.FollowPublishedRecord();
            }
        }
    }

    /// <summary>Gold a faction gains counts in its match statistics.</summary>
    private void OnFactionResourceUpdated(ResourceTypeInfo resourceType, int factionID, int amount)
    {
        if (amount > 0 && resourceType.GetName() == InGameDataCenter.defaultCurrencyName)
        {
            gameManager?.GetFaction(factionID)?.VxFactionData?.OnTotalGoldUpdated(amount);
        }
    }

    /// <summary>What the local player's launchers start, every follow-player opponent starts too, by the same task index.</summary>
    public void OnTaskLaunched(TaskLauncher taskLauncher, int taskID, int taskQueueID)
    {
        if (taskLauncher.FactionEntity?.FactionID != GameManager.PlayerFactionID)
        {
            return;
        }
        foreach (var follower in simpleFollowPlayerAI.ToArray())
        {
            if (EngineObject.IsAlive(follower))
            {
                follower.OnPlayerSpawnUnit(taskID);
            }
        }
    }

    // The player records pass on votes with the faction the relay's sender holds.
    private void OnSurrenderStartedBySender(int factionId, double sentServerTime) => OnSurrenderStart(factionId, sentServerTime, true);

    private void OnSurrenderVotedBySender(int factionId, bool agree) => OnSurrenderUpdated(factionId, agree, true);

    private void Unsubscribe()
    {
        if (!handlersSubscribed)
        {
            return;
        }
        handlersSubscribed = false;
        CustomEvents.UnitCreated -= OnUnitCreated;
        CustomEvents.UnitDead -= OnUnitDead;
        CustomEvents.BuildingDestroyed -= OnBuildingDestroyed;
        CustomEvents.FactionWin -= OnFactionWin;
        CustomEvents.FactionEntityHealthUpdated -= OnFactionEntityHealthUpdated;
        CustomEvents.GameStateUpdated -= OnGameStateUpdated;
        VxCustomEvent.SkillCasted -= OnSkillCasted;
        VxFactionData.SurrenderStarted -= OnSurrenderStartedBySender;
        VxFactionData.SurrenderVoted -= OnSurrenderVotedBySender;
        CustomEvents.TaskLaunched -= OnTaskLaunched;
        CustomEvents.EntitySelected -= OnEntitySelected;
        CustomEvents.FactionResourceUpdated -= OnFactionResourceUpdated;
        MatchNetwork.PlayerAwayChanged -= OnPlayerAwayChanged;
    }

    /// <summary>The notices that another player dropped out of the running match or came back into it.</summary>
    public const string PlayerAwayNotice = "{0} has disconnected.";
    public const string PlayerBackNotice = "{0} has reconnected.";

    /// <summary>How long the notice stands in the HUD's announcement bar.</summary>
    public const float PlayerNoticeSeconds = 5f;

    /// <summary>
    /// Another player dropped out or came back: the others see it in the announcement bar, named as
    /// the match chat names him (the relay name when his seat is not found). The room's server is no player.
    /// </summary>
    private void OnPlayerAwayChanged(MatchPlayer player, bool away)
    {
        if (isMatchEnded || Network is not { } room || player.ActorNumber == room.LocalActorNumber || ServerIdentity.IsServer(player.UserId))
        {
            return;
        }
        var slot = SlotOf(player, room);
        string name = slot?.VxFactionData?.playerName is { Length: > 0 } seatName ? seatName
            : slot?.GetName() is { Length: > 0 } slotName ? slotName : player.NickName;
        string format = away ? PlayerAwayNotice : PlayerBackNotice;
        string notice = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, Fivefold.Engine.UI.RichText.Escape(name));
        Log.Info("[InGameUtility] " + Fivefold.Services.Client.Transport.LogText.Escape(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, name)));
        gameplayUIManager?.ShowAnnouncement(notice, PlayerNoticeSeconds);
    }

    /// <summary>The local player's record exists: the HUD and the services set up, one per frame.</summary>
    public void Init(VxFactionData data)
    {
        VxFactionData = data;
        initAsyncStarted = true;
        StartCoroutine(InitAsync());
    }

    private bool initAsyncStarted;

    /// <summary>
    /// Every provided footprint tile not yet in the pool gets the placeable sprite of the local
    /// player's race and joins it. Tiles the battlefield provides after the set-up started join at once.
    /// </summary>
    private void PoolPlaceGridTiles()
    {
        if (!placeGridPoolOpen)
        {
            return;
        }
        var placeable = PlaceableSprite();
        for (; placeGridTilesPooled < thePlaceGridSrDefault.Length; placeGridTilesPooled++)
        {
            var tile = thePlaceGridSrDefault[placeGridTilesPooled];
            tile.sprite = placeable;
            thePlaceGridSrStack.Push(tile);
        }
    }

    private Fivefold.Engine.Rendering.Sprite? PlaceableSprite()
    {
        int race = GameManager.PlayerFaction is { } slot ? FactionIndexOf(slot) : 0;
        var sprites = (catalogAssets ??= GameplayAssets.FromCatalogKeys()).PlaceAbleSpr;
        return race >= 0 && race < sprites.Length ? sprites[race] : null;
    }

    /// <summary>The HUD, the shadows, the chat, spectating, the pings and the battle's music start, one a frame.</summary>
    private IEnumerator InitAsync()
    {
        placeGridPoolOpen = true;
        PoolPlaceGridTiles();
        gameplayUIManager?.Init();
        yield return null;
        _ = FakeShadowManager;
        yield return null;
        gameplayChat ??= gameObject.GetComponent<GameplayChat>() ?? gameObject.AddComponent<GameplayChat>();
        gameplayChat.Init();
        yield return null;
        // Spectating lists the teammates' records and the pings face the player's side: both wait
        // for the local set-up, which the local record can come before.
        while (!isSetupDone)
        {
            yield return null;
        }
        spectateManager ??= gameObject.GetComponent<SpectateManager>() ?? gameObject.AddComponent<SpectateManager>();
        spectateManager.Init();
        yield return null;
        pingMapManager ??= gameObject.GetComponent<PingMapManager>() ?? gameObject.AddComponent<PingMapManager>();
        pingMapManager.Init();
        yield return null;
        AudioManager.Ins?.PlayGameplayBGM();
    }

    public GameplayChat? gameplayChat;

    /// <summary>The room's map, match type and waves; offline the statics keep what the set-up before the battle gave them.</summary>
    private void ReadRoomSettings()
    {
        var room = Network;
        if (room is null)
        {
            mapId = GameplayOfflineHelper.MapId;
            // A solo room gone offline names its type; its tutorial comes once the relay has let go.
            matchType = GameplayOfflineHelper.tutorialManager is not null ? (int)MatchType.Tutorial
                : GameplayOfflineHelper.OfflineRoomProperties.GetValueOrDefault("typ") is int type ? type : (int)MatchType.AI;
            return;
        }
        mapId = RoomInt(room, "map", 0);
        matchType = RoomInt(room, "typ", (int)MatchType.AI);
        if (matchType != (int)MatchType.Custom)
        {
            InGameDataCenter.waveCount = matchType == (int)MatchType.RankedEndless ? RankedEndlessWaveCount : InGameDataCenter.DEFAULT_MAX_WAVE_COUNT;
            InGameDataCenter.waveDuration = InGameDataCenter.DEFAULT_WAVE_DURATION;
        }
        else
        {
            InGameDataCenter.waveCount = RoomInt(room, "wvc", InGameDataCenter.DEFAULT_MAX_WAVE_COUNT);
            InGameDataCenter.waveDuration = RoomFloat(room, "wvt", InGameDataCenter.DEFAULT_WAVE_DURATION);
        }
    }

    internal static int RoomInt(IMatchNetwork room, string key, int fallback) => room.GetRoomProperty(key) switch
    {
        int i => i,
        long l => (int)l,
        byte b => b,
        float f => (int)f,
        double d => (int)d,
        _ => fallback,
    };

    internal static float RoomFloat(IMatchNetwork room, string key, float fallback) => room.GetRoomProperty(key) switch
    {
        float f => f,
        double d => (float)d,
        int i => i,
        long l => l,
        _ => fallback,
    };

    protected override void Start()
    {
        // The room of the match in progress is remembered, so a player who drops out can come back to it.
        LogicManager.Ins?.SaveRoom();
        if (PlaysOnline)
        {
            // The menu's chat, invitation and party listeners would answer into a menu that is gone;
            // the menu takes them again when it opens.
            FirebaseBackend.Ins?.OnGameplayMode();
        }
        SetupBattlefield();
        if (UpdateManagerLite.Instance is { } sliced)
        {
            sliced.RegisterSlicedUpdate(waveManager, 1);
        }
        StartCoroutine(LateStart());
    }

    /// <summary>A match in a relay room, not the relay's offline stand-in nor a battle on this device alone.</summary>
    private bool PlaysOnline => Network is { IsOfflineStandIn: false };

    /// <summary>The local set-up: waits for the battle manager and the players' records, then marks the player loaded.</summary>
    private IEnumerator LateStart()
    {
        frameOfSetupStart = Time.frameCount;
        while (gameManager is null || !GameManager.Initialized)
        {
            yield return null;
        }
        HookDeveloperTools();
        if (CustomPhotonData.WasReconnecting)
        {
            yield return LowPrioritySetup();
        }
        EnsureFactionData();
        // A local record that came without the slot's own set-up call (made here, or online by its
        // network view) still starts the HUD's services.
        if (!initAsyncStarted)
        {
            initAsyncStarted = true;
            StartCoroutine(InitAsync());
        }
        EnsureSpellBooks();
        yield return null;
        ApplyTeamBoosts();
        yield return null;
        if (Network is { IsMasterClient: true } room)
        {
            room.SetRoomProperty("wpd", (float)WaveManager.GetTime());
        }
        ApplyChosenSpells();
        yield return null;
        isSetupDone = true;
        personalLoadingTimeOut += MasterSilentExtra;
        if (Network is { } loadedRoom)
        {
            ReportLoaded(loadedRoom);
        }
        if (!CustomPhotonData.WasReconnecting)
        {
            StartCoroutine(LowPrioritySetup());
        }
        endRenderLoop = Fivefold.Engine.Hosting.EngineLoop.Current;
        if (endRenderLoop is not null)
        {
            endRenderLoop.EndFrameRendering += OnEndRenderX;
        }
    }

    protected override void Update()
    {
        if (!isSetupDone)
        {
            if (CountDownPersonalLoadingTimeout())
            {
                LoadingRenderer.Ins?.ShowPopUp("Start Match Fail", "Alert", false);
            }
            return;
        }
        gameManager?.UpdateX();
        ShareRecords();
        gameplayUIManager?.UpdateX();
        Vx_Optimization?.UpdateX();
        pingMapManager?.UpdateX();
        UpdateHealthBars();
        if (UpdateManagerLite.Instance is { } sliced)
        {
            // The service may come up after the director; the clock joins it once it is there.
            if (waveManager.enabled && !sliced.IsRegistered(waveManager))
            {
                sliced.RegisterSlicedUpdate(waveManager, 1);
            }
        }
        else if (Time.frameCount % 2 == 0)
        {
            // Without the sliced-update service the director ticks the clock every other frame itself.
            waveManager.BatchUpdate(Time.deltaTime);
        }
        if (m_isAllPlayerLoaded)
        {
            if (Time.frameCount % 4 == 0)
            {
                OnResourceUpdated();
            }
        }
        else
        {
            LoadingWatchdog();
        }
    }

    public void OnResourceUpdated()
    {
        if (gameManager?.ResourceMgr is not { } resources || gameplayUIManager is null || GameManager.PlayerFactionID < 0)
        {
            return;
        }
        int gold = resources.GetResourceAmount(GameManager.PlayerFactionID, InGameDataCenter.defaultCurrencyName);
        gameplayUIManager.RefreshVxTaskUIPurchaseable(gold);
        gameplayUIManager.goldTxt = gold.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void OnAllPlayerDoneLoading() => StartCoroutine(AllPlayerDoneLoading());

    private IEnumerator AllPlayerDoneLoading()
    {
        reconnectManager.DoUploadToServer();
        while (gameManager is null)
        {
            yield return null;
        }
        yield return new WaitForSeconds(0.2f);
        for (int team = 0; team < 2; team++)
        {
            ChampionBuildingOf(team)?.SpawnChampion();
        }
        yield return CountDownPreparation();
    }

    /// <summary>Every faction slot gets its record; the local player's is the director's.</summary>
    private void EnsureFactionData()
    {
        if (gameManager is null)
        {
            return;
        }
        foreach (var slot in gameManager.GetFactions())
        {
            // A faction type with a match-data template gives the slot its record; any other slot gets
            // a plain one here. Online the record opens its network view (16 + faction id) itself.
            if (slot.VxFactionData is null && !GameManager.MultiplayerGame)
            {
                var holder = new GameObject("VxFactionData " + slot.ID);
                var data = holder.AddComponent<VxFactionData>();
                data.Setup(slot.ID == GameManager.PlayerFactionID, slot.ID);
                data.SetupDefaultEntity(slot);
                data.playerName = slot.GetName();
                slot.VxFactionData = data;
            }
            LayOutFaction(slot);
            HandGoldMines(slot);
            bool computer = GameplayOfflineHelper.isLocalMatch && (slot.ID != GameManager.PlayerFactionID || EditorMatch.AllSlotsComputer);
            if (computer && slot.VxFactionData is { AIGeneral: null } record && slot.GetCapitalBuilding() is { } capital)
            {
                // A computer opponent plays every slot no player holds; one the core gave the
                // slot before its record existed takes the record now.
                var ai = capital.GetComponent<PlannedAI>() ?? capital.gameObject.AddComponent<PlannedAI>();
                ai.Init(slot, record);
            }
            if (slot.ID == GameManager.PlayerFactionID)
            {
                VxFactionData = slot.VxFactionData;
                gameplayUIManager?.Init();

            }
        }
    }

    // ---- teams ----

    /// <summary>The team rule: a faction id divided by the players per team; negative ids are their own team.</summary>
    public static int ConvertToTeam(int factionId)
    {
        if (factionId < 0)
        {
            return factionId;
        }
        int per = InGameDataCenter.maxPlayerPerTeam;
        return per == 0 ? 0 : factionId / per;
    }

    public static bool IsSameTeam(int factionId) => ConvertToTeam(factionId) == GameManager.PlayerFactionTeamID;

    public bool IsSameTeam(FactionEntity entity) => entity.FactionTeamId == GameManager.PlayerFactionTeamID;

    public bool IsTeamLeader(int factionId)
    {
        int per = InGameDataCenter.maxPlayerPerTeam;
        return per == 0 ? factionId == 0 : factionId % per == 0;
    }

    public bool IsTeamLeader() => IsTeamLeader(GameManager.PlayerFactionID);

    public FactionSlot? GetTeamLeaderFaction(int teamId) => gameManager?.GetFaction(teamId * InGameDataCenter.maxPlayerPerTeam);

    /// <summary>
    /// The faction credited with a won match: the leader of the team facing the defeated faction. The
    /// battle's win event names the faction that was defeated, not the one that won.
    /// </summary>
    public static int WinningLeaderOf(int defeatedFactionId) => (ConvertToTeam(defeatedFactionId) + 1) % 2 * InGameDataCenter.maxPlayerPerTeam;

    public void AddFogCenter(ArmyBase army)
    {
        if (!fogCenters.Contains(army))
        {
            fogCenters.Add(army);
        }
    }

    public void RemoveFogCenter(ArmyBase army) => fogCenters.Remove(army);

    // ---- core event handlers ----

    private void OnFactionEntityHealthUpdated(FactionEntity entity, int amount, FactionEntity? source)
    {
        if (entity.EntityHealthComp.IsApplyingSync)
        {
            // The owner's figure arriving is neither a hit nor damage taken: the master never counts it.
            return;
        }
        if (amount <= 0 && source is not null && gameManager?.GetFaction(source.FactionID)?.VxFactionData is { } data)
        {
            data.OnDamageDealed(amount);
        }
        if (amount < 0 && gameManager?.GetFaction(entity.FactionID)?.VxFactionData is { } hit)
        {
            hit.matchResultDmgTaken += -amount;
        }
    }

    private void OnSkillCasted(SkillUnit skillUnit, SkillInfo theSkill, ArmyBase? target, Vector3 targetPos)
    {
        if (skillUnit.GetComponent<ArmyBase>()?.FactionEntity is { } caster && gameManager?.GetFaction(caster.FactionID)?.VxFactionData is { } data)
        {
            data.OnSkillCasted(skillUnit, theSkill, target, targetPos);
        }
    }

    private static void ForgetClassWide()
    {
        ForgetReload();
        ForgetCatalogAssets();
    }
}
