using System.Collections;
using System.Globalization;
using Fivefold.Engine.Animation;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;
using Fivefold.Services.Client.Content;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// The hero choice between the versus screen and the battle: every player of the room picks one
/// of the offered heroes before a deadline the room's master puts into the room, so every player
/// counts to the same moment. A pick is a request to the master (the server client), which
/// announces the picks it grants; the own team's picks lock their heroes' rows. The picked hero
/// stands as a model on a turntable. At the deadline every device goes on into the battle.
/// </summary>
public sealed class PilihHeroManager : SingletonBehaviour<PilihHeroManager>
{
    static PilihHeroManager() => ClassWide.Forgets(typeof(PilihHeroManager), ForgetClassWide);

    public const string SceneName = "PilihHero";

    public const string NoPlayerText = "No player...";

    public const string LoadingText = "Loading...";

    public const string RoomGoneReason = "Room doesn't exist!";

    /// <summary>What the screen shows while no deadline has reached this device.</summary>
    public const int ShownSeconds = 30;

    /// <summary>The heroes the screen offers (places in the full hero list): two of each faction. The master grants no other.</summary>
    public static readonly int[] OfferedHeroes = [0, 1, 15, 16, 30, 31, 45, 46, 60, 61];

    public List<int> heroOwnedIndex = [.. OfferedHeroes];
    public Transform? heroSelectItemContent;
    public Func<Transform, HeroSelectItem>? heroSelectItemTemplate;
    public List<HeroSelectItem> spawnedHeroSelectItem = [];
    public HeroPreview? heroPreviewer;
    public Transform? heroPivot;
    public List<GameObject> heroesObj = [];
    public string queueHeroToShow = "mi-17";
    public int selectedHeroIndex;
    public int[,] alreadySelectedCharacter = new int[2, 1];
    public Text[] playerNameTxt = [];
    public Image[] playerHeroChoosedImg = [];
    public Text? timerTxt;
    public Text? loadingTxt;
    public double startTimeOutByServer;
    public bool hasLoadingScene;

    private int modelsAsked;
    private int modelsDone;
    private bool mapAsked;

    /// <summary>The relay the screen plays on; the signed-in player's own unless a test sets another.</summary>
    public static Func<RelayClient?> RelaySource { get; set; } = SignedInRelay;

    public static RelayClient? SignedInRelay() => AccountServices.Current?.Relay;

    private static RelayClient? Relay => RelaySource();

    private static IReadOnlyList<CharacterItemData> AllHeroes => GoogleBackend.Ins?.heroesScriptableObject ?? [];

    public int PlayersPerTeam => alreadySelectedCharacter.GetLength(1);

    protected override void Awake()
    {
        TakeIns();
        if (Relay?.CurrentRoom is { } room)
        {
            // The same count the server client positions the seats by.
            InGameDataCenter.maxPlayerPerTeam = ServerRoomProtocol.PlayersPerTeam(RoomPropsKeys.Int(room.CustomProperties, RoomPropsKeys.GameType) ?? -1, room.MaxPlayers);
        }
        foreach (int index in heroOwnedIndex)
        {
            if (heroSelectItemTemplate is null || heroSelectItemContent is null || index < 0 || index >= AllHeroes.Count)
            {
                continue;
            }
            var row = heroSelectItemTemplate(heroSelectItemContent);
            int hero = index;
            row.Setup(() => NetworkLobbyFaction_Photon.SelectHero(hero), hero);
            spawnedHeroSelectItem.Add(row);
        }
        int perTeam = Math.Clamp(InGameDataCenter.maxPlayerPerTeam, 1, NetworkLobbyFaction_Photon.SeatsPerTeam);
        alreadySelectedCharacter = new int[2, perTeam];
        for (int team = 0; team < 2; team++)
        {
            for (int p = 0; p < perTeam; p++)
            {
                alreadySelectedCharacter[team, p] = -1;
            }
        }
        NetworkLobbyFaction_Photon.HeroAllowed = OnHeroAllowed;
    }

