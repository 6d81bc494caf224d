using System.Collections;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The battle scene's HUD controller: the canvas views (battle, shop, spectating), the phases,
/// announcements, the fail notice, the description box, the volumes and the reconnect overlay.
/// The shop, the counters and the end panels are its other parts. Widgets are set by the scene
/// and are all optional; the HUD's state is kept either way, so tests and the window read it alike.
/// </summary>
public partial class GameplayUIManager : SingletonBehaviour<GameplayUIManager>
{
    public const int ViewBattle = 1;
    public const int ViewShop = 2;
    public const int ViewSpectate = 3;
    public const string ReconnectingText = "Reconnecting.... ";

    public GameManager? gameMgr;
    public bool isInitialized;
    public bool isPreparation;

    public GameObject? announcementHUDObj;
    public Text? announcementHUDTxt;
    public Text? failInfoTxt;
    public GameObject? descRect;
    public Text? descTxt;
    public GameObject? reconnectHUDObj;
    public Text? reconnectDescTxt;
    public GameObject? normalKDObj;
    public GameObject? smallKDObj;
    public Text? infoHUDGoldTxt;
    /// <summary>Unit card sprites: level badges by level - 1, type icons by type id, frames by rarity.</summary>
    public Sprite?[] lvlSpr = [];
    public Sprite?[] unitTypeSpr = [];
    public Sprite?[] borderSpr = [];

    public string goldTxt = "";
    public bool isDisconnected;
    /// <summary>The spell book's caster slots: a skill-tree id per slot, -1 when empty.</summary>
    public int[] spellSlots = [-1, -1];
    public SpellBook?[] spellBookCaster = new SpellBook?[2];
    public SpellBook? spellBookNukeCaster;
    /// <summary>The local team's spectate buttons, in slot order within the team.</summary>
    public SpectateItem?[] spectateItem = [];
    public List<SpellBookItem> spellItems = new();
    public const int SpellListSize = 15;
    public string spellBookTimerTxt = "";
    public string surrenderTimerTxt = "";

    private Coroutine? hideAnnouncementCor;
    private Coroutine? hideFailInfoCor;

    /// <summary>The main canvas view and the speed it was last entered with (1 entering, −1 leaving).</summary>
    public int lastViewId { get; private set; } = ViewBattle;

    public float lastViewSpeed { get; private set; } = 1f;

    public string announcement { get; private set; } = "";

    public bool isAnnouncementShown { get; private set; }

    public string failInfo { get; private set; } = "";

    public string description { get; private set; } = "";

    public Vector3 descriptionPosition { get; private set; }

    public bool isReconnectShown { get; private set; }

    public string reconnectDesc { get; private set; } = "";

    public float sfxVolume { get; private set; } = 1f;

    public float bgmVolume { get; private set; } = 1f;

    protected override void Awake()
    {
        TakeIns();
    }

    protected override void OnDestroy()
    {
        LetGoOfIns();
        UnsubscribeLists();
    }

    protected override void Start()
    {
        gameMgr ??= InGameUtility.Ins?.gameManager;
        HideChatTargets();
        SetTeamUnitCount(0, 0);
        SetTeamUnitCount(1, 0);
        RefreshUnitKilledCount(0);
        RefreshUnitDeadCount(0);
        if (InGameUtility.Ins is { } director)
        {
            director.RefreshGridCount();
        }
        else
        {
            SetUnitOnGridCount(0);
        }
        SubscribeLists();
        StartCoroutine(SetupUIAsync());
    }

    /// <summary>Waits for the director's set-up, then builds the shop from the local capital.</summary>
    public IEnumerator SetupUIAsync()
    {
        yield return new WaitForEndOfFrame();
        ShowSurrenderUI(false);
        yield return new WaitUntil(() => InGameUtility.Ins is { isSetupDone: true } || GameManager.Initialized);
        gameMgr ??= InGameUtility.Ins?.gameManager;
        yield return ThemeHud(RaceOfMap(InGameUtility.Ins?.mapId ?? GameplayOfflineHelper.MapId));
        if (GameManager.PlayerFaction?.GetCapitalBuilding() is { } capital)
        {
            UpdateTaskLauncherTasks(capital, capital.TaskLauncherComp);
        }
        RefreshGold();
    }

    /// <summary>The base's ping grid turns with the player's side, through its parent.</summary>
    public void FacePingGrid()
    {
        if (basePingGridObj?.transform.parent is { } pingParent)
        {
            pingParent.rotation = GameManager.PlayerFactionTeamID == 1 ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;
        }
    }

