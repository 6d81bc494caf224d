using System.Collections;

namespace Fivefold;

/// <summary>
/// Turns a battle without a relay room into an offline match and publishes what the rest of
/// the match reads of it: the tutorial manager, the map to load offline and the editor flag.
/// A one-player room opened from the menu is left for a local match with the room's settings;
/// offline, the match runs without a room (<see cref="MatchNetwork.Client"/> none), and the
/// room's settings become the offline match's. The match managers wait for the game data.
/// </summary>
public class GameplayOfflineHelper : Behaviour
{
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

    /// <summary>The settings of the offline match a one-player room became; empty for any other battle.</summary>
    public static IReadOnlyDictionary<string, object?> OfflineRoomProperties { get; private set; } = new Dictionary<string, object?>();

    /// <summary>Set once the managers run (the game data is there, and offline the local match is made).</summary>
    public bool isManagersActivated { get; private set; }

    private bool isSoloRoom;

    protected override void Awake()
    {
        isEditorMode = false;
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
            manager.ForceOfflineMode();
        }
    }

    private void OpenSoloRoomOffline(IMatchNetwork room)
    {
        isSoloRoom = true;
        MapId = room.GetRoomProperty("map") is int map ? map : mapId;
        gameManager?.ForceOfflineMode();
        StartCoroutine(ReEnableNLF());
        if (LogicManager.Ins is not { } keeper)
        {
            return;
        }
        int maxPlayers = room.MaxPlayers;
        var properties = GetRoomHash();
        room.Disconnect();
        // This disconnect is planned: it must not start a rejoin.
        keeper.onDisconnected = () => { };
        keeper.onReconnectAndRejoined = () => { };
        StartCoroutine(ForceOfflineModeCor(room, properties, maxPlayers));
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

    /// <summary>Once the relay has let go, the match goes on locally with the room's settings, one player a team.</summary>
    private IEnumerator ForceOfflineModeCor(IMatchNetwork room, Dictionary<string, object?> properties, int maxPlayers)
    {
        while (room.IsConnected)
        {
            yield return null;
        }
        InGameDataCenter.maxPlayerPerTeam = 1;
        MakeOfflineRoom(properties);
        if (properties.GetValueOrDefault("typ") is int type && type == (int)MatchType.Tutorial)
        {
            CreateTutorial();
        }
    }

    private static void MakeOfflineRoom(Dictionary<string, object?> properties)
    {
        MatchNetwork.Client = null;
        OfflineRoomProperties = properties;
        if (properties.GetValueOrDefault("map") is int map)
        {
            MapId = map;
        }
    }

    private void CreateTutorial()
    {
        if (tutorialPrefab?.Invoke() is { } made)
        {
            tutorialManager = made;
        }
    }

    /// <summary>The managers start once the game data has loaded (and offline once the local match is made).</summary>
    public IEnumerator WaitDataReady()
    {
        yield return new WaitForSeconds(1f);
        while (!IsGameDataReady())
        {
            yield return null;
        }
        // Online the room plays on. Offline the match has no room to leave: a battle opened on its
        // own plays locally already, with the settings of its launcher (one against one against
        // computer opponents when it names none).
        if (MatchNetwork.Client is null && OfflineRoomProperties.Count == 0)
        {
            OfflineRoomProperties = GetRoomHash();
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
}
