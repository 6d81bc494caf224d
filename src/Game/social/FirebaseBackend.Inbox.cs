using Fivefold.Services.Client.Database;
using Fivefold.Services.Client.Transport;

namespace Fivefold;

/// <summary>
/// The inbox: conversations shared by their two players, notices, gifts and read marks. Every
/// write reports whether the database took it; the kinds are the message types 0 conversation,
/// 1 system, 2 report, 3 friend, 4 none and 5 gift.
/// </summary>
public sealed partial class FirebaseBackend
{
    public const int KindCount = 6;

    private static readonly string?[] KindFolders = [null, "System", "Report", "Friend", null, "Gift"];

    private DatabaseListener? theCurMessageChat;
    private DatabaseListener? theCurMessageInbox;

    /// <summary>The inbox panel's read mark comparison: -1 when the line is newer than the mark (or there is no mark).</summary>
    public Func<string, DateTime, int>? CompareDate;

    /// <summary>Shows a new line of the open conversation.</summary>
    public Action<MessageInbox>? AddChat;

    /// <summary>A conversation left the own index (the partner deleted it): the panel rebuilds its list.</summary>
    public Action? OnMessageInboxDeleted;

    private DatabaseReference? OwnMessages(params string[] path) =>
        IsUsableKey(OwnId) ? Node(PLAYER_PUBLIC_INFO, [OwnId, MESSAGE_DB, .. path]) : null;

    /// <summary>
    /// Posts a line; with a receiver (the opening line) both players' indexes are stamped first.
    /// <paramref name="onFinish"/> hears whether every write was taken.
    /// </summary>
    public void CreateMessageInbox(string idReceiver, MessageInbox data, Action<bool>? onFinish)
    {
        if (!IsUsableKey(data.title) || (!string.IsNullOrEmpty(idReceiver) && !IsUsableKey(idReceiver))
            || OwnMessages("Inbox", data.title) is not { } ownMark || Node(MESSAGE_DB, "Inbox", data.title) is not { } lines)
        {
            onFinish?.Invoke(false);
            return;
        }
        void Post() => lines.Push().SetRawJsonValue(EngineJson.ToJson(data), Live(() => onFinish?.Invoke(true)),
            Live<DatabaseError>(error => Failed("CreateMessageInbox", error, onFinish)));
        if (string.IsNullOrEmpty(idReceiver))
        {
            Post();
            return;
        }
        ownMark.SetValue(TimeText.Write(UtcNow()), Live(() =>
                Node(PLAYER_PUBLIC_INFO, idReceiver, MESSAGE_DB, "Inbox", data.title)!.SetValue(TimeText.Write(UtcNow()), Live(Post),
                    Live<DatabaseError>(error => Failed("CreateMessageInbox", error, onFinish)))),
            Live<DatabaseError>(error => Failed("CreateMessageInbox", error, onFinish)));
    }

    /// <summary>Every conversation of the own index with its lines, and the own read mark of each.</summary>
    public void ListMessageInbox(Action<Dictionary<string, List<MessageInbox>>, Dictionary<string, DateTime>> onFinish)
    {
        var lines = new Dictionary<string, List<MessageInbox>>();
        var marks = new Dictionary<string, DateTime>();
        if (OwnMessages("Inbox") is not { } index)
        {
            return;
        }
        index.GetValue(Live<DataSnapshot>(snapshot =>
        {
            Log.Info("List Message Count " + snapshot.ChildrenCount);
            var entries = snapshot.Children.ToList();
            Next(0);

            void Next(int i)
            {
                if (i >= entries.Count)
                {
                    onFinish(lines, marks);
                    return;
                }
                string key = entries[i].Key!;
                marks[key] = TimeText.TryRead(entries[i].Value as string, out var mark) ? mark : DateTime.MinValue;
                if (!IsUsableKey(key))
                {
                    lines[key] = new List<MessageInbox>();
                    Next(i + 1);
                    return;
                }
                Node(MESSAGE_DB, "Inbox", key)!.GetValue(Live<DataSnapshot>(conversation =>
                {
                    lines[key] = conversation.Children.Select(Parse<MessageInbox>).OfType<MessageInbox>().ToList();
                    Next(i + 1);
                }), Live<DatabaseError>(error => LogError("ListMessageInbox", error)));
            }
        }), Live<DatabaseError>(error => LogError("ListMessageInbox", error)));
    }

