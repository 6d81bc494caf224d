using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A friend in a lobby screen's friend panel, with an invite button while the friend is online.</summary>
public sealed class FriendListInRoom : Behaviour
{
    public const string FullPartyText = "Full Party Member";
    public const string NotLeaderText = "Player Not Leader";
    public const string InviteSuccessText = "Invite Success";

    public string playfabId = "";
    public Text? nameTxt;
    public Text? rankTxt;
    public Button? inviteBtn;

    public void Setup(DataManager.FriendData friend, bool online, LobbyScreen screen)
    {
        playfabId = friend.playFabID;
        UiFactory.Show(nameTxt, MenuText.Cut(friend.displayName, 8) + (online ? "  online" : "  offline"));
        UiFactory.Show(rankTxt, MenuText.RankName(friend.rank, rankTxt?.text ?? ""));
        inviteBtn?.gameObject.SetActive(online);
        var toggles = screen.StatusPlayer;
        bool shown = toggles.Length == 0 || toggles[0].isOn || (toggles.Length > 1 && toggles[1].isOn && online);
        gameObject.SetActive(shown);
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
