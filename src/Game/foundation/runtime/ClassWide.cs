namespace Fivefold;

/// <summary>
/// The one owner of the game's class-wide state. A loop's end (<see cref="EndLoop"/>) takes every
/// object of its scenes down, so each one's OnDestroy lets go of what it holds class-wide, and the
/// hubs' leftover listeners with them (<see cref="TearDown"/>); then <see cref="Reset"/> puts every
/// class-wide value back to what a fresh process starts with, so nothing of one loop's menus,
/// battle or room reaches the next one.
/// </summary>
public static class ClassWide
{
    private static readonly Lock Gate = new();
    private static readonly List<Action> Forgetters = new();

    /// <summary>
    /// Ends <paramref name="loop"/> the way the game ends every loop it runs: its objects are
    /// destroyed while it still runs, it shuts down, and the class-wide state is reset.
    /// </summary>
    public static void EndLoop(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        try
        {
            if (EngineLoop.Current == loop)
            {
                TearDown(loop);
            }
        }
        finally
        {
            loop.Dispose();
            Reset();
        }
    }

    /// <summary>
    /// Destroys every object of the loop's scenes, the ones kept across scene loads too, and
    /// forgets whatever still listens on the class-wide event hubs (an object that never ran its
    /// OnDestroy would hear the next loop's events).
    /// </summary>
    public static void TearDown(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        foreach (var scene in loop.Scenes.LoadedScenes.Append(loop.Scenes.Persistent).ToArray())
        {
            foreach (var root in scene.GetRootGameObjects())
            {
                GameObject.DestroyImmediate(root);
            }
        }
        Varrow.CustomEvents.ForgetSubscribers();
        VxCustomEvent.ForgetSubscribers();
        Border.ForgetListeners();
        ArmyBuilding.ForgetListeners();
        ChampionBuilding.ForgetListeners();
        VxFactionData.ForgetListeners();
        GoldRegenSkill.ForgetListeners();
        SkillUnit.ForgetListeners();
        NetworkLobbyFaction_Photon.ForgetListeners();
        MatchNetwork.ForgetListeners();
        GameplayReconnectManager.ForgetListeners();
        MatchDigest.ForgetListeners();
        Localization.ForgetListeners();
        SceneLoader.ForgetListeners();
        AddressableUpdateChecker.ForgetListeners();
    }

    /// <summary>Adds a value that <see cref="Reset"/> forgets (the singletons' instances register themselves).</summary>
    internal static void Forgets(Action forget)
    {
        lock (Gate)
        {
            Forgetters.Add(forget);
        }
    }

    /// <summary>Every class-wide value back to its start.</summary>
    public static void Reset()
    {
        Action[] forgetters;
        lock (Gate)
        {
            forgetters = Forgetters.ToArray();
        }
        foreach (var forget in forgetters)
        {
            forget();
        }
        ResetInstances();
        ResetMatch();
        ResetLobby();
        ResetHud();
        ResetAccount();
        ResetContent();
        ResetSeams();
    }

    // The instances that keep their own field: a name of their own, or a base of their own.
    private static void ResetInstances()
    {
        InputManager.ResetClassWide();
        UpdateManagerLite.ForgetInstance();
        InRoomManager.ForgetIns();
        InCustomRoomManager.ForgetIns();
        CharacterPreview.ForgetIns();
        ShopPlayFab.ForgetIns();
        DataManager.ForgetIns();
        PlayFabBackend.Ins = null;
        FirebaseBackend.ForgetIns();
        GoogleBackend.Ins = null;
        Singleton.applicationIsQuitting = false;
    }

    // What the set-up of one battle reads: the options it was opened with, the slots, the waves.
    private static void ResetMatch()
    {
        GodMode.Enabled = false;
        // An earlier battle opened with every slot computer-played would give the local slot a computer player that spends its gold.
        EditorMatch.ResetClassWide();
        GameplayOfflineHelper.ResetClassWide();
        CustomPhotonData.WasReconnecting = false;
        GameplayReconnectManager.OnPlayerListRawReceived = null;
        GameplayReconnectManager.OnReconnectDataRawReceived = null;
        GameplayReconnectManager.reconnectData = new ReconnectData();
        InGameDataCenter.maxPlayerPerTeam = 5;
        InGameDataCenter.skillViewId = InGameDataCenter.FirstSkillViewId;
        InGameDataCenter.enableAtkText = true;
        InGameDataCenter.waveCount = InGameDataCenter.DEFAULT_MAX_WAVE_COUNT;
        InGameDataCenter.waveDuration = InGameDataCenter.DEFAULT_WAVE_DURATION;
        InGameDataCenter.teamWinnerID = -1;
        InGameDataCenter.aiDifficulty = AIDifficulty.Easy;
        InGameDataCenter.ToBePlacedLayer = 0;
        InGameDataCenter.spawnedUnitBySkiller.Clear();
        InGameDataCenter.uniqueSpellCurrentlyActive.Clear();
        InGameDataCenter.secSkillInfo.Clear();
        MatchNetwork.Client = null;
        // An online battle leaves the flag set; the next loop starts offline.
        GameManager.MultiplayerGame = false;
        GameManager.GameState = GameState.running;
        GameManager.PlayerFactionID = -1;
        GameManager.PlayerFactionTeamID = 0;
        GameManager.PlayerFactionMgr = null;
        GameManager.PlayerFaction = null;
        GameManager.CamForwardDir = 1f;
        GameManager.Initialized = false;
        GameManager.HostFactionID = 0;
        NetworkFactionManager_Photon.ResetForBattle();
        NetworkFactionManager_Photon.HostFactionMgr = null;
        NetworkFactionManager_Photon.NetworkPlayers = null;
        NetworkFactionManager_Photon.DeltaTime = 0f;
        ChampionBuilding.matchMapId = 0;
        SkillUnit.current = null;
        VxOptimizeHelper.ResetX();
        DefaultBurstProjectileSkill.ForgetTargets();
        SkillEventInbox.ForgetStandalone();
        ArmyReconnectRecords.Clear();
        MatchStateText.ForgetEnd();
        MatchDigest.Forget();
        PlaceGrid.ForgetLive();
        if (UnitSpawnPoints.Current is { } spawnPoints)
        {
            UnitSpawnPoints.Unregister(spawnPoints);
        }
        SkillUnit.ForgetRefusals();
        UnitLooks.Clear();
        ErrorMessageHandler.ForgetBattle();
        InGameUtility.ForgetReload();
        InGameUtility.ForgetCatalogAssets();
        VxSerializeUtil.deserializeResult = default;
        // A battle opened from the menus or on its own leaves the definition tables loaded. With
        // them every core takes the core definition's health and attack, and every shop sells the
        // faction's heroes: a plain battle would start with other cores.
        BattleGameData.Unload();
    }

