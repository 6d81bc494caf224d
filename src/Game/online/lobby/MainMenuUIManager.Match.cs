using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// The main menu's way into an online match: the match kind and size (which make the party),
/// the match menu, the party panel, the custom-room list with its password panel and room
/// creation.
/// </summary>
public sealed partial class MainMenuUIManager
{
    public const string RoomNameEmptyText = "Room Name is Empty";
    public const string PasswordEmptyText = "Password is Empty";
    public const string RoomUnavailableText = "Room Unavailable";
    public const int MapCount = 5;

    public GameObject? matchMainMenuObj;
    public GameObject? singlePlayerMenuObj;
    public GameObject? panelFindRoomObj;
    public GameObject? panelInRoomObj;
    public GameObject? panelInRoomCustomObj;
    public GameObject? difficultyBtnObj;
    public Text? backgroundMatchTxt;
    public Image? mapSelectBattleImg;
    public Text? mapSelectBattletxt;
    public Transform? roomListTransform;
    public Func<Transform, RoomListItem>? roomItemPrehab;

    /// <summary>The room listing the player picked in the custom-room list.</summary>
    public RoomInfo? roomInfo;
    public GameObject? passwordPanelObj;
    public InputField? passwordInputField;
    public GameObject? wrongPassword;
    public GameObject? createRoomObj;
    public InputField? nameCreateRoomInput;
    public InputField? passwordCreateRoomInput;
    public Toggle? padlockCreateRoomTgl;
    public bool padlockCreateRoom;

    /// <summary>The mode titles of the lobby panels: title i stands for battle mode i + 1.</summary>
    public GameObject[] modeBattleTitleObj = [];

    public FirebasePlayerPublicInfoMgr? playerPublicInfoMgr;

    public FirebasePlayerPublicInfoMgr? PlayerPublicInfoMgr => playerPublicInfoMgr;

    /// <summary>Map names by map index (the maps are named after the faction of the same index).</summary>
    public static readonly string[] MapNames = ["Human", "Robot", "Angel", "Demon", "Orc"];

    /// <summary>The map picker's names per map.</summary>
    public static IReadOnlyList<string> mapSelectBattleStr => MapNames;

    /// <summary>The custom-room matchmaker and the party room screen these screens hand over to.</summary>
    public RoomMatchManager? roomMatchManagerScript => RoomMatchManager.Ins;
    public InRoomManager? inRoomManager => InRoomManager.Ins;

    /// <summary>A colour per map stands in for its picture.</summary>
    public static readonly Color[] MapColors =
    [
        new(0.2f, 0.32f, 0.55f, 1f), new(0.33f, 0.36f, 0.4f, 1f), new(0.55f, 0.48f, 0.22f, 1f), new(0.5f, 0.16f, 0.16f, 1f), new(0.2f, 0.42f, 0.2f, 1f),
    ];

    private static RelayClient? Relay => AccountServices.Current?.Relay;

    private static LoadingRenderer? Toasts => LoadingRenderer.Ins;

    // ---- match kind, size and map ----

    public void OnClickSelectMode(int mode)
    {
        modeBattle = mode;
        Log.Info("[Update Inventory] OnBtnFindMatchClicked ");
        PlayFabBackend.Ins?.GetInventoryPlayer(_ => { }, allowCache: false);
        if (DataManager.Ins is { } data)
        {
            Relay?.LocalPlayer?.SetCustomProperties(new Dictionary<string, object?>
            {
                [PlayerPropsKeys.avatarId] = data.profile.idAvatar,
                [PlayerPropsKeys.avatarBorderId] = data.profile.idRank,
            });
        }
        LeaveParty();
        if (Relay is { } relay)
        {
            if (relay.InRoom)
            {
                LeaveRoomForLobby(relay);
            }
            else if (relay.IsConnectedAndReady && !relay.InLobby)
            {
                relay.JoinLobby();
            }
        }
        if (mode > 4)
        {
            return;
        }
        UseCustomRoom(mode == (int)MatchType.Custom);
        if (mode == (int)MatchType.Custom)
        {
            ShowParticles(false);
            ClearFindRoom();
            RoomMatchManager.Ins?.listing.Clear();
            if (Relay is { InLobby: true })
            {
                // Already in the lobby (back from the list, or sent out of a room), no whole list comes again.
                RoomMatchManager.Ins?.ShowListedRooms();
            }
            ShowFindRoom();
            return;
        }
        mapPlayer = GameRandom.Range(0, MapCount);
        ShowMapChoice();
        ShowMatchMenu();
    }