    protected override void OnDestroy()
    {
        LetGoOfIns();
        if (NetworkLobbyFaction_Photon.HeroAllowed == OnHeroAllowed)
        {
            NetworkLobbyFaction_Photon.HeroAllowed = null;
        }
    }

    private void OnHeroAllowed(int playerTeamId, int playerId, int heroId, bool own)
    {
        UpdateAlreadySelectedCharacter(playerTeamId, playerId, heroId);
        if (own)
        {
            SelectHero(heroId);
        }
    }

    protected override void Start()
    {
        if (heroOwnedIndex.Count > 0)
        {
            SetOwnHero(heroOwnedIndex[0]);
        }
        LoadModels();
        UiFactory.Show(timerTxt, MenuWidgets.Number(ShownSeconds));
        if (Relay is { IsMasterClient: true, CurrentRoom: { } room } relay)
        {
            room.SetCustomProperties(new Dictionary<string, object?> { [RoomPropsKeys.StartTimeOut] = relay.Time + ShownSeconds });
        }
        LogicManager.Ins?.SaveRoom();
        StartCoroutine(ShowTeamSoon());
    }

    private IEnumerator ShowTeamSoon()
    {
        yield return new WaitForSeconds(0.2f);
        SetupPlayerHeroChoosedUI();
    }

    private static void SetOwnHero(int index) =>
        Relay?.LocalPlayer?.SetCustomProperties(new Dictionary<string, object?> { [PlayerPropsKeys.SelectedHero] = index });

    /// <summary>Loads the offered heroes' models; each arrives as a model of its hero's name, posed by an animator of its own.</summary>
    private void LoadModels()
    {
        if (GameContent.Client is not { } client)
        {
            return;
        }
        foreach (int index in heroOwnedIndex.Where(i => i >= 0 && i < AllHeroes.Count).Distinct())
        {
            var hero = AllHeroes[index];
            string? key = hero.prefabModels.FirstOrDefault() ?? hero.prefabModel;
            if (string.IsNullOrEmpty(key))
            {
                continue;
            }
            modelsAsked++;
            client.LoadAssetAsync(key).Completed += op =>
            {
                modelsDone++;
                if (ContentAssets.ToTemplate(((ContentAssetOperation)op).Result) is { } look && EngineObject.IsAlive(this))
                {
                    OnModelLoaded(HeroPreview.Model(hero.name, look, transform));
                }
            };
        }
    }

    /// <summary>A loaded model is kept only when it is a hero of the list posed by an animator; it goes on the pivot at once when its hero waits to be shown.</summary>
    public void OnModelLoaded(GameObject model)
    {
        if (!IsShowable(model))
        {
            return;
        }
        heroesObj.Add(model);
        if (QueuedFor(model.name))
        {
            SpawnHeroToPreview(model, heroPivot);
        }
    }

    /// <summary>A model can stand on the turntable when it is a hero's own model and an animator with states poses it.</summary>
    public static bool IsShowable(GameObject model) =>
        AllHeroes.Any(h => h.name == model.name) && model.GetComponent<Animator>() is { runtimeAnimatorController: not null };

    private bool QueuedFor(string modelName) =>
        queueHeroToShow.Length > 0 && modelName.StartsWith(queueHeroToShow, StringComparison.OrdinalIgnoreCase);

    protected override void Update()
    {
        if (!mapAsked && modelsAsked > 0)
        {
            UiFactory.Show(loadingTxt, modelsDone < modelsAsked ? LoadedShare(modelsDone, modelsAsked) : "");
        }
        if (hasLoadingScene)
        {
            return;
        }
        var relay = Relay;
        if (relay is not { InRoom: true })
        {
            // The room is gone: no deadline will come, and there is no battle to go on to.
            LoadMap();
            return;
        }
        if (startTimeOutByServer > 0)
        {
            double left = startTimeOutByServer - relay.Time;
            if (left <= 0)
            {
                LoadMap();
            }
            else if (!mapAsked)
            {
                UiFactory.Show(timerTxt, SecondsLeft(left));
            }
        }
        else if (relay.CurrentRoom?.CustomProperties.GetValueOrDefault(RoomPropsKeys.StartTimeOut) is double deadline && deadline > 0)
        {
            startTimeOutByServer = deadline;
        }
    }

