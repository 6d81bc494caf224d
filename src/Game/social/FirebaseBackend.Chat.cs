using Fivefold.Services.Client.Database;

namespace Fivefold;

/// <summary>
/// Chat carried by the database: private and global histories, the main menu's global chat, a
/// guild's chat, a room's chat and a match's chat. A private history's key is derived from the
/// two players' ids, so both sides (and the database's rules) agree on it without a lookup that
/// a third player could have written. No carrier filters the sender's own lines.
/// </summary>
public sealed partial class FirebaseBackend
{
    private DatabaseListener? theCurPartyChat;
    private DatabaseListener? theCurGuildChat;
    private DatabaseListener? theCurMenuChat;
    private readonly Dictionary<string, List<DatabaseListener>> gameplayChats = new();

    /// <summary>Receivers of the lines; the screens that show them set these.</summary>
    public Action<ChatData>? OnGameplayChatMsgReceived;
    public Action<ChatDataRoom>? ShowPartyRoomChat;
    public Action<ChatDataRoom>? ShowCustomRoomChat;
    public Action<ChatDataRoom>? OnGuildChatMsgReceived;
    public Action<ChatDataRoom>? ShowMainMenuChat;

    /// <summary>The room channel watched now, if any.</summary>
    public string? WatchedRoomChat => theCurPartyChat?.Reference.Key;

    // ---- in-match chat ----

    public void SendGameplayChat(string channel, ChatData data) => Push(GAMEPLAY_CHAT_DB, channel, data);

    public void SubscribeGameplayChatChannel(string channel)
    {
        if (Channel(GAMEPLAY_CHAT_DB, channel) is not { } node || DeferWatch(MatchSlot + channel, channel))
        {
            return;
        }
        var listener = node.ListenChildAdded(line =>
        {
            if (!retired && Parse<ChatData>(line) is { } data)
            {
                OnGameplayChatMsgReceived?.Invoke(data);
            }
        }, error => WatchEnded("SubscribeGameplayChatChannel", error));
        if (!gameplayChats.TryGetValue(channel, out var list))
        {
            gameplayChats[channel] = list = new List<DatabaseListener>();
        }
        list.Add(listener);
    }

    public void UnsubscribeGameplayChatChannel(string channel)
    {
        ForgetWatch(MatchSlot + channel);
        if (gameplayChats.Remove(channel, out var list))
        {
            list.ForEach(listener => listener.Remove());
        }
    }

    public void DeleteGameplayChatChannel(string channel) => Channel(GAMEPLAY_CHAT_DB, channel)?.RemoveValue(null, error => LogError("DeleteGameplayChatChannel", error));

    /// <summary>
    /// Enters this player alone in a match's team list, for a match nobody else plays in (the
    /// dedicated server client writes the list of every other match; a list already written is
    /// not touched, and the database refuses the entry).
    /// </summary>
    public void EnterMatchTeam(string match, int team)
    {
        if (Channel(MatchTeamChannel.TeamListRoot, match) is { } list && IsUsableKey(OwnId))
        {
            list.SetValue(new Dictionary<string, object?> { [OwnId] = team }, null, error => LogError("EnterMatchTeam", error));
        }
    }

    /// <summary>Removes the team list this player entered alone.</summary>
    public void LeaveMatchTeam(string match) => Channel(MatchTeamChannel.TeamListRoot, match)?.RemoveValue(null, error => LogError("LeaveMatchTeam", error));

    // ---- room chat ----

    public void SendRoomChat(string channel, ChatDataRoom data) => Push(PARTY_CHAT_DB, channel, data);

    /// <summary>One room at a time: a second channel is ignored until the first is dropped.</summary>
    public void SubscribeRoomChatChannel(string channel)
    {
        if (string.IsNullOrEmpty(channel) || theCurPartyChat is not null || wishes.ContainsKey(RoomSlot)
            || Channel(PARTY_CHAT_DB, channel) is not { } node || DeferWatch(RoomSlot, channel))
        {
            return;
        }
        theCurPartyChat = node.ListenChildAdded(OnRoomChatMsgReceived, error => WatchEnded("SubscribeRoomChatChannel", error));
    }

