/*
 * Runs a small test screen on its own relay client. LoginWithId fetches a token from the backend,
 * replaces any earlier client, registers this object for its callbacks and connects. From then on
 * the relay's callbacks drive the screen: reaching the master server opens the lobby panels and
 * joins the lobby, list updates rebuild the rows, and joining or leaving a room swaps panels and
 * chat channels. The relay field is null until a token has arrived and again after Close, so the
 * room methods do nothing without it.
 */
using Fivefold.Engine.UI;
using Fivefold.Services.Client.Chat;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// The developer's relay test screen: a relay connection of its own, the lobby's room list, and
/// two-seat rooms created or joined by name. It signs in as the signed-in account (the relay
/// admits only what the backend vouches for); the typed name is the nickname it shows.
/// </summary>
public sealed class PhotonManager : Behaviour, IConnectionCallbacks, ILobbyCallbacks, IMatchmakingCallbacks
{
    public Text? connectionStatusTxt;
    public Text? usernameTxt;
    public InputField? roomNameInp;
    public InputField? userIdInp;
    public GameObject? loginMenuObj;
    public GameObject? lobbyMenuObj;
    public GameObject? roomMenuObj;
    public GameObject? roomListObj;
    public Transform? roomListContent;
    /// <summary>
    /// Row factory: it is given the list's content transform and returns the row that
    /// OnRoomListUpdate then fills through Setup. While it is null no rows are built.
    /// </summary>
    public Func<Transform, RoomInfoData>? roomItem;
    /// <summary>
    /// Set on joining and kept after leaving, because OnLeftRoom needs the name to find the chat
    /// channel to drop.
    /// </summary>
    public string lastRoom = "";
    /// <summary>The screen's relay chat and its panel, shown in the lobby and the room.</summary>
    public ChatManager_Photon? chatManager;
    public GameObject? chatMenuObj;
    /// <summary>The player's two test numbers, loaded once the screen reaches the relay.</summary>
    public PlayFabDataManager? playFabDataManager;

    /// <summary>
    /// The merged room list, kept between updates because later ones carry only changes. Close
    /// empties it so that a new connection starts from nothing.
    /// </summary>
    private readonly List<RoomInfo> listed = new();
    private RelayClient? relay;
    private string nickName = "";

    public RelayClient? Relay => relay;

    protected override void Start()
    {
        if (relay is { IsConnectedAndReady: true })
        {
            SaatDiMenuLobby();
            ConnectChat();
        }
        else
        {
            SaatDiMenuLogin();
        }
    }

    /// <summary>
    /// Polled each frame, with PeerCreated standing in while there is no client.
    /// </summary>
    protected override void Update() => UiFactory.Show(connectionStatusTxt, relay?.State.ToString() ?? ClientState.PeerCreated.ToString());

    protected override void OnDestroy() => Close();

    /// <summary>Leaves the screen's relay connection.</summary>
    public void Close()
    {
        if (relay is null)
        {
            return;
        }
        // Unregistering comes before Disconnect, so this deliberate close does not come back
        // through OnDisconnected.
        relay.RemoveCallbackTarget(this);
        relay.Disconnect();
        chatManager?.Leave();
        relay = null;
        listed.Clear();
    }

    public void LoginWithId() => LoginWithId(userIdInp?.text ?? "");

    public void LoginWithId(string id)
    {
        if (GameServices.Clients is not { } clients || AccountServices.Current is not { } services || DataManager.Ins?.profile.playFabID is not { Length: > 0 } own)
        {
            Log.Error("The relay test needs a signed-in player.");
            return;
        }
        // A blank entry falls back to the account id: "  " trims to length 0 and gives own, while
        // " abc " gives "abc".
        nickName = id.Trim().Length > 0 ? id.Trim() : own;
        services.Backend.GetRelayToken(token =>
        {
            // Closing waits for the token, so a failed request leaves an existing connection
            // running.
            Close();
            relay = clients.CreateRelay(log: line => Log.Info(line));
            // The callback target and the servicing are in place before connecting, so the first
            // state changes are both processed and heard.
            relay.AddCallbackTarget(this);
            EngineLoop.Current?.AddSystem(new Servicing(relay));
            var auth = new AuthenticationValues(own);
            auth.AddAuthParameter(AuthenticationValues.UserNameParameter, own);
            auth.AddAuthParameter(AuthenticationValues.TokenParameter, token);
            relay.ConnectUsingSettings(clients.RelaySettings(), auth);
        }, error => Log.Error("The relay test cannot sign in: " + error.ErrorMessage));
    }

    public void CreateRoom()
    {
        if (relay is not null && roomNameInp?.text is { Length: > 0 } name)
        {
            relay.CreateRoom(name, new RoomOptions { MaxPlayers = 2, PublishUserId = true });
        }
    }

    public void JoinRoom()
    {
        if (relay is not null && roomNameInp?.text is { Length: > 0 } name)
        {
            relay.JoinRoom(name);
        }
    }

