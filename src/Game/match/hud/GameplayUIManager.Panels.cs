using System.Collections;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>The end panels: result, report, leave and surrender.</summary>
public partial class GameplayUIManager
{
    public const string WinTitle = "WIN";
    public const string LoseTitle = "LOSE";
    public const string LeaveQuestion = "You are going to betrain your team mates.\nAre you sure?";
    public const string SurrenderQuestion = "You are going to surrender.\nAre you sure?";
    public const string ReportNoTagToast = "Please mark atleast 1 report tag";
    public const string ReportTooShortToast = "Complainment must be at least 5 characters";
    public const string ReportSendingToast = "Sending report....";
    public const string ReportSentToast = "Report send!";
    public const string ReportDefaultDescription = "Complainment";
    public const int ReportMinLength = 5;
    public static readonly string[] ReportReasons = ["Malicious AFK", "Verbal Abuse", "Trolling", "Cheating"];

    public GameObject? matchResultGUIObj;
    public Text? winTitleTxt;
    public Text? resultDetailTxt;
    /// <summary>The result screen's columns: the left one shows the winners, the right one the losers.</summary>
    public MatchResultItem[] matchResultItemsLeft = [];
    public MatchResultItem[] matchResultItemsRight = [];
    public Text?[] teamPointTxt = new Text?[2];
    public GameObject? reportPanelObj;
    public Toggle?[] reportToggle = new Toggle?[4];
    public InputField? reportDescInp;
    public GameObject? leavePanelObj;
    public Text? leaveDescTxt;
    public Button? leaveYesBtn;
    public GameObject? surrenderPanelObj;
    public Text? surrendersTimerTxt;
    public Button?[] surrendersBtn = [];
    /// <summary>Per vote slot: null not voted, else the vote.</summary>
    public bool?[] surrenderImg = new bool?[5];
    /// <summary>The vote slots' pictures, coloured by the vote they hold.</summary>
    public Image?[] surrenderVoteImgs = [];
    public Color surrenderClr = new(0.85f, 0.25f, 0.2f);
    public Color notSurrenderClr = new(0.3f, 0.75f, 0.35f);
    public Color defaultSurrenderClr = new(0.45f, 0.45f, 0.5f);
    public Action? onLeave;
    public string playerToReportPlayfabId = "";
    public MatchResultItem? curMatchResultItem;
    /// <summary>The battle's own controls (shop, upgrades, gold mine, unit lists): closed for good when the match ends.</summary>
    public GameObject?[] battleControls = [];

    /// <summary>Once the result is shown, nothing of the battle can be bought, upgraded or opened.</summary>
    public bool isMatchOver => resultIsWin is not null;

    public bool? resultIsWin { get; private set; }

    public int resultTeamId { get; private set; } = -1;

    public MatchHistoryPlayerData[] resultRecords { get; private set; } = [];

    public string resultTitle { get; private set; } = "";

    /// <summary>The column totals of points, left then right.</summary>
    public int[] resultTeamPoints { get; } = new int[2];

    public bool surrenderUIShown { get; private set; }

    public bool surrenderButtonsEnabled { get; private set; }

    public bool isLeaveShown { get; private set; }

    /// <summary>True while the shared confirmation asks about a surrender, false while it asks about leaving.</summary>
    public bool isSurrenderQuestion { get; private set; }

    public bool isReportShown { get; private set; }

    public bool reportInFlight { get; private set; }