    /// <summary>Watches the open conversation's lines; lines newer than the read mark go to the panel.</summary>
    public void SubscribeMessageChatChannel(string channel)
    {
        Log.Info("[Firebase Debug] SubscribeMessageChatChannel " + Fivefold.Services.Client.Transport.LogText.Escape(channel ?? ""));
        if (string.IsNullOrEmpty(channel) || !IsUsableKey(channel) || Node(MESSAGE_DB, "Inbox", channel) is not { } node)
        {
            return;
        }
        UnsubscribeMessageChatChannel(channel);
        if (DeferWatch(ConversationSlot, channel))
        {
            return;
        }
        theCurMessageChat = node.ListenChildAdded(OnMessageChatMsgReceived, error => WatchEnded("SubscribeMessageChatChannel", error));
    }

    public void UnsubscribeMessageChatChannel(string channel)
    {
        ForgetWatch(ConversationSlot);
        theCurMessageChat?.Remove();
        theCurMessageChat = null;
    }

    private void OnMessageChatMsgReceived(DataSnapshot line)
    {
        if (retired || Parse<MessageInbox>(line) is not { } message)
        {
            return;
        }
        var date = TimeText.TryRead(message.date, out var sent) ? sent : DateTime.MinValue;
        int compared = CompareDate?.Invoke(message.title, date) ?? -1;
        if (compared < 0)
        {
            AddChat?.Invoke(message);
        }
    }

    /// <summary>One child-removed watch on the own index, however often called.</summary>
    public void SubInboxList()
    {
        theCurMessageInbox?.Remove();
        theCurMessageInbox = null;
        ForgetWatch(InboxSlot);
        if (OwnMessages("Inbox") is { } index && !DeferWatch(InboxSlot, ""))
        {
            theCurMessageInbox = index.ListenChildRemoved(_ =>
            {
                if (!retired)
                {
                    OnMessageInboxDeleted?.Invoke();
                }
            }, error => WatchEnded("SubInboxList", error));
        }
    }

    public void ListMessageFriend(Action<Dictionary<string, MessageFriend>> onFinish) => List("Friend", "Success Friend", onFinish);

    public void ListMessageReport(Action<Dictionary<string, MessageFriend>> onFinish) => List("Report", "Success Report", onFinish);

    public void ListMessageSystem(Action<Dictionary<string, MessageFriend>> onFinish) => List("System", "Success System", onFinish);

    public void ListMessageGift(Action<Dictionary<string, MessageGift>> onFinish) => List("Gift", "Success Gift", onFinish);

    private void List<T>(string folder, string done, Action<Dictionary<string, T>> onFinish) where T : class
    {
        if (OwnMessages(folder) is not { } node)
        {
            return;
        }
        node.GetValue(Live<DataSnapshot>(snapshot =>
        {
            var result = new Dictionary<string, T>();
            foreach (var child in snapshot.Children)
            {
                Log.Info(folder + " " + LogText.Escape(child.Key ?? "") + ": " + LogText.Escape(child.GetRawJsonValue() ?? ""));
                if (Parse<T>(child) is { } record)
                {
                    result[child.Key!] = record;
                }
            }
            Log.Info(done);
            onFinish(result);
        }), Live<DatabaseError>(error => LogError("List" + folder, error)));
    }

    /// <summary>A friend notice to <paramref name="id"/>, replacing the sender's earlier one; <paramref name="onFinish"/> hears whether it was taken.</summary>
    public void CreateMessageFriend(string id, MessageFriend data, Action<bool>? onFinish)
    {
        if (!IsUsableKey(id) || !IsUsableKey(data.idMessage) || Node(PLAYER_PUBLIC_INFO, id, MESSAGE_DB, "Friend", data.idMessage) is not { } node)
        {
            onFinish?.Invoke(false);
            return;
        }
        node.SetRawJsonValue(EngineJson.ToJson(data), Live(() => onFinish?.Invoke(true)),
            Live<DatabaseError>(error => Failed("CreateMessageFriend", error, onFinish)));
    }

