namespace Fivefold;

/// <summary>
/// The history chat's channels: the one sends go to, and a room channel of its own key. Sends
/// and channel switches become calls of the database client; the window shows what they read.
/// </summary>
public sealed class ChatManager : SingletonBehaviour<ChatManager>
{
    public const string DummyPrivateId = "dummyPrivateMessageID";

    public ChatChannelData roomChannel = new();
    public ChatChannelData currentChannel = new();
    public ChatChannelItem? dummyPrivateChannel;

    public ChatChannelData Channel
    {
        get => currentChannel;
        set => currentChannel = value;
    }

    protected override void Awake()
    {
        // A manager of an ended engine loop is no rival: only a live one keeps its place.
        if (!TakeInsIfFree())
        {
            GameObject.Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start() => dummyPrivateChannel?.Setup(new ChatChannelData(DummyPrivateId, "Friend"));

    public void SetupGlobalChat(Action? onFinish) => FirebaseBackend.Ins?.SetupGlobalChatChannel();

    public void SendChat(string message, string[]? receiver)
    {
        if (currentChannel.channelID.Length == 0)
        {
            Log.Info("Channel not found!");
            return;
        }
        FirebaseBackend.Ins?.SendChat(new ChatData
        {
            receiverID = currentChannel.channelID,
            senderID = PlayFabBackend.PlayFabID ?? DataManager.Ins?.profile.playFabID ?? "",
            senderName = PlayFabBackend.DisplayName ?? DataManager.Ins?.profile.displayName ?? "",
            message = message,
            messageReceiver = receiver ?? [],
        });
    }

    public void SwitchChannel(ChatChannelData channel, Action<List<ChatData>> result)
    {
        currentChannel = channel;
        FirebaseBackend.Ins?.GetChatHistory(channel.channelID, result);
    }

    /// <summary>A room channel under a fresh key of its own; its history is kept with the key as the partner.</summary>
    public void CreateNewRoomChatChannel(string roomID, Action<string>? onSuccess) =>
        FirebaseBackend.Ins?.CreateChatChannel(key =>
        {
            roomChannel = new ChatChannelData(key, roomID);
            currentChannel = roomChannel;
            onSuccess?.Invoke(key);
        });

    public void CreateRoomDummy() => CreateNewRoomChatChannel("new room desuyone", null);

    public void SetupRoomChatChannel(string roomChatChannelKey, string roomName) => roomChannel = new ChatChannelData(roomChatChannelKey, roomName);

    public void ClearRoomChatHistory()
    {
        if (roomChannel.channelID.Length > 0)
        {
            FirebaseBackend.Ins?.ClearChatHistory(roomChannel.channelID);
        }
        roomChannel = new ChatChannelData();
    }
}