    public void ShowMatchMenu()
    {
        Log.Info("modeBattle: " + modeBattle);
        LeaveParty();
        ShowParticles(false);
        UiFactory.Show(backgroundMatchTxt, modeBattle switch
        {
            3 => "Ranked match",
            4 => "Ranked endless",
            1 => "Against computer opponents",
            _ => "Normal match",
        });
        foreach (var panel in new[] { singlePlayerMenuObj, mainPanel, panelInRoomObj, panelInRoomCustomObj })
        {
            panel?.SetActive(false);
        }
        matchMainMenuObj?.SetActive(true);
        // The picker shows the menu's map however it was last chosen: a party followed, say.
        ShowMapChoice();
        BackEventManager.Ins?.AddBackFunction(ShowMainMenu);
        PlayButtonSound();
    }

    /// <summary>A match size makes the party; the new record carries the menu's kind, size and map.</summary>
    public void OnCliCkMaxPlayer(int size)
    {
        Log.Info("OnClickMaxPlayer: " + size);
        maxPlayer = size;
        PartyManager.Ins?.CreateParty();
    }

    public void OnClickSelectMapBattle(int indeksPlusMin)
    {
        mapPlayer = StepMap(mapPlayer, indeksPlusMin, MapCount);
        ShowMapChoice();
    }

    /// <summary>The map after a step, wrapping past either end.</summary>
    public static int StepMap(int map, int step, int count)
    {
        int next = map + step;
        return next >= count ? 0 : next < 0 ? count - 1 : next;
    }

    private void ShowMapChoice()
    {
        if (mapSelectBattleImg is not null)
        {
            mapSelectBattleImg.color = MapColors[Math.Clamp(mapPlayer, 0, MapCount - 1)];
        }
        UiFactory.Show(mapSelectBattletxt, MapNames[Math.Clamp(mapPlayer, 0, MapCount - 1)]);
    }

    public void ShowShopMaxPlayer()
    {
        PanelShop?.SetActive(true);
        ShopMenuItem.Ins?.FirstSetup();
        matchMainMenuObj?.SetActive(false);
        BackEventManager.Ins?.AddBackFunction(() =>
        {
            PanelShop?.SetActive(false);
            matchMainMenuObj?.SetActive(true);
        });
    }

    public void ShowPartyMenu()
    {
        Log.Info("Show Room Panel " + mapPlayer + " " + maxPlayer);
        panelInRoomObj?.SetActive(true);
        matchMainMenuObj?.SetActive(false);
        mainPanel?.SetActive(false);
        BackEventManager.Ins?.AddBackFunction(() =>
        {
            InRoomManager.Ins?.ClearInvoke();
            ShowMatchMenu();
        });
        InRoomManager.Ins?.AskBeforeLeaving(panelInRoomObj);
        PlayButtonSound();
    }

    public void ShowSinglePlayerMenu()
    {
        matchMainMenuObj?.SetActive(false);
        mainPanel?.SetActive(false);
        singlePlayerMenuObj?.SetActive(true);
        BackEventManager.Ins?.ClearAllBackEvent();
        PlayButtonSound();
    }

    /// <summary>Leaves the current party, if there is one.</summary>
    public void LeaveParty()
    {
        if (PartyManager.Ins is { } party && party.partyData.partyId.Length > 0)
        {
            Log.Info("Leave Party:" + Fivefold.Services.Client.Transport.LogText.Escape(party.partyData.partyId));
            party.LeaveParty();
        }
    }

    // ---- custom-room list ----

    public void ShowFindRoom()
    {
        if (Relay is { InRoom: true } relay)
        {
            LeaveRoomForLobby(relay);
            ResetLobbySlots();
        }
        Log.Info("modeBattle: " + modeBattle);
        LeaveParty();
        ShowParticles(false);
        foreach (var panel in new[] { passwordPanelObj, createRoomObj, wrongPassword })
        {
            panel?.SetActive(false);
        }
        panelFindRoomObj?.SetActive(true);
        InCustomRoomManager.Ins?.FirstSetup();
        ClearCreateRoomForm();
        mainPanel?.SetActive(false);
        panelInRoomCustomObj?.SetActive(false);
        BackEventManager.Ins?.AddBackFunction(ShowMainMenu);
        PlayButtonSound();
    }