    public void Init()
    {
        isInitialized = true;
        FacePingGrid();
        // The badge standing in the scene is the first of the pool.
        if (spawnedActiveBuffItem.Count == 0 && activeBuffInfoItemPrefab is not null)
        {
            spawnedActiveBuffItem.Add(activeBuffInfoItemPrefab);
        }
        if (spellItems.Count == 0)
        {
            // A scene without a spell list still keeps one entry per spell.
            var holder = new GameObject("SpellList");
            holder.transform.SetParent(transform, false);
            for (int id = 0; id < SpellListSize; id++)
            {
                var entry = new GameObject("Spell" + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
                entry.transform.SetParent(holder.transform, false);
                var item = entry.AddComponent<SpellBookItem>();
                item.skillTreeId = id;
                spellItems.Add(item);
            }
        }
    }

    /// <summary>The HUD's per-frame hook, run by the director.</summary>
    public void UpdateX()
    {
    }

    // Hooks the shop, the unit lists and the cards call; this HUD shows nothing for them.
    public void RefreshHeroAnim()
    {
    }

    public void ShowUnitGUIV2(bool show)
    {
    }

    public void RemoveMarkUnitTypesToggle(bool status)
    {
    }

    public void ToggleHideUnitGUI()
    {
    }

    public void RefreshOstraTypeListFastOnAdded(int heroTypeId, bool fromSelection)
    {
    }

    protected override void Update()
    {
        RefreshGold();
        RefreshTeamUnitCounts();
        RefreshSpellPanel();
    }

    private void RefreshGold()
    {
        if (gameMgr?.ResourceMgr is { } resources && GameManager.PlayerFactionID >= 0)
        {
            int gold = resources.GetResourceAmount(GameManager.PlayerFactionID, InGameDataCenter.defaultCurrencyName);
            goldTxt = gold.ToString(System.Globalization.CultureInfo.InvariantCulture);
            SetText(infoHUDGoldTxt, goldTxt);
        }
    }

    /// <summary>Enters a main canvas view (speed 1) or leaves it (speed −1).</summary>
    public void SetView(int viewId, float speed)
    {
        lastViewId = viewId;
        lastViewSpeed = speed;
    }

    public void OnPlayerPreparationStarted() => isPreparation = true;

    public void OnPlayerPreparationEnded()
    {
        isPreparation = false;
        SetView(ViewBattle, 1f);
        if (spellBookExitBtn is not null)
        {
            spellBookExitBtn.interactable = true;
        }
        BackToHome();
        StartCoroutine(SelectDefaultCard());
    }

    /// <summary>The spell book's exit button; it works once the preparation is over.</summary>
    public Button? spellBookExitBtn;

    /// <summary>The base's ping grid; its parent faces the local team's side.</summary>
    public GameObject? basePingGridObj;

    /// <summary>Once the shop has its default card, that card is the selected one.</summary>
    private IEnumerator SelectDefaultCard()
    {
        while (defaultUnitShopItemToSelect is null)
        {
            yield return null;
        }
        if (VxTaskUI.current is { } selected && !ReferenceEquals(selected, defaultUnitShopItemToSelect))
        {
            selected.SetSelected(false);
        }
        defaultUnitShopItemToSelect.SetSelected(true);
    }

    /// <summary>A later announcement replaces the text at once and restarts the timer.</summary>
    public void ShowAnnouncement(string msg, float showTimeOut)
    {
        announcement = msg;
        isAnnouncementShown = true;
        announcementHUDObj?.SetActive(true);
        SetText(announcementHUDTxt, msg);
        if (hideAnnouncementCor is not null)
        {
            StopCoroutine(hideAnnouncementCor);
        }
        hideAnnouncementCor = StartCoroutine(HideAnnouncement(showTimeOut));
    }

    private IEnumerator HideAnnouncement(float showTimeOut)
    {
        yield return new WaitForSeconds(showTimeOut);
        isAnnouncementShown = false;
        announcementHUDObj?.SetActive(false);
        hideAnnouncementCor = null;
    }

    public void ShowFailInfo(string message)
    {
        failInfo = message;
        if (failInfoTxt is not null)
        {
            failInfoTxt.gameObject.SetActive(true);
            failInfoTxt.text = message;
        }
        if (hideFailInfoCor is not null)
        {
            StopCoroutine(hideFailInfoCor);
        }
        hideFailInfoCor = StartCoroutine(HideFailInfo());
    }

    private IEnumerator HideFailInfo()
    {
        yield return new WaitForSecondsRealtime(3.25f);
        failInfo = "";
        failInfoTxt?.gameObject.SetActive(false);
        hideFailInfoCor = null;
    }

    public void ShowDescription(string text, Vector3 position)
    {
        description = text;
        descriptionPosition = position;
        descRect?.SetActive(true);
        if (descRect is not null)
        {
            if (descRect.GetComponent<RectTransform>() is { } rect)
            {
                rect.position = position;
            }
            else
            {
                descRect.transform.position = position;
            }
        }
        SetText(descTxt, text);
    }

    public void HideDescription()
    {
        description = "";
        descRect?.SetActive(false);
    }

    /// <summary>The pause menu's effects slider: the audio manager applies the volume and saves it shortly after.</summary>
    public void SetSFXVolume(float volume)
    {
        sfxVolume = Math.Clamp(volume, 0f, 1f);
        AudioManager.Ins?.SetSFXVolume(sfxVolume);
    }

    /// <summary>The pause menu's music slider, applied and saved as the effects slider is.</summary>
    public void SetBGMVolume(float volume)
    {
        bgmVolume = Math.Clamp(volume, 0f, 1f);
        AudioManager.Ins?.SetBGMVolume(bgmVolume);
    }

    public void SetShowDmgText(bool status) => InGameDataCenter.enableAtkText = status;

    public void ShowKDSmall(bool status)
    {
        smallKDObj?.SetActive(status);
        normalKDObj?.SetActive(!status);
    }

    public void ShowReconnectLoadingHUD(bool show)
    {
        isReconnectShown = show;
        reconnectHUDObj?.SetActive(show);
        if (show)
        {
            reconnectDesc = ReconnectingText;
            SetText(reconnectDescTxt, reconnectDesc);
        }
    }

    public void ShowReconnectLoadingDesc(string desc)
    {
        reconnectDesc = desc;
        SetText(reconnectDescTxt, desc);
    }

    internal static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.text = value;
        }
    }
}
