using Fivefold.Engine.UI;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// The developer's relay test screen: a relay connection of its own, the lobby's room list, and
/// two-seat rooms created or joined by name, and a chat in the channel named after the room.
/// It signs in as the signed-in account (the relay and its chat admit only what the backend
/// vouches for); the typed name is the nickname it shows.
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
    public Func<Transform, RoomInfoData>? roomItem;
    public string lastRoom = "";

    /// <summary>The relay chat client the screen chats through; the game's lasting one, or one made here.</summary>
    public ChatService? chatManager;
    public GameObject? chatMenuObj;
    public Text? chatMessagesTxt;
    public InputField? chatInp;

    private string chatToken = "";
    private bool ownChat;

    private readonly List<RoomInfo> listed = new();
    private RelayClient? relay;
    private string nickName = "";

    public RelayClient? Relay => relay;

    protected override void Start()
    {
        if (relay is { IsConnectedAndReady: true })
        {
            SaatDiMenuLobby();
            EnsureChat();
        }
        else
        {
            SaatDiMenuLogin();
        }
    }

    protected override void Update()
    {
        UiFactory.Show(connectionStatusTxt, relay?.State.ToString() ?? ClientState.PeerCreated.ToString());
        if (chatMessagesTxt is not null)
        {
            UiFactory.Show(chatMessagesTxt, relay is { InRoom: true } && chatManager?.chatClient is { } chat && chat.TryGetChannel(lastRoom, out var channel)
                ? channel.ToStringMessages()
                : "");
        }
    }

    protected override void OnDestroy() => Close();

    /// <summary>Leaves the screen's relay connection.</summary>
    public void Close()
    {
        if (relay is null)
        {
            return;
        }
        relay.RemoveCallbackTarget(this);
        relay.Disconnect();
        relay = null;
        listed.Clear();
        if (lastRoom.Length > 0)
        {
            chatManager?.UnsubscribedChannel(lastRoom);
        }
        // A chat client the screen made goes with it; the game's own stays.
        if (ownChat && chatManager is { } chat)
        {
            GameObject.Destroy(chat.gameObject);
        }
        chatManager = null;
        ownChat = false;
    }

    /// <summary>Connects the chat when it has no client yet or lost it, as the account the relay signed in.</summary>
    private void EnsureChat()
    {
        if (chatToken.Length == 0 || DataManager.Ins?.profile.playFabID is not { Length: > 0 } own || AccountServices.Current is not { } services)
        {
            return;
        }
        if (chatManager is null || !EngineObject.IsAlive(chatManager))
        {
            ownChat = ChatService.Ins is null;
            chatManager = ChatService.Ins ?? new GameObject("RelayTestChat").AddComponent<ChatService>();
        }
        if (chatManager.chatClient is { State: not (Fivefold.Services.Client.Chat.ChatState.Disconnected or Fivefold.Services.Client.Chat.ChatState.Uninitialized) })
        {
            return;
        }
        var auth = new AuthenticationValues(own);
        auth.AddAuthParameter(AuthenticationValues.UserNameParameter, own);
        auth.AddAuthParameter(AuthenticationValues.TokenParameter, chatToken);
        chatManager.Connect(services.RelaySettings.AppId, "1.0", auth, null, null);
    }

    public void SendChat()
    {
        if (chatInp is null || relay is not { InRoom: true })
        {
            return;
        }
        chatManager?.SendChatMessage(chatInp.text, lastRoom);
        chatInp.text = "";
    }

    public void LoginWithId() => LoginWithId(userIdInp?.text ?? "");

    public void LoginWithId(string id)
    {
        if (GameServices.Clients is not { } clients || AccountServices.Current is not { } services || DataManager.Ins?.profile.playFabID is not { Length: > 0 } own)
        {
            Log.Error("The relay test needs a signed-in player.");
            return;
        }
        nickName = id.Trim().Length > 0 ? id.Trim() : own;
        services.Backend.GetRelayToken(token =>
        {
            Close();
            chatToken = token;
            relay = clients.CreateRelay(log: line => Log.Info(line));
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

    public void SaatDiMenuLobby() => ShowOnly(lobbyMenuObj, roomListObj);

    public void SaatDiDalamRoom() => ShowOnly(roomMenuObj);

    /// <summary>The chat panel shows with the lobby and the room, never with the sign-in.</summary>
    private void ShowOnly(params GameObject?[] shown)
    {
        foreach (var panel in new[] { loginMenuObj, lobbyMenuObj, roomMenuObj, roomListObj })
        {
            panel?.SetActive(shown.Contains(panel));
        }
        chatMenuObj?.SetActive(!shown.Contains(loginMenuObj));
    }

    public void OnConnected()
    {
    }

    public void OnConnectedToMaster()
    {
        SaatDiMenuLobby();
        if (relay is null)
        {
            return;
        }
        relay.NickName = nickName;
        relay.JoinLobby();
        UiFactory.Show(usernameTxt, "Username: " + nickName);
        EnsureChat();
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
        RoomLists.Apply(listed, roomList);
        Log.Info("Room list: " + listed.Count);
        if (roomListContent is null || roomItem is null)
        {
            return;
        }
        foreach (var child in roomListContent.Cast<Transform>().ToList())
        {
            GameObject.Destroy(child.gameObject);
        }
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
        JoinedRoom(relay?.CurrentRoom?.Name ?? "");
    }

    /// <summary>In the room: its panel, and the chat channel of its name.</summary>
    public void JoinedRoom(string name)
    {
        SaatDiDalamRoom();
        lastRoom = name;
        UiFactory.Show(usernameTxt, "Username: " + nickName + "   Room: " + lastRoom);
        if (chatManager is { chatClient.CanChat: true } chat)
        {
            chat.CheckChannel(lastRoom);
        }
        else if (chatManager is { } waiting)
        {
            waiting.channelsToJoinOnConnect = [lastRoom];
        }
    }

    public void OnJoinRoomFailed(short returnCode, string message) => Log.Error("Join room failed: " + returnCode);

    public void OnJoinRandomFailed(short returnCode, string message)
    {
    }

    public void OnLeftRoom()
    {
        Log.Info("Room left");
        SaatDiMenuLobby();
        if (lastRoom.Length > 0)
        {
            chatManager?.UnsubscribedChannel(lastRoom);
            if (chatManager is { } chat)
            {
                chat.channelsToJoinOnConnect = [];
            }
        }
        UiFactory.Show(usernameTxt, "Username: " + nickName);
    }

    private sealed class Servicing(RelayClient client) : IEngineSystem
    {
        public void OnInput() => client.Service();
    }
}
