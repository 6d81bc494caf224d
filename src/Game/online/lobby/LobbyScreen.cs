using System.Collections;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// What both lobby screens carry: the friend panel refreshed every 10 seconds, the invitation
/// pop-up that declines by itself after 10 seconds, the room chat over a database channel, and
/// the leave pop-up. Each screen says which channel it talks on and how an accepted invitation
/// brings the player in.
/// </summary>
public abstract class LobbyScreen : Behaviour
{
    public const float FriendRefreshSeconds = 10f;
    public const int InviteSeconds = 10;
    public const string EmptyChatText = "Input Field Cannot be Empty";

    // The components the screens switch on and off (MainMenuUIManager.UseCustomRoom), so that the
    // relay's callbacks reach the right one: the custom-room pair and the party pair.
    public RoomMatchManager? customMatch => RoomMatchManager.Ins;
    public InCustomRoomManager? customRoom => InCustomRoomManager.Ins;
    public PartyRoomManager? noncustomMatch => PartyRoomManager.Ins;
    public InRoomManager? noncustomRoom => InRoomManager.Ins;

    public Transform? friendTransform;
    public Func<Transform, FriendListInRoom>? itemObj;
    public List<FriendListInRoom> data = new();
    public Toggle[] statusPlayer = [];
    public Text? totalPlayer;
    public int totalAllPlayer;
    public int totalPlayerOnline;

    public GameObject? inviteObj;
    public Text? partyIdTxt;
    public Text? nameTxt;
    public Text? timeTxt;
    /// <summary>The inviter's rank, written out beside his avatar, whose frame has the rank tier's colour.</summary>
    public Text? rankimg;
    public SocialPicture? avatarImg;
    public string partyInviteId = "";

    public InputField? chatInput;
    public Transform? chatTransform;
    /// <summary>A chat row: the own lines' template when the flag is set, other players' otherwise.</summary>
    public Func<Transform, bool, InRoomChatItem>? inRoomChatItem;

    /// <summary>Chat lines of the screen: made empty and left so (the rows show the lines), so other players' lines cannot grow it.</summary>
    public List<ChatDataRoom> chatDataRoom = new();

    private Coroutine? inviteCountdown;

    public Text? TotalPlayer => totalPlayer;

    public Toggle[] StatusPlayer => statusPlayer;

    /// <summary>The database channel this screen's chat is written to and read from.</summary>
    protected abstract string ChatChannel { get; }

    protected abstract string ReceivedLogText { get; }

    // ---- friends ----

    public void SetStatusPlayer()
    {
        ClearInvoke();
        Clear();
        InvokeRepeating(nameof(ShowFriendList), 0f, FriendRefreshSeconds);
    }

    public void ShowFriendList()
    {
        var backend = PlayFabBackend.Ins;
        backend?.GetFriendsList(friends =>
        {
            var ids = friends.Select(f => f.playFabID).ToList();
            if (FirebaseBackend.Ins is not { } presence)
            {
                ShowFriends(friends, new Dictionary<string, bool>());
                return;
            }
            presence.GetOnlinePlayer(ids, online => ShowFriends(friends, online));
        });
    }

    /// <summary>One row per confirmed friend (a pending request has tags), the own id left out; rows of friends gone are dropped.</summary>
    public void ShowFriends(IReadOnlyList<DataManager.FriendData> friends, IReadOnlyDictionary<string, bool> online)
    {
        if (friendTransform is null || itemObj is null || !EngineObject.IsAlive(this))
        {
            return;
        }
        string own = DataManager.Ins?.profile.playFabID ?? "";
        foreach (var friend in friends.Where(f => string.IsNullOrEmpty(f.tags)))
        {
            Log.Info("Friend:" + friend.playFabID);
            if (friend.playFabID == own)
            {
                continue;
            }
            bool isOnline = online.GetValueOrDefault(friend.playFabID);
            var row = data.FirstOrDefault(r => r.playfabId == friend.playFabID);
            if (row is null)
            {
                row = itemObj(friendTransform);
                data.Add(row);
            }
            row.Setup(friend, isOnline, this);
        }
        var kept = friends.Select(f => f.playFabID).ToHashSet();
        foreach (var gone in data.Where(r => !kept.Contains(r.playfabId)).ToList())
        {
            GameObject.Destroy(gone.gameObject);
            data.Remove(gone);
        }
        totalAllPlayer = data.Count;
        totalPlayerOnline = online.Count(kv => kv.Value);
        UiFactory.Show(totalPlayer, "Online " + totalPlayerOnline + "/" + totalAllPlayer);
    }

