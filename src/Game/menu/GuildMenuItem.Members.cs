/*
 * Lists the guild's members and its waiting requests, and carries out the actions on a chosen
 * member. ShowAllMember builds the rows, whose selection calls InfoGuildChange; that fills the
 * card, shows the permitted buttons and stores the member in dataChose. SetPopUp then records the
 * action to confirm and OnClickAction runs it on dataChose. Each completed action ends in
 * AfterAction, which reloads the clan before the view is set up again. PopulateRequest is
 * separate: a coroutine that fills the request rows one by one.
 */
using System.Collections;
using Fivefold.Engine.Timing;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The Info and Requests tabs: members in order of standing, one member's details with the actions the viewer's role allows, and the waiting requests.</summary>
public sealed partial class GuildMenuItem
{
    /// <summary>
    /// Pause in seconds after each request row.
    /// </summary>
    public const float RequestInterval = 0.7f;

    public Func<Transform, GuildMemberList>? guildMemberList;
    public Transform? guildMemberInfoTrf;
    public ToggleGroup? infoTglGrp;
    public Text? playerName;
    public Text? playerRole;
    public Text? playerId;
    public Text? playerRank;
    /// <summary>The member detail's avatar (in his rank border) and rank emblem.</summary>
    public SocialPicture? playerAvatar, playerRankIcon;
    public Button? kickBtn;
    public Button? viceBtn;
    public Button? officerBtn;
    /// <summary>
    /// The member whose card was filled last; kicking and role changes act on him.
    /// </summary>
    public ClanMemberData dataChose = new();
    public Text? titlePopUpActionTxt;
    public Text? btnPopUpActionTxt;
    /// <summary>
    /// The action awaiting confirmation: 0 kicks, 1 makes a vice, 2 makes an officer.
    /// </summary>
    public int indexPopUp;
    public Func<Transform, GuildRequestList>? requestList;
    public Transform? guildRequestTrf;
    public readonly List<GuildRequestList> allReqeustList = new();
    public readonly List<string> allCheckOnline = new();

    public void ShowAllMember()
    {
        // Role None marks a request still waiting, so those entries are left to the Requests tab.
        var members = Clans?.currentClan.Members().Where(m => m.role != ClanMemberData.Role.None).ToList() ?? [];
        string leader = "", vice = "", officer = "";
        foreach (var member in members)
        {
            // If two entries held the same role, the later one would win here.
            switch (member.role)
            {
                case ClanMemberData.Role.Leader: leader = member.playFabID; break;
                case ClanMemberData.Role.Vice: vice = member.playFabID; break;
                case ClanMemberData.Role.Officer: officer = member.playFabID; break;
            }
        }
        MenuWidgets.Show(loadPageObj, true);
        MenuWidgets.ClearChildren(guildMemberInfoTrf);
        // Ends a listing still in progress, so that two do not fill the same container. It stops
        // every other coroutine running on this object too.
        StopAllCoroutines();
        StartCoroutine(Cor_ShowAllMember(members.Select(m => m.playFabID).ToList(), players =>
        {
            if (guildMemberList is null || guildMemberInfoTrf is null)
            {
                return;
            }
            PlayerInfo? Player(string id) => players.FirstOrDefault(p => p.playFabID == id);
            // Last cannot fail here, because each id passed in was taken from members.
            ClanMemberData Entry(string id) => members.Last(m => m.playFabID == id);
            void Row(string id, int position, string vacant)
            {
                // A place is filled only if its holder's player record was found; otherwise it is
                // shown as vacant under the given role name.
                if (id.Length > 0 && Player(id) is { } player)
                {
                    guildMemberList(guildMemberInfoTrf).Setup(Entry(id), position, infoTglGrp, player);
                }
                else if (vacant.Length > 0)
                {
                    guildMemberList(guildMemberInfoTrf).SetupNull(infoTglGrp, position, vacant);
                }
            }
            int next = 1;
            // A leader without a player record gets no row and uses up no number, so Vice then
            // becomes position 1.
            if (leader.Length > 0 && Player(leader) is not null)
            {
                Row(leader, next++, "");
            }
            // Vice and Officer take a number even when vacant: with a leader listed they are 2 and
            // 3, and the first plain member is 4.
            Row(vice, next++, "Vice");
            Row(officer, next++, "Officer");
            // Plain members without a player record are dropped. The rest go by rank, then level,
            // highest first; equal ones keep the clan's order because the sort is stable.
            var plain = members.Where(m => m.role == ClanMemberData.Role.Member)
                .Select(m => (Entry: m, Player: Player(m.playFabID)))
                .Where(m => m.Player is not null)
                .OrderByDescending(m => m.Player!.Statistic("Rank"))
                .ThenByDescending(m => m.Player!.Statistic("Level"));
            foreach (var (entry, player) in plain)
            {
                guildMemberList(guildMemberInfoTrf).Setup(entry, next++, infoTglGrp, player!);
            }
            MenuWidgets.Show(loadPageObj, false);
        }));
    }

