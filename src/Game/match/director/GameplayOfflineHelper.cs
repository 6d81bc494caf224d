using System.Collections;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// Turns a battle without a relay room of several players into an offline match and publishes
/// what the rest of the match reads of it: the tutorial manager, the map to load offline and the
/// editor flag. A one-player room opened from the menu is left, and the relay client, switched
/// onto its offline stand-in, makes the room again locally with the same settings. The match
/// itself runs as every offline match does, with no match network (<see cref="MatchNetwork.Client"/>
/// none): its settings are the offline room's. The match managers wait for the game data and,
/// offline, for the offline room.
/// </summary>
public class GameplayOfflineHelper : Behaviour
{
    static GameplayOfflineHelper() => ClassWide.Forgets(typeof(GameplayOfflineHelper), ResetClassWide);

    public GameManager? gameManager;
    /// <summary>The holder of the match managers; it is switched on once the game data is ready.</summary>
    public GameObject? managersObj;
    /// <summary>Makes the tutorial manager of a tutorial match.</summary>
    public Func<TutorialManager>? tutorialPrefab = TutorialScript.Create;
    public int mapId;
    public bool debugTutorial;

    /// <summary>Seconds the lobby stays hidden after the player's preparation of a solo match.</summary>
    public const float LobbyHiddenAfterPreparation = 5f;

    /// <summary>The running tutorial manager, or none; users test that it still exists.</summary>
    public static TutorialManager? tutorialManager
    {
        // A tutorial gone with its scene is no tutorial of the next battle.
        get => EngineObject.IsAlive(tutorial) ? tutorial : null;
        set => tutorial = value;
    }

    private static TutorialManager? tutorial;

    public static int MapId { get; set; }

    /// <summary>The match type of the next battle opened without a room; a tutorial match gets its tutorial.</summary>
    public static MatchType OfflineMatchType { get; set; } = MatchType.AI;

    /// <summary>True when the battle was started on its own, without the relay lobby.</summary>
    public static bool isEditorMode { get; set; }

    /// <summary>True while the battle is a solo room from the menu that went on offline.</summary>
    public static bool isSoloRoomOffline { get; private set; }

    /// <summary>
    /// The battle is played on this device alone, from the options it was opened with: opened
    /// on its own, or a solo room from the menu (its computer opponents, difficulty and boosts
    /// are the menu's, as in a battle opened on its own).
    /// </summary>
    public static bool isLocalMatch => isEditorMode || isSoloRoomOffline;

    /// <summary>The relay client the offline room is made on; the signed-in one unless a test gives its own.</summary>
    public static Func<RelayClient?> AppRelay { get; set; } = PilihHeroManager.SignedInRelay;

    /// <summary>The relay client the match went offline on, or none while it is not on its offline stand-in.</summary>
    public static RelayClient? OfflineRelay { get; private set; }

    /// <summary>The settings of the offline match a one-player room became; empty for any other battle.</summary>
    public static IReadOnlyDictionary<string, object?> OfflineRoomProperties { get; private set; } = new Dictionary<string, object?>();

    /// <summary>Set once the managers run (the game data is there, and offline the local match is made).</summary>
    public bool isManagersActivated { get; private set; }

    private bool isSoloRoom;

    // The relay lobby of the solo room, hidden while the battle sets itself up.
    private NetworkLobbyManager_Photon? soloLobby;

    // Set while the solo room's relay is letting go and its offline room is still to be made.
    private bool offlineRoomPending;

    protected override void Awake()
    {
        isEditorMode = false;
        isSoloRoomOffline = false;
        OfflineRelay = null;
        OfflineRoomProperties = new Dictionary<string, object?>();
        // A scene run on its own has no database client; its single-player set-up sets the number again from its lobby.
        if (FirebaseBackend.Ins is null && MatchNetwork.Client is null)
        {
            InGameDataCenter.maxPlayerPerTeam = 5;
        }
        var lobby = NetworkLobbyManager_Photon.Ins;
        if (MatchNetwork.Client is { MaxPlayers: 1 } room && lobby is not null)
        {
            OpenSoloRoomOffline(room);
            return;
        }
        isEditorMode = lobby is null;
        MapId = mapId;
        if (debugTutorial)
        {
            CreateTutorial();
        }
    }

