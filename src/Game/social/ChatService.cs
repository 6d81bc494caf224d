using Fivefold.Services.Client.Chat;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// The lasting client of the relay's chat service: channels with history, publishing to the
/// selected channel, and private messages written as "/w user words". One instance is kept
/// across scenes; its handlers run on the main thread from the client's per-frame service.
/// </summary>
public sealed class ChatService : SingletonBehaviour<ChatService>, IChatClientListener
{
    public const string PrivateCommand = "/w";

    public RelayAppSettings chatAppSettings = new();
    public ChatClient? chatClient;
    public readonly Dictionary<string, string> privateChannel = new();
    public readonly Dictionary<string, Action<string>> OnGetMsgEV = new();
    public string[] channelsToJoinOnConnect = [];
    public int historyLengthToFetch;
    public string selectedChannelName = "";
    public ChannelInfo SelectedChannelInfo = new();
    public Action? OnconnectedEV;
    /// <summary>The older chat view's handler of private messages: the message as one text.</summary>
    public Action<string>? OnGetPrivateMessage;
    public Action? OnDisconnectedEV;
    public event Action? OnConnectedEvent;
    public event Action? OnDisconnectedEvent;

    /// <summary>Makes the chat client; the game's own factory by default, a test's in-process one otherwise.</summary>
    public Func<IChatClientListener, ChatClient?> CreateClient { get; set; } = listener => GameServices.Clients?.CreateChat(listener);

    /// <summary>The chat sign-in of the signed-in player; the backend's relay token by default.</summary>
    public Action<Action<string, AuthenticationValues>, Action> Authenticate { get; set; } = ChatManager_Photon.BackendAuthentication;

    /// <summary>The application version the game's own connection presents.</summary>
    public const string ChatVersion = "1.0";

    private bool connecting;

    /// <summary>True while a client is connected or on its way there.</summary>
    public bool IsConnectedOrConnecting => connecting || chatClient is { State: not (ChatState.Disconnected or ChatState.Uninitialized) };

    /// <summary>
    /// The main menu's connection of the lasting chat: as the signed-in player, once (a connected
    /// or connecting service is left as it is), so friends' private messages reach him in every
    /// screen after the menu.
    /// </summary>
    public void ConnectPlayer()
    {
        if (IsConnectedOrConnecting)
        {
            return;
        }
        connecting = true;
        Authenticate((appId, auth) =>
        {
            connecting = false;
            if (EngineObject.IsAlive(gameObject) && !IsConnectedOrConnecting)
            {
                Connect(appId, ChatVersion, auth, null, null);
            }
        }, () => connecting = false);
    }