    /// <summary>The share of the models loaded, with two decimals and "%".</summary>
    public static string LoadedShare(int done, int asked) => (100.0 * done / asked).ToString("F2", CultureInfo.InvariantCulture) + "%";

    /// <summary>Whole seconds left, rounded up: the last second shows 1, never 0.</summary>
    public static string SecondsLeft(double left) => MenuWidgets.Number((int)Math.Ceiling(left));

    /// <summary>The own team's players by name: position i shows the player of the team's i-th seat, or "No player...".</summary>
    public void SetupPlayerHeroChoosedUI()
    {
        int team = NetworkLobbyFaction_Photon.MyNLF?.teamId ?? 0;
        for (int i = 0; i < playerNameTxt.Length; i++)
        {
            // A team holds no more places than players; the entries beyond stay hidden.
            var entry = playerNameTxt[i].transform.parent?.gameObject ?? playerNameTxt[i].gameObject;
            entry.SetActive(i < PlayersPerTeam);
            var seat = i < PlayersPerTeam ? SeatAt(team, i) : null;
            UiFactory.ShowTyped(playerNameTxt[i], seat is null ? NoPlayerText : seat.ownerNickName);
        }
    }

    /// <summary>The seat of a team at a position in the team, by the rule the master positions picks by.</summary>
    private NetworkLobbyFaction_Photon? SeatAt(int team, int position) =>
        (NetworkLobbyManager_Photon.LobbyFactions ?? []).FirstOrDefault(s => s.index >= 0 && s.teamId == team
            && ServerHeroChoice.PositionInTeam(s.index, PlayersPerTeam) == position);

    /// <summary>The master granted the own player a hero.</summary>
    public void SelectHero(int id)
    {
        if (id < 0 || id >= AllHeroes.Count)
        {
            return;
        }
        selectedHeroIndex = id;
        ShowHero(AllHeroes[id].name);
    }

    /// <summary>Puts the named hero's model on the turntable: one beside the pivot comes back, else it is made from the loaded one, or waits for it.</summary>
    public void ShowHero(string heroName)
    {
        if (heroPivot is null)
        {
            return;
        }
        var current = heroPivot.Cast<Transform>().FirstOrDefault();
        if (current?.name == heroName)
        {
            return;
        }
        var parent = heroPivot.parent;
        var kept = parent?.Cast<Transform>().FirstOrDefault(t => t != heroPivot && t.name == heroName);
        if (kept is not null)
        {
            Aside(current);
            kept.SetParent(heroPivot, false);
            kept.gameObject.SetActive(true);
        }
        else
        {
            queueHeroToShow = heroName;
            if (heroesObj.FirstOrDefault(m => QueuedFor(m.name)) is { } loaded)
            {
                SpawnHeroToPreview(loaded, heroPivot);
            }
        }
        SetOwnHero(selectedHeroIndex);
    }

    /// <summary>The model on the pivot steps beside it, hidden, to come back without a new copy.</summary>
    private void Aside(Transform? model)
    {
        if (model is null || heroPivot is null)
        {
            return;
        }
        model.SetParent(heroPivot.parent, false);
        model.gameObject.SetActive(false);
    }

    public void SpawnHeroToPreview(GameObject hero, Transform? spawnParent)
    {
        if (spawnParent is null)
        {
            return;
        }
        Aside(spawnParent.Cast<Transform>().FirstOrDefault());
        var copy = Instantiate(hero, spawnParent);
        copy.SetActive(true);
        if (copy.GetComponent<Animator>() is { } anim)
        {
            heroPreviewer?.Add(anim);
        }
        copy.name = queueHeroToShow;
        queueHeroToShow = "";
    }