    /// <summary>
    /// What a member's card offers its viewer: the leader kicks anyone but himself and sets roles;
    /// a vice or an officer kicks plain members only; nobody acts on himself.
    /// </summary>
    public static (bool Kick, bool Roles) Offered(ClanMemberData.Role viewer, ClanMemberData.Role target, bool self)
    {
        // Tested before the roles, so even a leader gets no buttons on his own card.
        if (self)
        {
            return (false, false);
        }
        // For example, a vice looking at an officer gets (false, false), and looking at a plain
        // member (true, false). A viewer who is a plain member or has no role gets nothing.
        return viewer switch
        {
            ClanMemberData.Role.Leader => (target != ClanMemberData.Role.Leader, true),
            ClanMemberData.Role.Vice or ClanMemberData.Role.Officer => (target is ClanMemberData.Role.Member or ClanMemberData.Role.None, false),
            _ => (false, false),
        };
    }

    public void InfoGuildChange(ClanMemberData data, PlayerInfo infoPlayer)
    {
        MenuWidgets.Show(popUpGuildRankObj, false);
        MenuWidgets.Show(infoDescObj, true);
        UiFactory.ShowTyped(playerName, data.displayName);
        UiFactory.Show(playerRole, data.role.ToString());
        UiFactory.Show(playerId, data.playFabID);
        UiFactory.Show(playerRank, ConverRankName(infoPlayer.Statistic("Rank")));
        playerAvatar?.ShowAvatar(infoPlayer.avatar, infoPlayer.Statistic("Rank"));
        playerRankIcon?.ShowRankEmblem(infoPlayer.Statistic("Rank"));
        // The viewer's role is read from the current clan each time; without an entry there he
        // counts as None and sees no action.
        var viewer = Clans?.currentClan.Members().FirstOrDefault(m => m.playFabID == OwnId)?.role ?? ClanMemberData.Role.None;
        var (kick, roles) = Offered(viewer, data.role, self: data.playFabID == OwnId);
        kickBtn?.gameObject.SetActive(kick);
        viceBtn?.gameObject.SetActive(roles);
        officerBtn?.gameObject.SetActive(roles);
        if (viceBtn is not null)
        {
            // The button for a role already held stays visible but cannot be pressed.
            viceBtn.interactable = data.role != ClanMemberData.Role.Vice;
        }

        if (officerBtn is not null)
        {
            officerBtn.interactable = data.role != ClanMemberData.Role.Officer;
        }

        dataChose = data;
    }

    /// <summary>The card of the player's own guild, from its leader's statistics.</summary>
    public void ShowOwnGuildCard()
    {
        // Without a clan, or without a leader entry in it, the panel is left as it is.
        if (Clans?.currentClan is not { IsEmpty: false } clan || clan.Members().FirstOrDefault(m => m.role == ClanMemberData.Role.Leader) is not { } leader)
        {
            return;
        }
        // Points and level here are the leader's own statistics, whereas SortingRank adds up those
        // of the guild's entries.
        PlayFabBackend.Ins?.SearchPlayer(leader.playFabID, player => RankGuildChange(new GuildLeaderboard
        {
            dataClan = clan,
            leaderName = player.displayName,
            leaderId = player.playFabID,
            leaderAvatar = player.avatar,
            leaderRank = player.Statistic("Rank"),
            point = player.Statistic("Point"),
            level = player.Statistic("Level"),
        }));
    }

