using System.Collections;
using Fivefold.Engine.Storage;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// The pre-match panels as states with their way back, the direct path from the find-match
/// panel through faction and versus into the battle, and the tutorial's start from the menu,
/// whose versus screen stays over the battle's load until the battle has set itself up.
/// </summary>
public sealed partial class MainMenuUIManager
{
    public const string LoadingTutorialText = "Loading tutorial...";

    /// <summary>A tutorial click within this many seconds of the last accepted one only says the tutorial is loading.</summary>
    public const float TutorialClickSeconds = 8f;

    /// <summary>The tutorial's computer opponent: the Demon faction, at the highest difficulty.</summary>
    public const int TutorialOpponentFaction = 3;

    public const int TutorialOpponentDifficulty = 4;

    /// <summary>How many frames the tutorial waits for the relay, then for its room, before going on without it.</summary>
    public const int TutorialRoomFrames = 120;

    /// <summary>Local time of the last accepted tutorial click; far in the past until one.</summary>
    public float lastClickTime = float.NegativeInfinity;

    /// <summary>Opens the tutorial's battle on this device from its one-seat room; a test may put something else in its place.</summary>
    public static Action StartTutorial { get; set; } = OpenTutorial;

    public static void OpenTutorial()
    {
        var options = new EditorMatchOptions { MatchType = MatchType.Tutorial, Seed = StartSceneBuilder.BattleOptions.Seed };
        if (Ins is { } menu)
        {
            menu.StartCoroutine(SoloRoomMatch.Open(Relay, options, Console.Out));
        }
        else
        {
            EditorMatch.Begin(options, Console.Out);
        }
    }

    /// <summary>Set while the versus screen leads into the tutorial rather than into a room's battle.</summary>
    private bool versusIntoTutorial;

    // ---- panel states ----

    private GameObject?[] PreMatchPanels => [panelInRoomObj, panelFindRoomObj, selectFactionPanel, selectFactionReadyPanelVxAnim, versusHUDObj];

    /// <summary>Shows one pre-match panel and hides the others and the find-match panel; the ready panel shows over the selection panel it belongs to.</summary>
    private void ShowOnly(GameObject? shown)
    {
        rankFindMatchObj?.SetActive(false);
        foreach (var panel in PreMatchPanels)
        {
            panel?.SetActive(panel == shown);
        }
        if (shown == selectFactionReadyPanelVxAnim)
        {
            selectFactionPanel?.SetActive(true);
        }
        shown?.transform.SetAsLastSibling();
    }

    public void ShowInRoomGUI() => ShowOnly(panelInRoomObj);

    public void ShowRoomListGUI()
    {
        ShowOnly(panelFindRoomObj);
        BackEventManager.Ins?.AddBackFunction(ShowInRoomGUI);
    }

    public void ShowSelectFactionGUI()
    {
        ShowOnly(selectFactionPanel);
        BackEventManager.Ins?.AddBackFunction(ShowRoomListGUI);
    }

    public void ShowSelectFactionReadyGUI()
    {
        ShowOnly(selectFactionReadyPanelVxAnim);
        BackEventManager.Ins?.AddBackFunction(ShowSelectFactionGUI);
    }

    // ---- the direct path ----

    /// <summary>The main panel with the lobby panels put away and a back stack that leads to the main menu alone.</summary>
    private void ResetForDirectPath()
    {
        mainPanel?.SetActive(true);
        foreach (var panel in new[] { panelInRoomObj, panelInRoomCustomObj, panelFindRoomObj })
        {
            panel?.SetActive(false);
        }
        BackEventManager.Ins?.ClearAllBackEvent();
        BackEventManager.Ins?.AddBackFunction(ShowMainMenu);
    }

    /// <summary>Normal and ranked matches wait on the find-match panel; any other goes on to the faction.</summary>
    public void ShowFindMatch()
    {
        ResetForDirectPath();
        if (modeBattle is (int)MatchType.Normal or (int)MatchType.Ranked)
        {
            rankFindMatchObj?.SetActive(true);
            rankFindMatchObj?.transform.SetAsLastSibling();
            return;
        }
        ShowFaction();
    }

    public void ShowFaction()
    {
        ResetForDirectPath();
        selectFactionPanel?.SetActive(true);
        selectFactionReadyPanelVxAnim?.SetActive(true);
        selectFactionPanel?.transform.SetAsLastSibling();
        StartCoroutine(WaitFaction());
    }