    protected override void Awake()
    {
        // A client of an ended engine loop is no rival: only a live one keeps its place.
        if (!TakeInsIfFree())
        {
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
        if (AccountServices.Current is { } services)
        {
            chatAppSettings = services.RelaySettings;
        }
        if (string.IsNullOrEmpty(chatAppSettings.AppId))
        {
            Log.Error("The chat application id must be set in the relay settings.");
        }
    }

    /// <summary>
    /// Set by the main menu: connect as the player once his profile is in (the menu opens before
    /// it is), then never again by itself: a lost connection stays lost, as the service's own
    /// connections do.
    /// </summary>
    public bool connectWhenSignedIn;

    protected override void Update()
    {
        if (connectWhenSignedIn && GameServices.IsOnline && DataManager.Ins?.profile.playFabID is { Length: > 0 })
        {
            connectWhenSignedIn = false;
            ConnectPlayer();
        }
        chatClient?.Service();
    }

    protected override void OnDestroy()
    {
        chatClient?.Disconnect();
        LetGoOfIns();
    }

    public void Connect(string Id, string version, AuthenticationValues value, Action? onConnected, Action? onDisconnected)
    {
        chatClient = CreateClient(this);
        if (chatClient is null)
        {
            Log.Error("The chat service cannot be reached.");
            return;
        }
        OnconnectedEV = onConnected;
        OnDisconnectedEV = onDisconnected;
        chatClient.Connect(Id, version, value);
        Log.Info("Chat connecting as " + LogSafe(value.UserId ?? ""));
    }

    /// <summary>The command "/w user words…": the words follow the user, each with one space after it.</summary>
    public static PrivateMessageData? CheckIfPrivateMessage(string? message)
    {
        if (string.IsNullOrEmpty(message))
        {
            return null;
        }
        var parts = message.Split(' ');
        if (parts[0] != PrivateCommand)
        {
            return new PrivateMessageData();
        }
        return new PrivateMessageData
        {
            isPrivateChat = true,
            target = parts.Length > 1 ? parts[1] : "",
            message = string.Concat(parts.Skip(2).Select(part => part + " ")),
        };
    }

    public void SendChatMessage(string message, string channelName)
    {
        if (string.IsNullOrWhiteSpace(message) || chatClient is null)
        {
            return;
        }
        if (!string.IsNullOrEmpty(channelName))
        {
            selectedChannelName = channelName;
        }
        var command = CheckIfPrivateMessage(message);
        if (command is { isPrivateChat: true })
        {
            // "/w" alone names nobody: there is no one to send it to.
            if (command.target.Length == 0)
            {
                Log.Warning("A private message needs a user: /w user words");
                return;
            }
            // The user names the private channel too: only a plain player id can name one.
            if (!FirebaseBackend.IsUsableKey(command.target))
            {
                Log.Warning("A private message goes to a player id, not to \"" + LogSafe(command.target) + "\"");
                return;
            }
            chatClient.SendPrivateMessage(command.target, command.message);
            privateChannel.TryAdd(command.target, chatClient.GetPrivateChannelNameByUser(command.target));
        }
        else if (privateChannel.FirstOrDefault(pair => pair.Value == selectedChannelName) is { Key: not null } partner)
        {
            Log.Info("Private channel " + LogSafe(partner.Value) + " is with " + LogSafe(partner.Key));
            chatClient.SendPrivateMessage(partner.Key, message);
        }
        else
        {
            chatClient.PublishMessage(selectedChannelName, message);
        }
        ShowChannel(selectedChannelName);
    }

    public void PublishMessage(string message)
    {
        if (string.IsNullOrWhiteSpace(message) || chatClient is null)
        {
            return;
        }
        if (string.IsNullOrEmpty(SelectedChannelInfo.id))
        {
            Log.Info("Select a channel first!");
            return;
        }
        if (SelectedChannelInfo.isPrivate)
        {
            if (!FirebaseBackend.IsUsableKey(SelectedChannelInfo.id))
            {
                Log.Warning("A private message goes to a player id, not to \"" + LogSafe(SelectedChannelInfo.id) + "\"");
                return;
            }
            chatClient.SendPrivateMessage(SelectedChannelInfo.id, message);
        }
        else
        {
            chatClient.PublishMessage(SelectedChannelInfo.id, message);
        }
    }

    /// <summary>True and selects the channel when it is subscribed; otherwise subscribes it and returns false.</summary>
    public bool CheckChannel(string channelName)
    {
        if (chatClient is not null && chatClient.TryGetChannel(channelName, out _))
        {
            ShowChannel(channelName);
            return true;
        }
        chatClient?.Subscribe([channelName], historyLengthToFetch);
        return false;
    }

    public void UnsubscribedChannel(string channel) => chatClient?.Unsubscribe([channel]);

    public void ShowChannel(string channelName)
    {
        if (string.IsNullOrEmpty(channelName))
        {
            return;
        }
        if (chatClient is null || !chatClient.TryGetChannel(channelName, out _))
        {
            Log.Info("ShowChannel failed to find channel: " + LogSafe(channelName));
            return;
        }
        selectedChannelName = channelName;
    }

    /// <summary>An older overload kept for its callers: it selects nothing and answers a fixed text.</summary>
    public string ShowChannel(Action action, string channelName) => "hellow";

    /// <summary>Older hooks of the chat data; the channels keep their own messages.</summary>
    public void CreateNewChatData()
    {
    }

    public void AppendNewMessageData()
    {
    }

    /// <summary>The address of the chat service's administration page (a setting); empty where there is none.</summary>
    public string adminPageUrl = "";

    /// <summary>Opens the chat service's administration page in the browser (web addresses only).</summary>
    public void OpenAdminPage()
    {
        if (string.IsNullOrWhiteSpace(adminPageUrl))
        {
            Log.Warning("The chat service has no administration page address.");
            return;
        }
        Application.OpenURL(adminPageUrl);
    }

    public string GetMessagesAtChannel(string channelName)
    {
        if (chatClient is null || !chatClient.TryGetChannel(channelName, out var channel))
        {
            Log.Info("ShowChannel failed to find channel: " + LogSafe(channelName));
            return "";
        }
        return channel.ToStringMessages();
    }

    public void AddMessageToSelectedChannel(string msg)
    {
        if (chatClient is null || !chatClient.TryGetChannel(selectedChannelName, out var channel))
        {
            Log.Info("AddMessageToSelectedChannel failed to find channel: " + LogSafe(selectedChannelName));
            return;
        }
        channel.Add("Bot", msg);
    }

    public void DebugReturn(ChatDebugLevel level, string message) => LogDebug(level, message);

    /// <summary>The chat client's own output: errors as errors, warnings as warnings, the rest as plain lines.</summary>
    internal static void LogDebug(ChatDebugLevel level, string message)
    {
        switch (level)
        {
            case ChatDebugLevel.Error:
                Log.Error(LogSafe(message));
                break;
            case ChatDebugLevel.Warning:
                Log.Warning(LogSafe(message));
                break;
            default:
                Log.Info(LogSafe(message));
                break;
        }
    }

    public void OnDisconnected()
    {
        connecting = false;
        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            Log.Error("The chat is disconnected: no internet access.");
        }
        OnDisconnectedEvent?.Invoke();
        OnDisconnectedEV?.Invoke();
    }

