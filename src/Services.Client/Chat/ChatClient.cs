/*
 * Keeps one chat connection at a time and turns its packets into channel state and listener calls.
 * Connect starts a transport whose events go through the PacketPump to Handle, which authenticates
 * on Connected, cleans up on Closed and passes data packets to Apply. The service's Welcome sets
 * UserId and makes CanChat true; until then the operations return false and send nothing. An
 * operation returning true means only that it was handed to the transport, as the channel
 * dictionaries change when the service's answers reach Apply.
 */
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Transport;

namespace Fivefold.Services.Client.Chat;

/// <summary>
/// A client of the chat service: channels with history, publishing, private messages and
/// friends' status. The user id comes from the token the service verifies; messages arrive
/// stamped with their sender by the service. A game loop calls <see cref="Service"/> each frame.
/// </summary>
public sealed class ChatClient
{
    /// <summary>What a relay room's channel is named with before the room's name: the chat host lets only the room's members read and write it.</summary>
    public const string RoomChannelPrefix = "room/";

    /// <summary>The channel of relay room <paramref name="roomName"/>.</summary>
    public static string RoomChannel(string roomName) => RoomChannelPrefix + roomName;

    private readonly IChatClientListener listener;
    private readonly Func<IPacketTransport> transportFactory;
    private readonly PacketPump pump;
    private IPacketTransport? transport;
    /// <summary>
    /// Raised by each Connect and stamped on its packets, so Handle can drop late ones: once this
    /// is 2, a Closed packet from connection 1 cannot end the new connection.
    /// </summary>
    private int connection;
    /// <summary>
    /// Lets Handle leave out the warning for a close that Disconnect asked for; Connect resets it.
    /// </summary>
    private bool disconnectRequested;
    /// <summary>
    /// Filled by Connect, sent when the transport reports Connected, then emptied so the token is
    /// not held for the life of the connection.
    /// </summary>
    private object?[] pendingAuth = [];
    // Private channels by last activity, oldest first: any user can open one by writing to us.
    private readonly List<string> privateOrder = new();

    public ChatClient(IChatClientListener listener, ICallbackDispatcher dispatcher, Func<IPacketTransport> transportFactory)
    {
        this.listener = listener ?? throw new ArgumentNullException(nameof(listener));
        this.transportFactory = transportFactory ?? throw new ArgumentNullException(nameof(transportFactory));
        pump = new PacketPump(dispatcher, Handle);
    }

    public ChatState State { get; private set; } = ChatState.Uninitialized;

    /// <summary>
    /// An open transport is not enough: this turns true only at Welcome, after authentication.
    /// </summary>
    public bool CanChat => State == ChatState.ConnectedToFrontEnd;

    /// <summary>
    /// Null until the first Welcome. A reconnect keeps the former id until the next Welcome
    /// replaces it.
    /// </summary>
    public string? UserId { get; private set; }

    public string AppVersion { get; private set; } = "1.0";

    public Dictionary<string, ChatChannel> PublicChannels { get; } = new();

    public Dictionary<string, ChatChannel> PrivateChannels { get; } = new();

    /// <summary>Messages kept per channel on this side; 0 keeps all.</summary>
    public int MessageLimit { get; set; } = 100;

    /// <summary>Private channels kept on this side; past it the one quiet longest is dropped.</summary>
    public int PrivateChannelLimit { get; set; } = 100;

    /// <summary>
    /// Returns false while a connection is being made, open or closing. True means that an attempt
    /// began, not that it succeeded: a failing factory or Start also gives true and is reported
    /// through the listener.
    /// </summary>
    public bool Connect(string appId, string appVersion, AuthenticationValues authValues)
    {
        ArgumentNullException.ThrowIfNull(authValues);
        if (State is not (ChatState.Uninitialized or ChatState.Disconnected))
        {
            return false;
        }

        AppVersion = string.IsNullOrEmpty(appVersion) ? "1.0" : appVersion;
        // Channels are cleared here and not on disconnect, so their messages stay readable until
        // the next Connect.
        PublicChannels.Clear();
        PrivateChannels.Clear();
        privateOrder.Clear();
        disconnectRequested = false;
        // Raised before the transport starts, so that its listener carries the new number and
        // packets of the previous connection no longer match.
        connection++;
        SetState(ChatState.ConnectingToFrontEnd);
        try
        {
            transport = transportFactory();
            // The order matters, since these become the arguments of the Authenticate message by
            // position. Missing values become empty strings so that no position shifts.
            pendingAuth = [appId ?? "", AppVersion, authValues.Parameters.GetValueOrDefault(AuthenticationValues.UserNameParameter, ""),
                authValues.Parameters.GetValueOrDefault(AuthenticationValues.TokenParameter, ""), authValues.UserId ?? ""];
            transport.Start(pump.CreateListener(connection));
        }
        catch (Exception e)
        {
            // A failed start is queued as a close, so Handle does the same cleanup and
            // notification as for a lost connection.
            pump.Enqueue(new IncomingPacket(connection, PacketKind.Closed, null, e.Message));
        }
        return true;
    }

