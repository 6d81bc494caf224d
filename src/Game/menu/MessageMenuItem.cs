/*
 * Drives the inbox from opening to batch actions. FirstSetup empties the notice and gift caches,
 * hooks the database callbacks, sets doneSetup and switches the first tab on; from there
 * OnToggleChange leads to Setup, PopulateMessage and Fill, which builds the rows. ShowRight sends
 * a chosen message to its pane and records it in idChose and typeChose, which Delete uses.
 * Database answers arrive through callbacks, and UpdateCache brings the caches and tab markers in
 * line after a read or a deletion. Until doneSetup is set, tab changes, listings and ShowRight do
 * nothing.
 */
using System.Collections;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The inbox panel: six tabs (conversations, system, report and friend notices, an empty tab,
/// gifts), a list of rows and the selected message's detail pane. Each listing reads a whole
/// tab from the database and replaces that tab's cache; read marks, deletions and the unread
/// marker of each tab follow the caches.
/// </summary>
public sealed partial class MessageMenuItem : SingletonBehaviour<MessageMenuItem>
{
    /// <summary>
    /// A tab's index is also its message type: 0 conversations, 1 system, 2 report, 3 friend, 4 the
    /// empty tab, 5 gifts. The toggle, marker and pane arrays share this order.
    /// </summary>
    public const int TabCount = 6;

    public Toggle?[] messageTgl = new Toggle?[TabCount];
    public GameObject?[] effectObj = new GameObject?[TabCount];
    public Button?[] messageBtn = [];
    public GameObject?[] notifObj = new GameObject?[TabCount];
    public GameObject?[] rightPopUpObj = new GameObject?[TabCount];
    public Func<Transform, MessageList>? messageList;
    public Transform? messageListTrf;
    public ToggleGroup? messageListTglGrp;
    public GameObject? createMessageObj;

    public readonly List<MessageList> dataMessageList = new();
    /// <summary>
    /// Key and type of the messages in the current listing; DeleteAll and MarkAllRead walk this, so
    /// they act on the listed tab alone.
    /// </summary>
    public readonly Dictionary<string, int> dataAction = new();
    public string idChose = "";
    public int typeChose;
    public int indexToggle;
    public Dictionary<string, List<MessageInbox>> dataInbox = new();
    /// <summary>
    /// Time of the last read by conversation key; a conversation with no entry here counts as
    /// unread.
    /// </summary>
    public Dictionary<string, DateTime> dataInboxTime = new();
    public Dictionary<string, MessageFriend> dataSystemMessage = new();
    public Dictionary<string, MessageFriend> dataReportMessage = new();
    public Dictionary<string, MessageFriend> dataFriendMessage = new();
    public Dictionary<string, MessageGift> dataGift = new();
    public bool doneSetup;

    /// <summary>The clock of the age texts; tests set their own.</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    public List<MessageList> DataMessageList => dataMessageList;

    private static FirebaseBackend? Database => FirebaseBackend.Ins;

    /// <summary>
    /// The profile's id comes first and the backend's is used when that is null; with neither, the
    /// id is empty.
    /// </summary>
    private static string OwnId => DataManager.Ins?.profile.playFabID ?? PlayFabBackend.Ins?.playFabID ?? "";

    protected override void Awake()
    {
        TakeIns();
        if (chatPlayerInput is not null)
        {
            chatPlayerInput.characterLimit = ChatLimit;
        }
        if (searchPlayerInput is not null)
        {
            searchPlayerInput.characterLimit = SearchLimit;
        }
    }

    protected override void OnDestroy()
    {
        LetGoOfIns();
        // These delegates were set in FirstSetup and refer to this panel; left in place, the
        // database could call into a destroyed object.
        if (Database is { } database)
        {
            database.AddChat = null;
            database.CompareDate = null;
            database.OnMessageInboxDeleted = null;
        }
    }

    /// <summary>Opens the panel on the conversations tab with every tab's unread marker.</summary>
    public void FirstSetup()
    {
        MainMenuUIManager.Ins?.ShowInbox();
        // Ends a DeleteAll or MarkAllRead still under way, which would otherwise go on changing
        // the caches emptied below.
        StopAllCoroutines();
        ClearMessageList();
        dataSystemMessage.Clear();
        dataReportMessage.Clear();
        dataFriendMessage.Clear();
        dataGift.Clear();
        if (Database is { } database)
        {
            database.CompareDate = CompareDate;
            database.AddChat = AddChat;
            database.OnMessageInboxDeleted = () => Setup(0);
        }
        // Has to be set before the toggle is touched, since OnToggleChange and Setup return early
        // without it.
        doneSetup = true;
        if (messageTgl[0] is { } first)
        {
            // Switching off first makes the value really change, even when this tab was already
            // selected, so a change listener has something to react to.
            first.isOn = false;
            first.isOn = true;
        }
        MenuWidgets.Show(effectObj[0], true);
        Database?.CheckReadMessage(flags =>
        {
            // Bounded by both lengths, so a shorter answer leaves the remaining markers alone. A
            // true flag means the tab is read, hence the negation.
            for (int i = 0; i < TabCount && i < flags.Length; i++)
            {
                MenuWidgets.Show(notifObj[i], !flags[i]);
            }
        });
    }

    public void OnToggleChange(int index)
    {
        // Passes only for a tab that is now on; a call for the tab just switched off, or for an
        // index outside 0 to 5, ends here.
        if (!doneSetup || index < 0 || index >= TabCount || messageTgl[index] is not { isOn: true })
        {
            return;
        }
        MenuWidgets.ShowHighlights(effectObj, messageTgl);
        if (index == 0)
        {
            Database?.SubInboxList();
        }
        Setup(index);
    }

    public void Setup(int index)
    {
        if (!doneSetup)
        {
            return;
        }
        indexToggle = index;
        // All panes start hidden and Fill shows the tab's own once it has rows, so a tab with no
        // messages shows no pane.
        foreach (var pane in rightPopUpObj)
        {
            pane?.SetActive(false);
        }
        switch (index)
        {
            case 0:
                MenuWidgets.Show(createMessageObj, true);
                MenuWidgets.Show(popUpSearchMessage, false);
                PopulateMessage(0, 0);
                break;
            case 1 or 2 or 3 or 5:
                MenuWidgets.Show(createMessageObj, false);
                PopulateMessage(index, index);
                break;
            case 4:
                MenuWidgets.Show(createMessageObj, false);
                break;
        }
    }

    public void ClearMessageList()
    {
        MenuWidgets.ClearChildren(messageListTrf);
        dataMessageList.Clear();
    }

    /// <summary>Reads a tab and lists it newest first; the first row is selected, which opens and reads it.</summary>
    public void PopulateMessage(int type, int index)
    {
        if (!doneSetup || Database is not { } database)
        {
            return;
        }
        ClearMessageList();
        // Cleared together with the rows, or a batch action would reach messages of the tab shown
        // before.
        dataAction.Clear();
        switch (type)
        {
            case 0:
                database.ListMessageInbox((threads, marks) =>
                {
                    dataInbox = threads;
                    dataInboxTime = marks;
                    // Threads without lines are dropped first because they have no newest line to
                    // sort by. A thread with lines at 10:00 and 10:05 is placed by 10:05, ahead of
                    // one whose last line is from 10:03.
                    var rows = threads.Where(t => t.Value.Count > 0)
                        .Select(t => (Key: t.Key, Lines: t.Value, Newest: t.Value.MaxBy(Date)!))
                        .OrderByDescending(t => Date(t.Newest)).ToList();
                    Fill(index, rows.Select(t => (t.Key, t.Lines[0].type, Date(t.Newest))), (row, first, entry) =>
                    {
                        var newest = rows.First(r => r.Key == entry.Key).Newest;
                        row.SetupInbox(first, entry.Key, newest.message, messageListTglGrp, entry.Type, entry.Date,
                            dataInboxTime.TryGetValue(entry.Key, out var read) ? read : null);
                    });
                });
                break;
            case 1 or 2 or 3:
                Action<Action<Dictionary<string, MessageFriend>>> list = type switch
                {
                    1 => database.ListMessageSystem,
                    2 => database.ListMessageReport,
                    _ => database.ListMessageFriend,
                };
                list(notices =>
                {
                    // The cache is emptied and refilled in place, so notices deleted from the
                    // database do not linger in it.
                    NoticeCache(type).Clear();
                    foreach (var (key, notice) in notices)
                    {
                        NoticeCache(type)[key] = notice;
                    }
                    FillRecords(index, type, notices.Select(n => (n.Key, n.Value.title, n.Value.date, n.Value.read)));
                });
                break;
            case 5:
                database.ListMessageGift(gifts =>
                {
                    // Gifts marked deleted never enter the cache, which keeps them out of the
                    // rows, the marker and Claim all.
                    dataGift = gifts.Where(g => !g.Value.deleted).ToDictionary(g => g.Key, g => g.Value);
                    FillRecords(index, 5, dataGift.Select(g => (g.Key, g.Value.title, g.Value.date, g.Value.read)));
                });
                break;
        }
    }

    private void FillRecords(int index, int type, IEnumerable<(string Key, string Title, string Date, bool Read)> records)
    {
        // Taken as a list once, because it is walked to build the rows and searched again by key
        // for each of them.
        var list = records.ToList();
        Fill(index, list.Select(r => (r.Key, type, ReadDate(r.Date))), (row, first, entry) =>
        {
            var record = list.First(r => r.Key == entry.Key);
            row.SetupMessage(first, entry.Key, record.Title, messageListTglGrp, type, entry.Date, record.Read);
        });
    }

    private void Fill(int index, IEnumerable<(string Key, int Type, DateTime Date)> entries, Action<MessageList, bool, (string Key, int Type, DateTime Date)> setup)
    {
        var ordered = entries.OrderByDescending(e => e.Date).ToList();
        // With nothing to list, or no row factory or parent set, the pane stays hidden as Setup
        // left it.
        if (ordered.Count == 0 || messageList is null || messageListTrf is null)
        {
            return;
        }
        MenuWidgets.Show(rightPopUpObj[index], true);
        bool first = true;
        foreach (var entry in ordered)
        {
            dataAction.TryAdd(entry.Key, entry.Type);
            var row = messageList(messageListTrf);
            // The count is taken before the row is added, so the first row is named MessageRow1.
            row.gameObject.name = "MessageRow" + MenuWidgets.Number(dataMessageList.Count + 1);
            string kind = entry.Type == 5 ? GiftKindName(entry.Key) : KindName(entry.Type);
            row.defaultImg = kind;
            row.defaultSelectedImg = "> " + kind;
            // Added before setup runs: setting up the first row selects it, and the read that
            // follows looks for the row in this list.
            dataMessageList.Add(row);
            setup(row, first, entry);
            first = false;
        }
    }

    private static string KindName(int type) => type switch
    {
        1 => "System",
        2 => "Report",
        3 => "Friend",
        5 => "Gift",
        _ => "Chat",
    };

    private static DateTime Date(MessageInbox line) => ReadDate(line.date);

    /// <summary>Stored dates are UTC texts; an unreadable one counts as the earliest time.</summary>
    public static DateTime ReadDate(string? text) => TimeText.TryRead(text, out var date) ? date : DateTime.MinValue;

    /// <summary>
    /// Any type other than 1 or 2 gets the friend cache, so callers check the type before asking.
    /// </summary>
    private Dictionary<string, MessageFriend> NoticeCache(int type) => type switch
    {
        1 => dataSystemMessage,
        2 => dataReportMessage,
        _ => dataFriendMessage,
    };

    /// <summary>Opens a message in the detail pane of its kind.</summary>
    public void ShowRight(string id, int type)
    {
        if (!doneSetup)
        {
            return;
        }
        // Stored before the pane is filled, because Claim and Delete act on the message named
        // here.
        idChose = id;
        typeChose = type;
        switch (type)
        {
            case 0:
                ShowThread(id);
                break;
            case 1 or 2 or 3:
                ShowNotice(id, type);
                break;
            case 5:
                ShowGift(id);
                break;
        }
    }

    /// <summary>
    /// The cache and the row's mark change only after the database has answered. By then the list
    /// may have been rebuilt, so the row is searched for again among the living ones.
    /// </summary>
    public void Read(string id, int type) => Database?.ReadMessage(id, type, _ =>
    {
        UpdateCache(id, type, true);
        dataMessageList.FirstOrDefault(r => EngineObject.IsAlive(r.gameObject) && r.Id == id && r.Type == type)?.ReadNotif();
    });

    /// <summary>
    /// With read true the cached message is marked read; with false it is removed, which is how the
    /// deletions use it.
    /// </summary>
    public void UpdateCache(string id, int type, bool read)
    {
        switch (type)
        {
            case 1 or 2 or 3:
                var notices = NoticeCache(type);
                if (notices.TryGetValue(id, out var notice))
                {
                    if (read)
                    {
                        notices[id] = Copy(notice, n => n.read = true);
                        ClearToggleNotif();
                    }
                    else
                    {
                        notices.Remove(id);
                    }
                }
                else if (read)
                {
                    // The message is not cached, but the tab markers are still worked out again
                    // from what is.
                    ClearToggleNotif();
                }
                break;
            case 5:
                if (dataGift.TryGetValue(id, out var gift))
                {
                    if (read)
                    {
                        dataGift[id] = Copy(gift, g => g.read = true);
                        ClearToggleNotif();
                    }
                    else
                    {
                        dataGift.Remove(id);
                    }
                }
                else if (read)
                {
                    ClearToggleNotif();
                }
                break;
            // For conversations only a read changes anything here; a deleted thread stays cached
            // until the next listing replaces the cache.
            default:
                if (read)
                {
                    // The stored read mark is the time of the read: every line shown so far is read,
                    // a line come in while the thread was open included.
                    if (dataInbox.TryGetValue(id, out var lines))
                    {
                        // Takes the later of the newest line and the clock. With a line dated
                        // 12:05 and a clock at 12:03 the mark becomes 12:05; with the clock's time
                        // that line would still count as unread.
                        var newest = lines.Count > 0 ? lines.Max(Date) : DateTime.MinValue;
                        var now = UtcNow();
                        dataInboxTime[id] = newest > now ? newest : now;
                    }
                    ClearToggleNotif();
                }
                break;
        }
    }

    /// <summary>
    /// Clones through JSON and changes the clone, so code still holding the old record, such as
    /// friendChose, sees no change. Only what the serializer writes is carried over.
    /// </summary>
    private static T Copy<T>(T record, Action<T> change)
    {
        var copy = EngineJson.FromJson<T>(EngineJson.ToJson(record!))!;
        change(copy);
        return copy;
    }

    /// <summary>Recomputes the marker of every tab whose cache holds something; the others stay as they are.</summary>
    public void ClearToggleNotif()
    {
        if (dataInbox.Count > 0)
        {
            // A conversation is unread when it has lines but no mark, or a line later than its
            // mark; a line dated exactly at the mark counts as read.
            MenuWidgets.Show(notifObj[0], dataInbox.Any(t => t.Value.Any(line =>
                !dataInboxTime.TryGetValue(t.Key, out var mark) || Date(line) > mark)));
        }
        for (int type = 1; type <= 3; type++)
        {
            if (NoticeCache(type).Count > 0)
            {
                MenuWidgets.Show(notifObj[type], NoticeCache(type).Values.Any(n => !n.read));
            }
        }
        if (dataGift.Count > 0)
        {
            MenuWidgets.Show(notifObj[5], dataGift.Values.Any(g => !g.deleted && !g.read));
        }
    }

    public void Delete() => Database?.DeleteMessage(idChose, typeChose, _ =>
    {
        // Drops the message from its cache, then lists the current tab again, which rebuilds the
        // rows.
        UpdateCache(idChose, typeChose, false);
        OnToggleChange(indexToggle);
    });

    public void DeleteAll()
    {
        StopAllCoroutines();
        // Walks a copy, since the loop spans frames and a new listing clears dataAction in the
        // meantime.
        StartCoroutine(Each(dataAction.ToList(), (id, type, done) =>
        {
            Database?.DeleteMessage(id, type, _ => done());
            // Runs without waiting for the answer; the rows are rebuilt only after the last
            // deletion has been answered.
            UpdateCache(id, type, false);
        }, () => OnToggleChange(indexToggle)));
    }

    public void MarkAllRead()
    {
        StopAllCoroutines();
        StartCoroutine(Each(dataAction.ToList(), (id, type, done) =>
        {
            Database?.ReadMessage(id, type, _ => done());
            UpdateCache(id, type, true);
            // Rows are marked in place, so no new listing is needed and the batch has no closing
            // step.
            dataMessageList.FirstOrDefault(r => EngineObject.IsAlive(r.gameObject) && r.Id == id && r.Type == type)?.ReadNotif();
        }, null));
    }

    /// <summary>One entry at a time: the next starts when the database has answered the one before.</summary>
    private static IEnumerator Each(List<KeyValuePair<string, int>> entries, Action<string, int, Action> act, Action? then)
    {
        foreach (var (id, type) in entries)
        {
            // Declared inside the loop so each entry waits on its own flag. An answer given during
            // the call itself skips the wait; otherwise the flag is checked again each time the
            // coroutine resumes.
            bool done = false;
            act(id, type, () => done = true);
            while (!done)
            {
                yield return null;
            }
        }
        // Runs after the last answer, or at once when there were no entries.
        then?.Invoke();
    }

    /// <summary>-1 when no read mark is held for the conversation or the mark is earlier than the date; else the mark's order to it.</summary>
    public int CompareDate(string key, DateTime date) =>
        dataInboxTime.TryGetValue(key, out var mark) ? mark.CompareTo(date) switch { < 0 => -1, 0 => 0, _ => 1 } : -1;
}