    public void OnConnected()
    {
        if (chatClient is null)
        {
            return;
        }
        if (channelsToJoinOnConnect.Length > 0)
        {
            chatClient.Subscribe(channelsToJoinOnConnect, historyLengthToFetch);
        }
        if (PlayFabBackend.Ins?.FriendPlayFabIDs is { Count: > 0 } friends)
        {
            chatClient.AddFriends(friends.ToArray());
        }
        OnConnectedEvent?.Invoke();
        OnconnectedEV?.Invoke();
        chatClient.SetOnlineStatus(ChatUserStatus.Online);
        var relay = AccountServices.Current?.Relay;
        // The properties are a plain map, which the record-only JSON helper refuses.
        string properties = System.Text.Json.JsonSerializer.Serialize(relay?.LocalPlayer?.CustomProperties ?? new Dictionary<string, object?>(), EngineJson.Options);
        Log.Info("UserId : " + LogSafe(relay?.UserId ?? chatClient.UserId ?? "") + "\n " + LogSafe(properties));
    }

    public void OnChatStateChange(ChatState state)
    {
    }

    public void OnGetMessages(string channelName, string[] senders, object?[] messages)
    {
        if (OnGetMsgEV.TryGetValue(channelName, out var callback))
        {
            callback(GetMessagesAtChannel(channelName));
        }
        if (channelName == selectedChannelName)
        {
            ShowChannel(channelName);
        }
        Log.Info("OnGetMessage nich!");
    }

    public void OnPrivateMessage(string sender, object? message, string channelName)
    {
        if (sender == chatClient?.UserId)
        {
            return;
        }
        Log.Info(LogSafe(sender) + " - " + LogSafe(message?.ToString() ?? "") + "  " + LogSafe(channelName));
        // The view shows the whole conversation with that sender, this message last.
        OnGetPrivateMessage?.Invoke(chatClient is not null && chatClient.TryGetChannel(channelName, out var conversation)
            ? conversation.ToStringMessages()
            : sender + ": " + (message?.ToString() ?? ""));
    }

    public void OnSubscribed(string[] channels, bool[] results)
    {
        Log.Info("Subscribed Channel: " + LogSafe(string.Join(", ", channels)));
        if (channels.Length > 0)
        {
            ShowChannel(channels[0]);
        }
    }

    public void OnUnsubscribed(string[] channels)
    {
    }

    public void OnStatusUpdate(string user, int status, bool gotMessage, object? message) =>
        Log.Warning("status: " + LogSafe(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} is {1}. Msg:{2}", user, status, message)));

    public void OnUserSubscribed(string channel, string user) =>
        Log.Info("User subscribed \"" + LogSafe(channel) + "\" \"" + LogSafe(user) + "\"");

    public void OnUserUnsubscribed(string channel, string user) =>
        Log.Info("User unsubscribed \"" + LogSafe(channel) + "\" \"" + LogSafe(user) + "\"");

    /// <summary>Channel names, user ids and messages come from other players: a log line shows them escaped.</summary>
    private static string LogSafe(string text) => Fivefold.Services.Client.Transport.LogText.Escape(text);
}