    /// <summary>
    /// Does nothing while there is no transport, so a game loop may call it before Connect and
    /// after a close.
    /// </summary>
    public void Service() => transport?.Poll();

    /// <summary>
    /// Moves only as far as Disconnecting; the Closed packet queued at the end is what leads Handle
    /// to set Disconnected and call OnDisconnected.
    /// </summary>
    public void Disconnect()
    {
        if (State is ChatState.Uninitialized or ChatState.Disconnected or ChatState.Disconnecting)
        {
            return;
        }

        disconnectRequested = true;
        SetState(ChatState.Disconnecting);
        var current = transport;
        // Cleared before Dispose, so anything that runs during disposal finds no transport to send
        // on or dispose again.
        transport = null;
        current?.Dispose();
        pump.Enqueue(new IncomingPacket(connection, PacketKind.Closed, null, "disconnect requested"));
    }

    /// <summary>Subscribes channels; <paramref name="messagesFromHistory"/> of 0 fetches none, -1 everything the service keeps.</summary>
    public bool Subscribe(string[] channels, int messagesFromHistory = 0)
    {
        if (!CanChat || channels == null || channels.Length == 0)
        {
            return false;
        }

        // The channel is not added to PublicChannels here; that happens when the Subscribed answer
        // accepts it.
        Send(ChatCodes.Subscribe, (object)channels.Cast<object?>().ToArray(), messagesFromHistory);
        return true;
    }

    public bool Unsubscribe(string[] channels)
    {
        if (!CanChat || channels == null || channels.Length == 0)
        {
            return false;
        }

        // Without the cast to object the array would itself become the params array, and "a" and
        // "b" would go out as two arguments and not as one list.
        Send(ChatCodes.Unsubscribe, (object)channels.Cast<object?>().ToArray());
        return true;
    }

    public bool PublishMessage(string channelName, object? message)
    {
        // Unsupported message types are turned away before encoding, so the caller gets false and
        // nothing is sent.
        if (!CanChat || string.IsNullOrEmpty(channelName) || !RelaySerializer.IsSupported(message))
        {
            return false;
        }

        // Nothing is added to the local channel here; Apply adds messages when the service
        // delivers them.
        Send(ChatCodes.Publish, channelName, message);
        return true;
    }

    public bool SendPrivateMessage(string target, object? message)
    {
        if (!CanChat || string.IsNullOrEmpty(target) || !RelaySerializer.IsSupported(message))
        {
            return false;
        }

        Send(ChatCodes.SendPrivate, target, message);
        return true;
    }

    /// <summary>The name under which this client keeps its private messages with <paramref name="userName"/>.</summary>
    public string GetPrivateChannelNameByUser(string userName) => $"{UserId}{ChatCodes.PrivateSeparator}{userName}";

    /// <summary>
    /// A public channel wins over a private one of the same name. When the result is false, channel
    /// is null despite its type.
    /// </summary>
    public bool TryGetChannel(string channelName, out ChatChannel channel) =>
        PublicChannels.TryGetValue(channelName, out channel!) || PrivateChannels.TryGetValue(channelName, out channel!);

    public bool AddFriends(string[] friends)
    {
        if (!CanChat || friends == null || friends.Length == 0)
        {
            return false;
        }

        Send(ChatCodes.AddFriends, (object)friends.Cast<object?>().ToArray());
        return true;
    }

    public bool RemoveFriends(string[] friends)
    {
        if (!CanChat || friends == null || friends.Length == 0)
        {
            return false;
        }

        Send(ChatCodes.RemoveFriends, (object)friends.Cast<object?>().ToArray());
        return true;
    }

    public bool SetOnlineStatus(int status, object? message = null, bool skipMessage = true)
    {
        if (!CanChat || !RelaySerializer.IsSupported(message))
        {
            return false;
        }

        // The flag is inverted on the wire to say whether the message counts; the message itself
        // is sent either way. With the defaults the arguments are the status, false and null.
        Send(ChatCodes.SetStatus, status, !skipMessage, message);
        return true;
    }

    // Texts in the lines come from the service and from peers, so every line is escaped.
    private void Debug(ChatDebugLevel level, string text) => listener.DebugReturn(level, LogText.Escape(text));

    private void Send(byte code, params object?[] args) => transport?.Send(WireMessage.Encode(code, args), true);

    private void SetState(ChatState state)
    {
        if (State == state)
        {
            return;
        }

        // Stored before the listener is told, so a callback that reads State or CanChat sees the
        // new value.
        State = state;
        listener.OnChatStateChange(state);
    }

