/*
 * Holds the lobby state that the multiplayer menu fills and the match scene later reads: seats,
 * chosen map, options and the host flag. The menu stores the map through OnMapSynced, adds a seat
 * for each instantiation and has InitBeforeStartGame sort the list after numbering. On game start
 * it parents the seats to this object, which survives scene loads, so they travel along. Static
 * members give access to the current manager, the local seat and the leave hook.
 */
namespace Varrow;

/// <summary>
/// The one online lobby manager of the application: the ten seats in seat order, the maps and
/// their faction types, the templates creation commands address by position, the match options.
/// </summary>
public class NetworkLobbyManager_Photon : SingletonBehaviour<NetworkLobbyManager_Photon>
{
    static NetworkLobbyManager_Photon() => ClassWide.Forgets(typeof(NetworkLobbyManager_Photon), ResetClassWide);

    public bool IsHost;
    public DisconnectionType LastDisconnectionType = DisconnectionType.left;
    public FactionColorMenu factionColor = new();
    public MapMenu[] availableMaps = [];
    public int CurrentMapID;
    public string GameplayScene = "";
    /// <summary>
    /// Set from the chosen map's faction limit; the menu shuffles exactly this many slot numbers at
    /// start, so 4 yields some order of 0 to 3.
    /// </summary>
    public int maxConnections;
    public float speedModifier;
    public DefeatConditions defeatConditions = DefeatConditions.destroyCapital;
    public List<NetworkLobbyFaction_Photon> lobbyFactions = new();
    public List<Entity> spawnablePrefabs = new();
    public int[]? FactionSlotIndexes;

    /// <summary>The multiplayer menu, when one stands over this lobby.</summary>
    public NetworkLobbyManagerUI_Photon? m_UIMgr;

    /// <summary>
    /// Tracked apart from Ins, because Hide changes Ins only; Awake can thus still find and destroy
    /// a hidden earlier manager.
    /// </summary>
    private static NetworkLobbyManager_Photon? live;

    public static NetworkLobbyFaction_Photon? LocalLobbyFaction { get; set; }

    public static List<NetworkLobbyFaction_Photon>? LobbyFactions => Ins?.lobbyFactions;

    /// <summary>Leaving the room; the relay client stands behind it.</summary>
    public static Action? LeaveRoomAction { get; set; }

    protected override void Awake()
    {
        if (live is not null && !ReferenceEquals(live, this) && !live.IsDestroyed)
        {
            Log.Error("[Lobby Manager] a second lobby manager replaces the first.");
            var old = live;
            live = null;
            GameObject.Destroy(old.gameObject);
        }
        if (ReferenceEquals(Ins, this))
        {
            return;
        }
        live = this;
        TakeIns();
        GameObject.DontDestroyOnLoad(gameObject);
        Time.timeScale = 1f;
        LocalLobbyFaction = null;
        CurrentMapID = 0;
        IsHost = false;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(live, this))
        {
            live = null;
        }
        LetGoOfIns();
    }

    /// <summary>On the host, the local seat's ready toggle of the multiplayer menu's lobby page.</summary>
    public void ActivateHostReadyState()
    {
        if (IsHost)
        {
            LocalLobbyFaction?.GetComponent<LobbySeatRow>()?.OnReadyClicked();
        }
    }

    public void Hide(bool hide)
    {
        if (hide)
        {
            ForgetIns();
        }
        else
        {
            TakeIns();
        }
    }

    /// <summary>
    /// Sorts in place by ascending index, so 2, 0, 1 becomes 0, 1, 2. List.Sort is not stable:
    /// seats need distinct indexes for every peer to get the same order.
    /// </summary>
    public void InitBeforeStartGame() => lobbyFactions.Sort((a, b) => a.index.CompareTo(b.index));

    /// <summary>
    /// Entries follow the current list order, so sort first if position must match the seat index.
    /// </summary>
    public PlayerNLFDataList GetAllPlayerNLFData() => new()
    {
        data = lobbyFactions.Select(s => new PlayerNLFData
        {
            difficultId = s.difficultId,
            index = s.index,
            ownerNickName = s.ownerNickName,
            ownerUserId = s.ownerUserId,
            ownerAvatarId = s.ownerAvatarId,
            ownerBorderId = s.ownerBorderId,
            isSelectFactionReady = s.isSelectFactionReady,
            factionName = s.factionName,
            factionTypeID = s.factionTypeID,
            factionColorID = s.factionColorID,
            factionHeroId = s.factionHeroId,
            factionHeroSkinId = s.factionHeroSkinId,
        }).ToArray(),
    };

    public void ReassignAllNLF(IReadOnlyList<MatchPlayer> players)
    {
        foreach (var seat in lobbyFactions)
        {
            seat.ReassignOwnerShip(players);
        }
    }

    /// <summary>
    /// Returns null for an index outside the current map's types: with three types, 0 to 2 work and
    /// 3 gives null.
    /// </summary>
    public FactionTypeInfo? GetFactionTypeInfo(int index) =>
        CurrentMapID < availableMaps.Length && index >= 0 && index < availableMaps[CurrentMapID].factionTypes.Length
            ? availableMaps[CurrentMapID].GetFactionTypeInfo(index)
            : null;

    /// <summary>
    /// Has no range check, so CurrentMapID must point into availableMaps; with the empty default
    /// array this throws.
    /// </summary>
    public List<string> GetMapFactionTypeNames() => availableMaps[CurrentMapID].GetFactionTypeNames();

    public int GetMapInitialPopulation() => CurrentMapID < availableMaps.Length ? availableMaps[CurrentMapID].initialPopulation : 5;

    /// <summary>
    /// Empties only the list, leaving seat objects and IsHost alone; the menu sets
    /// LastDisconnectionType beforehand and clears IsHost afterwards by showing its main page.
    /// </summary>
    public void LeaveLobby()
    {
        lobbyFactions.Clear();
        LeaveRoomAction?.Invoke();
    }

    /// <summary>The end of a loop forgets the lobby and its seat hooks.</summary>
    internal static void ResetClassWide()
    {
        live = null;
        LocalLobbyFaction = null;
        LeaveRoomAction = null;
    }
}