    protected override void Start() => StartCoroutine(WaitDataReady());

    // The next battle is no solo room until its own helper says so, and the solo room's lobby,
    // kept across the load for this battle alone, goes with it.
    protected override void OnDestroy()
    {
        if (!isSoloRoom)
        {
            return;
        }
        isSoloRoomOffline = false;
        OfflineRelay = null;
        // A next lesson played from the same room takes the lobby on.
        if (MatchNetwork.Client is null && soloLobby is { } lobby && EngineObject.IsAlive(lobby))
        {
            GameObject.Destroy(lobby.gameObject);
        }
    }

    /// <summary>
    /// The battle's builder makes its game manager after this helper (the director, made in
    /// between, reads the tutorial at its creation): a solo room's slots are cut once it is here.
    /// </summary>
    public void OnGameManagerCreated(GameManager manager)
    {
        bool given = ReferenceEquals(gameManager, manager);
        gameManager = manager;
        if (isSoloRoom && !given)
        {
            manager.ForceOfflineMode(soloLobby);
        }
    }

    private void OpenSoloRoomOffline(IMatchNetwork room)
    {
        isSoloRoom = true;
        isSoloRoomOffline = true;
        MapId = room.GetRoomProperty("map") is int map ? map : mapId;
        int maxPlayers = room.MaxPlayers;
        var properties = GetRoomHash();
        // The match is offline from here on: the director, made next, reads the room's settings
        // as the offline match's and never sends a command to a relay it is about to leave.
        OfflineRoomProperties = properties;
        MatchNetwork.Client = null;
        (room as IDisposable)?.Dispose();
        soloLobby = NetworkLobbyManager_Photon.Ins;
        gameManager?.ForceOfflineMode(soloLobby);
        StartCoroutine(ReEnableNLF());
        if (LogicManager.Ins is not { } keeper)
        {
            return;
        }
        var relay = room.DisconnectForOffline();
        // This disconnect is planned: it must not start a rejoin.
        keeper.onDisconnected = () => { };
        keeper.onReconnectAndRejoined = () => { };
        offlineRoomPending = relay is not null;
        StartCoroutine(ForceOfflineModeCor(room, relay, properties, maxPlayers));
    }

    /// <summary>The lobby stays hidden through the solo match's set-up and comes back a while after the preparation.</summary>
    public IEnumerator ReEnableNLF()
    {
        var lobby = NetworkLobbyManager_Photon.Ins;
        lobby?.Hide(true);
        while (InGameUtility.Ins is not { isPlayerPreparationDone: true })
        {
            yield return null;
        }
        yield return new WaitForSeconds(LobbyHiddenAfterPreparation);
        lobby?.Hide(false);
    }

    /// <summary>Once the relay has let go, the room is made again offline with its settings, one player a team.</summary>
    private IEnumerator ForceOfflineModeCor(IMatchNetwork room, RelayClient? relay, Dictionary<string, object?> properties, int maxPlayers)
    {
        // A disconnect is only over once the relay client has closed its link.
        while (room.IsConnected || relay is { State: not (ClientState.Disconnected or ClientState.PeerCreated) })
        {
            yield return null;
        }
        InGameDataCenter.maxPlayerPerTeam = 1;
        if (relay is not null)
        {
            yield return MakeOfflineRoom(relay, properties, maxPlayers);
        }
        offlineRoomPending = false;
        if (properties.GetValueOrDefault("typ") is int type && type == (int)MatchType.Tutorial)
        {
            CreateTutorial();
        }
    }

