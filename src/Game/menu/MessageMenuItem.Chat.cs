using System.Collections;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The conversation pane: the history up to the read mark, then the live lines, sending, and the player search.</summary>
public sealed partial class MessageMenuItem
{
    public const int ChatLimit = 120, SearchLimit = 15;
    public const string EmptyInput = "Input Field Cannot be Empty";
    /// <summary>A search that found nobody says so, rather than leave an empty list without a word.</summary>
    public const string NoPlayerFound = "No player found";

    /// <summary>Line templates: 0 the player's own lines, 1 the other player's.</summary>
    public Func<Transform, bool, InRoomChatItem>? chatPlayer;
    public Transform? chatPlayerTrf;
    public InputField? chatPlayerInput;
    public Func<Transform, MessageSearchPlayerList>? searchPlayer;
    public InputField? searchPlayerInput;
    public Transform? searchPlayerTrf;
    public GameObject? loadPageObj;
    public GameObject? popUpSearchMessage;
    /// <summary>Every player the search can find, fetched once for the panel's life.</summary>
    public readonly List<DataManager.FriendData> dataFriend = new();

    public GameObject? PopUpSearchMessage => popUpSearchMessage;

    private void ShowThread(string id)
    {
        var lines = dataInbox.TryGetValue(id, out var cached) ? cached : [];
        StopAllCoroutines();
        MenuWidgets.ClearChildren(chatPlayerTrf);
        if (lines.Count == 0)
        {
            return;
        }
        StartCoroutine(History(lines.OrderBy(Date).ToList(), () => Database?.SubscribeMessageChatChannel(id)));
    }

    /// <summary>One line at a time, in date order; lines newer than the read mark are the live feed's.</summary>
    private IEnumerator History(List<MessageInbox> lines, Action then)
    {
        foreach (var line in lines)
        {
            if (CompareDate(line.title, Date(line)) < 0)
            {
                continue;
            }
            bool shown = false;
            ChatLine(line, () => shown = true);
            float waited = 0;
            // A lookup that never answers costs the line, not the rest of the history.
            while (!shown && waited < LookupWait)
            {
                waited += Time.unscaledDeltaTime;
                yield return null;
            }
        }
        then();
    }

    public const float LookupWait = 10f;

    private void ChatLine(MessageInbox line, Action? done)
    {
        PlayFabBackend.Ins?.SearchPlayer(line.idMessage, sender =>
        {
            if (EngineObject.IsAlive(gameObject) && chatPlayer is not null && chatPlayerTrf is not null)
            {
                var item = chatPlayer(chatPlayerTrf, line.idMessage == OwnId);
                item.Setup(sender.Statistic("Rank"), sender.displayName, line.message, sender.avatar);
            }
            done?.Invoke();
        });
    }

    /// <summary>A live line of the open conversation: the read mark moves to now and the line is shown.</summary>
    public void AddChat(MessageInbox data)
    {
        Read(idChose, typeChose);
        ChatLine(data, null);
        if (dataInbox.TryGetValue(idChose, out var lines))
        {
            lines.Add(data);
        }
    }

    public void SentChat()
    {
        string text = chatPlayerInput?.text ?? "";
        if (text.Length == 0)
        {
            LoadingRenderer.Ins?.ShowNotificationWindow(EmptyInput);
        }
        else
        {
            Database?.CreateMessageInbox("", new MessageInbox
            {
                type = 0,
                date = TimeText.Write(UtcNow()),
                title = idChose,
                message = text,
                idMessage = OwnId,
            }, null);
        }
        if (chatPlayerInput is not null)
        {
            chatPlayerInput.text = "";
        }
    }

    /// <summary>Opens the player search (the new-message control).</summary>
    public void OpenSearch()
    {
        MenuWidgets.Show(popUpSearchMessage, true);
        searchPlayerInput?.Select();
    }

    public void SearchPlayer()
    {
        string text = searchPlayerInput?.text ?? "";
        if (text.Length == 0)
        {
            LoadingRenderer.Ins?.ShowNotificationWindow(EmptyInput);
            return;
        }
        MenuWidgets.Show(loadPageObj, true);
        ClearSearchPlayer();
        void List()
        {
            string own = OwnId;
            var found = dataFriend.Where(p => p.displayName.Contains(text, StringComparison.OrdinalIgnoreCase)).ToList();
            foreach (var player in found)
            {
                if (searchPlayer is null || searchPlayerTrf is null)
                {
                    break;
                }
                bool exist = dataInbox.ContainsKey(player.playFabID + own) || dataInbox.ContainsKey(own + player.playFabID);
                searchPlayer(searchPlayerTrf).Setup(player, exist);
            }
            MenuWidgets.Show(loadPageObj, false);
            if (found.Count == 0)
            {
                LoadingRenderer.Ins?.ShowNotificationWindow(NoPlayerFound);
            }
        }
        if (dataFriend.Count > 0)
        {
            List();
            return;
        }
        PlayFabBackend.Ins?.GetAllPlayerBySegment(PlayFabBackend.AllPlayersSegment, players =>
        {
            dataFriend.AddRange(players.Where(p => p.displayName.Length > 0 && p.playFabID != OwnId));
            List();
        });
    }

    public void ClearSearchPlayer() => MenuWidgets.ClearChildren(searchPlayerTrf);

    /// <summary>Selects the shown row of a conversation by its key; false when no row shows it.</summary>
    public bool SelectThread(params string[] keys)
    {
        foreach (string key in keys)
        {
            if (dataMessageList.FirstOrDefault(r => EngineObject.IsAlive(r.gameObject) && r.Id == key && r.Type == 0) is { MyTgl: { } toggle })
            {
                toggle.isOn = true;
                return true;
            }
        }
        return false;
    }
}
