using System.Globalization;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>One player's row of the result screen: name, kills, losses, gold, points, and the report and add-friend buttons.</summary>
public sealed class MatchResultItem : Behaviour
{
    public const string ComputerName = "AI";

    public Image? avatarImg;
    public Image? BorderImg;
    public Text? playerNameTxt;
    public Text? playerIdTxt;
    public Text? totalUnitTxt;
    public Text? totalUnitKilledTxt;
    public Text? unitLostTxt;
    public Text? goldTxt;
    /// <summary>The row's points, where the scene shows them beside the other figures.</summary>
    public Text? pointTxt;
    public GameObject? isMeObj;
    public GameObject? MvpBanner;
    public GameObject?[] rankPosObj = [];
    public GameObject?[] achievement = [];
    public Button? reportBtn;
    public Button? addFriendBtn;
    public string myPlayfabId = "";
    /// <summary>The row's avatar, drawn in its frame's colour, where the scene draws avatars.</summary>
    public SocialPicture? avatarPicture;

    /// <summary>The avatar and frame the row shows.</summary>
    public (int Avatar, int Frame) shownAvatar { get; private set; }

    public Button? ReportBtn => reportBtn;

    public MatchHistoryPlayerData? record { get; private set; }

    public bool isMe { get; private set; }

    public bool reportShown { get; private set; }

    public bool addFriendShown { get; private set; }

    /// <summary>Fills the row from the player's record; the avatar pictures are passed as none.</summary>
    public void Setup(object? avatarTexture, object? avatarBorderSpr, MatchHistoryPlayerData matchData)
    {
        record = matchData;
        myPlayfabId = matchData.playFabID;
        bool unnamed = string.IsNullOrEmpty(matchData.displayName);
        SetText(playerNameTxt, unnamed ? ComputerName : matchData.displayName);
        SetText(playerIdTxt, unnamed ? matchData.playFabID : "");
        SetText(totalUnitKilledTxt, matchData.unitKilled.ToString(CultureInfo.InvariantCulture));
        SetText(unitLostTxt, matchData.unitLost.ToString(CultureInfo.InvariantCulture));
        SetText(goldTxt, matchData.goldGathered.ToString(CultureInfo.InvariantCulture));
        SetText(pointTxt, matchData.point.ToString(CultureInfo.InvariantCulture));
        if (matchData.rankPos >= 0 && matchData.rankPos < rankPosObj.Length)
        {
            rankPosObj[matchData.rankPos]?.SetActive(true);
        }
        MvpBanner?.SetActive(matchData.isMVP);
        var profile = DataManager.Ins?.profile;
        // Offline the scoring names the local player by the signed-in id, so the same id finds the row.
        isMe = GameManager.MultiplayerGame
            ? profile is not null && !string.IsNullOrEmpty(profile.displayName) && matchData.displayName == profile.displayName
            : !matchData.isAI && matchData.playFabID == InGameUtility.SignedInPlayerId;
        isMeObj?.SetActive(isMe);
        ShowAvatar(matchData, profile);
        ShowReportButton(!isMe && !matchData.isAI);
    }

    // Online the player's seat names his avatar and frame; offline only the player himself has his
    // own (his rank's frame), everyone else the first of each.
    private void ShowAvatar(MatchHistoryPlayerData matchData, DataManager.PlayerProfile? profile)
    {
        (int avatar, int frame) = (0, 0);
        if (GameManager.MultiplayerGame)
        {
            if (NetworkLobbyManager_Photon.LobbyFactions?.FirstOrDefault(seat => seat is not null && seat.index == matchData.factionId) is { } seat)
            {
                (avatar, frame) = (seat.ownerAvatarId, seat.ownerBorderId);
            }
        }
        else if (isMe && profile is not null)
        {
            (avatar, frame) = (profile.idAvatar, profile.idRank);
        }
        shownAvatar = (avatar, frame);
        avatarPicture?.ShowAvatar(avatar, frame);
    }

    /// <summary>The report button, and with it the add-friend button for a player who is not a friend yet.</summary>
    public void ShowReportButton(bool show)
    {
        reportShown = show;
        reportBtn?.gameObject.SetActive(show);
        addFriendShown = show && !MatchSocialCalls.IsFriend(myPlayfabId);
        addFriendBtn?.gameObject.SetActive(addFriendShown);
    }

    public void Report() => GameplayUIManager.Ins?.ShowReportPanel(myPlayfabId, this);

    public void AddFriend()
    {
        string name = playerNameTxt?.text ?? "";
        var hud = GameplayUIManager.Ins;
        hud?.ShowToast("Sending Friend request to " + name + "....");
        hud?.OnAddFriendClicked(myPlayfabId, name);
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.text = value;
        }
    }
}
