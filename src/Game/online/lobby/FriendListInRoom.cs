using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A friend in a lobby screen's friend panel, with an invite button while the friend is online.</summary>
public sealed class FriendListInRoom : Behaviour
{
    public const string FullPartyText = "Full Party Member";
    public const string NotLeaderText = "Player Not Leader";
    public const string InviteSuccessText = "Invite Success";

    public string playfabId = "";
    public bool isOnline;
    public Text? nameTxt;
    public Text? rankTxt;
    public Button? inviteBtn;
    public SocialPicture? avatarImg;
    public Image? borderImg;

    public string PlayfabId => playfabId;
    // Presence is read from the friend list each time it is shown, never from the row.
    public bool IsOnline => false;
    public IReadOnlyList<string> rankName => PlayFabBackend.RankTierNames;

    public void Setup(DataManager.FriendData friend, bool online, LobbyScreen screen)
    {
        playfabId = friend.playFabID;
        isOnline = online;
        UiFactory.ShowTyped(nameTxt, MenuText.Cut(friend.displayName, 8));
        avatarImg?.ShowAvatar(friend.avatarId);
        if (borderImg is not null)
        {
            borderImg.color = SocialPicture.TierColor(friend.rank);
        }
        UiFactory.Show(rankTxt, MenuText.RankName(friend.rank, rankTxt?.text ?? ""));
        ShowInvite();
        var toggles = screen.StatusPlayer;
        bool shown = toggles.Length == 0 || toggles[0].isOn || (toggles.Length > 1 && toggles[1].isOn && online);
        gameObject.SetActive(shown);
    }

    /// <summary>The invite button, for an online friend who is not in the party already: he has nothing to be invited to.</summary>
    public void ShowInvite()
    {
        bool member = PartyManager.Ins?.partyData.Members().Contains(playfabId) == true;
        inviteBtn?.gameObject.SetActive(isOnline && !member);
    }

    /// <summary>The leader invites the friend while the party has room for one more.</summary>
    public void Invite()
    {
        var party = PartyManager.Ins?.partyData ?? new PartyData();
        var members = party.Members();
        int limit = party.modeBattle != 0 ? party.maxPlayer / 2 : party.maxPlayer;
        if (members.Count >= limit)
        {
            LoadingRenderer.Ins?.ShowNotificationWindow(FullPartyText);
            return;
        }
        var profile = DataManager.Ins?.profile;
        if (members.FirstOrDefault() != profile?.playFabID)
        {
            LoadingRenderer.Ins?.ShowNotificationWindow(NotLeaderText);
            return;
        }
        PartyManager.Ins?.InviteParty(playfabId, new infoInvite
        {
            idInvite = party.partyId,
            displayName = profile?.displayName ?? "",
            avatar = profile?.idAvatar ?? 0,
            rank = profile?.idRank ?? 0,
        });
        if (party.modeBattle == 0)
        {
            InCustomRoomManager.AdmitInvited(playfabId);
        }
        LoadingRenderer.Ins?.ShowNotificationWindow(InviteSuccessText);
    }
}
