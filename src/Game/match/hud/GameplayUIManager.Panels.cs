using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The end panels: result, report, leave and surrender.</summary>
public partial class GameplayUIManager
{
    public const string VictoryTitle = "VICTORY";
    public const string DefeatTitle = "DEFEAT";
    public const string ReportSentToast = "Report sent";
    public const string FriendRequestToast = "Friend request sent";

    public GameObject? resultPanelObj;
    public Text? winTitleTxt;
    public Text? resultDetailTxt;
    public GameObject? reportPanelObj;
    public InputField? reportDescInp;
    public GameObject? leavePanelObj;
    public GameObject? surrenderPanelObj;
    public Text? surrendersTimerTxt;
    /// <summary>Per vote slot: null not voted, else the vote.</summary>
    public bool?[] surrenderImg = new bool?[5];
    public Action? onSurrender;
    public Action? onLeave;
    public string playerToReportPlayfabId = "";
    /// <summary>The battle's own controls (shop, upgrades, gold mine, unit lists): closed for good when the match ends.</summary>
    public GameObject?[] battleControls = [];

    /// <summary>Once the result is shown, nothing of the battle can be bought, upgraded or opened.</summary>
    public bool isMatchOver => resultIsWin is not null;

    public bool? resultIsWin { get; private set; }

    public int resultTeamId { get; private set; } = -1;

    public MatchHistoryPlayerData[] resultRecords { get; private set; } = [];

    public string resultTitle { get; private set; } = "";

    public bool surrenderUIShown { get; private set; }

    public bool isLeaveShown { get; private set; }

    public bool isReportShown { get; private set; }

    public bool reportInFlight { get; private set; }

    public void ShowMatchResult(bool isWin, int teamId, MatchHistoryPlayerData[] records)
    {
        resultIsWin = isWin;
        resultTeamId = teamId;
        resultRecords = records;
        resultTitle = isWin ? VictoryTitle : DefeatTitle;
        resultPanelObj?.SetActive(true);
        SetText(winTitleTxt, resultTitle);
        SetText(resultDetailTxt, "Units lost " + unitDeadCount + "   Units killed " + unitKilledCount);
        ShowSurrenderUI(false);
        ShowShop(false);
        CloseBattleControls();
    }

    private void CloseBattleControls()
    {
        foreach (var control in battleControls)
        {
            control?.SetActive(false);
        }
        ShowUpgradeHero(false);
        ShowLeave(false);
        if (cloudConfirmationItem is { isShown: true } bubble)
        {
            bubble.Hide();
        }
        selectedGridUnit = null;
        HideUnitDetail();
        gameMgr?.UIMgr?.HideTooltip();
    }

    public void ShowSurrenderUI(bool show)
    {
        surrenderUIShown = show;
        surrenderPanelObj?.SetActive(show);
        if (!show)
        {
            Array.Fill(surrenderImg, null);
        }
    }

    public void UpdateSurrenderImg(int index, bool yes)
    {
        if (index >= 0 && index < surrenderImg.Length)
        {
            surrenderImg[index] = yes;
        }
        SetText(surrendersTimerTxt, surrenderTimerTxt);
    }

    public void OnSurrenderBtnClicked() => onSurrender?.Invoke();

    public void ShowLeave(bool show)
    {
        isLeaveShown = show;
        leavePanelObj?.SetActive(show);
    }

    public void OnLeaveYesClicked()
    {
        ShowLeave(false);
        // A match the player left is not one to rejoin.
        LogicManager.Ins?.ForgetRoom();
        onLeave?.Invoke();
    }

    public void ShowReport(string playfabId)
    {
        playerToReportPlayfabId = playfabId;
        isReportShown = true;
        reportPanelObj?.SetActive(true);
    }

    /// <summary>Sends the report once; a second press while it is under way does nothing.</summary>
    public void OnReportSubmitClicked()
    {
        if (reportInFlight || string.IsNullOrEmpty(playerToReportPlayfabId))
        {
            return;
        }
        reportInFlight = true;
        string reason = reportDescInp?.text ?? "";
        MatchSocialCalls.ReportPlayer(playerToReportPlayfabId, reason, () =>
        {
            reportInFlight = false;
            isReportShown = false;
            reportPanelObj?.SetActive(false);
            ShowToast(ReportSentToast);
        }, error =>
        {
            reportInFlight = false;
            ShowToast(error);
        });
    }

    public void OnAddFriendClicked(string playfabId) =>
        MatchSocialCalls.AddFriend(playfabId, _ => ShowToast(FriendRequestToast), ShowToast);
}