    // The room a battle was made from: its seats and the lobby's hooks into the menus.
    private static void ResetLobby()
    {
        NetworkLobbyManager_Photon.ResetClassWide();
        NetworkLobbyFaction_Photon.HeroAllowed = null;
        NetworkLobbyFaction_Photon.CustomPartyMemberClicked = null;
        NetworkLobbyFaction_Photon.CustomPartyAiChosen = null;
        LobbyRelayCallbacks.Disconnected = null;
        LobbyRelayCallbacks.JoinFailedInBattle = null;
        ServerManager.IsServerClient = false;
        ServerManager.ResultUploader = null;
        ServerManager.ForgetAnswers();
    }

    // The battle HUD's pressed card, chosen shop card and last skill slot.
    private static void ResetHud()
    {
        VxTaskUI.ResetShared();
        UnitCardItem.ResetShared();
        SkillUI.ResetShared();
        BattleWindowSceneBuilder.ForgetHud();
        FrameShopList.allLoadingBorderPrehabs = [];
        PopUpExit.ForgetController();
        FactionEmblemGlow.ForgetController();
        RowEntrance.ForgetControllers();
        MenuPictures.ForgetPictures();
    }

    // The signed-in player's session and the clients the loop made.
    private static void ResetAccount()
    {
        GameServices.ResetClassWide();
        AccountServices.Current = null;
        PlayFabBackend.myProfile = null;
        PlayFabBackend.UserData = new Dictionary<string, string>();
        PlayFabLogin.userId = "";
        PlayFabLogin.SceneAfterSignIn = null;
        PlayFabLogin.lastDisconnectAll = 0f;
        GooglePlayGamesManager.Client = null;
        FacebookService.Client = null;
        FacebookService.QueryEndpoint = "";
        FakeAccountGenerator.NamePageHost = "";
        FakeAccountGenerator.ServerClient = null;
        WebAccountService.SignedInScene = "";
        WebAccountService.RefreshedScene = "";
        AccountKitScenes.ServiceBase = null;
        AccountKitScenes.KeyOverride = null;
    }

    // The loop's content client, its scenes' driver, and what was loaded through them.
    private static void ResetContent()
    {
        // A battle that downloaded the packs registered their sounds by name: a later unit would
        // find its go-to-war or fall clip and play it where there should be silence.
        GameContent.ResetClassWide();
        ContentScenes.ForgetDriver();
        OstraHelper.ResetClassWide();
        CharacterItemData.version = -1;
        CharacterItemData.IsDownloadFail = false;
        CharacterItemData.thumbnailSource = null;
        SceneLoader.SceneIsReady = false;
        SceneLoader.RelayQueue = null;
        AddressableUpdateChecker.isDone = false;
        UniversalAssets.Current = UniversalAssets.Shipped();
        GameSetting.Current = new GameSetting();
        StartSceneBuilder.BattleOptions = new EditorMatchOptions();
    }

    // The points where a host or a test puts its own call in place of the game's: back to the game's own.
    private static void ResetSeams()
    {
        InputHooks.Reset();
        ArmyMatch.FactionOfActor = ArmyMatch.SeatOwnedBy;
        MatchSocialCalls.ResetClassWide();
        MainMenuUIManager.StartTutorial = MainMenuUIManager.OpenTutorial;
        PilihHeroManager.RelaySource = PilihHeroManager.SignedInRelay;
        GameplayOfflineHelper.AppRelay = PilihHeroManager.SignedInRelay;
        EffectHelper.Settings = EffectHelper.CurrentSettings;
        CheatManager.ReadCredential = CheatManager.CredentialFromSettings;
        CheatManager.DevelopmentOverride = null;
        PlayFabBackend.DeveloperToolClient = PlayFabBackend.DeveloperAdminClient;
        LogicManager.InternetReachable = LogicManager.DeviceReachesInternet;
        LogicManager.BackendSignedIn = LogicManager.BackendHoldsSignIn;
        LogicManager.TimeServers = LogicManager.DefaultTimeServers();
        LogicManager.DaytimePort = LogicManager.DefaultDaytimePort;
        WebAccountService.Transport = new HttpWebAccountTransport();
        StressTest.SpawnEffect = null;
        StressTest.DirectSpawn = null;
        TerrainManager.GroundRaycast = null;
    }
}
