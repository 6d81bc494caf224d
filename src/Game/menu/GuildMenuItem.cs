/*
 * Chooses between the joined and not-joined guild views from the player's entry in the current
 * clan, then fills the tab that is open. CheckMyGuild reads the clan and ends in SwitchOn, whose
 * tab handler shows one page and hands over to SetupGuild or SetupNonGuild for the content. Tab
 * indexes tie the toggles, pages, highlights and switch cases together, so they must change
 * together. The chat subscription starts once a real role is found and is given up in LeaveGuild
 * or OnDestroy.
 */
using System.Collections;
using System.Globalization;
using Fivefold.Engine.Timing;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The guild panel. Without a guild (or with a join request waiting) it shows Find, Rank and
/// Create; a member sees Info, Rank, Chat and Requests. Every change goes through the guild
/// service, whose writes the database host judges by the roles it holds; the panel refreshes
/// the guild and refills the tab after each one.
/// </summary>
public sealed partial class GuildMenuItem : SingletonBehaviour<GuildMenuItem>
{
    public const int MaxEntries = 100;
    /// <summary>
    /// Counted in characters and applied to the input fields in Awake; TextLimit covers both the
    /// vision and the terms field.
    /// </summary>
    public const int NameLimit = 15, TextLimit = 126, ChatLimit = 120;
    /// <summary>
    /// A join request this old or older is withdrawn by the next CheckMyGuild that reads it.
    /// </summary>
    public static readonly TimeSpan RequestLife = TimeSpan.FromDays(2);

    /// <summary>[0] the joined view, [1] the not-joined view.</summary>
    public GameObject?[] changeGuildPlayer = new GameObject?[2];
    /// <summary>
    /// Order is Info, Rank, Chat, Requests; menuInGuildObj, effectGuildObj and the cases of
    /// SetupGuild use the same indexes.
    /// </summary>
    public Toggle?[] guildTgl = new Toggle?[4];
    /// <summary>
    /// Order is Find, Rank, Create, matched by menuNonGuildObj, effectNonGuildObj and the cases of
    /// SetupNonGuild.
    /// </summary>
    public Toggle?[] nonGuildTgl = new Toggle?[3];
    public GameObject?[] effectGuildObj = new GameObject?[4];
    public GameObject?[] effectNonGuildObj = new GameObject?[3];
    public Text?[] colorTextGuild = [];
    public Text?[] colorTextNonGuild = [];
    public Button? leaveBtn;
    public GameObject?[] menuInGuildObj = new GameObject?[4];
    public GameObject?[] menuNonGuildObj = new GameObject?[3];
    public SocialPicture? guildIconImg;
    public Text? guildNameTxt;
    public GameObject? guildEditLogoObj;
    public Button? requestBtn;
    public Text? requestTxt;
    public Text? timeRequestTxt;
    public GameObject? loadPageObj;
    public GameObject? infoDescObj;
    public GameObject? popUpGuildRankObj;
    /// <summary>Guild card: the guild's logo, and the leader's avatar in his rank's border.</summary>
    public SocialPicture? guildImg;
    public SocialPicture? avatarLeaderImg;
    public SocialPicture? rankLeaderImg;
    public GameObject? popUpActionObj;
    public Text? leaderTxt;
    public Text? idSquadLeaderTxt;
    public Text? visiTxt;
    public Text? termsTxt;
    public Text? rankLeader;
    public Text? guildNameLeaderTxt;
    /// <summary>
    /// False from FirstSetup until the first clan answer, so that repeated checks after a change do
    /// not ask the main menu to open the panel again.
    /// </summary>
    public bool showGuild;
    public int logo;
    public int flag;

    private static ClanManager? Clans => ClanManager.Ins;

    private static string OwnId => DataManager.Ins?.profile.playFabID ?? "";

    protected override void Awake()
    {
        // Registers the instance before anything else; OnDestroy gives it up again through
        // LetGoOfIns.
        TakeIns();
        if (nameInputField is not null)
        {
            nameInputField.characterLimit = NameLimit;
        }

        if (visiInputField is not null)
        {
            visiInputField.characterLimit = TextLimit;
        }

        if (termInputField is not null)
        {
            termInputField.characterLimit = TextLimit;
        }

        if (chatInputField is not null)
        {
            chatInputField.characterLimit = ChatLimit;
        }
    }