    /// <summary>Re-titles the own notice from <paramref name="idFriend"/> "Friend Accepted"; <paramref name="onFinish"/> hears whether it was taken.</summary>
    public void AcceptMessageFriend(string id, string idFriend, Action<bool>? onFinish) =>
        RetitleMessageFriend(id, idFriend, "Friend Accepted", onFinish);

    /// <summary>Re-titles the notice from <paramref name="idFriend"/> in <paramref name="id"/>'s inbox.</summary>
    public void RetitleMessageFriend(string id, string idFriend, string title, Action<bool>? onFinish)
    {
        if (!IsUsableKey(id) || !IsUsableKey(idFriend) || Node(PLAYER_PUBLIC_INFO, id, MESSAGE_DB, "Friend", idFriend, "title") is not { } node)
        {
            onFinish?.Invoke(false);
            return;
        }
        node.SetValue(title, Live(() => onFinish?.Invoke(true)),
            Live<DatabaseError>(error => Failed("RetitleMessageFriend", error, onFinish)));
    }

    /// <summary>
    /// Stores the gifts not yet present, one after another; a stored gift, claimed or hidden, is
    /// never written again. <paramref name="onFinish"/> hears whether every write was taken.
    /// </summary>
    public void CreateMessageGift(Dictionary<string, MessageGift> data, Action<bool>? onFinish = null)
    {
        if (OwnMessages("Gift") is not { } gifts)
        {
            onFinish?.Invoke(false);
            return;
        }
        gifts.GetValue(Live<DataSnapshot>(stored =>
            WriteGifts(gifts, data.Where(pair => !stored.HasChild(pair.Key)).ToList(), onFinish)),
            Live<DatabaseError>(error => Failed("CreateMessageGift", error, onFinish)));
    }

    /// <summary>Replaces the stored gifts with these; the database takes from the player only his read and hide marks.</summary>
    public void UpdateMessageGift(Dictionary<string, MessageGift> data, Action<bool>? onFinish = null)
    {
        if (OwnMessages("Gift") is not { } gifts)
        {
            onFinish?.Invoke(false);
            return;
        }
        WriteGifts(gifts, data.ToList(), onFinish);
    }

    private void WriteGifts(DatabaseReference gifts, List<KeyValuePair<string, MessageGift>> pending, Action<bool>? onFinish)
    {
        if (pending.Count == 0)
        {
            onFinish?.Invoke(true);
            return;
        }
        var (key, gift) = pending[0];
        if (!IsUsableKey(key))
        {
            onFinish?.Invoke(false);
            return;
        }
        gifts.Child(key).SetRawJsonValue(EngineJson.ToJson(gift), Live(() => WriteGifts(gifts, pending.Skip(1).ToList(), onFinish)),
            Live<DatabaseError>(error => Failed("Gift", error, onFinish)));
    }

    /// <summary>Marks a message read (a conversation: moves the own read mark to now); type 4 writes nothing.</summary>
    public void ReadMessage(string id, int type, Action<bool>? onFinish)
    {
        DatabaseReference? node = type == 0 ? OwnMessages("Inbox", id)
            : IsKind(type) && KindFolders[type] is { } folder ? OwnMessages(folder, id, "read") : null;
        if (!IsUsableKey(id) || node is null)
        {
            onFinish?.Invoke(type == 4);
            return;
        }
        object value = type == 0 ? TimeText.Write(UtcNow()) : true;
        if (type == 0)
        {
            Log.Info("Update Read Inbox " + id + " " + type + " " + value);
        }
        else
        {
            Log.Info("Read:" + KindFolders[type]);
        }
        node.SetValue(value, Live(() => onFinish?.Invoke(true)), Live<DatabaseError>(error => Failed("ReadMessage", error, onFinish)));
    }

