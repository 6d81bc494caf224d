/*
 * Fetches the players in FirstSetup and serves the tabs from that one list. A tab toggle goes
 * through OnToggleChange to Setup, which filters and sorts dataRank into dataFriend and starts a
 * coroutine that adds the rows one by one. The first row, or a clicked one, calls RightBar, which
 * stores the chosen player and his tier. ViewDetail, FollowFriend and UnfollowFriend work on that
 * stored choice, so RightBar has to run before them. Friend changes are written back through
 * Changed once the backend answers.
 */
using System.Collections;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Timing;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The leaderboards: a tab per rank tier, one for each top rank and one for the endless mode,
/// each sorted by its points, then matches; a selected player shows in the right bar with the
/// friend action his state allows, and a detail popup adds his guild and totals.
/// </summary>
public sealed class LeaderboardMenuItem : SingletonBehaviour<LeaderboardMenuItem>
{
    public const int TabCount = 8, EndlessTab = 7;
    /// <summary>
    /// Seconds between two rows; a full list of 100 takes about 5 seconds to appear.
    /// </summary>
    public const float RowInterval = 0.05f;

    public Func<Transform, LeaderboardList>? leaderboardList;
    public Transform? leaderboardTransform;
    public Toggle?[] rankTgl = new Toggle?[TabCount];
    public GameObject?[] efectObj = new GameObject?[TabCount];
    public ToggleGroup? toggleGroup;
    public GameObject? loadingObj;
    /// <summary>
    /// The players of the last fetch, in the order they came; the tabs are cut from it.
    /// </summary>
    public List<DataManager.FriendData> dataRank = new();
    /// <summary>
    /// The shown tab's players, best first, not a list of friends.
    /// </summary>
    public List<DataManager.FriendData> dataFriend = new();
    public int indexToggle;
    /// <summary>
    /// Holds the names of the top three as text, in spite of its own name.
    /// </summary>
    public Text?[] avatarUpRightImg = new Text?[3];
    /// <summary>The avatars beside the top three's names, and the chosen player's in the right bar.</summary>
    public SocialPicture?[] podiumPictures = new SocialPicture?[3];
    public SocialPicture? avatarRightImg;
    public SocialPicture? rankRightImg;
    /// <summary>The detail popup's avatar (in the rank border), rank emblem and guild logo.</summary>
    public SocialPicture? avatarPopUpImg, rankPopUpImg, guildPopUpImg;
    /// <summary>The right bar's stars: colour t for tier t, colour 7 in the endless tab.</summary>
    public StarSparkle? starPS;
    /// <summary>
    /// Index 7 is the endless colour only while TierColors holds exactly seven entries, for tiers 0
    /// to 6.
    /// </summary>
    public Color[] starColor = [.. SocialPicture.TierColors, new Color(0.3f, 0.85f, 0.9f, 1f)];
    public GameObject? rightBarObj;
    public Text? nameRightTxt;
    public Text? rankRightTxt;
    public Text? rankPlayerRightTxt;
    /// <summary>
    /// Slot 0 is the add, pending or accept button; slot 1 shows for a settled friend.
    /// </summary>
    public Button?[] addFriendBtn = new Button?[2];
    public Text? buttonFriendTxt;
    public DataManager.FriendData dataFriendChose = new();
    /// <summary>
    /// The chosen player's tier; startChose is the lowest rank of that tier (5 * tier). Both are
    /// kept for ViewDetail.
    /// </summary>
    public int indexChose;
    public int startChose;
    public GameObject? popUpObj;
    public Text? namePopUpTxt;
    public Text? rankPopUpTxt;
    public Text? winPopUpTxt;
    public Text? battlePopTxt;
    public Text? guildPopUpTxt;

    public void FirstSetup()
    {
        MainMenuUIManager.Ins?.ShowLeaderboard();
        if (rankTgl[0] is { } first)
        {
            MenuWidgets.SetQuietly(first, true);
        }
        MenuWidgets.Show(rightBarObj, false);
        MenuWidgets.Show(loadingObj, true);
        PlayFabBackend.Ins?.GetAllPlayerBySegment(PlayFabBackend.AllPlayersSegment, players =>
        {
            // Stored first, since OnToggleChange leads to Setup, which reads it.
            dataRank = players;
            OnToggleChange(0);
            MenuWidgets.Show(loadingObj, false);
        });
    }

    public void OnToggleChange(int index)
    {
        // A toggle also reports being switched off, so a tab that is not on is ignored, as is an
        // index outside 0 to 7.
        if (index < 0 || index >= TabCount || rankTgl[index] is not { isOn: true })
        {
            return;
        }
        MenuWidgets.ShowHighlights(efectObj, rankTgl);
        Setup(index);
    }