    /// <summary>The relay client on its offline stand-in, in a room of its own with these settings.</summary>
    private static IEnumerator MakeOfflineRoom(RelayClient relay, Dictionary<string, object?> properties, int maxPlayers)
    {
        relay.OfflineMode = true;
        if (!relay.OfflineMode)
        {
            Log.Warning("[Offline Helper] the relay could not go offline; the match goes on without its offline room");
            yield break;
        }
        OfflineRelay = relay;
        // The stand-in answers at once, but through the main-thread queue: a frame or two.
        for (int frame = 0; frame < OfflineRoomFrames && relay.State is not (ClientState.ConnectedToMasterServer or ClientState.JoinedLobby); frame++)
        {
            yield return null;
        }
        if (!relay.CreateRoom("", new RoomOptions { MaxPlayers = maxPlayers, IsVisible = false, CustomRoomProperties = new Dictionary<string, object?>(properties) }))
        {
            Log.Warning("[Offline Helper] the offline room could not be made; the match goes on without it");
        }
    }

    private void CreateTutorial()
    {
        if (tutorialPrefab?.Invoke() is { } made)
        {
            tutorialManager = made;
        }
    }

    /// <summary>How long the data wait gives the offline stand-in to make its room (it answers at once).</summary>
    public const int OfflineRoomFrames = 120;

    /// <summary>The managers start once the game data has loaded (and offline once the offline room is made).</summary>
    public IEnumerator WaitDataReady()
    {
        yield return new WaitForSeconds(1f);
        while (!IsGameDataReady())
        {
            yield return null;
        }
        var relay = AppRelay();
        bool online = NetworkLobbyManager_Photon.Ins is not null && MatchNetwork.Client is not null;
        if (!online)
        {
            if (MatchNetwork.Client is null && OfflineRoomProperties.Count == 0)
            {
                // A battle opened on its own plays with the settings of its launcher (one
                // against one against computer opponents when it names none).
                OfflineRoomProperties = GetRoomHash();
            }
            // Opened on its own (or a solo room without its keeper): the offline room is made here,
            // when the relay client is free to go offline; one connected to the relay stays so.
            if ((isEditorMode || isSoloRoom) && MatchNetwork.Client is null && !offlineRoomPending && OfflineRelay is null
                && relay is { OfflineMode: false, State: ClientState.Disconnected or ClientState.PeerCreated })
            {
                yield return MakeOfflineRoom(relay, new Dictionary<string, object?>(OfflineRoomProperties), 1);
            }
            // The offline stand-in counts as connected once its room is there.
            for (int frame = 0; frame < OfflineRoomFrames && (offlineRoomPending || OfflineRelay is not null) && OfflineRelay is not { InRoom: true }; frame++)
            {
                yield return null;
            }
        }
        // A restore holds the scene's staged activation until the seats have come; the managers wait with it.
        while (SceneLoadOptimizer.Holds(managersObj))
        {
            yield return null;
        }
        ActivateManagers();
    }

    /// <summary>The computer opponents' plans are in, with a hero in their first one.</summary>
    public static bool IsGameDataReady() =>
        GoogleBackend.Ins?.plannedAIDataContainerScriptableObject?.plannedAIDataList is { Count: > 0 } plans
        && plans[0].heroID is { Length: > 0 } waves && waves[0] is { Length: > 0 } variants && variants[0] is { Length: > 0 } heroes
        && heroes[0] != 0;

    private void ActivateManagers()
    {
        managersObj?.SetActive(true);
        isManagersActivated = true;
    }

    /// <summary>The room's properties, or one against one against computer opponents without a room.</summary>
    public static Dictionary<string, object?> GetRoomHash()
    {
        if (MatchNetwork.Client is { } room)
        {
            var table = new Dictionary<string, object?>();
            foreach (var (key, value) in room.RoomProperties())
            {
                table[key] = value;
            }
            return table;
        }
        return new Dictionary<string, object?> { ["mode"] = (int)GameMode.OneVsOne, ["typ"] = (int)MatchType.AI };
    }

    /// <summary>The end of a loop forgets the offline match it played.</summary>
    internal static void ResetClassWide()
    {
        tutorial = null;
        MapId = 0;
        OfflineMatchType = MatchType.AI;
        isEditorMode = false;
        isSoloRoomOffline = false;
        OfflineRelay = null;
        OfflineRoomProperties = new Dictionary<string, object?>();
        AppRelay = PilihHeroManager.SignedInRelay;
    }
}
