/*
 * Shows the player's friends, requests and recent players as three tabs over one loaded list.
 * FirstSetup fills dataFriend from the backend, and FriendSetup or SearchPlayer picks the entries
 * of the current tab into dataListFriend. Cor_Setup then turns one page of that list into rows,
 * spread over time. ScrollResponsif offers a further page, and LoadData appends it. The listing
 * steps share indexSetup, indexScroll and allObjectDone, and stop running coroutines before
 * starting another, so that two listings do not fill the container together.
 */
using System.Collections;
using Fivefold.Engine.Timing;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The friend list: friends, requests waiting for the player's answer, and recent players met
/// in the player's matches. The players are read once per opening and listed ten at a time.
/// </summary>
public sealed class FriendListMenuItem : SingletonBehaviour<FriendListMenuItem>
{
    public const int PageSize = 10;
    public const float RowInterval = 0.5f;

    public Func<Transform, FriendsListItem>? item;
    public Transform? container;
    public Toggle?[] friendTgl = new Toggle?[3];
    public GameObject?[] efectObj = new GameObject?[3];
    public Text? allPlayerTxt;
    public ScrollRect? friendScroll;
    public InputField? playerName;
    public GameObject? loadingPage;
    /// <summary>
    /// ScrollResponsif counts pages with this while Cor_Setup cuts them by PageSize, so the two
    /// must stay equal.
    /// </summary>
    public int maxScroll = PageSize;
    public int playerOnline;
    /// <summary>
    /// How many entries are listed up to the end of the current page, not the total; allLoadPlayer
    /// holds the size of the tab's whole list.
    /// </summary>
    public int allPlayer;
    public int allLoadPlayer;
    public int indexSetup;
    /// <summary>
    /// The current page, counted from 0.
    /// </summary>
    public int indexScroll;
    /// <summary>
    /// ScrollResponsif works only while this is true; it is false while rows are being added or the
    /// question about more data is open.
    /// </summary>
    public bool allObjectDone = true;
    public List<DataManager.FriendData> dataFriend = new();
    public List<DataManager.FriendData> dataListFriend = new();
    public List<string> dataOnline = new();

    public Toggle?[] FriendTgl => friendTgl;
    public int IndexSetup => indexSetup;

    protected override void Awake()
    {
        TakeIns();
        if (playerName is not null)
        {
            playerName.characterLimit = 15;
        }
    }

    protected override void Update() => UiFactory.Show(allPlayerTxt, "Online " + MenuWidgets.Number(playerOnline) + " / " + MenuWidgets.Number(allPlayer));

    public void FirstSetup()
    {
        StopAllCoroutines();
        MainMenuUIManager.Ins?.ShowFriendList();
        MenuWidgets.Show(loadingPage, true);
        // Lists what an earlier opening left in dataFriend while the backend is asked; the
        // callback lists again from the new players.
        ListFirstTab();
        string own = DataManager.Ins?.profile.playFabID ?? "";
        PlayFabBackend.Ins?.GetAllPlayerBySegment(PlayFabBackend.AllPlayersSegment, players =>
        {
            // Entries without a name and the player himself are dropped here, so no tab or search
            // can find them.
            dataFriend = players.Where(p => p.displayName.Length > 0 && p.playFabID != own)
                .OrderBy(p => p.displayName, StringComparer.CurrentCulture).ToList();
            MenuWidgets.Show(loadingPage, false);
            ListFirstTab();
        });
    }

    private void ListFirstTab()
    {
        if (friendTgl[0] is { } first)
        {
            MenuWidgets.SetQuietly(first, true);
        }
        // OnToggleChange goes on only when the toggle is on, hence the step above; without a first
        // toggle nothing is listed.
        OnToggleChange(0);
    }

    public void OnToggleChange(int index)
    {
        if (index < 0 || index >= friendTgl.Length || friendTgl[index] is not { isOn: true })
        {
            return;
        }
        MenuWidgets.ShowHighlights(efectObj, friendTgl);
        FriendSetup(index);
    }