    protected override void OnDestroy()
    {
        LetGoOfIns();
        // Delegates compare equal by target and method, so the chat is released only if the
        // handler installed is still this very panel's. A handler set by another object stays in
        // place.
        if (FirebaseBackend.Ins is { } database && database.OnGuildChatMsgReceived == ShowAddChat)
        {
            database.OnGuildChatMsgReceived = null;
            database.UnsubscribeGuildChatChannel(DataManager.Ins?.profile.clanID ?? "");
        }
    }

    public void FirstSetup()
    {
        HidePopUp();
        InfoGuildChangeNull();
        // Must be cleared before the check, because the clan callback calls ShowGuild only while
        // this is false.
        showGuild = false;
        CheckMyGuild(() => { });
    }

    /// <summary>Reads the player's guild and shows the view of the player's standing in it.</summary>
    public void CheckMyGuild(Action onFinish)
    {
        // Without a clan manager nothing is shown and onFinish is not called; otherwise it runs
        // after a view has been chosen.
        if (Clans is not { } clans)
        {
            return;
        }
        clans.GetCurrentClan(() =>
        {
            if (!showGuild)
            {
                showGuild = true;
                MainMenuUIManager.Ins?.ShowGuild();
            }
            // Pages of both views are hidden first, because a tab handler touches only the pages
            // of its own view and would leave one of the other view's active.
            foreach (var page in menuInGuildObj.Concat(menuNonGuildObj))
            {
                page?.SetActive(false);
            }
            // Being joined is not enough: the player must also be found among the members by id. A
            // clan without such an entry leads to the not-joined view.
            var own = clans.IsJoinedClan ? clans.currentClan.Members().FirstOrDefault(m => m.playFabID == OwnId) : null;
            if (own is null)
            {
                ClearChat();
                Log.Info("Not Joined Clan");
                NotJoined("", "Request", true);
                onFinish();
                return;
            }
            Log.Info("Role Clan:" + (int)own.role);
            // Role.None marks a join request that is still waiting, so any other role counts as
            // membership and the rest of the callback deals with the waiting case.
            if (own.role != ClanMemberData.Role.None)
            {
                Log.Info("Joined Clan");
                guildIconImg?.ShowGuildLogo(clans.currentClan.logo, clans.currentClan.flag, clans.currentClan.name);
                UiFactory.ShowTyped(guildNameTxt, clans.currentClan.name);
                // Editing the logo is for Leader and Vice, while the Requests tab, index 3, is
                // also open to an Officer.
                MenuWidgets.Show(guildEditLogoObj, own.role is ClanMemberData.Role.Leader or ClanMemberData.Role.Vice);
                guildTgl[3]?.gameObject.SetActive(own.role is ClanMemberData.Role.Leader or ClanMemberData.Role.Vice or ClanMemberData.Role.Officer);
                MenuWidgets.Show(changeGuildPlayer[0], true);
                MenuWidgets.Show(changeGuildPlayer[1], false);
                SwitchOn(guildTgl, 0, OnToggleGuildChange);
                // Cleared before subscribing, so that lines received through the new subscription
                // are not wiped.
                ClearChat();
                if (FirebaseBackend.Ins is { } database)
                {
                    // Plain assignment replaces the previous handler, so repeated checks do not
                    // make one message appear several times.
                    database.OnGuildChatMsgReceived = ShowAddChat;
                    database.SubscribeGuildChatChannel(DataManager.Ins?.profile.clanID ?? "");
                }
                onFinish();
                return;
            }
            FirebaseBackend.Ins?.GetRequestPlayer(requested =>
            {
                ClearChat();
                // A request made 10 hours ago has 38 hours left and shows "38 Hour"; at exactly 48
                // hours the comparison below already treats it as expired.
                var deadline = requested + RequestLife;
                // The profile's lastOnline serves as the current time; the device's UTC clock
                // stands in only when that text cannot be read.
                var now = TimeText.TryRead(DataManager.Ins?.profile.lastOnline, out var online) ? online : DateTime.UtcNow;
                if (deadline <= now)
                {
                    Log.Info("Joined Clan wait request Leave");
                    // Leaving runs a fresh CheckMyGuild with its own callback, which picks the
                    // view, so this pass returns without choosing one or calling onFinish.
                    LeaveGuild();
                    return;
                }
                Log.Info("Joined Clan wait request Not Leave");
                NotJoined(HoursLeft(deadline - now), "Waiting", false);
                onFinish();
            });
        });
    }

