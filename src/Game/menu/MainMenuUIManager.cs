using System.Globalization;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The main menu's shell. When the scene starts it loads the player's profile and shows the
/// top bar; every panel opens through one of its opening operations, which shows the panel
/// and pushes how back leaves it; back on the main screen quits the game. Its log-out forgets
/// the remembered sign-in, leaves every service and returns to the login scene.
/// </summary>
public sealed partial class MainMenuUIManager : SingletonBehaviour<MainMenuUIManager>
{
    static MainMenuUIManager() => ClassWide.Forgets(typeof(MainMenuUIManager), ForgetClassWide);

    public Text? displayNameTxt;
    public Text? levelTxt;
    public Text? goldTxt;
    public Text? gemsTxt;
    /// <summary>The daily reward's countdown; empty once the reward can be claimed.</summary>
    public Text? timeTxt;
    /// <summary>The top bar's picture of the player's avatar.</summary>
    public Image? avatarImg;
    /// <summary>The top bar's border around the avatar, in the colour of the player's rank.</summary>
    public Image? avatarBorderImg;
    /// <summary>The status bar's ping readings.</summary>
    public Text[] pingStatus = [];

    public GameObject? mainPanel;
    public GameObject? PanelShop;
    public GameObject? PanelSetting;
    public GameObject? PanelProfile;
    public GameObject? panelInventory;
    public GameObject? panelSkillTreeObj;
    public GameObject? panelAchievement;
    public GameObject? characterPreview;
    /// <summary>The profile's strip of the newest unlocked achievements.</summary>
    public Transform? achievementContainer;
    public Func<Transform, AchievementItem>? achievementItem;

    /// <summary>The chosen match mode (a <c>MatchType</c> value), its number of players and its map: a new party takes them.</summary>
    public int modeBattle = 2;
    public int maxPlayer = 2;
    public int mapPlayer;

    /// <summary>True once the profile load has finished.</summary>
    public bool IsProfileLoaded { get; private set; }

    /// <summary>What back does on the main screen; the game quits unless a test replaces it.</summary>
    public Action QuitAction { get; set; } = Application.Quit;

    public GameObject? PanelShopShow => PanelShop;

    protected override void OnDestroy()
    {
        LetGoOfIns();
        StopSocial();
    }

    protected override void Start()
    {
        LimitInputs();
        ChooseFirstCharacter();
        isServer = false;
        mapPlayer = 0;
        modeBattle = 0;
        maxPlayer = 2;
        TakeIns();
        ShowTopBarProfil();
        PlayFabBackend.Ins?.GetPlayerProfile(() =>
        {
            IsProfileLoaded = true;
            Log.Info("Login Data success");
            StartSocial();
            ShowTopBarProfil();
            ShowVirtualCurrency();
            // The balances come with the inventory: read it once so the top bar shows them.
            PlayFabBackend.Ins?.GetInventoryPlayer(_ => ShowVirtualCurrency(), allowCache: false);
        });
        // An animated panel is put away once its hide has played out; a show needs nothing more.
        if (characterSelectVxAnim is { } list)
        {
            list.onAnimCompleted = shown =>
            {
                if (!shown)
                {
                    list.gameObject.SetActive(false);
                }
            };
        }
        giftData = new();
        // The chests come a moment after the start, whether or not the profile has been read.
        Invoke(nameof(ShowReward), RewardDelay);
        ResetBackStack();
        StartCoroutine(PreloadSoon());
        RejoinRememberedMatch();
    }

    /// <summary>A match the player dropped out of is rejoined from the menu; the keeper checks it still runs.</summary>
    private static void RejoinRememberedMatch()
    {
        if (LogicManager.Ins is not { } keeper || AccountServices.Current?.Relay is not { } relay)
        {
            return;
        }
        keeper.Attach(relay);
        if (keeper.CanReconnectToMatch())
        {
            keeper.ReconnectToRoomThenMatch();
            keeper.onFailedToReconnect = keeper.ForgetRoom;
        }
    }

    protected override void Update()
    {
        UiFactory.Show(timeTxt, ClaimCountdown(DataManager.Ins?.profile.dateDailyReward, DateTime.UtcNow));
        ShowBattery();
        string ping = PingText(AccountServices.Current?.Relay);
        foreach (var text in pingStatus)
        {
            UiFactory.Show(text, ping);
        }
    }