    public void FriendSetup(int index)
    {
        indexSetup = index;
        indexScroll = 0;
        // A new list instead of clearing the old one: a Cor_Setup still running reads its own list
        // by index and would run past the end of an emptied one.
        dataListFriend = new List<DataManager.FriendData>();
        switch (index)
        {
            case 0:
                StopAllCoroutines();
                dataListFriend = dataFriend.Where(p => p.isFriend && p.tags.Length == 0).ToList();
                StartCoroutine(Cor_Setup(dataListFriend, 0));
                break;
            case 1:
                StopAllCoroutines();
                dataListFriend = dataFriend.Where(p => p.isFriend && p.tags == FriendsListItem.NeedApprove).ToList();
                StartCoroutine(Cor_Setup(dataListFriend, 0));
                break;
            case 2:
                var history = MatchHistoryManager.Ins;
                // Takes up to PageSize players in match order. Only those also in dataFriend
                // count, because the row needs their full entry; friends, pending ones included,
                // and players already taken are skipped.
                void Gather(List<MatchHistoryData> matches)
                {
                    StopAllCoroutines();
                    foreach (var player in matches.SelectMany(m => m.playerMatchData ?? []))
                    {
                        if (dataListFriend.Count >= PageSize)
                        {
                            break;
                        }
                        var known = dataFriend.FirstOrDefault(p => p.playFabID == player.playFabID);
                        if (known is not null && !known.isFriend && dataListFriend.All(p => p.playFabID != known.playFabID))
                        {
                            dataListFriend.Add(known);
                        }
                    }
                    StartCoroutine(Cor_Setup(dataListFriend, 0));
                }
                if (history is not null)
                {
                    history.LoadMatchHistory(Gather);
                }
                else
                {
                    FirebaseBackend.Ins?.GetPlayerMatchHistory(DataManager.Ins?.profile.playFabID ?? "", Gather);
                }
                break;
        }
    }

    /// <summary>
    /// Adds the rows of page startIndex. Page 0 clears the container first, later pages are
    /// appended below the rows already there.
    /// </summary>
    public IEnumerator Cor_Setup(List<DataManager.FriendData> list, int startIndex)
    {
        if (startIndex == 0)
        {
            ClearFriendList();
        }
        Log.Info("Start Index:" + startIndex);
        // With 23 entries, page 2 gives end = min(23, 30) = 23, so the loop below makes rows for
        // indexes 20 to 22.
        int end = Math.Min(list.Count, startIndex * PageSize + PageSize);
        Log.Info("Max Index:" + end);
        allLoadPlayer = list.Count;
        allPlayer = end;
        // Ids from the first page on, since the earlier rows are still listed and count as well.
        dataOnline = list.Take(end).Select(p => p.playFabID).ToList();
        CheckPlayerOnline();
        // Must follow CheckPlayerOnline, which sets this to true.
        allObjectDone = false;
        MenuWidgets.Show(loadingPage, true);
        for (int i = startIndex * PageSize; i < end; i++)
        {
            if (item is null || container is null)
            {
                break;
            }
            var row = item(container);
            row.gameObject.name = "FriendRow" + MenuWidgets.Number(i + 1);
            row.Setup(list[i]);
            // A full page takes about five seconds. StopAllCoroutines can end the routine at this
            // wait, and then the steps after the loop do not run.
            yield return new WaitForSeconds(RowInterval);
        }
        if (friendScroll is not null)
        {
            friendScroll.verticalNormalizedPosition = startIndex != 0 ? 0.001f : 1f;
        }
        allObjectDone = true;
        MenuWidgets.Show(loadingPage, false);
    }

