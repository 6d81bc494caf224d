using Fivefold.Engine.UI;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// The older room screen: the room's name, a row per player (by relay user id), and on the
/// master client a start button once the room is full. It is not told of the relay's changes:
/// the list is rebuilt whenever the screen is shown. While it is shown the room follows the
/// master's scene, and the screen loads it where nothing else does.
/// </summary>
public sealed class RoomUIManager : Behaviour, IRelaySceneLoader
{
    public Text? roomNameTxt;
    public Transform? playerListT;
    public Func<Transform, PlayerData2>? playerRow;
    public GameObject? startBtnObj;
    public int roomMasterId;

    /// <summary>
    /// The scene Start loads for the room. The screen was written for a scene this game does not
    /// have ("MainScene"); the room goes to the main menu instead, which every player has.
    /// </summary>
    public string gameScene = SceneLoader.MAINMENU_SCENE_NAME;

    /// <summary>The relay of the room shown: the one given, else the relay test screen's, else the run's own.</summary>
    public RelayClient? relay;
    public PhotonManager? screen;

    private RelayClient? Relay => relay ?? screen?.Relay ?? AccountServices.Current?.Relay;

    protected override void Start()
    {
        if (Relay is { CurrentRoom: { } room } client)
        {
            foreach (var player in room.Players)
            {
                if (room.Players.Count == 1)
                {
                    client.SetMasterClient(player);
                }
            }
        }
    }

    private RelayClient? following;
    private bool syncedBefore;

    protected override void OnEnable()
    {
        UiFactory.ShowTyped(roomNameTxt, Relay?.CurrentRoom?.Name ?? "");
        RefreshPlayerList();
        if (Relay is { } client)
        {
            following = client;
            syncedBefore = client.AutomaticallySyncScene;
            client.AutomaticallySyncScene = true;
            client.SceneLoader ??= this;
        }
    }

    protected override void OnDisable()
    {
        if (following is not { } client)
        {
            return;
        }
        client.AutomaticallySyncScene = syncedBefore;
        if (ReferenceEquals(client.SceneLoader, this))
        {
            client.SceneLoader = null;
        }
        following = null;
    }

    public void LoadScene(string sceneName) => SceneManager.LoadScene(sceneName);

    public void RefreshPlayerList()
    {
        ClearPlayerList();
        foreach (var player in Relay?.CurrentRoom?.Players ?? [])
        {
            OnPlayerEnteredRoom(player);
        }
    }

    public void ClearPlayerList() => MenuWidgets.ClearChildren(playerListT);

    public void AddPlayerList(string playerName)
    {
        if (playerRow is null || playerListT is null)
        {
            return;
        }
        var row = playerRow(playerListT);
        UiFactory.ShowTyped(row.playerNameTxt, playerName);
    }

    public void OnPlayerEnteredRoom(Player player)
    {
        AddPlayerList(player.UserId ?? "");
        if (Relay is { IsMasterClient: true, CurrentRoom: { } room })
        {
            startBtnObj?.SetActive(room.PlayerCount >= room.MaxPlayers);
        }
    }

    public void OnPlayerLeftRoom(Player player)
    {
        if (Relay is { CurrentRoom: { MasterClientId: 0 } room } client && room.Players.FirstOrDefault() is { } first)
        {
            client.SetMasterClient(first);
        }
        RefreshPlayerList();
    }

    public void LeaveRoom()
    {
        roomMasterId = 0;
        Relay?.LeaveRoom();
    }

    public void StartGame() => Relay?.LoadLevel(gameScene);
}