    /// <summary>
    /// Leaves the relay room and goes back into the lobby once the relay is on its master server
    /// again: the room lists come only in the lobby, and the custom-room matchmaker does not join
    /// it by itself.
    /// </summary>
    private void LeaveRoomForLobby(RelayClient relay)
    {
        relay.LeaveRoom(becomeInactive: false);
        StartCoroutine(JoinLobbyOnceLeft(relay));
    }

    /// <summary>How long a room's leave may take before the lobby is no longer asked for.</summary>
    public const float LeaveRoomSeconds = 10f;

    private static System.Collections.IEnumerator JoinLobbyOnceLeft(RelayClient relay)
    {
        float deadline = Time.unscaledTime + LeaveRoomSeconds;
        while (relay.State == ClientState.Leaving && Time.unscaledTime < deadline)
        {
            yield return null;
        }
        if (relay.State == ClientState.ConnectedToMasterServer)
        {
            relay.JoinLobby();
        }
    }

    public void ClearFindRoom()
    {
        if (roomListTransform is null)
        {
            return;
        }
        foreach (var child in roomListTransform.Cast<Transform>().ToList())
        {
            GameObject.Destroy(child.gameObject);
        }
    }

    /// <summary>True when the list has no row template to make rows from.</summary>
    public bool IsRoomItemMissing => roomItemPrehab is null || roomListTransform is null;

    public RoomListItem? AddRoomRow(RoomInfo room)
    {
        if (IsRoomItemMissing)
        {
            return null;
        }
        var row = roomItemPrehab!(roomListTransform!);
        row.Setup(room);
        return row;
    }

    public void SetEnablePasswordRoom()
    {
        passwordInputField?.SetTextWithoutNotify("");
        wrongPassword?.SetActive(false);
        passwordPanelObj?.SetActive(true);
    }

    public void OnClickCancelPasswordRoom() => passwordPanelObj?.SetActive(false);

    /// <summary>
    /// The typed password goes with the join, and the relay lets the player in only when it is
    /// the room's: the room never shows its password to anyone, so it cannot be compared here.
    /// </summary>
    public void OnClickSubmitPasswordRoom() => CheckRoomBeforeJoined(passwordInputField?.text ?? "");

    /// <summary>Joins the picked room when it can take one more player; computer players hold seats too.</summary>
    public void CheckRoomBeforeJoined() => CheckRoomBeforeJoined(null);

    private void CheckRoomBeforeJoined(string? password)
    {
        if (roomInfo is not { } room)
        {
            return;
        }
        if (CanJoin(room))
        {
            Log.Info("join room custom");
            RoomMatchManager.Ins?.JoinListedRoom(room.Name, password);
        }
        else
        {
            Toasts?.ShowNotificationWindow(RoomUnavailableText);
        }
    }

    /// <summary>Whether a listed custom room still has a seat: players and computer players below its seats, and not started.</summary>
    public static bool CanJoin(RoomInfo room)
    {
        int computers = ChangeAiCustom.Parse(RoomPropsKeys.Text(room.CustomProperties, RoomPropsKeys.changeAi))?.position.Count ?? 0;
        return computers + room.PlayerCount != room.MaxPlayers
            && !RoomPropsKeys.Flag(room.CustomProperties, RoomPropsKeys.GameplayHasStarted)
            && room.PlayerCount != room.MaxPlayers;
    }

    /// <summary>The relay refused the join: a wrong password shows the wrong-password text, anything else the room as unavailable.</summary>
    public void OnJoinListedRoomFailed(short returnCode)
    {
        if (returnCode == RelayErrorCode.PropertiesMismatch && passwordPanelObj is { activeSelf: true })
        {
            wrongPassword?.SetActive(true);
            return;
        }
        Toasts?.ShowNotificationWindow(RoomUnavailableText);
    }

    // ---- creating a custom room ----

    public void FirstSetupCreateRoom()
    {
        ClearCreateRoomForm();
        createRoomObj?.SetActive(true);
    }

