/*
 * Fills the menu's older player search, friend, chat and clan views from backend answers that
 * arrive through callbacks. Opening the search window asks for the player listing and the friend
 * entries and hooks the chat text up to the chat service; each of the two answers clears its
 * container before building new rows. The clan window instead keeps its rows in lists between
 * openings and matches them by id, and joining or leaving leads back through the same click
 * handler to redraw it. Windows open through one helper that pairs each opening with one back
 * step.
 */
using Fivefold.Engine.UI;
using Fivefold.Services.Client.Backend;

namespace Fivefold;

/// <summary>
/// The shell's older social windows beside the current panels: a player search over the
/// all-players listing, a list of the backend's friend entries, a clan window over the guild
/// service, and a view of private relay-chat messages.
/// </summary>
public sealed partial class MainMenuUIManager
{
    public GameObject? searchPlayerMenu;
    /// <summary>
    /// Builds one row under the given parent. The row factories here may be null, in which case the
    /// fill that needs one adds no rows.
    /// </summary>
    public Func<Transform, SearchPlayerItem>? searchedPlayerItem;
    public Transform? searchedPlayerListContainer;
    public ToggleGroup? searchByTG;
    public Func<Transform, FriendListItem>? friendListItem;
    public Transform? friendListContainer;
    public GameObject? friendListActionMenu;
    public Func<Transform, FriendItem>? friendItemPrehab;
    public Transform? friendListTransform;
    public GameObject? clanWindow;
    /// <summary>
    /// Once the clan answer is in, this view and currentClanPanel are switched opposite to each
    /// other: the list for a player without a clan, the panel for a member.
    /// </summary>
    public GameObject? clanListView;
    public GameObject? currentClanPanel;
    public Transform? clanContainer;
    public Transform? clanMemberContainer;
    public Text? clanNameTxt;
    public Text? clanIDTxt;
    public Func<Transform, ClanItem>? clanItem;
    public Func<Transform, ClanMemberItem>? clanMemberItem;
    /// <summary>
    /// Rows are kept across openings for reuse. An entry may outlive its game object, so check
    /// EngineObject.IsAlive before reading a row.
    /// </summary>
    public List<ClanItem> spawnedClanItem = new();
    public List<ClanMemberItem> spawnedClanMemberItem = new();
    public Text? chatMessages;

    // ---- relay-chat view ----

    public void Initialize()
    {
        Log.Info("Initializeeee");
        if (ChatService.Ins is { } chat)
        {
            // Assigned, not added: opening the search window again replaces the handler, so one
            // message is not shown by several.
            chat.OnGetPrivateMessage = PopulateChatView;
        }
    }

    public void PopulateChatView(string messages) =>
        UiFactory.ShowTyped(chatMessages, string.IsNullOrWhiteSpace(messages) ? "No message found." : messages);

    // ---- player search ----

    public void OnClickSearchPlayerBtn()
    {
        // A click while the window is already open adds no second back step, yet still repeats
        // both requests and resets the chat text.
        OpenWindow(searchPlayerMenu);
        PlayFabBackend.Ins?.SearchAllPlayers(RefreshSearchPlayerMenu);
        Initialize();
        PopulateChatView("");
        RefreshFriendListMenu();
        // Without a signed-in backend the friend rows stay as they are; a failed request only logs
        // its report and leaves them too.
        if (AccountServices.Current?.Backend is { } backend)
        {
            backend.GetFriendsList(true, PopulateFriendListMenu, error => Log.Error(error.GenerateErrorReport()));
        }
    }

    public void OnClickSearchBtn()
    {
        var chosen = searchByTG?.ActiveToggles().FirstOrDefault();
        Log.Info(chosen?.GetComponentInChildren<Text>()?.text ?? "");
        OpenWindow(searchPlayerMenu);
    }

    public void RefreshSearchPlayerMenu(List<PlayerInfo> list)
    {
        // Clearing comes first because the fill only appends; without it a second answer would
        // list the players twice.
        ClearSearchPlayerMenu();
        PopulateSearchPlayerMenu(list);
        Log.Info("Refresh search player menu");
    }

    public void ClearSearchPlayerMenu() => MenuWidgets.ClearChildren(searchedPlayerListContainer);

    public void PopulateSearchPlayerMenu(List<PlayerInfo> list)
    {
        foreach (var player in list)
        {
            if (searchedPlayerItem is null || searchedPlayerListContainer is null)
            {
                break;
            }
            var row = searchedPlayerItem(searchedPlayerListContainer);
            var info = row.transform.Find("PlayerInfo");
            UiFactory.ShowTyped(info?.Find("Nickname")?.GetComponent<Text>(), player.displayName);
            UiFactory.Show(info?.Find("ID")?.GetComponent<Text>(), player.playFabID);
            row.Setup(player);
            // Nobody befriends himself: his own row offers no add.
            if (player.playFabID == (DataManager.Ins?.profile.playFabID ?? ""))
            {
                row.transform.Find("ActionButton")?.Find("AddFriendBtn")?.gameObject.SetActive(false);
            }
        }
    }

    // ---- older friend list ----