    /// <summary>The players of a tab, best first: ranks 5t to 5t + 4 for tiers 0 to 4, rank 25, rank 26, or everyone by endless points.</summary>
    public static List<DataManager.FriendData> TabPlayers(IEnumerable<DataManager.FriendData> players, int index)
    {
        // Players without a display name are left out whatever the tab. Tab 2, for example, then
        // keeps ranks 10 to 14.
        var named = players.Where(p => p.displayName.Length > 0);
        var inTab = index switch
        {
            >= 0 and <= 4 => named.Where(p => p.rank >= 5 * index && p.rank <= 5 * index + 4),
            5 => named.Where(p => p.rank == 25),
            6 => named.Where(p => p.rank == 26),
            _ => named,
        };
        return inTab.OrderByDescending(p => index == EndlessTab ? p.pointEndless : p.point).ThenByDescending(p => p.battleHeld).ToList();
    }

    public void Setup(int index)
    {
        // Set before any row is made: the first row calls RightBar, which reads it to choose
        // between the rank look and the endless look.
        indexToggle = index;
        MenuWidgets.Show(rightBarObj, false);
        dataFriend = TabPlayers(dataRank, index);
        // The last index allowed, not a count: the loop runs while i <= limit, so tab 6 shows up
        // to 10 players and the others up to 100.
        int limit = index == 6 ? 9 : 99;
        Log.Info("Limit:" + limit);
        // Ends a list that is still being built, so rows of the former tab do not drop into the
        // new one.
        StopAllCoroutines();
        StartCoroutine(Cor_Setup(index, dataFriend, limit));
    }

    private IEnumerator Cor_Setup(int index, List<DataManager.FriendData> data, int limit)
    {
        ClearLeaderboard();
        for (int i = 0; i < data.Count && i <= limit; i++)
        {
            if (leaderboardList is null || leaderboardTransform is null)
            {
                break;
            }
            leaderboardList(leaderboardTransform).Setup(i, index, toggleGroup, data[i]);
            if (i <= 2)
            {
                UiFactory.ShowTyped(avatarUpRightImg[i], data[i].displayName);
                podiumPictures[i]?.ShowAvatar(data[i].avatarId, data[i].rank);
            }
            yield return new WaitForSeconds(RowInterval);
        }
    }

    public void ClearLeaderboard()
    {
        MenuWidgets.ClearChildren(leaderboardTransform);
        foreach (var podium in avatarUpRightImg)
        {
            UiFactory.Show(podium, "");
        }
        foreach (var picture in podiumPictures)
        {
            picture?.Shown(false);
        }
    }

    public void RightBar(DataManager.FriendData data)
    {
        int tier = PlayFabBackend.ConvertRank(data.rank);
        MenuWidgets.Show(rightBarObj, false);
        UiFactory.ShowTyped(nameRightTxt, data.displayName);
        avatarRightImg?.ShowAvatar(data.avatarId, data.rank);
        if (indexToggle == EndlessTab)
        {
            rankRightImg?.ShowEndlessEmblem();
        }
        else
        {
            rankRightImg?.ShowRankEmblem(data.rank);
        }
        if (starPS is not null)
        {
            // The clamp keeps a tier out of slot 7, which belongs to the endless tab.
            starPS.startColor = starColor[indexToggle == EndlessTab ? 7 : Math.Clamp(tier, 0, 6)];
        }
        UiFactory.Show(rankRightTxt, indexToggle == EndlessTab ? "Endless" : PlayFabBackend.RankTierNames[tier]);
        // Tiers 0 to 4 add a step counted from 1: rank 13 in tier 2 gives 13 - 10 + 1 = 4. Higher
        // tiers show the name alone.
        UiFactory.Show(rankPlayerRightTxt, PlayFabBackend.RankTierNames[tier] + (tier <= 4 ? " " + MenuWidgets.Number(data.rank - 5 * tier + 1) : ""));
        dataFriendChose = data;
        indexChose = tier;
        startChose = 5 * tier;
        FriendButtons(data.playFabID == DataManager.Ins?.profile.playFabID);
        MenuWidgets.Show(rightBarObj, true);
    }