    private void ClearCreateRoomForm()
    {
        nameCreateRoomInput?.SetTextWithoutNotify("");
        passwordCreateRoomInput?.SetTextWithoutNotify("");
        if (padlockCreateRoomTgl is not null)
        {
            MenuWidgets.SetQuietly(padlockCreateRoomTgl, false);
        }
        padlockCreateRoom = false;
        InCustomRoomManager.Ins?.ResetToggle();
    }

    public void CheckInputField()
    {
        bool named = !string.IsNullOrEmpty(nameCreateRoomInput?.text);
        if (padlockCreateRoomTgl is not null)
        {
            MenuWidgets.SetQuietly(padlockCreateRoomTgl, named);
        }
        padlockCreateRoom = named;
        Log.Info("Room name " + Fivefold.Services.Client.Transport.LogText.Escape(nameCreateRoomInput?.text ?? "") + " Result " + named);
    }

    public void OnClickTooglePadlock() => padlockCreateRoom = padlockCreateRoomTgl?.isOn ?? false;

    public void CreateRoom()
    {
        string password = padlockCreateRoom ? passwordCreateRoomInput?.text ?? "" : "";
        string name = nameCreateRoomInput?.text ?? "";
        if (name.Length == 0)
        {
            Toasts?.ShowNotificationWindow(RoomNameEmptyText);
            return;
        }
        if (padlockCreateRoom && password.Length == 0)
        {
            Toasts?.ShowNotificationWindow(PasswordEmptyText);
            return;
        }
        mapPlayer = 0;
        var profile = DataManager.Ins?.profile;
        // The password is never written to the log.
        RoomMatchManager.Ins?.createRoom(maxPlayer, 0, modeBattle, password, name, profile?.displayName ?? "", profile?.playFabID ?? "");
        // The room's party gets its backend group with it.
        mainMenuManager?.OnCreateRoomClicked();
    }

    /// <summary>The custom-room matchmaker has joined: the lobby replaces the list.</summary>
    public void JoinRoomFromLobby()
    {
        passwordPanelObj?.SetActive(false);
        createRoomObj?.SetActive(false);
        ShowPartyCustom();
    }

    public void ShowPartyCustom()
    {
        Log.Info("Show Custom Room Panel " + mapPlayer + " " + maxPlayer);
        ShowParticles(false);
        panelFindRoomObj?.SetActive(false);
        mainPanel?.SetActive(false);
        panelInRoomCustomObj?.SetActive(true);
        BackEventManager.Ins?.AddBackFunction(() =>
        {
            InCustomRoomManager.Ins?.ClearInvoke();
            ShowFindRoom();
        });
        InCustomRoomManager.Ins?.AskBeforeLeaving(panelInRoomCustomObj);
        PlayButtonSound();
    }

    /// <summary>
    /// One pair of components hears the relay at a time: the custom-room matchmaker and its
    /// lobby, or the party matchmaker and the party room.
    /// </summary>
    public static void UseCustomRoom(bool custom)
    {
        if (MatchMakingManager.Ins is { } older)
        {
            older.enabled = false;
        }
        foreach (var behaviour in new Behaviour?[] { RoomMatchManager.Ins, InCustomRoomManager.Ins })
        {
            if (behaviour is not null)
            {
                behaviour.enabled = custom;
            }
        }
        foreach (var behaviour in new Behaviour?[] { PartyRoomManager.Ins, InRoomManager.Ins })
        {
            if (behaviour is not null)
            {
                behaviour.enabled = !custom;
            }
        }
    }

    /// <summary>
    /// No matchmaker hears the relay: a room the player makes for a battle on this device (the
    /// tutorial's, a solo battle's) is no party's or custom room, and a matchmaker that took it for
    /// one would seat it in lobby slots of its own.
    /// </summary>
    public static void UseNoMatchmaker()
    {
        foreach (var behaviour in new Behaviour?[] { MatchMakingManager.Ins, RoomMatchManager.Ins, InCustomRoomManager.Ins, PartyRoomManager.Ins, InRoomManager.Ins })
        {
            if (behaviour is not null)
            {
                behaviour.enabled = false;
            }
        }
    }

    /// <summary>Every relay lobby slot of the menu, emptied without keeping its last data.</summary>
    public static void ResetLobbySlots()
    {
        foreach (var seat in NetworkLobbyManager_Photon.LobbyFactions ?? [])
        {
            seat.ResetData(false);
        }
    }
}