    /// <summary>
    /// Moves the scroll position off the bottom, reopens the gate for ScrollResponsif and counts
    /// who is online. It also serves as the last callback of the "Load more data?" window.
    /// </summary>
    public void CheckPlayerOnline()
    {
        if (friendScroll is not null)
        {
            // 0.001 is just above the bottom, so the test for <= 0 in ScrollResponsif does not
            // fire again at once.
            friendScroll.verticalNormalizedPosition = indexScroll != 0 ? 0.001f : 1f;
        }
        allObjectDone = true;
        playerOnline = 0;
        if (dataOnline.Count > 0)
        {
            // The answer comes through a callback, so the count stays 0 until then.
            FirebaseBackend.Ins?.GetOnlinePlayer(dataOnline, online => playerOnline = online.Count(p => p.Value));
        }
    }

    /// <summary>At the bottom of the list, offers the next page.</summary>
    public void ScrollResponsif()
    {
        if (!allObjectDone || friendScroll is null)
        {
            return;
        }
        // 23 entries in pages of 10 give 3 pages; at indexScroll 2 the test 3 - 1 > 2 fails and
        // nothing more is offered.
        int pages = (int)Math.Ceiling(allLoadPlayer / (double)maxScroll);
        Log.Info("Scroll:" + friendScroll.verticalNormalizedPosition + " " + indexScroll + " " + pages);
        if (friendScroll.verticalNormalizedPosition <= 0 && pages - 1 > indexScroll)
        {
            // Closed before the question is shown, so further scrolling does not open a second
            // one.
            allObjectDone = false;
            LoadingRenderer.Ins?.ShowPopUpWithButton("Load more data?", null, LoadData, CheckPlayerOnline);
            Log.Info("load data +:" + indexScroll);
        }
    }

    public void LoadData()
    {
        allObjectDone = true;
        indexScroll++;
        StopAllCoroutines();
        StartCoroutine(Cor_Setup(dataListFriend, indexScroll));
    }

    /// <summary>
    /// Searches the loaded players without asking the backend. The hits replace dataListFriend, so
    /// LoadData pages through them like any tab.
    /// </summary>
    public void SearchPlayer()
    {
        string text = playerName?.text ?? "";
        if (text.Length == 0)
        {
            LoadingRenderer.Ins?.ShowNotificationWindow(MessageMenuItem.EmptyInput);
            return;
        }
        dataListFriend = new List<DataManager.FriendData>();
        indexScroll = 0;
        StopAllCoroutines();
        // The third tab's search is wider than its list: it covers everyone loaded except
        // confirmed friends, whether met in a match or not.
        Func<DataManager.FriendData, bool>? inTab = indexSetup switch
        {
            0 => p => p.isFriend && p.tags.Length == 0,
            1 => p => p.isFriend && p.tags == FriendsListItem.NeedApprove,
            2 => p => !p.isFriend || p.tags is FriendsListItem.Waiting or FriendsListItem.NeedApprove,
            _ => null,
        };
        if (inTab is null)
        {
            return;
        }
        dataListFriend = dataFriend.Where(p => inTab(p) && p.displayName.Contains(text, StringComparison.OrdinalIgnoreCase)).ToList();
        if (indexSetup == 2)
        {
            foreach (var hit in dataListFriend)
            {
                Log.Info("Searched Player:" + Services.Client.Transport.LogText.Escape(hit.displayName));
            }
        }
        if (dataListFriend.Count == 0)
        {
            LoadingRenderer.Ins?.ShowNotificationWindow(MessageMenuItem.NoPlayerFound);
        }
        // Runs for zero hits too, because page 0 is what clears the old rows.
        StartCoroutine(Cor_Setup(dataListFriend, 0));
    }

    /// <summary>
    /// Puts a changed entry back by its id, so the next FriendSetup sorts it into the right tab; an
    /// unknown id is ignored.
    /// </summary>
    public void EditDataFriend(DataManager.FriendData data)
    {
        int index = dataFriend.FindIndex(p => p.playFabID == data.playFabID);
        if (index >= 0)
        {
            dataFriend[index] = data;
        }
    }

    public void ClearFriendList() => MenuWidgets.ClearChildren(container);
}