    private void FriendButtons(bool self)
    {
        var data = dataFriendChose;
        // A friend record with tags is a request still open, so only empty tags count as a settled
        // friendship. Tags of a player who is not a friend are disregarded below.
        bool friend = data.isFriend && data.tags.Length == 0;
        addFriendBtn[0]?.gameObject.SetActive(!self && !friend);
        addFriendBtn[1]?.gameObject.SetActive(!self && friend);
        if (self || friend || addFriendBtn[0] is not { } first)
        {
            return;
        }
        string tags = data.isFriend ? data.tags : "";
        first.interactable = tags != FriendsListItem.Waiting;
        UiFactory.Show(buttonFriendTxt, tags switch
        {
            FriendsListItem.Waiting => "Pending",
            FriendsListItem.NeedApprove => "Accept Request",
            _ => "Add Friend",
        });
    }

    /// <summary>
    /// Writes the name, rank and pictures at once, but opens the popup only when the player data
    /// has arrived.
    /// </summary>
    public void ViewDetail()
    {
        var data = dataFriendChose;
        UiFactory.ShowTyped(namePopUpTxt, data.displayName);
        UiFactory.Show(rankPopUpTxt, PlayFabBackend.RankTierNames[indexChose] + (indexChose <= 4 ? " " + MenuWidgets.Number(data.rank - startChose + 1) : ""));
        avatarPopUpImg?.ShowAvatar(data.avatarId, data.rank);
        rankPopUpImg?.ShowRankEmblem(data.rank);
        guildPopUpImg?.Shown(false);
        PlayFabBackend.Ins?.GetPlayerData(data.playFabID, ["ClanId", "MatchProfile"], records =>
        {
            // The guild takes a second request: the record gives only its id, and SearchClan
            // brings the name and logo. A missing id or an empty name hides the guild line.
            if (records.TryGetValue("ClanId", out var clan) && !string.IsNullOrEmpty(clan.Value))
            {
                ClanManager.Ins?.SearchClan(clan.Value, found =>
                {
                    guildPopUpTxt?.gameObject.SetActive(found.name.Length > 0);
                    UiFactory.ShowTyped(guildPopUpTxt, found.name);
                    if (found.name.Length > 0)
                    {
                        guildPopUpImg?.ShowGuildLogo(found.logo, found.flag, found.name);
                    }
                });
            }
            else
            {
                guildPopUpTxt?.gameObject.SetActive(false);
            }
            var counters = records.TryGetValue("MatchProfile", out var match) && !string.IsNullOrEmpty(match.Value)
                ? EngineJson.FromJson<DataManager.MatchProfile>(match.Value)
                : new DataManager.MatchProfile();
            UiFactory.Show(winPopUpTxt, MenuWidgets.Number(counters.totalWin) + " wins");
            UiFactory.Show(battlePopTxt, MenuWidgets.Number(counters.totalMatch) + " matches");
            // Only a closed popup is opened, so viewing another player while it is open does not
            // register a second back step.
            if (popUpObj is { activeSelf: false } popUp)
            {
                popUp.SetActive(true);
                BackEventManager.Ins?.AddBackFunction(() => popUp.SetActive(false));
            }
        });
    }

    /// <summary>
    /// Sends a request to a player who is not a friend, or accepts one that needs approval; a
    /// pending or settled friend is left as he is.
    /// </summary>
    public void FollowFriend()
    {
        // Held locally, so the answer changes the player it was sent for even if another row has
        // been chosen meanwhile.
        var data = dataFriendChose;
        if (!data.isFriend)
        {
            PlayFabBackend.Ins?.AddFriend(data.playFabID, _ =>
            {
                data.isFriend = true;
                data.tags = FriendsListItem.Waiting;
                Changed(data);
            });
        }
        else if (data.tags == FriendsListItem.NeedApprove)
        {
            PlayFabBackend.Ins?.SetPlayerRequest([""], [""], data.playFabID, () =>
            {
                data.tags = "";
                Changed(data);
            });
        }
    }

    public void UnfollowFriend()
    {
        var data = dataFriendChose;
        PlayFabBackend.Ins?.DeleteFriend(data.playFabID, () =>
        {
            data.isFriend = false;
            data.tags = "";
            Changed(data);
        });
    }

    /// <summary>
    /// Redraws the buttons only while the changed player is still the chosen one. It passes false
    /// because RightBar hides both buttons for the player himself.
    /// </summary>
    private void Changed(DataManager.FriendData data)
    {
        EditDataFriend(data);
        if (ReferenceEquals(dataFriendChose, data))
        {
            FriendButtons(false);
        }
    }

    /// <summary>
    /// Matches by playFabID and replaces the record in dataRank; an unknown id changes nothing. The
    /// list in dataFriend is rebuilt only at the next Setup.
    /// </summary>
    public void EditDataFriend(DataManager.FriendData data)
    {
        int index = dataRank.FindIndex(p => p.playFabID == data.playFabID);
        if (index >= 0)
        {
            dataRank[index] = data;
        }
    }
}
