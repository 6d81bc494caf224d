using Fivefold.Engine.UI;
using Fivefold.Services.Client.Chat;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// The relay test screen's chat panel: a chat client of its own that subscribes "Lobby" and the
/// joined room's channel, one toggle per subscribed channel, the chosen channel's messages, and
/// a reconnect on every frame that finds the client disconnected.
/// </summary>
public sealed class ChatManager_Photon : Behaviour, IChatClientListener
{
    public const string LobbyChannel = "Lobby";
    public const string ChatVersion = "1.0";

    /// <summary>Makes one channel toggle under the channel list (the template's copy).</summary>
    public Func<Transform, Toggle>? channelToggle;
    public Transform? channelListContent;
    public Text? chatViewText;
    public Text? chatTextContent;
    public ChatClient? chatClient;
    public string selectedChannel = "";

    /// <summary>Makes the chat client; the game's own factory by default, a test's in-process one otherwise.</summary>
    public Func<IChatClientListener, ChatClient?> CreateClient { get; set; } = listener => GameServices.Clients?.CreateChat(listener);

    /// <summary>
    /// The chat host admits only users the backend vouches for: the sign-in is the player's own id
    /// with a relay token the backend issues for it. It answers the chat application id and the
    /// sign-in, or the failure; a test gives its own.
    /// </summary>
    public Action<Action<string, AuthenticationValues>, Action>? Authenticate { get; set; }

    /// <summary>Set while a connection waits for its token, so the per-frame reconnect asks only once.</summary>
    private bool connecting;

    protected override void Start()
    {
        if (string.IsNullOrEmpty(selectedChannel))
        {
            selectedChannel = LobbyChannel;
        }
    }

    protected override void Update()
    {
        if (chatClient is null)
        {
            return;
        }
        chatClient.Service();
        if (chatClient is { State: ChatState.Disconnected } && !connecting)
        {
            Connect();
        }
    }

    protected override void OnDestroy() => Leave();

    /// <summary>Ends the chat when its screen closes: without a client nothing reconnects.</summary>
    public void Leave()
    {
        chatClient?.Disconnect();
        chatClient = null;
        connecting = false;
        MenuWidgets.ClearChildren(channelListContent);
        UiFactory.Show(chatViewText, "");
    }

    /// <summary>True when there is no client yet or the one there has lost its connection.</summary>
    public bool NeedsConnection => chatClient is null or { State: ChatState.Disconnected or ChatState.Uninitialized };

    public void Connect()
    {
        if (connecting)
        {
            return;
        }
        var authenticate = Authenticate ?? BackendAuthentication;
        connecting = true;
        authenticate((appId, auth) =>
        {
            connecting = false;
            if (!EngineObject.IsAlive(gameObject))
            {
                return;
            }
            chatClient?.Disconnect();
            chatClient = CreateClient(this);
            chatClient?.Connect(appId, ChatVersion, auth);
        }, () =>
        {
            // Without a sign-in there is nothing to reconnect each frame; the screen asks again when the relay is back.
            connecting = false;
            chatClient = null;
        });
    }

    /// <summary>The signed-in player's chat sign-in: his own id, vouched for by a relay token from the backend.</summary>
    internal static void BackendAuthentication(Action<string, AuthenticationValues> connect, Action failed)
    {
        if (AccountServices.Current is not { } services || GameServices.Clients is not { } clients || DataManager.Ins?.profile.playFabID is not { Length: > 0 } own)
        {
            Log.Error("The relay chat needs a signed-in player.");
            failed();
            return;
        }
        services.Backend.GetRelayToken(token =>
        {
            var auth = new AuthenticationValues(own);
            auth.AddAuthParameter(AuthenticationValues.TokenParameter, token);
            connect(clients.RelaySettings().AppId, auth);
        }, error =>
        {
            Log.Error("The relay chat cannot sign in: " + error.ErrorMessage);
            failed();
        });
    }

    /// <summary>Asks the service for all the history it keeps of the channel.</summary>
    private const int ServiceHistory = -1;

    public void SubscribeChannel(string? name) => chatClient?.Subscribe([name ?? LobbyChannel], ServiceHistory);

    public void SubscribeChannel(InputField field) => SubscribeChannel(field.text is { Length: > 0 } text ? text : selectedChannel);

    public void UnsubscribeChannel(string name) => chatClient?.Unsubscribe([name]);

    public void UnsubscribeChannel(InputField field) => UnsubscribeChannel(field.text);

    public void UnsubscribeChannel(Text label) => UnsubscribeChannel(label.text);

    public void SetSelectedChannel(Text label)
    {
        selectedChannel = label.text;
        RefreshMessageList();
    }

    public void RefreshMessageList()
    {
        if (chatClient is not null && chatClient.TryGetChannel(selectedChannel, out var channel))
        {
            UiFactory.Show(chatViewText, channel.ToStringMessages());
        }
    }

    public void SendChatmessage(InputField field)
    {
        if (chatClient is null || string.IsNullOrWhiteSpace(field.text))
        {
            return;
        }
        chatClient.PublishMessage(selectedChannel, field.text);
        field.text = "";
    }

    public void DestroyGameobject(GameObject target) => Destroy(target);

    public void OnConnected()
    {
        Log.Info("Chat connected");
        SubscribeChannel(selectedChannel);
    }

    public void OnSubscribed(string[] channels, bool[] results)
    {
        foreach (var channel in channels)
        {
            if (channelToggle is null || channelListContent is null)
            {
                break;
            }
            var toggle = channelToggle(channelListContent);
            toggle.gameObject.SetActive(true);
            toggle.gameObject.name = "Channel " + channel;
            if (toggle.GetComponentInChildren<Text>(true) is { } label)
            {
                label.text = channel;
                toggle.onValueChanged.AddListener(on =>
                {
                    if (on)
                    {
                        SetSelectedChannel(label);
                    }
                });
            }
            toggle.isOn = true;
            selectedChannel = channel;
            UiFactory.Show(chatTextContent, " ");
        }
        RefreshMessageList();
    }

    public void OnUnsubscribed(string[] channels)
    {
        Log.Info("Chat channel left");
        foreach (var channel in channels)
        {
            var row = channelListContent?.Cast<Transform>()
                .FirstOrDefault(t => t.GetComponentInChildren<Text>(true) is { } label && label.text == channel);
            if (row is not null)
            {
                row.SetParent(null, false);
                Destroy(row.gameObject);
            }
            UiFactory.Show(chatTextContent, " ");
        }
        // Lines go on to a channel still subscribed: the first one left.
        if (channels.Contains(selectedChannel) && channelListContent?.Cast<Transform>().FirstOrDefault() is { } first
            && first.GetComponent<Toggle>() is { } toggle)
        {
            toggle.isOn = false;
            toggle.isOn = true;
        }
    }

    public void OnGetMessages(string channelName, string[] senders, object?[] messages) => RefreshMessageList();

    public void OnDisconnected() => Log.Info("Chat disconnected");

    public void OnPrivateMessage(string sender, object? message, string channelName) => Log.Info("Chat private message");

    public void OnStatusUpdate(string user, int status, bool gotMessage, object? message) => Log.Info("Chat status update");

    public void OnUserSubscribed(string channel, string user) => Log.Info("Chat user subscribed");

    public void OnUserUnsubscribed(string channel, string user) => Log.Info("Chat user unsubscribed");

    public void OnChatStateChange(ChatState state) => Log.Info("Chat state: " + state);

    public void DebugReturn(ChatDebugLevel level, string message) => ChatService.LogDebug(level, message);
}