    public void CancelFindMatch() => rankFindMatchObj?.SetActive(false);

    public IEnumerator WaitFaction()
    {
        yield return new WaitForSecondsRealtime(VersusSeconds);
        ShowVersus();
    }

    /// <summary>The versus screen; 5 seconds later the battle loads.</summary>
    public void ShowVersus()
    {
        ShowVersusHUD();
        StartCoroutine(WaitVersus());
    }

    public IEnumerator WaitVersus()
    {
        yield return new WaitForSecondsRealtime(VersusSeconds);
        if (versusIntoTutorial)
        {
            versusIntoTutorial = false;
            StartTutorialBattle();
        }
        else if (Relay is { InRoom: true } relay)
        {
            // A room's battle comes through the hero choice, as from the hand-over.
            OpenHeroChoice(relay);
        }
        else
        {
            Log.Warning("[VERSUS UI] no room to play in; back to the main menu");
            ShowMainMenu();
        }
    }

    /// <summary>The hero choice (or the battle, where it has no scene) loads under the versus screen, which stays until that scene is there.</summary>
    private void OpenHeroChoice(RelayClient relay)
    {
        if (versusHUDObj is { } versus)
        {
            MatchStartingOverlay.KeepUntil(versus, () => PilihHeroManager.Ins is not null || InGameUtility.Ins is not null);
        }
        PilihHeroManager.Open(relay);
    }

    // ---- the tutorial ----

    /// <summary>The tutorial from its first lesson, after the versus screen of the player against its computer opponent.</summary>
    public void OnBtnTutorialClicked()
    {
        if (Time.unscaledTime - lastClickTime < TutorialClickSeconds)
        {
            Toasts?.ShowNotificationWindow(LoadingTutorialText);
            return;
        }
        lastClickTime = Time.unscaledTime;
        // The tutorial is played on this device: no party or room goes with it.
        LeaveParty();
        UseNoMatchmaker();
        if (Relay is { InRoom: true } relay)
        {
            relay.LeaveRoom(becomeInactive: false);
        }
        ResetLobbySlots();
        PlayerPrefs.DeleteKey(TutorialManager.TutorStepKey);
        StartCoroutine(OnBtnTutorialClickedAsync());
    }

    /// <summary>
    /// The tutorial is a battle on this device against one computer opponent, so it needs no
    /// room: its two seats are set up here, the player's as Human and the opponent's, for the
    /// versus screen; the battle then builds its own.
    /// </summary>
    private IEnumerator OnBtnTutorialClickedAsync()
    {
        ShowSelectFactionReadyGUI();
        if (Relay is { } relay)
        {
            if (relay.State is ClientState.PeerCreated or ClientState.Disconnected)
            {
                relay.OfflineMode = true;
            }
            // A relay that never gets there leaves the tutorial without its room rather than stuck.
            for (int frame = 0; frame < TutorialRoomFrames && relay.State is not (ClientState.ConnectedToMasterServer or ClientState.JoinedLobby); frame++)
            {
                yield return null;
            }
            if (relay.CreateRoom("Tutorial" + Guid.NewGuid().ToString("N"), new RoomOptions { MaxPlayers = 1, IsVisible = false, CustomRoomProperties = TutorialRoomProperties() }))
            {
                for (int frame = 0; frame < TutorialRoomFrames && !relay.InRoom; frame++)
                {
                    yield return null;
                }
            }
            if (relay.InRoom)
            {
                WriteTutorialPlayer(relay);
            }
        }
        InGameDataCenter.maxPlayerPerTeam = 3;
        InGameDataCenter.waveCount = 21;
        InGameDataCenter.waveDuration = 30f;
        mainMenuManager?.SavePlayerDataForMatch();
        var lobby = new GameObject("TutorialLobby").AddComponent<NetworkLobbyManager_Photon>();
        for (int slot = 0; slot < GameplaySceneBuilder.SlotCount; slot++)
        {
            var seat = new GameObject("TutorialSlot" + slot);
            seat.transform.SetParent(lobby.transform, false);
            lobby.lobbyFactions.Add(seat.AddComponent<NetworkLobbyFaction_Photon>());
        }
        lobby.lobbyFactions[0].SetupReconnect(new PlayerNLFData
        {
            index = 0,
            ownerNickName = DataManager.Ins?.profile.displayName ?? "",
            ownerUserId = DataManager.Ins?.profile.playFabID ?? "",
            factionName = GameplaySceneBuilder.FactionNames[0],
            factionTypeID = 0,
            isSelectFactionReady = true,
            difficultId = -1,
        }, 1);
        if (factionTypeTgl.Length > 0)
        {
            factionTypeTgl[0].isOn = true;
            SetFactionID(0);
        }
        LobbySeats.SetComputer(lobby.lobbyFactions[5], 5, 0, TutorialOpponentDifficulty, TutorialOpponentFaction);
        yield return null;
        SetupVersus();
        yield return null;
        versusIntoTutorial = true;
        ShowVersus();
    }