    public void SetPopUp(int index)
    {
        // Kept for OnClickAction, which runs only when the player confirms.
        indexPopUp = index;
        var texts = index switch
        {
            0 => ("Kick this member?", "Kick"),
            1 => ("Change member role to vice?", "Vice"),
            2 => ("Change member role to officer?", "Officer"),
            _ => ((string, string)?)null,
        };
        // Matches only when a pair was chosen; any other index leaves the old texts and makes
        // OnClickAction do nothing.
        if (texts is var (question, label))
        {
            UiFactory.Show(titlePopUpActionTxt, question);
            UiFactory.Show(btnPopUpActionTxt, label);
        }
        // Registered only when the pop-up goes from closed to open, so that changing the question
        // while it is open does not add the handler again.
        if (popUpActionObj is { activeSelf: false })
        {
            // The back key closes the question first, not the whole panel behind it.
            BackEventManager.Ins?.AddBackFunction(HidePopUp);
        }
        MenuWidgets.Show(popUpActionObj, true);
    }

    /// <summary>Closes the confirmation pop-up (its Cancel button, the back key, the end of an action).</summary>
    public void HidePopUp()
    {
        MenuWidgets.Show(popUpActionObj, false);
        // Counterpart of the registration in SetPopUp; every way of closing must come through
        // here, or the back key would keep calling a closed pop-up.
        BackEventManager.Ins?.RemoveBackFunction(HidePopUp);
    }

    public void OnClickAction()
    {
        switch (indexPopUp)
        {
            case 0: KickGuild(); break;
            case 1: ViceGuild(); break;
            case 2: OfficerGuild(); break;
        }
    }

    /// <summary>
    /// The clan is reloaded first, so that the view is rebuilt from the changed members and roles;
    /// the pop-up stays open until then.
    /// </summary>
    private void AfterAction() => Clans?.GetCurrentClan(() =>
    {
        HidePopUp();
        SetupGuild(0);
    });

    public void KickGuild() => Clans?.KickMember(dataChose.playFabID, AfterAction);

    public void ViceGuild() => Promote(ClanMemberData.Role.Vice);

    public void OfficerGuild() => Promote(ClanMemberData.Role.Officer);

    /// <summary>One Vice and one Officer: naming a new one makes the previous one a Member.</summary>
    private void Promote(ClanMemberData.Role role)
    {
        // Choosing the role he already has only closes the pop-up. Without this test he could be
        // found below as the previous holder and be made a Member.
        if (Clans is not { } clans || dataChose.role == role)
        {
            HidePopUp();
            return;
        }
        var before = clans.currentClan.Members();
        // Looked up before the change, while the role still points to its old holder; afterwards
        // the chosen member could be the one found.
        var previous = before.FirstOrDefault(m => m.role == role);
        // If A is Vice and B is chosen, B becomes Vice first, then A becomes Member, and only then
        // does AfterAction reload. Without a previous holder the second step is skipped.
        clans.ChangeRole(dataChose.playFabID, role, () =>
        {
            if (previous is not null)
            {
                clans.ChangeRole(previous.playFabID, ClanMemberData.Role.Member, AfterAction);
            }
            else
            {
                AfterAction();
            }
        });
    }

    /// <summary>
    /// Must be run as a coroutine, since nothing here executes until it is stepped. onFinish is
    /// also called when no request is waiting.
    /// </summary>
    public IEnumerator PopulateRequest(Action onFinish)
    {
        allCheckOnline.Clear();
        allReqeustList.Clear();
        int counter = 0;
        // The viewer's own waiting entry is left out.
        var waiting = Clans?.currentClan.Members().Where(m => m.role == ClanMemberData.Role.None && m.playFabID != OwnId).ToList() ?? [];
        foreach (var entry in waiting)
        {
            if (requestList is null || guildRequestTrf is null)
            {
                break;
            }
            counter++;
            var row = requestList(guildRequestTrf);
            allCheckOnline.Add(entry.playFabID);
            bool filled = false;
            // A copy for this pass: counter is declared outside the loop, and the callback would
            // read whatever value it holds by then.
            int number = counter;
            PlayFabBackend.Ins?.SearchPlayer(entry.playFabID, player =>
            {
                // The row may have been destroyed before the answer came. filled is set in either
                // case, or the loop below would wait forever.
                if (EngineObject.IsAlive(row.gameObject))
                {
                    row.Setup(number, entry, player);
                    allReqeustList.Add(row);
                }
                filled = true;
            });
            // Checks once per frame, so the next lookup starts only after this one has answered
            // and the rows are filled in order.
            while (!filled)
            {
                yield return null;
            }
            // Also applies after the last row: three requests take at least 2.1 seconds before
            // onFinish runs.
            yield return new WaitForSeconds(RequestInterval);
        }
        onFinish();
    }
}