    public void UnsubscribeRoomChatChannel(string channel)
    {
        ForgetWatch(RoomSlot);
        theCurPartyChat?.Remove();
        theCurPartyChat = null;
    }

    public void DeleteRoomChatChannel(string channel) => Channel(PARTY_CHAT_DB, channel)?.RemoveValue(null, error => LogError("DeleteRoomChatChannel", error));

    private void OnRoomChatMsgReceived(DataSnapshot line)
    {
        Log.Info("room chat " + line.Key);
        if (retired || Parse<ChatDataRoom>(line) is not { } data)
        {
            return;
        }
        if ((MainMenuUIManager.Ins?.modeBattle ?? 2) != 0)
        {
            ShowPartyRoomChat?.Invoke(data);
        }
        else
        {
            ShowCustomRoomChat?.Invoke(data);
        }
    }

    // ---- guild chat ----

    public void SendGuildChat(string channel, ChatDataRoom data) => Push(GUILD_CHAT_DB, channel, data);

    /// <summary>Replaces the watched guild channel; an empty id only drops the old one.</summary>
    public void SubscribeGuildChatChannel(string channel)
    {
        UnsubscribeGuildChatChannel(channel);
        if (string.IsNullOrEmpty(channel) || Channel(GUILD_CHAT_DB, channel) is not { } node || DeferWatch(GuildSlot, channel))
        {
            return;
        }
        theCurGuildChat = node.ListenChildAdded(line =>
        {
            if (!retired && Parse<ChatDataRoom>(line) is { } data)
            {
                OnGuildChatMsgReceived?.Invoke(data);
            }
        }, error => WatchEnded("SubscribeGuildChatChannel", error));
    }

    public void UnsubscribeGuildChatChannel(string channel)
    {
        ForgetWatch(GuildSlot);
        theCurGuildChat?.Remove();
        theCurGuildChat = null;
    }

    public void DeleteGuildChatChannel(string channel) => Channel(GUILD_CHAT_DB, channel)?.RemoveValue(null, error => LogError("DeleteGuildChatChannel", error));

    // ---- main-menu chat ----

    public void SendMainMenuChat(ChatDataRoom data) =>
        Node(GLOBAL_CHAT_DB)?.Push().SetRawJsonValue(EngineJson.ToJson(data), null, error => LogError("SendMainMenuChat", error));

    public void SubscribeMainMenuChatChannel()
    {
        if (theCurMenuChat is not null || Node(GLOBAL_CHAT_DB) is not { } node || DeferWatch(MenuSlot, ""))
        {
            return;
        }
        theCurMenuChat = node.ListenChildAdded(OnMainMenuChatMsgReceived, error => WatchEnded("SubscribeMainMenuChatChannel", error));
    }

    public void UnsubscribeMainMenuChatChannel()
    {
        ForgetWatch(MenuSlot);
        theCurMenuChat?.Remove();
        theCurMenuChat = null;
    }

    public void DeleteMainMenuChatChannel() => Node(GLOBAL_CHAT_DB)?.RemoveValue(null, error => LogError("DeleteMainMenuChatChannel", error));

    /// <summary>Lines dated before the current sign-in are old news and not shown.</summary>
    private void OnMainMenuChatMsgReceived(DataSnapshot line)
    {
        Log.Info("menu chat " + line.Key);
        if (retired || Parse<ChatDataRoom>(line) is not { } data || !TimeText.TryRead(data.date, out var sent))
        {
            return;
        }
        var signedIn = DataManager.Ins?.profile.lastLogin ?? DateTime.MinValue;
        if (sent < DateTime.SpecifyKind(signedIn, DateTimeKind.Utc))
        {
            return;
        }
        ShowMainMenuChat?.Invoke(data);
    }

    // ---- private and global histories ----

    /// <summary>Adds the player to the global history channel.</summary>
    public void SetupGlobalChatChannel()
    {
        string own = OwnId;
        if (!IsUsableKey(own))
        {
            return;
        }
        Node(CHAT_CHANNEL_DB, ChatPairKey.Global, own)?.SetValue(ChatPairKey.Global, null, error => LogError("SetupGlobalChatChannel", error));
        Node(CHAT_CHANNEL_DB, own, ChatPairKey.Global)?.SetValue(ChatPairKey.Global, null, error => LogError("SetupGlobalChatChannel", error));
    }