    public void CancelAI() => CancelInvoke(nameof(ShowFriendList));

    public void ClearInvoke()
    {
        try
        {
            CancelInvoke(nameof(ShowFriendList));
        }
        catch (InvalidOperationException)
        {
            // The loop has gone with the scene: nothing is scheduled any more.
        }
    }

    public void Clear()
    {
        foreach (var row in data)
        {
            GameObject.Destroy(row.gameObject);
        }
        data.Clear();
    }

    public void ClearChat()
    {
        Log.Info("Clear Chat");
        if (chatTransform is null)
        {
            return;
        }
        foreach (var child in chatTransform.Cast<Transform>().ToList())
        {
            GameObject.Destroy(child.gameObject);
        }
    }

    // ---- invitations ----

    protected void OpenInvite(string text, infoInvite invite)
    {
        inviteObj?.SetActive(true);
        inviteObj?.transform.SetAsLastSibling();
        AudioManager.Ins?.PlayIncomingInvite();
        // The text names the inviting party or its room, written by another player's device.
        UiFactory.ShowTyped(partyIdTxt, text);
        partyInviteId = invite.idInvite;
        UiFactory.ShowTyped(nameTxt, MenuText.Cut(invite.displayName, 16));
        UiFactory.Show(rankimg, PlayFabBackend.RankName(invite.rank));
        avatarImg?.ShowAvatar(invite.avatar, invite.rank);
        if (inviteCountdown is not null)
        {
            StopCoroutine(inviteCountdown);
        }
        inviteCountdown = StartCoroutine(WaitInvite());
    }

    public IEnumerator WaitInvite()
    {
        for (int left = InviteSeconds; left > 0; left--)
        {
            UiFactory.Show(timeTxt, MenuWidgets.Number(left));
            yield return new WaitForSecondsRealtime(1f);
        }
        inviteCountdown = null;
        AcceptInvite(false);
    }

    public void AcceptInvite(bool accept)
    {
        if (accept)
        {
            JoinInvitedParty(partyInviteId);
            return;
        }
        PartyManager.Ins?.DeclineParty(DataManager.Ins?.profile.playFabID ?? "", null);
        inviteObj?.SetActive(false);
        UiFactory.Show(partyIdTxt, "");
        partyInviteId = "";
    }

    /// <summary>What accepting does on this screen: at least the party join, with its error logged.</summary>
    protected virtual void JoinInvitedParty(string partyId) =>
        PartyManager.Ins?.JoinParty(partyId, error =>
        {
            if (!string.IsNullOrEmpty(error))
            {
                Log.Info("Error Join Party:" + error);
            }
        });

    // ---- chat ----

    protected virtual string ChatDate() => "";

    public void SentChat()
    {
        string text = chatInput?.text ?? "";
        var line = new ChatDataRoom
        {
            senderID = DataManager.Ins?.profile.playFabID ?? "",
            message = text,
            partyId = PartyManager.Ins?.partyData.partyId ?? "",
            date = ChatDate(),
        };
        if (text.Length == 0)
        {
            LoadingRenderer.Ins?.ShowNotificationWindow(EmptyChatText);
        }
        else if (ChatChannel.Length > 0)
        {
            FirebaseBackend.Ins?.SendRoomChat(ChatChannel, line);
        }
        chatInput?.SetTextWithoutNotify("");
    }