    /// <summary>The tutorial's room properties: a one-seat tutorial room on map 3.</summary>
    public static Dictionary<string, object?> TutorialRoomProperties() => new(StringComparer.Ordinal)
    {
        ["mode"] = 1,
        ["typ"] = (int)MatchType.Tutorial,
        ["map"] = 3,
    };

    private void WriteTutorialPlayer(RelayClient relay)
    {
        var profile = DataManager.Ins?.profile;
        relay.SetLocalPlayerProperties(new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [PlayerPropsKeys.avatarId] = profile?.idAvatar ?? 0,
            [PlayerPropsKeys.avatarBorderId] = profile?.idRank ?? 0,
            [PlayerPropsKeys.playfabID] = profile?.playFabID ?? "",
            [PlayerPropsKeys.gameplayLoadingDone] = true,
            [PlayerPropsKeys.readyState] = true,
            [PlayerPropsKeys.skill0] = 0,
        });
    }

    /// <summary>The player's own room against one computer: no server client is in it to run a battle.</summary>
    public static bool IsOwnComputerRoom(RelayClient relay) =>
        relay.CurrentRoom is { MaxPlayers: 1 } room && RoomPropsKeys.Int(room.CustomProperties, RoomPropsKeys.GameType) == (int)MatchType.AI
        && room.Players.All(p => !ServerManager.IsServer(p.UserId));

    /// <summary>
    /// The own room's battle is played on this device, as the menu's solo battles are: the
    /// faction chosen, the computer's faction the room drew and the room's map and difficulty.
    /// </summary>
    private void PlayOwnComputerRoom(RelayClient relay)
    {
        var room = relay.CurrentRoom!;
        var names = GameplaySceneBuilder.FactionNames;
        string Name(int faction) => names[Math.Clamp(faction, 0, names.Length - 1)];
        var computer = NetworkLobbyManager_Photon.LobbyFactions?.FirstOrDefault(s => s.isComputerSeat && s.index >= 0);
        var options = new EditorMatchOptions
        {
            MatchType = MatchType.AI,
            Mode = GameMode.OneVsOne,
            MapId = Math.Clamp(RoomPropsKeys.Int(room.CustomProperties, RoomPropsKeys.Map) ?? 0, 0, MapCount - 1),
            LocalFaction = Name(NetworkLobbyFaction_Photon.MyNLF?.factionTypeID ?? 0),
            OpponentFaction = computer is null ? null : Name(computer.factionTypeID),
            Difficulty = (AIDifficulty)Math.Clamp(RoomPropsKeys.Int(room.CustomProperties, RoomPropsKeys.Difficult) ?? 0, 0, 3),
            Seed = StartSceneBuilder.BattleOptions.Seed,
            LocalProperties = MatchBoosts.From(PlayFabBackend.Ins?.inventoryPlayer ?? []),
        };
        Log.Info("[VERSUS UI] TRANSITION STARTED!");
        if (versusHUDObj is { } versus)
        {
            MatchStartingOverlay.Keep(versus).loadedLine = "[VERSUS UI] TRANSITION COMPLETE!";
        }
        StartCoroutine(SoloRoomMatch.Open(relay, options, Console.Out));
    }

    private void StartTutorialBattle()
    {
        Log.Info("[VERSUS UI] TRANSITION STARTED!");
        // The one-seat room goes into the battle, which leaves the relay and plays it offline.
        if (versusHUDObj is { } versus)
        {
            MatchStartingOverlay.Keep(versus).loadedLine = "[VERSUS UI] TRANSITION COMPLETE!";
        }
        StartTutorial();
    }
}