    public void ShowMatchResult(bool isWin, int teamId, MatchHistoryPlayerData[] records)
    {
        resultIsWin = isWin;
        resultTeamId = teamId;
        resultRecords = records;
        resultTitle = isWin ? WinTitle : LoseTitle;
        SetText(winTitleTxt, resultTitle);
        // The player's own row of the result shown, which online is the master's for every screen;
        // the top bar's counters only when the result holds no row of the player.
        var ownRow = records.FirstOrDefault(r => r is not null && !r.isAI && r.factionId == GameManager.PlayerFactionID);
        SetText(resultDetailTxt, "Units lost " + (ownRow?.unitLost ?? unitDeadCount) + "   Units killed " + (ownRow?.unitKilled ?? unitKilledCount));
        prematchResultWinObj?.SetActive(isWin);
        matchResultWinObj?.SetActive(isWin);
        prematchResultLoseObj?.SetActive(!isWin);
        matchResultLoseObj?.SetActive(!isWin);
        int n = Math.Max(InGameDataCenter.maxPlayerPerTeam, 1);
        if (n <= 4)
        {
            // Few rows: they keep their own heights instead of stretching over the column.
            foreach (var column in matchResultGUILayoutGroup)
            {
                if (column is not null)
                {
                    column.childControlHeight = false;
                    column.childForceExpandHeight = false;
                }
            }
        }
        // The local team stands in the left column when it won and in the right one when it lost;
        // its compact rows show the same records.
        var own = isWin ? matchResultItemsLeft : matchResultItemsRight;
        var other = isWin ? matchResultItemsRight : matchResultItemsLeft;
        int ownFirst = (teamId + 2) % 2 * n;
        int ownTotal = FillResultColumn(own, records, ownFirst, n);
        FillCompactRows(isWin ? prematchResultItemsWin : prematchResultItemsLose, records, ownFirst, n);
        int otherTotal = FillResultColumn(other, records, (teamId + 1) % 2 * n, n);
        resultTeamPoints[isWin ? 0 : 1] = ownTotal;
        resultTeamPoints[isWin ? 1 : 0] = otherTotal;
        SetText(teamPointTxt[0], resultTeamPoints[0].ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetText(teamPointTxt[1], resultTeamPoints[1].ToString(System.Globalization.CultureInfo.InvariantCulture));
        matchResultGUIObj?.SetActive(true);
        ShowSurrenderUI(false);
        ShowShop(false);
        CloseBattleControls();
    }

    public GameObject? prematchResultWinObj;
    public GameObject? prematchResultLoseObj;
    public PreMatchResultItem[] prematchResultItemsWin = [];
    public PreMatchResultItem[] prematchResultItemsLose = [];
    public GameObject? matchResultWinObj;
    public GameObject? matchResultLoseObj;
    public VerticalLayoutGroup?[] matchResultGUILayoutGroup = new VerticalLayoutGroup?[2];

    private static void FillCompactRows(PreMatchResultItem[] rows, MatchHistoryPlayerData[] records, int first, int n)
    {
        for (int i = 0; i < rows.Length; i++)
        {
            bool shown = i < n && first + i >= 0 && first + i < records.Length;
            rows[i].gameObject.SetActive(shown);
            if (shown)
            {
                rows[i].Setup(null, null, records[first + i]);
            }
        }
    }

    /// <summary>Rows 0 to n − 1 show the records from <paramref name="first"/> on; the rest are hidden. Answers the points shown.</summary>
    private static int FillResultColumn(MatchResultItem[] rows, MatchHistoryPlayerData[] records, int first, int n)
    {
        int total = 0;
        for (int i = 0; i < rows.Length; i++)
        {
            bool shown = i < n && first + i >= 0 && first + i < records.Length;
            rows[i].gameObject.SetActive(shown);
            if (shown)
            {
                rows[i].Setup(null, null, records[first + i]);
                total += records[first + i].point;
            }
        }
        return total;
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

    // ---- surrender ----------------------------------------------------------------------

    public void ShowSurrenderUI(bool show)
    {
        surrenderUIShown = show;
        surrenderPanelObj?.SetActive(show);
        if (show)
        {
            Array.Fill(surrenderImg, null);
            foreach (var img in surrenderVoteImgs)
            {
                if (img is not null)
                {
                    img.color = defaultSurrenderClr;
                }
            }
            EnableSurrenderButtons(true);
        }
        else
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
        if (index >= 0 && index < surrenderVoteImgs.Length && surrenderVoteImgs[index] is { } img)
        {
            img.color = yes ? surrenderClr : notSurrenderClr;
        }
        SetText(surrendersTimerTxt, surrenderTimerTxt);
    }

    public void EnableSurrenderButtons(bool enable)
    {
        surrenderButtonsEnabled = enable;
        foreach (var button in surrendersBtn)
        {
            if (button is not null)
            {
                button.interactable = enable;
            }
        }
    }

    /// <summary>
    /// Starts a vote for the local team: every peer, this one at once, hears it from the relay
    /// server on the local record's view. The starter counts as a yes and votes no more.
    /// </summary>
    public void Surrender()
    {
        ShowLeave(false);
        if (InGameUtility.Ins is not { VxFactionData: { } record } director)
        {
            return;
        }
        if (GameManager.MultiplayerGame && record.photonView is { } view)
        {
            view.RPC(nameof(VxFactionData.OnSurrenderReceived), RpcTarget.AllViaServer, GameManager.PlayerFactionID);
        }
        else
        {
            director.OnSurrenderStart(GameManager.PlayerFactionID, MatchNetwork.Time, true);
        }
        EnableSurrenderButtons(false);
    }

    public void AgreeSurrender() => SendSurrenderVote(true);

    public void DisagreeSurrender() => SendSurrenderVote(false);

    private void SendSurrenderVote(bool agree)
    {
        if (agree)
        {
            AudioManager.Ins?.PlayUIYesButton();
        }
        else
        {
            AudioManager.Ins?.PlayUINoButton();
        }
        if (InGameUtility.Ins is { VxFactionData: { } record } director)
        {
            if (GameManager.MultiplayerGame && record.photonView is { } view)
            {
                view.RPC(nameof(VxFactionData.OnSurrenderReceived), RpcTarget.AllViaServer, GameManager.PlayerFactionID, agree);
            }
            else
            {
                director.OnSurrenderUpdated(GameManager.PlayerFactionID, agree, true);
            }
        }
        EnableSurrenderButtons(false);
    }

    // ---- leave --------------------------------------------------------------------------

    public void ShowLeave(bool show)
    {
        if (show && !isLeaveShown)
        {
            OnLeaveMatchClicked();
            return;
        }
        isLeaveShown = show;
        leavePanelObj?.SetActive(show);
    }

    /// <summary>The shared confirmation asks whether to leave; its yes leaves the match.</summary>
    /// <summary>The result screen's screenshot flash.</summary>
    public GameObject? screenshotVFXObj;

    public const string ScreenshotFolder = "screenshots";

    /// <summary>
    /// The name a screenshot is saved under: the game's name, the game time in seconds and a random
    /// number (not the match's shared random, which every peer must draw alike).
    /// </summary>
    public static string ScreenshotName() =>
        "Fivefold " + Time.time.ToString(System.Globalization.CultureInfo.InvariantCulture) + Random.Shared.Next(-9999, 9999).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The result screen's screenshot button: the next drawn frame is saved, and the flash plays again.</summary>
    public void TakeScreenshot() => StartCoroutine(TakeScreenshotCor());

    private IEnumerator TakeScreenshotCor()
    {
        yield return new WaitForEndOfFrame();
        string path = System.IO.Path.Combine(Application.persistentDataPath, ScreenshotFolder, ScreenshotName() + ".png");
        ScreenCapture.CaptureScreenshot(path);
        lastScreenshotPath = path;
        screenshotVFXObj?.SetActive(false);
        yield return new WaitForSecondsRealtime(0.12f);
        screenshotVFXObj?.SetActive(true);
    }

    /// <summary>Where the last screenshot was asked to go.</summary>
    public string? lastScreenshotPath { get; private set; }

    /// <summary>The pause menu's volumes.</summary>
    public Slider? bgmSlider;
    public Slider? sfxSlider;

    /// <summary>On opening the pause menu its sliders show the volumes in force, without applying them again.</summary>
    public void RefreshPauseMenuData()
    {
        bgmSlider?.SetValueWithoutNotify(AudioManager.Ins?.BGMVolume ?? bgmVolume);
        sfxSlider?.SetValueWithoutNotify(AudioManager.Ins?.SFXVolume ?? sfxVolume);
    }

    public void OnLeaveMatchClicked() => OpenConfirmation(LeaveQuestion, false, OnLeaveYesClicked);

    /// <summary>The shared confirmation asks whether to surrender; its yes starts the vote.</summary>
    public void OnSurrenderClicked() => OpenConfirmation(SurrenderQuestion, true, Surrender);

    private void OpenConfirmation(string question, bool surrender, Action yes)
    {
        if (isMatchOver)
        {
            return;
        }
        isSurrenderQuestion = surrender;
        SetText(leaveDescTxt, question);
        if (leaveYesBtn is not null)
        {
            leaveYesBtn.onClick.RemoveAllListeners();
            leaveYesBtn.onClick.AddListener(yes);
        }
        isLeaveShown = true;
        leavePanelObj?.SetActive(true);
    }

    public void OnLeaveYesClicked()
    {
        ShowLeave(false);
        // A match the player left is not one to rejoin.
        LogicManager.Ins?.ForgetRoom();
        DisconnectMatch();
    }

    public void EndMatchOnContinueBtnClicked()
    {
        // The player has seen this match end: the menu must not take him back into it, even while
        // the room has not yet heard of the end (on a slow host the menu can be up first).
        LogicManager.Ins?.ForgetRoom();
        DisconnectMatch();
    }

    /// <summary>The scene-change overlay, its bar and percentage; it outlives the battle scene.</summary>
    public GameObject? loadSceneLoadingObj;
    public Slider? loadingPercSlider;
    public Text? loadingPercTxt;

    /// <summary>Whether the player is on the way out of the match.</summary>
    public bool isDisconnecting { get; private set; }

    /// <summary>
    /// Leaves the match: the overlay shows and stays over the scene change, the relay room is
    /// left (as an inactive player, so nothing rejoins it), the online lobby goes, and half a
    /// second later the menu loads.
    /// </summary>
    public void DisconnectMatch()
    {
        if (isDisconnecting)
        {
            return;
        }
        isDisconnecting = true;
        isDisconnected = true;
        // Left from the pause menu: the battle's clock runs again, or the delayed load would never come.
        if (GameManager.GameState == GameState.pause)
        {
            gameMgr?.SetGameState(GameState.running);
        }
        if (loadSceneLoadingObj is not null)
        {
            loadSceneLoadingObj.SetActive(true);
            GameObject.DontDestroyOnLoad(loadSceneLoadingObj.transform.root.gameObject);
        }
        SetLoadingPercentage(0f);
        // Whoever leaves (a time-out, the leave button, the end), the room is not one to come back to.
        LogicManager.Ins?.ForgetRoom();
        if (MatchNetwork.Client is { InRoom: true } room)
        {
            room.LeaveRoom(becomeInactive: true);
        }
        if (NetworkLobbyManager_Photon.Ins is { } lobby)
        {
            GameObject.Destroy(lobby.gameObject);
        }
        Invoke(nameof(DisconnectMatchInvoke), 0.5f);
    }

    /// <summary>The menu's load; the overlay follows its progress and goes 5 s after it finished.</summary>
    public void DisconnectMatchInvoke()
    {
        TestCleanManual();
        var overlay = loadSceneLoadingObj;
        if (SceneLoader.Ins is { } loader)
        {
            loader.onLoadingPercentageUpdated = SetLoadingPercentage;
            loader.onSceneLoadingCompleted = () =>
            {
                if (overlay is not null && EngineObject.IsAlive(overlay))
                {
                    GameObject.Destroy(overlay.transform.root.gameObject, 5f);
                }
            };
        }
        else if (overlay is not null)
        {
            // Without the loader the next scene is up as soon as it is built.
            GameObject.Destroy(overlay.transform.root.gameObject, 5f);
        }
        onLeave?.Invoke();
        if (SceneLoader.Ins is { IsLoading: false } idle)
        {
            // The way out did not go through the loader (an offline battle goes back to the first
            // scene, built at once): no end of its load will come, and the callbacks must not
            // wait for the next one.
            idle.onSceneLoadingCompleted = null;
            idle.onLoadingPercentageUpdated = null;
            if (overlay is not null && EngineObject.IsAlive(overlay))
            {
                SetLoadingPercentage(1f);
                GameObject.Destroy(overlay.transform.root.gameObject, 5f);
            }
        }
    }

    /// <summary>The battle HUD's canvas; it goes a second into the leave, under the overlay.</summary>
    public GameObject? mainCanvasObj;

    /// <summary>
    /// On the way out the battle's canvas and the surrender panel's holder go a second later, so
    /// nothing of the battle stays behind the overlay; the overlay has a canvas of its own.
    /// </summary>
    public void TestCleanManual()
    {
        var overlayRoot = loadSceneLoadingObj is { } overlay && EngineObject.IsAlive(overlay) ? overlay.transform.root.gameObject : null;
        foreach (var holder in new[] { mainCanvasObj, surrenderPanelObj?.transform.parent?.gameObject })
        {
            if (holder is not null && EngineObject.IsAlive(holder) && !ReferenceEquals(holder, overlayRoot))
            {
                GameObject.Destroy(holder, 1f);
            }
        }
    }

    /// <summary>"46%" for 0.456: the bar and the whole percentage.</summary>
    public void SetLoadingPercentage(float progress)
    {
        if (loadingPercSlider is not null)
        {
            loadingPercSlider.value = progress;
        }
        SetText(loadingPercTxt, LoadingPercentText(progress));
    }

    public static string LoadingPercentText(float progress) =>
        (progress * 100f).ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + "%";

    // ---- report -------------------------------------------------------------------------

    /// <summary>The report form for a row's player: "Malicious AFK" marked, the description preset.</summary>
    public void ShowReportPanel(string playerPlayfabId, MatchResultItem? row)
    {
        for (int i = 0; i < reportToggle.Length; i++)
        {
            if (reportToggle[i] is { } toggle)
            {
                toggle.isOn = i == 0;
            }
        }
        if (reportDescInp is not null)
        {
            reportDescInp.text = ReportDefaultDescription;
        }
        playerToReportPlayfabId = playerPlayfabId;
        curMatchResultItem = row;
        isReportShown = true;
        reportPanelObj?.SetActive(true);
    }

    public void ShowReport(string playfabId) => ShowReportPanel(playfabId, null);

    public void HideReportPanel()
    {
        isReportShown = false;
        reportPanelObj?.SetActive(false);
    }

    /// <summary>The reasons marked, in the form's order, joined as the report says them.</summary>
    public string MarkedReportReasons() =>
        string.Join(", ", ReportReasons.Where((_, i) => i < reportToggle.Length && reportToggle[i] is { isOn: true }));

    /// <summary>The text the backend gets: the reasons in brackets, then the description.</summary>
    public static string ReportText(string reasons, string description) => "[" + reasons + "] " + description;

    /// <summary>Sends the report once; the form stays open for a correction when a reason or the description is missing.</summary>
    public void ReportPanelOnReportBtnClicked()
    {
        if (reportInFlight || string.IsNullOrEmpty(playerToReportPlayfabId))
        {
            return;
        }
        string reasons = MarkedReportReasons();
        if (reasons.Length == 0)
        {
            ShowToast(ReportNoTagToast);
            return;
        }
        string description = reportDescInp?.text ?? "";
        if (description.Length < ReportMinLength)
        {
            ShowToast(ReportTooShortToast);
            return;
        }
        HideReportPanel();
        ShowToast(ReportSendingToast);
        var row = curMatchResultItem;
        row?.ShowReportButton(false);
        curMatchResultItem = null;
        reportInFlight = true;
        MatchSocialCalls.ReportPlayer(playerToReportPlayfabId, ReportText(reasons, description), () =>
        {
            reportInFlight = false;
            ShowToast(ReportSentToast);
        }, error =>
        {
            reportInFlight = false;
            row?.ShowReportButton(true);
            ShowToast("Report Error Code: " + error.HttpStatus.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Log.Error(error.GenerateErrorReport());
        });
    }

    public void OnReportSubmitClicked() => ReportPanelOnReportBtnClicked();

    public void OnAddFriendClicked(string playfabId, string name) =>
        MatchSocialCalls.AddFriend(playfabId, _ => ShowToast("Friend request sent to " + name + "!"), error => ShowToast(error.ErrorMessage));
}