    private void Handle(IncomingPacket packet)
    {
        if (packet.Connection != connection)
        {
            return;
        }

        switch (packet.Kind)
        {
            case PacketKind.Connected:
                SetState(ChatState.Authenticating);
                Send(ChatCodes.Authenticate, pendingAuth);
                pendingAuth = [];
                break;
            case PacketKind.Closed:
                // After Disconnect the field is already null, so this disposal serves closes from
                // the other end and failed starts.
                transport?.Dispose();
                transport = null;
                SetState(ChatState.Disconnected);
                if (!disconnectRequested)
                {
                    Debug(ChatDebugLevel.Warning, $"chat connection closed: {packet.Reason}");
                }

                listener.OnDisconnected();
                break;
            default:
                try
                {
                    Apply(WireMessage.Decode(packet.Data));
                }
                catch (RelayPayloadException e)
                {
                    Debug(ChatDebugLevel.Error, $"dropped a malformed chat message: {e.Message}");
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // A failing handler must not stop the messages behind it.
                    Debug(ChatDebugLevel.Error, $"a chat handler failed: {e.GetType().Name}: {e.Message}");
                }
                break;
        }
    }

    private void Apply(WireMessage m)
    {
        switch (m.Code)
        {
            case ChatCodes.Welcome:
                // Set before the state changes, so listeners can already build private channel
                // names from it.
                UserId = m.Get<string>(0);
                SetState(ChatState.ConnectedToFrontEnd);
                listener.OnConnected();
                break;
            case ChatCodes.Disconnect:
                // Only logs the reason; the state changes when the Closed packet arrives.
                Debug(ChatDebugLevel.Error, $"chat service closed the connection: {m.Get<string>(0)}");
                break;
            case ChatCodes.Subscribed:
            {
                var channels = m.Strings(0, ChatCodes.MaxListLength, ChatCodes.MaxNameLength);
                // Anything other than a true value counts as refused.
                var results = m.Get<object?[]>(1).Select(r => r is true).ToArray();
                for (int i = 0; i < channels.Length && i < results.Length; i++)
                {
                    // A channel that is already present is kept, so subscribing again does not
                    // lose its messages.
                    if (results[i] && !PublicChannels.ContainsKey(channels[i]))
                        {
                            PublicChannels[channels[i]] = new ChatChannel(channels[i]) { MessageLimit = MessageLimit };
                        }
                    }
                // The listener gets refused names too and must check the result at the same index.
                listener.OnSubscribed(channels, results);
                break;
            }
            case ChatCodes.Unsubscribed:
            {
                var channels = m.Strings(0, ChatCodes.MaxListLength, ChatCodes.MaxNameLength);
                foreach (var name in channels)
                    {
                        PublicChannels.Remove(name);
                    }

                    listener.OnUnsubscribed(channels);
                break;
            }
            case ChatCodes.Messages:
            {
                string name = m.Get<string>(0);
                var senders = m.Strings(1, int.MaxValue, ChatCodes.MaxNameLength);
                var messages = m.Get<object?[]>(2);
                // Messages for a channel not subscribed here, such as late ones after
                // Unsubscribed, are dropped without telling the listener.
                if (!PublicChannels.TryGetValue(name, out var channel))
                    {
                        return;
                    }

                    channel.Add(senders, messages);
                // The listener gets the whole batch even if the channel trimmed it: with a limit
                // of 100, a batch of 150 leaves the newest 100 in the channel but passes on all
                // 150.
                listener.OnGetMessages(name, senders, messages);
                break;
            }
            case ChatCodes.PrivateMessage:
            {
                string sender = m.Get<string>(0);
                object? message = m.Raw(1);
                string name = m.Get<string>(2);
                if (!PrivateChannels.TryGetValue(name, out var channel))
                {
                    PrivateChannels[name] = channel = new ChatChannel(name, isPrivate: true) { MessageLimit = MessageLimit };
                }
                // Removing and adding again moves the name to the end, which marks it as the most
                // recently active.
                privateOrder.Remove(name);
                privateOrder.Add(name);
                // With a limit of 2 and the order A, B, a message in C gives A, B, C and drops A.
                // The current channel is last, so it survives any positive limit; the loop also
                // catches up after the limit was lowered.
                while (PrivateChannelLimit > 0 && privateOrder.Count > PrivateChannelLimit)
                {
                    PrivateChannels.Remove(privateOrder[0]);
                    privateOrder.RemoveAt(0);
                }
                channel.Add(sender, message);
                listener.OnPrivateMessage(sender, message, name);
                break;
            }
            case ChatCodes.StatusUpdate:
                listener.OnStatusUpdate(m.Get<string>(0), m.Get<int>(1), m.Get<bool>(2), m.Raw(3));
                break;
            case ChatCodes.UserSubscribed:
                listener.OnUserSubscribed(m.Get<string>(0), m.Get<string>(1));
                break;
            case ChatCodes.UserUnsubscribed:
                listener.OnUserUnsubscribed(m.Get<string>(0), m.Get<string>(1));
                break;
            case ChatCodes.Failed:
                // The code came later than the text; an older host sends the text alone.
                Debug(ChatDebugLevel.Error, m.Count > 1 ? $"{m.Get<string>(0)} (code {m.Get<int>(1)})" : m.Get<string>(0));
                break;
            default:
                // An unknown code is logged and skipped, so the connection and later messages
                // carry on.
                Debug(ChatDebugLevel.Warning, $"unknown chat message {m.Code}");
                break;
        }
    }
}