    public void LeaveRoom() => relay?.LeaveRoom(becomeInactive: false);

    public void SaatDiMenuLogin() => ShowOnly(loginMenuObj);

    public void SaatDiMenuLobby() => ShowOnly(lobbyMenuObj, roomListObj, chatMenuObj);

    public void SaatDiDalamRoom() => ShowOnly(roomMenuObj, chatMenuObj);

    /// <summary>Connects the screen's chat unless it is connected or on its way.</summary>
    private void ConnectChat()
    {
        if (chatManager is { NeedsConnection: true })
        {
            chatManager.Connect();
        }
    }

    /// <summary>
    /// Sets all five panels on each call, so no caller has to know what was open before.
    /// SaatDiDalamRoom, for example, turns on the room and chat panels and turns off login, lobby
    /// and room list. Panels left null are skipped.
    /// </summary>
    private void ShowOnly(params GameObject?[] shown)
    {
        foreach (var panel in new[] { loginMenuObj, lobbyMenuObj, roomMenuObj, roomListObj, chatMenuObj })
        {
            panel?.SetActive(shown.Contains(panel));
        }
    }

    public void OnConnected()
    {
    }

    public void OnConnectedToMaster()
    {
        SaatDiMenuLobby();
        ConnectChat();
        if (relay is null)
        {
            return;
        }
        // The nickname is set before any room can be entered from the lobby.
        relay.NickName = nickName;
        relay.JoinLobby();
        UiFactory.ShowTyped(usernameTxt, "Username: " + nickName);
        playFabDataManager?.LoadDataPlayer();
    }

    /// <summary>Opens the shop test scene (developer builds carry it).</summary>
    public void ShopButton()
    {
        // Only developer builds register it.
        if (CheatManager.DevBuild)
        {
            SceneManager.LoadScene(ShopTestScene.SceneName);
        }
        else
        {
            Log.Error("The shop test scene is not in this build.");
        }
    }

    public void OnDisconnected(DisconnectCause cause)
    {
        Log.Error("Disconnected karena: " + cause);
        SaatDiMenuLogin();
    }

    public void OnJoinedLobby()
    {
    }

    public void OnLeftLobby()
    {
    }

    /// <summary>The relay sends the whole list once, then only what changed: the rows are rebuilt from the list as it now stands.</summary>
    public void OnRoomListUpdate(List<RoomInfo> roomList)
    {
        // Merging comes before the null check below, so the list stays current even when there is
        // nowhere to draw it.
        RoomLists.Apply(listed, roomList);
        Log.Info("Room list: " + listed.Count);
        if (roomListContent is null || roomItem is null)
        {
            return;
        }
        // Iterates over a copy, since destroying rows alters the children being walked.
        foreach (var child in roomListContent.Cast<Transform>().ToList())
        {
            GameObject.Destroy(child.gameObject);
        }
        // Full rooms get no row but stay in listed: 2 of 2 is hidden, 1 of 2 is shown. A
        // MaxPlayers of 0 means no limit, so such a room is shown whatever its count.
        foreach (var room in listed.Where(r => r.MaxPlayers == 0 || r.PlayerCount < r.MaxPlayers))
        {
            roomItem(roomListContent).Setup(room);
        }
    }

    public void OnCreatedRoom() => Log.Info("Room created");

    public void OnCreateRoomFailed(short returnCode, string message) => Log.Error("Create room failed: " + returnCode);

    public void OnJoinedRoom()
    {
        Log.Info("Room joined");
        SaatDiDalamRoom();
        lastRoom = relay?.CurrentRoom?.Name ?? "";
        UiFactory.ShowTyped(usernameTxt, "Username: " + nickName + "   Room: " + lastRoom);
        if (lastRoom.Length > 0)
        {
            // OnLeftRoom builds the channel name from lastRoom in the same way; the two must match
            // for the unsubscribe to hit this channel.
            chatManager?.SubscribeChannel(ChatClient.RoomChannel(lastRoom));
        }
    }

    public void OnJoinRoomFailed(short returnCode, string message) => Log.Error("Join room failed: " + returnCode + " " + Fivefold.Services.Client.Transport.LogText.Escape(message));

    public void OnJoinRandomFailed(short returnCode, string message)
    {
    }

    public void OnLeftRoom()
    {
        Log.Info("Room left");
        SaatDiMenuLobby();
        if (lastRoom.Length > 0)
        {
            chatManager?.UnsubscribeChannel(ChatClient.RoomChannel(lastRoom));
        }
        UiFactory.ShowTyped(usernameTxt, "Username: " + nickName);
    }

    /// <summary>
    /// Pumps one relay client from the engine loop's input step. It holds the client it was created
    /// with, not the screen's relay field, so a later login needs its own instance.
    /// </summary>
    private sealed class Servicing(RelayClient client) : IEngineSystem
    {
        public void OnInput() => client.Service();
    }
}