    /// <summary>
    /// Deletes a message; a conversation goes for both players, lines included; an achievement's
    /// gift is only hidden, so it is never given again.
    /// </summary>
    public void DeleteMessage(string id, int type, Action<bool>? onFinish)
    {
        if (!IsUsableKey(id) || !IsKind(type) || type == 4 || OwnMessages() is not { } messages)
        {
            onFinish?.Invoke(type == 4);
            return;
        }
        Action<DatabaseError> fail = Live<DatabaseError>(error => Failed("DeleteMessage", error, onFinish));
        switch (type)
        {
            case 0:
                string partner = id.Replace(OwnId, "", StringComparison.Ordinal);
                messages.Child("Inbox").Child(id).RemoveValue(Live(() =>
                {
                    void Lines() => Node(MESSAGE_DB, "Inbox", id)!.RemoveValue(Live(() => onFinish?.Invoke(true)), fail);
                    if (IsUsableKey(partner))
                    {
                        Node(PLAYER_PUBLIC_INFO, partner, MESSAGE_DB, "Inbox", id)!.RemoveValue(Live(Lines), fail);
                    }
                    else
                    {
                        Lines();
                    }
                }), fail);
                break;
            case 5 when AchievementManager.Ins?.achievementList.Any(a => a.id == id) == true:
                messages.Child("Gift").Child(id).Child("deleted").SetValue(true, Live(() => onFinish?.Invoke(true)), fail);
                break;
            default:
                messages.Child(KindFolders[type]!).Child(id).RemoveValue(Live(() => onFinish?.Invoke(true)), fail);
                break;
        }
    }

    /// <summary>Six read flags by message kind, all true unless something unread is found; a failed read reports nothing.</summary>
    public void CheckReadMessage(Action<bool[]> OnFinsih)
    {
        var flags = Enumerable.Repeat(true, KindCount).ToArray();
        if (OwnMessages() is not { } messages)
        {
            return;
        }
        messages.GetValue(Live<DataSnapshot>(snapshot =>
        {
            for (int kind = 1; kind < KindCount; kind++)
            {
                if (KindFolders[kind] is { } folder)
                {
                    flags[kind] = !snapshot.Child(folder).Children.Any(child =>
                        child.Child("read").Value is false && child.Child("deleted").Value is not true);
                }
            }
            var entries = snapshot.Child("Inbox").Children.ToList();
            Next(0);

            void Next(int i)
            {
                if (i >= entries.Count || !flags[0])
                {
                    OnFinsih(flags);
                    return;
                }
                string key = entries[i].Key!;
                var mark = TimeText.TryRead(entries[i].Value as string, out var read) ? read : DateTime.MinValue;
                if (!IsUsableKey(key))
                {
                    Next(i + 1);
                    return;
                }
                Node(MESSAGE_DB, "Inbox", key)!.GetValue(Live<DataSnapshot>(conversation =>
                {
                    if (conversation.Children.Select(Parse<MessageInbox>).OfType<MessageInbox>()
                        .Any(line => TimeText.TryRead(line.date, out var sent) && sent >= mark))
                    {
                        flags[0] = false;
                    }
                    Next(i + 1);
                }), Live<DatabaseError>(error => LogError("CheckReadMessage", error)));
            }
        }), Live<DatabaseError>(error => LogError("CheckReadMessage", error)));
    }

    private static bool IsKind(int type) => type is >= 0 and < KindCount;

    private static void Failed(string operation, DatabaseError error, Action<bool>? onFinish)
    {
        LogError(operation, error);
        onFinish?.Invoke(false);
    }

    private static T? Parse<T>(DataSnapshot child) where T : class
    {
        if (child.GetRawJsonValue() is not { } json || json.Length == 0)
        {
            return null;
        }
        try
        {
            return EngineJson.FromJson<T>(json);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or FormatException or InvalidOperationException)
        {
            Log.Warning("[FirebaseBackend] an inbox record is unreadable: " + e.Message);
            return null;
        }
    }
}