    public void PopulateFriendListMenu(List<FriendInfo> friends)
    {
        MenuWidgets.ClearChildren(friendListContainer);
        foreach (var friend in friends)
        {
            if (friendListItem is null || friendListContainer is null)
            {
                break;
            }
            friendListItem(friendListContainer).Setup(friend);
        }
        // The action menu closes after each fill, since the rows it was opened beside have just
        // been replaced.
        friendListActionMenu?.SetActive(false);
        Log.Info("Friend List Menu Populated");
    }

    public void RefreshFriendListMenu() => Log.Info("Friend List Menu Refreshed");

    /// <summary>A developer's filler of made-up friends; nothing in the menu calls it.</summary>
    public void RandomSetFriendList()
    {
        if (friendItemPrehab is null || friendListTransform is null)
        {
            Log.Error("friendItemPrehab: is NULL");
            return;
        }
        // Appends five rows without clearing earlier ones. The upper bound is exclusive, so names
        // run from Player0 to Player999 and may repeat.
        for (int i = 0; i < 5; i++)
        {
            Log.Info("Add friend " + i);
            friendItemPrehab(friendListTransform).Setup(new DataManager.FriendData
            {
                displayName = "Player" + Engine.Timing.GameRandom.Range(0, 1000),
            });
        }
        Log.Info("ADD Friend Complete");
    }

    public void OnClickAddFriendBtn(string id)
    {
    }

    public void OnClickChatBtn(FriendInfo friendInfo)
    {
    }

    public void OnClickSendChatBtn()
    {
    }

    public void OnClickChannelItem(ChannelInfo channelInfo)
    {
    }

    public void OnClickCheckProfileBtn(PlayerInfo profile) => Log.Info(profile.playFabID);

    public void OnClickCheckProfileBtn(FriendInfo friendInfo) => Log.Info(friendInfo.FriendPlayerId);

    // ---- older clan window ----

    public void OnClickClanBtn()
    {
        OpenWindow(clanWindow);
        ClanManager.Ins?.GetCurrentClan(() =>
        {
            // The answer can come after the menu or the clan manager is gone, so both are checked
            // again before any widget is touched.
            if (ClanManager.Ins is not { } clans || !EngineObject.IsAlive(gameObject))
            {
                return;
            }
            UiFactory.ShowTyped(clanNameTxt, clans.currentClan.name);
            UiFactory.Show(clanIDTxt, clans.currentClan.clanID);
            if (!clans.IsJoinedClan)
            {
                clanListView?.SetActive(true);
                currentClanPanel?.SetActive(false);
                clans.GetAllClan(all =>
                {
                    foreach (var clan in all)
                    {
                        // Reuses the live row already showing this clan. With rows for ids 7 and
                        // 9, an answer of 7, 9 and 12 sets two rows up again and creates one.
                        var row = spawnedClanItem.FirstOrDefault(r => EngineObject.IsAlive(r.gameObject) && r.clanData.clanID == clan.clanID);
                        if (row is null && clanItem is not null && clanContainer is not null)
                        {
                            row = clanItem(clanContainer);
                            // A join reported by the row runs the whole click again; the window is
                            // already open, so only its content changes, from the list to the
                            // player's clan.
                            row.onJoined = OnClickClanBtn;
                            spawnedClanItem.Add(row);
                        }
                        row?.Setup(clan);
                    }
                });
                return;
            }
            clanListView?.SetActive(false);
            currentClanPanel?.SetActive(true);
            foreach (var member in ClanMemberData.ParseList(clans.currentClan.members))
            {
                // Same matching as for clans, by player id; the liveness test must stand first so
                // that a destroyed row's data is not read.
                var row = spawnedClanMemberItem.FirstOrDefault(r => EngineObject.IsAlive(r.gameObject) && r.memberData.playFabID == member.playFabID);
                if (row is null && clanMemberItem is not null && clanMemberContainer is not null)
                {
                    row = clanMemberItem(clanMemberContainer);
                    spawnedClanMemberItem.Add(row);
                }
                row?.Setup(member);
            }
        });
    }

    public void OnClickCloseClanBtn()
    {
        if (clanWindow is { activeSelf: true })
        {
            // Closes through the back step OpenWindow registered instead of hiding the window
            // directly, which would leave a stale step behind.
            BackEventManager.Ins?.ExecuteBackFunction();
        }
    }

    public void OnClickLeaveClanBtn() => ClanManager.Ins?.LeaveClan(() =>
    {
        foreach (var row in spawnedClanMemberItem.Where(r => EngineObject.IsAlive(r.gameObject)))
        {
            GameObject.Destroy(row.gameObject);
        }
        // Must happen before the click handler runs again, or its lookup would go through the rows
        // just destroyed.
        spawnedClanMemberItem = new List<ClanMemberItem>();
        OnClickClanBtn();
    });

    /// <summary>
    /// Does nothing for a missing or already open window, so each opening registers exactly one
    /// back step and callers may use it freely to refresh.
    /// </summary>
    private static void OpenWindow(GameObject? window)
    {
        if (window is { activeSelf: false })
        {
            window.SetActive(true);
            BackEventManager.Ins?.AddBackFunction(() => window.SetActive(false));
        }
    }
}