    /// <summary>Whole hours, halves to the even neighbour, then " Hour".</summary>
    public static string HoursLeft(TimeSpan left) =>
        Math.Round(left.TotalHours, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + " Hour";

    /// <summary>
    /// Serves both the player without a guild and the one waiting for an answer. A waiting player
    /// gets a button that cannot be pressed, so no second request is sent from it.
    /// </summary>
    private void NotJoined(string time, string label, bool pressable)
    {
        UiFactory.Show(timeRequestTxt, time);
        if (requestBtn is not null)
        {
            requestBtn.interactable = pressable;
        }
        UiFactory.Show(requestTxt, label);
        MenuWidgets.Show(changeGuildPlayer[1], true);
        MenuWidgets.Show(changeGuildPlayer[0], false);
        // Comes last because opening the Find tab makes the request button and time text visible,
        // by then already holding their new values.
        SwitchOn(nonGuildTgl, 0, OnToggleNonGuildChange);
    }

    /// <summary>Turns a tab on and runs its change even when it was on already.</summary>
    private static void SwitchOn(Toggle?[] toggles, int index, Action<int> change)
    {
        // The toggle has to be on before change runs, since both tab handlers return when their
        // toggle is off. With a missing toggle the handler therefore leaves the pages as they are.
        if (toggles[index] is { } toggle)
        {
            MenuWidgets.SetQuietly(toggle, true);
            for (int i = 0; i < toggles.Length; i++)
            {
                if (i != index && toggles[i] is { } other)
                {
                    MenuWidgets.SetQuietly(other, false);
                }
            }
        }
        change(index);
    }

    public void OnToggleGuildChange(int index)
    {
        // A toggle also reports being switched off; only the one now on may change the pages. The
        // range check comes first so that a bad index never reaches the array.
        if (index < 0 || index >= guildTgl.Length || guildTgl[index] is not { isOn: true })
        {
            return;
        }
        for (int i = 0; i < menuInGuildObj.Length; i++)
        {
            MenuWidgets.Show(menuInGuildObj[i], i == index);
        }
        MenuWidgets.ShowHighlights(effectGuildObj, guildTgl);
        SetupGuild(index);
    }

    public void OnToggleNonGuildChange(int index)
    {
        // Same guard as for the joined tabs: an index out of range, a missing toggle or one that
        // is off changes nothing.
        if (index < 0 || index >= nonGuildTgl.Length || nonGuildTgl[index] is not { isOn: true })
        {
            return;
        }
        for (int i = 0; i < menuNonGuildObj.Length; i++)
        {
            MenuWidgets.Show(menuNonGuildObj[i], i == index);
        }
        MenuWidgets.ShowHighlights(effectNonGuildObj, nonGuildTgl);
        SetupNonGuild(index);
    }

    /// <summary>
    /// Also called directly with 3 by a request row after accept or reject, to refill the list
    /// without going through the toggle. An unknown index only closes the description and the guild
    /// card.
    /// </summary>
    public void SetupGuild(int index)
    {
        InfoGuildChangeNull();
        MenuWidgets.Show(popUpGuildRankObj, false);
        switch (index)
        {
            case 0:
                ShowAllMember();
                Log.Info("Guild Info");
                break;
            case 1:
                MenuWidgets.Show(loadPageObj, true);
                RankGuild();
                Log.Info("Guild Rank");
                break;
            case 2:
                // Nothing is loaded here, because chat lines arrive through the ShowAddChat
                // handler set in CheckMyGuild.
                Log.Info("Guild Chat");
                break;
            case 3:
                // Stops a fill still running from an earlier visit, which could otherwise go on
                // adding rows after the list is cleared. It ends this behaviour's other coroutines
                // too.
                StopAllCoroutines();
                MenuWidgets.ClearChildren(guildRequestTrf);
                MenuWidgets.Show(loadPageObj, true);
                StartCoroutine(PopulateRequest(() => MenuWidgets.Show(loadPageObj, false)));
                Log.Info("Guild Request");
                break;
        }
    }

    public void SetupNonGuild(int index)
    {
        InfoGuildChangeNull();
        MenuWidgets.Show(popUpGuildRankObj, false);
        switch (index)
        {
            case 0:
                ShowAllGuild();
                requestBtn?.gameObject.SetActive(true);
                timeRequestTxt?.gameObject.SetActive(true);
                MenuWidgets.Show(rightBarFindObj, false);
                Log.Info("Guild Find");
                break;
            // Rank and Create have no use for the request button and its time, so both are hidden
            // here and brought back by case 0.
            case 1 or 2:
                requestBtn?.gameObject.SetActive(false);
                timeRequestTxt?.gameObject.SetActive(false);
                if (index == 1)
                {
                    // The not-joined view's ranking page shows the same ranking as the joined one's.
                    MenuWidgets.Show(loadPageObj, true);
                    RankGuild();
                }
                Log.Info(index == 1 ? "Guild Rank" : "Guild Create");
                break;
        }
    }

    public void LeaveGuild()
    {
        // Read before leaving, because the unsubscribe runs only after the leave and the new
        // check, when the profile may no longer hold this id.
        string clan = DataManager.Ins?.profile.clanID ?? "";
        Clans?.LeaveClan(() => CheckMyGuild(() =>
        {
            FirebaseBackend.Ins?.UnsubscribeGuildChatChannel(clan);
            Log.Info("Leave Clan Success");
        }));
    }

    public void ShowShop()
    {
        var menu = MainMenuUIManager.Ins;
        menu?.PanelShop?.SetActive(true);
        ShopMenuItem.Ins?.FirstSetup();
        menu?.panelGuild?.SetActive(false);
        // Going back undoes both panel switches, using the menu captured when the shop was opened.
        BackEventManager.Ins?.AddBackFunction(() =>
        {
            menu?.PanelShop?.SetActive(false);
            menu?.panelGuild?.SetActive(true);
        });
    }

    /// <summary>The guild card of one ranked guild.</summary>
    public void RankGuildChange(GuildLeaderboard record)
    {
        InfoGuildChangeNull();
        // Hidden while the fields change and shown again as the last step, once the whole card
        // belongs to this record.
        MenuWidgets.Show(popUpGuildRankObj, false);
        UiFactory.ShowTyped(leaderTxt, record.leaderName);
        UiFactory.Show(idSquadLeaderTxt, record.dataClan.clanID);
        UiFactory.ShowTyped(visiTxt, record.dataClan.vision);
        UiFactory.ShowTyped(termsTxt, record.dataClan.terms);
        UiFactory.Show(rankLeader, PlayFabBackend.RankTierNames[PlayFabBackend.ConvertRank(record.leaderRank)]);
        guildImg?.ShowGuildLogo(record.dataClan.logo, record.dataClan.flag, record.dataClan.name);
        avatarLeaderImg?.ShowAvatar(record.leaderAvatar, record.leaderRank);
        rankLeaderImg?.ShowRankEmblem(record.leaderRank);
        UiFactory.ShowTyped(guildNameLeaderTxt, record.dataClan.name + "  (Lv. " + MenuWidgets.Number(record.level) + ", "
            + MenuWidgets.Number(record.point) + " points)");
        MenuWidgets.Show(popUpGuildRankObj, true);
    }

    /// <summary>
    /// Ranks 25 and 26 have a title of their own without an index; other values get their tier's
    /// name followed by IndexRank's result.
    /// </summary>
    public static string ConverRankName(int rank) => rank switch
    {
        25 => "Master",
        26 => "Grand Master",
        _ => PlayFabBackend.RankTierNames[PlayFabBackend.ConvertRank(rank)] + PlayFabBackend.IndexRank(rank),
    };

    public static int ConvertRank(int rank) => PlayFabBackend.ConvertRank(rank);

    public void InfoGuildChangeNull() => MenuWidgets.Show(infoDescObj, false);

    /// <summary>A timed routine: one lookup after another, each waited for, then the list.</summary>
    public IEnumerator Cor_ShowAllMember(List<string> ids, Action<List<PlayerInfo>> onFinish)
    {
        // Answers are kept in the order of ids. An empty list reaches onFinish at once, without
        // waiting a frame.
        var found = new List<PlayerInfo>();
        foreach (string id in ids)
        {
            // Declared inside the loop, so each lookup's callback writes its own variable and a
            // late answer cannot be taken for the next player's.
            PlayerInfo? answer = null;
            PlayFabBackend.Ins?.SearchPlayer(id, player => answer = player);
            // Checks once per frame and moves on only when the callback has delivered a player.
            while (answer is null)
            {
                yield return null;
            }
            found.Add(answer);
        }
        onFinish(found);
    }
}