    /// <summary>Rows the chat list keeps: the oldest go first, so other players' lines cannot grow it without end.</summary>
    public const int MaxChatRows = 100;

    public void ShowAddChat(ChatDataRoom line)
    {
        Log.Info(ReceivedLogText + Fivefold.Services.Client.Transport.LogText.Escape(line.senderID));
        OnLineArrived();
        if (chatTransform is null || inRoomChatItem is null)
        {
            return;
        }
        bool own = line.senderID == (DataManager.Ins?.profile.playFabID ?? "");
        // The row takes its place in arrival order at once; it shows once its sender's profile is read,
        // however long that takes for each line.
        var row = inRoomChatItem(chatTransform, own);
        row.gameObject.SetActive(false);
        var rows = chatTransform.Cast<Transform>().ToList();
        for (int i = 0; i < rows.Count - MaxChatRows; i++)
        {
            GameObject.Destroy(rows[i].gameObject);
        }
        PlayFabBackend.Ins?.SearchPlayer(line.senderID, profile =>
        {
            if (chatTransform is null || !EngineObject.IsAlive(this) || !EngineObject.IsAlive(row) || !EngineObject.IsAlive(row.gameObject))
            {
                return;
            }
            int rank = profile.statistic.FirstOrDefault(s => s.name == "Rank")?.value ?? 0;
            ShowLastLine(profile.displayName, line.message);
            if (!own)
            {
                AudioManager.Ins?.PlayIncomingChat();
            }
            var scroll = chatTransform.GetComponentInParent<ScrollRect>();
            // A reader scrolled up to older lines stays there; otherwise the newest line comes into view.
            bool atNewest = scroll is null || scroll.verticalNormalizedPosition <= 0.01f || Fits(scroll);
            row.Setup(rank, profile.displayName, line.message, profile.avatar);
            row.gameObject.SetActive(true);
            if (scroll is not null && atNewest)
            {
                LayoutRebuilder.ForceRebuildLayoutImmediate(scroll.content);
                scroll.verticalNormalizedPosition = 0f;
            }
        });
    }

    /// <summary>Whether the list's rows all fit in its view (nothing to scroll to yet).</summary>
    private static bool Fits(ScrollRect scroll) =>
        scroll.content is not { } content || scroll.viewport is not { } view || content.rect.height <= view.rect.height + 0.5f;

    protected virtual void OnLineArrived()
    {
    }

    protected virtual void ShowLastLine(string displayName, string message)
    {
    }

    // ---- leaving ----

    /// <summary>"Yes" runs the way back the menu gave the room's panel, never the back key's question above it.</summary>
    public void BackButton() =>
        LoadingRenderer.Ins?.ShowPopUpWithButton("Leave Room", "Are u sure?",
            () =>
            {
                BackEventManager.Ins?.RemoveBackFunction(AskToLeave);
                BackEventManager.Ins?.ExecuteBackFunction();
            },
            () => Log.Info("Stay in Room"));

    private GameObject? leavePanel;

    /// <summary>
    /// The back key asks as the Leave button does: the question goes on the back stack above the
    /// way back the menu pushed when it opened <paramref name="panel"/>.
    /// </summary>
    public void AskBeforeLeaving(GameObject? panel)
    {
        leavePanel = panel;
        BackEventManager.Ins?.RemoveBackFunction(AskToLeave);
        BackEventManager.Ins?.AddBackFunction(AskToLeave);
    }

    /// <summary>The back key in the room. Once the panel is gone (faction selection, a room left another way) the key goes on to the way back beneath.</summary>
    public void AskToLeave()
    {
        var back = BackEventManager.Ins;
        if (leavePanel is not { activeInHierarchy: true })
        {
            back?.RemoveBackFunction(AskToLeave);
            back?.ExecuteBackFunction();
            return;
        }
        // The key's run takes this entry off the stack: it goes on again for the next press.
        back?.AddBackFunction(AskToLeave);
        BackButton();
    }
}
