using System.Collections;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Timing;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The shell's smaller duties: the inputs' limits, the asset warm-up, and the handlers some controls are bound to.</summary>
public sealed partial class MainMenuUIManager
{
    public const int RoomNameLimit = 35;
    /// <summary>Seconds after the menu starts before the first platforms are warmed.</summary>
    public const float PreloadDelay = 3f;

    /// <summary>Whether the next match is set up from the offline lobby slots; the lobby screens read and write it.</summary>
    public bool offlineMatch;
    public GameObject? panelDailyQuest;

    private void LimitInputs()
    {
        if (nameCreateRoomInput is not null)
        {
            nameCreateRoomInput.characterLimit = RoomNameLimit;
        }
        if (chatInputMenu is not null)
        {
            chatInputMenu.characterLimit = MenuChatLimit;
        }
    }

    private IEnumerator PreloadSoon()
    {
        yield return new WaitForSeconds(PreloadDelay);
        DataManager.Ins?.PreLoadAssets();
    }

    public void ShowDailyQuest()
    {
        if (panelDailyQuest is { activeSelf: false })
        {
            panelDailyQuest.SetActive(true);
            BackEventManager.Ins?.AddBackFunction(ShowMainMenu);
            PlayButtonSound();
        }
    }

    /// <summary>The menus' read-only tables.</summary>
    public ProfileData dataprofil = new();

    // What other screens read of the shell: each is the scene reference of the same meaning.
    public ProfileData Dataprofil => dataprofil;
    public Image? AvatarImg => avatarImg;
    public Sprite?[] AllMap => dataprofil.allMap;
    public Transform? RoomListTransform => roomListTransform;
    public GameObject[] ModeBattleTitleObj => modeBattleTitleObj;
    public GameObject? PaneliInRoomObj => panelInRoomObj;
    public GameObject? PanelInRoomCustomObj => panelInRoomCustomObj;
    public GameObject? PanelFindRoomObj => panelFindRoomObj;
    public GameObject? DifficultyBtnObj => difficultyBtnObj;
    public FindMatchItem[] FindMatchItems => findMatchItems;
    /// <summary>The find-match screen's team sizes and match kind.</summary>
    public Text? VsTxt => findMatchVersusTxt;
    public Text? ModeTxt => findMatchModeTxt;
    /// <summary>The party screen's player cards, the signed-in player's first.</summary>
    public PartyMemberItem[] InRoomPlayerMatchItem => InRoomManager.Ins?.partyMemberItem ?? [];
    /// <summary>The select-faction panel and its five faction toggles.</summary>
    public GameObject? selectFaction => selectFactionPanel;
    public Toggle[] factionTgl => factionTypeTgl;
    /// <summary>The earlier matchmaker the computer-opponent and ranked buttons still use.</summary>
    public MatchMakingManager? MatchMakingManager => MatchMakingManager.Ins;

    /// <summary>Opens an address a control names (its own setting).</summary>
    public void OpenUrl(string url) => Application.OpenURL(url);

    /// <summary>Bound to controls of features that are not built; does nothing.</summary>
    public void ShowNotifUnderConstruction()
    {
    }

    /// <summary>Bound to controls of features that are not built; does nothing.</summary>
    public void ShowNotifDummyData()
    {
    }
}
