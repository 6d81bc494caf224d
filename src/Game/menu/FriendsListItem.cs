/*
 * Shows one player and offers the friend actions that fit his state, which is isFriend together
 * with tags. Setup fills the row and Buttons picks the labels. FollowFriend and UnfollowFriend
 * send the change to the backend and alter data only in its callback. Changed then hands the entry
 * to FriendListMenuItem, which lists the current tab anew.
 */
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A player in the friend list: name, rank, and the friend action his state allows.</summary>
public sealed class FriendsListItem : Behaviour
{
    /// <summary>
    /// Values of tags on an entry with isFriend set; empty tags there mean a confirmed friend.
    /// FriendListMenuItem filters its tabs by the same values.
    /// </summary>
    public const string Waiting = "WaitingForApprove", NeedApprove = "NeedApprove";

    public DataManager.FriendData data = new();
    public Text? displayNameTxt;
    public Text? rankTxt;
    public Text? borderImg;
    public SocialPicture? avatarImg;
    /// <summary>The two buttons: add or accept, and remove or decline.</summary>
    public Button?[] actionObj = new Button?[2];
    /// <summary>
    /// The label at an index belongs to the button at the same index in actionObj.
    /// </summary>
    public Text?[] buttonTxt = new Text?[2];

    public DataManager.FriendData Data => data;

    public static int ConvertRank(int rank) => PlayFabBackend.ConvertRank(rank);

    public void Setup(DataManager.FriendData data)
    {
        this.data = data;
        UiFactory.Show(rankTxt, PlayFabBackend.RankTierNames[ConvertRank(data.rank)]);
        UiFactory.ShowTyped(displayNameTxt, data.displayName);
        UiFactory.Show(borderImg, PlayFabBackend.RankName(data.rank));
        avatarImg?.ShowAvatar(data.avatarId, data.rank);
        Buttons(FriendListMenuItem.Ins?.IndexSetup == 2);
    }

    /// <summary>
    /// Sets both buttons for the current state; recentTab matters only for a request waiting for
    /// the player's answer.
    /// </summary>
    private void Buttons(bool recentTab)
    {
        // Sets usable on every call, so a button disabled as "Pending" works again once the state
        // changes.
        void Set(int index, bool shown, string label = "", bool usable = true)
        {
            actionObj[index]?.gameObject.SetActive(shown);
            if (actionObj[index] is { } button)
            {
                button.interactable = usable;
            }

            UiFactory.Show(buttonTxt[index], label);
        }
        if (data.isFriend && data.tags.Length == 0)
        {
            Set(0, false);
            Set(1, true, "Block");
            return;
        }
        Set(1, false);
        // A tag left on someone who is not a friend is ignored, so he gets "Add Friend".
        switch (data.isFriend ? data.tags : "")
        {
            case Waiting:
                Set(0, true, "Pending", usable: false);
                break;
            // Has to stand before the plain NeedApprove case, which would otherwise take the
            // recent tab's rows too.
            case NeedApprove when recentTab:
                Set(0, true, "Check Request");
                break;
            case NeedApprove:
                Set(0, true, "Accept Request");
                Set(1, true, "Decline Request");
                break;
            default:
                Set(0, true, "Add Friend");
                break;
        }
    }

    /// <summary>
    /// Adds a stranger or accepts a request; for a pending or confirmed friend it does nothing.
    /// </summary>
    public void FollowFriend()
    {
        var list = FriendListMenuItem.Ins;
        if (!data.isFriend)
        {
            PlayFabBackend.Ins?.AddFriend(data.playFabID, _ =>
            {
                data.isFriend = true;
                data.tags = Waiting;
                Changed();
            });
        }
        else if (data.tags == NeedApprove)
        {
            // In the recent tab the button reads "Check Request", so it only turns on the requests
            // toggle and accepts nothing.
            if (list?.IndexSetup == 2)
            {
                if (list.friendTgl[1] is { } requests)
                {
                    requests.isOn = true;
                }

                return;
            }
            PlayFabBackend.Ins?.SetPlayerRequest([""], [""], data.playFabID, () =>
            {
                // With isFriend already true, an empty tag makes him a confirmed friend.
                data.tags = "";
                Changed();
            });
        }
    }

    /// <summary>
    /// Serves both "Block" and "Decline Request": either way the friend entry is deleted and he
    /// counts as a stranger again.
    /// </summary>
    public void UnfollowFriend() => PlayFabBackend.Ins?.DeleteFriend(data.playFabID, () =>
    {
        data.isFriend = false;
        data.tags = "";
        Changed();
    });

    private void Changed()
    {
        // Comes before FriendSetup below, which picks its rows from the list this updates.
        FriendListMenuItem.Ins?.EditDataFriend(data);
        // The backend may answer after the list was rebuilt and this row destroyed; the data is
        // still passed on, only the buttons are left alone.
        if (EngineObject.IsAlive(gameObject))
        {
            // No caller leaves the tag at NeedApprove, so the tab makes no difference here.
            Buttons(false);
        }
        if (FriendListMenuItem.Ins is { } list)
        {
            // Starts the tab again at its first page, even if more pages had been loaded.
            list.FriendSetup(list.IndexSetup);
        }
    }

    public static FriendsListItem Create(Transform parent)
    {
        var card = MenuWidgets.Card("FriendRow", parent);
        var row = card.gameObject.AddComponent<FriendsListItem>();
        row.displayNameTxt = MenuWidgets.Line("Name", card.transform, new Vector2(0.03f, 0), new Vector2(0.4f, 1), 20);
        row.rankTxt = MenuWidgets.Line("Rank", card.transform, new Vector2(0.4f, 0), new Vector2(0.52f, 1), 16);
        row.borderImg = MenuWidgets.Line("RankStep", card.transform, new Vector2(0.52f, 0), new Vector2(0.62f, 1), 14);
        row.avatarImg = SocialPicture.InRow("Avatar", card.transform, 44);
        SocialPicture.MakeRoom(44, row.displayNameTxt);
        // Both labels start empty; Setup fills them through Buttons.
        var (first, firstLabel) = MenuWidgets.CardButton("Follow", card.transform, new Vector2(0.68f, 0.1f), new Vector2(0.83f, 0.9f), "");
        first.onClick.AddListener(row.FollowFriend);
        var (second, secondLabel) = MenuWidgets.CardButton("Unfollow", card.transform, new Vector2(0.83f, 0.1f), new Vector2(0.98f, 0.9f), "");
        second.onClick.AddListener(row.UnfollowFriend);
        // The order is fixed: Buttons and the listeners above treat 0 as add or accept and 1 as
        // remove or decline.
        row.actionObj = [first, second];
        row.buttonTxt = [firstLabel, secondLabel];
        return row;
    }
}