    /// <summary>The master granted a player a hero: the own team sees who took which, and a team-mate's hero cannot be clicked.</summary>
    public void UpdateAlreadySelectedCharacter(int playerTeamId, int playerId, int selectedHeroId)
    {
        if (playerTeamId is < 0 or > 1 || playerId < 0 || playerId >= PlayersPerTeam)
        {
            return;
        }
        int ownTeam = NetworkLobbyFaction_Photon.MyNLF?.teamId ?? 0;
        if (playerTeamId == ownTeam)
        {
            int before = alreadySelectedCharacter[playerTeamId, playerId];
            foreach (var row in spawnedHeroSelectItem)
            {
                if (row.heroIndex == before && row.Btn is { } free)
                {
                    free.interactable = true;
                }
                if (row.heroIndex == selectedHeroId && row.Btn is { } taken)
                {
                    taken.interactable = false;
                }
            }
            int at = playerId % PlayersPerTeam;
            if (at < playerNameTxt.Length)
            {
                UiFactory.ShowTyped(playerNameTxt[at], SeatAt(playerTeamId, playerId)?.ownerNickName ?? NoPlayerText);
            }
            if (at < playerHeroChoosedImg.Length && selectedHeroId >= 0 && selectedHeroId < AllHeroes.Count)
            {
                var image = playerHeroChoosedImg[at];
                var hero = AllHeroes[selectedHeroId];
                image.color = Color.white;
                hero.GetThumbSpr(_ => image.sprite = hero.thumbSpr as Sprite);
            }
        }
        alreadySelectedCharacter[playerTeamId, playerId] = selectedHeroId;
    }

    /// <summary>The confirm button: the hero is announced, and the player waits for the room's deadline.</summary>
    public void OnHeroSelected()
    {
        SetOwnHero(selectedHeroIndex);
        LoadMap();
    }

    /// <summary>
    /// Goes on to the battle. As the master alone loads the next scene for everyone, the room's
    /// deadline alone takes this device there; a confirm before it only shows that it is waiting.
    /// </summary>
    public void LoadMap()
    {
        var relay = Relay;
        if (relay is not { InRoom: true })
        {
            if (!mapAsked)
            {
                mapAsked = true;
                hasLoadingScene = true;
                LogicManager.Ins?.OnForcedDisconnected(RoomGoneReason);
            }
            return;
        }
        UiFactory.Show(timerTxt, "");
        UiFactory.Show(loadingTxt, LoadingText);
        mapAsked = true;
        bool due = startTimeOutByServer > 0 && startTimeOutByServer - relay.Time <= 0;
        if (!due || hasLoadingScene)
        {
            return;
        }
        if (RoomPropsKeys.Int(relay.CurrentRoom!.CustomProperties, RoomPropsKeys.Map) is null)
        {
            Log.Error("Unable to get scene!");
            hasLoadingScene = true;
            return;
        }
        hasLoadingScene = true;
        OnlineBattleStart.Run(relay);
    }

    /// <summary>
    /// Takes a player from the versus screen to the hero choice. Should the scene not load, the
    /// player goes on to the battle without it rather than stay behind on the menus.
    /// </summary>
    public static void Open(RelayClient relay)
    {
        if (SceneLoader.Ins is { } loader && ContentScenes.IsRegistered(SceneName))
        {
            loader.onSceneLoadingFailed = () => OnlineBattleStart.Run(relay);
            SeatLoadProgress.Follow(loader);
            loader.LoadSceneDirect(SceneName);
            return;
        }
        OnlineBattleStart.Run(relay);
    }

    /// <summary>Does nothing.</summary>
    public void ReAssignHero()
    {
    }

    private static void ForgetClassWide()
    {
        RelaySource = SignedInRelay;
    }
}