    /// <summary>The history key of the two: "Global" for the global channel, else derived from both ids.</summary>
    public void GetChatChannelKey(string senderID, string receiverID, Action<string> onSuccess)
    {
        if (ChannelKey(senderID, receiverID) is { } key)
        {
            onSuccess(key);
        }
    }

    private static string? ChannelKey(string senderID, string receiverID)
    {
        if (receiverID == ChatPairKey.Global || senderID == ChatPairKey.Global)
        {
            return ChatPairKey.Global;
        }
        if (!IsUsableKey(senderID) || !IsUsableKey(receiverID) || senderID == receiverID)
        {
            return null;
        }
        string key = ChatPairKey.Of(senderID, receiverID);
        return DatabasePath.IsValidSegment(key) ? key : null;
    }

    /// <summary>A fresh history key, passed on at once; nothing is written until a line is sent under it.</summary>
    public void CreateChatChannel(Action<string> onSuccess)
    {
        if (client is not null)
        {
            onSuccess(client.PushKeys.Next());
        }
    }

    /// <summary>Removes the history at <paramref name="key"/> and calls <paramref name="onSuccess"/> at once.</summary>
    public void CreateChatChannel(string key, Action? onSuccess)
    {
        if (IsUsableKey(key))
        {
            Node(CHAT_HISTORY_DB, key)?.SetValue(null, null, error => LogError("CreateChatChannel", error));
        }
        onSuccess?.Invoke();
    }

    /// <summary>Appends a line to the pair's (or the global) history and points both players' indexes at it.</summary>
    public void SendChat(ChatData data)
    {
        if (ChannelKey(data.senderID, data.receiverID) is not { } key || Node(CHAT_HISTORY_DB, key) is not { } history)
        {
            Log.Error("[FirebaseBackend] chat line not sent: unusable sender or receiver");
            return;
        }
        history.Push().SetRawJsonValue(EngineJson.ToJson(data), null, error => LogError("SendChat", error));
        Node(CHAT_CHANNEL_DB, data.senderID, data.receiverID)!.SetValue(key, null, error => LogError("SendChat", error));
        Node(CHAT_CHANNEL_DB, data.receiverID, data.senderID)!.SetValue(key, null, error => LogError("SendChat", error));
    }

    /// <summary>The history with a partner (or "Global"), oldest first; a failed read reports nothing.</summary>
    public void GetChatHistory(string receiverID, Action<List<ChatData>> onSuccess)
    {
        if (ChannelKey(OwnId, receiverID) is not { } key || Node(CHAT_HISTORY_DB, key) is not { } history)
        {
            return;
        }
        history.GetValue(Live<DataSnapshot>(snapshot =>
            onSuccess(snapshot.Children.Select(Parse<ChatData>).OfType<ChatData>().ToList())),
            Live<DatabaseError>(error => LogError("GetChatHistory", error)));
    }

    /// <summary>Empties the history with a partner (or the global one, with its member list); the index entries stay.</summary>
    public void ClearChatHistory(string channelID)
    {
        if (ChannelKey(OwnId, channelID) is not { } key)
        {
            return;
        }
        Node(CHAT_HISTORY_DB, key)?.RemoveValue(null, error => LogError("ClearChatHistory", error));
        if (key == ChatPairKey.Global)
        {
            Node(CHAT_CHANNEL_DB, key)?.RemoveValue(null, error => LogError("ClearChatHistory", error));
        }
    }

    private DatabaseReference? Channel(string root, string channel) => IsUsableKey(channel) ? Node(root, channel) : null;

    private void Push(string root, string channel, object data)
    {
        if (Channel(root, channel) is not { } node)
        {
            Log.Error("[FirebaseBackend] chat line not sent: unusable channel");
            return;
        }
        node.Push().SetRawJsonValue(EngineJson.ToJson(data), null, error => LogError("Send " + root, error));
    }
}