    /// <summary>The relay's round trip in milliseconds and " ms"; nothing while the relay is not connected, rather than a reading it never took.</summary>
    public static string PingText(Fivefold.Services.Client.Relay.RelayClient? relay) =>
        relay is { IsConnected: true } ? relay.GetPing().ToString(CultureInfo.InvariantCulture) + " ms" : "";

    /// <summary>"Claim In hh:mm:ss" while less than a day has passed since the last claim; empty otherwise or for an unreadable date.</summary>
    public static string ClaimCountdown(string? lastClaim, DateTime nowUtc)
    {
        if (!TimeText.TryRead(lastClaim, out var last))
        {
            return "";
        }
        var left = last.AddDays(1) - nowUtc;
        if (left <= TimeSpan.Zero || left > TimeSpan.FromDays(1))
        {
            return "";
        }
        return "Claim In " + ((int)left.TotalHours).ToString("00", CultureInfo.InvariantCulture) + ":"
            + left.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + left.Seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    // ---- opening operations ----

    public void ShowShop() => Open(PanelShop, ShowMainMenu);

    /// <summary>The shop opened from the profile: back goes back to the profile.</summary>
    public void ShowShopProfil() => Open(PanelShop, () =>
    {
        PanelShop?.SetActive(false);
        ProfilMenuItem.Ins?.FirstSetup();
    });

    public void ShowSetting() => Open(PanelSetting, ShowMainMenu);

    public void ShowInventory() => Open(panelInventory, ShowMainMenu);

    public void ShowSkillTree() => Open(panelSkillTreeObj, ShowMainMenu);

    /// <summary>The hero showcase; back returns to the shop (or, from a hero list, to that list).</summary>
    public void ShowCharacterPreview(bool preview)
    {
        // The showcase's stage is seen through the panel: the shop steps aside until back.
        bool fromShop = PanelShop is { activeSelf: true };
        bool fromList = characterSelect is { activeSelf: true };
        bool fromInventory = panelInventory is { activeSelf: true };
        PanelShop?.SetActive(false);
        characterSelect?.SetActive(false);
        panelInventory?.SetActive(false);
        Open(characterPreview, hideParticles: false, back: () =>
        {
            characterPreview?.SetActive(false);
            if (fromInventory)
            {
                // The inventory's own way back is still on the stack.
                panelInventory?.SetActive(true);
            }
            else if (preview && fromList)
            {
                // The list's own way back is still on the stack.
                characterSelect?.SetActive(true);
            }
            else if (preview)
            {
                ShowCharacterSelect();
            }
            else if (fromShop)
            {
                // The shop's own way back is still on the stack.
                PanelShop?.SetActive(true);
            }
            else if (!preview)
            {
                ShowShop();
            }
        });
    }

    public void ShowAchievement()
    {
        mainPanel?.SetActive(false);
        Open(panelAchievement, ShowMainMenu);
    }

    /// <summary>The profile strip: the five newest unlocked achievements, newest first; ids no definition knows are skipped.</summary>
    public void PopulateAchievementItem(IReadOnlyList<AchievementData> items, IReadOnlyList<string> unlockedIDs)
    {
        Log.Info("Populate Achievement");
        if (achievementContainer is null || achievementItem is null)
        {
            return;
        }
        foreach (var child in achievementContainer.Cast<Transform>().ToList())
        {
            GameObject.Destroy(child.gameObject);
        }
        int shown = 0;
        for (int i = unlockedIDs.Count - 1; i >= 0 && shown < 5; i--)
        {
            if (items.FirstOrDefault(d => d.id == unlockedIDs[i]) is { } definition)
            {
                achievementItem(achievementContainer).SetupProfil(definition);
                shown++;
            }
        }
    }

    public void ShowProfile()
    {
        // Opened from a room's panel, back returns to the room.
        bool fromRoom = panelInRoomObj is { activeInHierarchy: true };
        PanelShop?.SetActive(false);
        mainPanel?.SetActive(false);
        Action back = null!;
        back = () =>
        {
            if (fromRoom)
            {
                PanelProfile?.SetActive(false);
                ShowInRoomGUI();
            }
            else if (ProfilMenuItem.Ins is { } profile && !profile.OnFirstTab)
            {
                profile.FirstSetup();
                // Still on the profile, which is open already: its way back stays for the next press.
                BackEventManager.Ins?.AddBackFunction(back);
            }
            else
            {
                ShowMainMenu();
            }
        };
        Open(PanelProfile, back);
    }

    /// <param name="hideParticles">False for the pages that stand beside the main screen's particles (the hero list and showcase).</param>
    private void Open(GameObject? panel, Action back, bool hideParticles = true, bool clickSound = true)
    {
        // A panel set up again while open (after a reset, say) keeps its one way back.
        if (panel is { activeSelf: true })
        {
            return;
        }
        if (hideParticles)
        {
            ShowParticles(false);
        }
        panel?.SetActive(true);
        BackEventManager.Ins?.AddBackFunction(back);
        if (clickSound)
        {
            PlayButtonSound();
        }
    }

    /// <summary>Back to the main screen: every panel hidden, settings saved if they were open, back quits.</summary>
    public void ShowMainMenu()
    {
        ChooseNextCharacter();
        if (PanelSetting is { activeSelf: true })
        {
            SettingMenuItem.Setting.Save();
        }
        foreach (var panel in new[] { characterPreview, characterSelect, GlossariumPanel, shopMenu, catalogueScreen, PanelProfile, PanelSetting, PanelShop, panelInventory, panelSkillTreeObj, panelAchievement, panelDailyQuest }
                     .Concat(SocialPanels))
        {
            panel?.SetActive(false);
        }
        // The showcase opens on its details page next time, whatever page it was left on.
        CharacterPreviewShow.Ins?.ShowCharPanel();
        selectFactionReadyPanelVxAnim?.SetActive(false);
        LeaveLobbyPanels();
        mainPanel?.SetActive(true);
        ShowParticles(true);
        PlayButtonSound();
        ResetBackStack();
    }

    private void ResetBackStack()
    {
        if (BackEventManager.Ins is { } back)
        {
            back.ClearAllBackEvent();
            back.AddBackFunction(() => QuitAction());
        }
    }

    public void PlayButtonSound() => AudioManager.Ins?.PlayDefaultUIButton();

    // ---- top bar ----

    public void ShowTopBarProfil()
    {
        if (DataManager.Ins is not { } data)
        {
            return;
        }
        string name = data.profile.displayName.Length > 0 ? data.profile.displayName : PlayerPrefs.GetString("Username", "");
        UiFactory.ShowTyped(displayNameTxt, name);
        // Levels start at 1: 0 means the profile has not arrived yet.
        UiFactory.Show(levelTxt, data.profile.level > 0 ? "Lv. " + MenuWidgets.Number(data.profile.level) : "");
        ProfilMenuItem.ShowAvatar(avatarImg, data.profile.idAvatar);
        ShowDefaultAvatar(data.profile);
        if (avatarBorderImg is not null)
        {
            avatarBorderImg.enabled = data.profile.level > 0;
            avatarBorderImg.color = ProfilMenuItem.RankColor(data.profile.idRank);
        }
    }

    /// <summary>
    /// The avatar every player starts with (number 0) has no picture in the content: the top bar
    /// draws it as the social panels draw an avatar, so the border never frames an empty square.
    /// </summary>
    private void ShowDefaultAvatar(DataManager.PlayerProfile profile) => ProfilMenuItem.ShowPlainAvatar(avatarImg, profile.idAvatar, profile.level > 0);

    public void ShowVirtualCurrency()
    {
        if (DataManager.Ins is not { } data)
        {
            return;
        }
        UiFactory.Show(goldTxt, MenuWidgets.Number(data.profile.gold) + " gold");
        UiFactory.Show(gemsTxt, MenuWidgets.Number(data.profile.gems) + " gems");
    }

    public void LogOut()
    {
        StopSocial();
        PlayFabLogin.ClearAutoLoginData();
        PlayFabLogin.DisconnectAll();
        SceneLoader.Ins?.LoadLoginScene();
    }

    private static void ForgetClassWide()
    {
        StartTutorial = OpenTutorial;
    }
}
