using Fivefold.Engine.Animation;
using Fivefold.Engine.UI;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// The find-match panel: the map, the ten player slots of the two teams, the player counter,
/// and the confirm and cancel buttons of the ready check.
/// </summary>
public sealed partial class MainMenuUIManager
{
    public FindMatchItem[] findMatchItems = [];
    /// <summary>The entries of the panel's searching animation.</summary>
    public List<RandomSearchItem> randomSearchItems = new();
    public Text? findMatchPlayerCountTxt;
    public Button? findMatchConfirmBtn;
    public Button? findMatchCancelBtn;
    public Image? minimapVersus;
    public Text? minimapNameTxt;
    public Text? findMatchModeTxt;
    public Text? findMatchVersusTxt;
    public GameObject? rankFindMatchObj;
    /// <summary>The find-match screen's animator: its "End" fades the screen out as faction selection opens.</summary>
    public Animator? rankFindMatchAnim;
    public GameObject? versusHUDObj;
    public GameMode gameMode;

    /// <summary>The menu's chosen size decides the panel: 2 one against one, 6 three against three, else five against five.</summary>
    public void JoinRoomFromParty() => ShowRankFindMatchGUI(maxPlayer switch { 2 => GameMode.OneVsOne, 6 => GameMode.ThreeVsThree, _ => GameMode.FiveVsFive });

    public void ShowRankFindMatchGUI(GameMode mode)
    {
        RefreshMiniMapOnFindMatchUI();
        gameMode = mode;
        for (int i = 0; i < findMatchItems.Length; i++)
        {
            findMatchItems[i].gameObject.SetActive(IsFindMatchSlotShown(mode, i));
            findMatchItems[i].ClearPlayer();
        }
        UiFactory.Show(findMatchPlayerCountTxt, "1 / " + MenuWidgets.Number(maxPlayer));
        foreach (var panel in new[] { panelInRoomObj, panelFindRoomObj, versusHUDObj, matchMainMenuObj })
        {
            panel?.SetActive(false);
        }
        PopUpExit.Restore(rankFindMatchObj);
        rankFindMatchObj?.SetActive(true);
        BackEventManager.Ins?.AddBackFunction(() =>
        {
            rankFindMatchObj?.SetActive(false);
            if (OlderMatchmakerSearching)
            {
                MatchMakingManager.Ins!.CancelMatchMacking();
            }
            PartyRoomManager.Ins?.CancelMatchMacking();
        });
        RefreshFindMatchPanel();
    }

    /// <summary>One against one shows slots 0 and 5; three against three all but 3, 4, 8 and 9; five against five all ten.</summary>
    public static bool IsFindMatchSlotShown(GameMode mode, int slot) => mode switch
    {
        GameMode.OneVsOne => slot is 0 or 5,
        GameMode.ThreeVsThree => slot % 5 < 3,
        _ => true,
    };

    /// <summary>A developer's key: every searching entry takes a sample player's name.</summary>
    public void FillSearchEntriesWithSamples()
    {
        foreach (var entry in randomSearchItems.Where(e => IsAlive(e)))
        {
            entry.Set(null, SamplePlayer());
        }
    }

    public void RefreshMiniMapOnFindMatchUI() => RefreshMiniMapOnFindMatchUI(Relay?.CurrentRoom);

    /// <summary>The minimap of <paramref name="room"/>: a matchmaker that opened the panel before it had a room shows the map once it joins.</summary>
    public void RefreshMiniMapOnFindMatchUI(Room? room)
    {
        if (minimapVersus is not null && room is not null && RoomPropsKeys.Int(room.CustomProperties, RoomPropsKeys.Map) is int map && map >= 0 && map < MapCount)
        {
            minimapVersus.color = MapColors[map];
            UiFactory.Show(minimapNameTxt, MapNames[map]);
        }
    }

    public void RefreshFindMatchPanel()
    {
        findMatchConfirmBtn?.gameObject.SetActive(false);
        SetFindMatchButtons(true);
    }

    public void OnMatchMackingReadyConfirmationState() => findMatchConfirmBtn?.gameObject.SetActive(true);

    public void OnBtnConfirmFindMatchClicked()
    {
        SetFindMatchButtons(false);
        if (OlderMatchmakerSearching)
        {
            MatchMakingManager.Ins!.SetReady(1);
            return;
        }
        PartyRoomManager.Ins?.SetReady(1);
    }

    public void OnBtnCancelFindMatchClicked()
    {
        SetFindMatchButtons(false);
        if (OlderMatchmakerSearching)
        {
            MatchMakingManager.Ins!.CancelMatchMacking();
        }
        PartyRoomManager.Ins?.CancelMatchMacking();
    }

    private void SetFindMatchButtons(bool usable)
    {
        if (findMatchConfirmBtn is not null)
        {
            findMatchConfirmBtn.interactable = usable;
        }
        if (findMatchCancelBtn is not null)
        {
            findMatchCancelBtn.interactable = usable;
        }
    }

    public void OnPlayerStatusReadyUpdated(int playerActorNr, int readyState)
    {
        if (playerActorNr == -1)
        {
            Log.Error("[Need Check] OnPlayerStatusReadyUpdated() ActorNumber kurang dari 0!");
            return;
        }
        Log.Info("OnPlayerStatusReadyUpdated(" + playerActorNr + ", " + readyState + ") ");
        findMatchItems.FirstOrDefault(s => s.PlayerActorNr == playerActorNr)?.SetPlayerToReady(readyState);
    }

    public void ClearAllPlayerReadyStatus()
    {
        foreach (var slot in findMatchItems)
        {
            slot.SetPlayerToReady(0);
        }
    }

    /// <summary>Fills the slots from the room's slot owners, then places the local player.</summary>
    public void UpdateFindMatchPlayerList(IReadOnlyList<Player> players)
    {
        // Progress, not a fault: at info level, so the console of a normal session shows only what went wrong.
        Log.Info("[Join Room, slot Debug] UpdateFindMatchPlayerList");
        if (Relay?.CurrentRoom is not { } room)
        {
            return;
        }
        var owners = RoomPropsKeys.SlotOwners(room.CustomProperties);
        for (int i = 0; i < findMatchItems.Length && i < owners.Length; i++)
        {
            if (owners[i] >= 0 && players.FirstOrDefault(p => p.ActorNumber == owners[i]) is { } owner)
            {
                findMatchItems[i].SetupPlayer(PlayerIdOf(owner), owner.ActorNumber);
            }
        }
        if (Relay?.LocalPlayer is { } local)
        {
            OnPlayerEnteredRoom(local);
        }
    }

    public void OnPlayerEnteredRoom(Player player)
    {
        string id = PlayerIdOf(player);
        var shown = findMatchItems.Where(s => s.gameObject.activeSelf).ToList();
        var slot = shown.FirstOrDefault(s => id.Length > 0 && s.playfabId == id) ?? shown.FirstOrDefault(s => s.IsEmpty);
        slot?.SetupPlayer(id, player.ActorNumber);
        FindMatchRefreshPlayerCount();
    }

    public void OnPlayerLeftRoom(Player player)
    {
        findMatchItems.FirstOrDefault(s => s.PlayerActorNr == player.ActorNumber)?.ClearPlayer();
        FindMatchRefreshPlayerCount();
        GiveUpMatchWithout(player);
    }

    /// <summary>
    /// The server client holds a seat of the room but is no player of the match; the computer
    /// opponents shown are, so the count says how many players are still looked for.
    /// </summary>
    /// <summary>Players found: the room's players without the server client; the computers shown on their slots are not counted.</summary>
    public void FindMatchRefreshPlayerCount() =>
        UiFactory.Show(findMatchPlayerCountTxt, MenuWidgets.Number(Math.Max(0, (Relay?.CurrentRoom?.PlayerCount ?? 1) - 1))
            + " / " + MenuWidgets.Number(maxPlayer));

    /// <summary>The slots the room gives to computer opponents show them, never a search for a player.</summary>
    public void ShowComputersOnFindMatch()
    {
        if (NetworkLobbyManager_Photon.LobbyFactions is not { } seats)
        {
            return;
        }
        foreach (var seat in seats)
        {
            if (seat.isComputerSeat && seat.index >= 0 && seat.index < findMatchItems.Length && findMatchItems[seat.index].gameObject.activeSelf
                && findMatchItems[seat.index].PlayerActorNr < 0)
            {
                findMatchItems[seat.index].SetupComputer(seat.factionTypeID, seat.difficultId);
            }
        }
        FindMatchRefreshPlayerCount();
    }

    /// <summary>Team 1 of a room against computers: a computer player of the given difficulty on each of its slots, its faction drawn.</summary>
    public void SetupLobbyFactionAi(int difficult)
    {
        int half = maxPlayer / 2;
        Log.Info("[FindMatch Debug, SetupLobbyFactionAi] (maxPlayer/2) = " + maxPlayer + " / 2 = " + half);
        for (int i = 0; i < half; i++)
        {
            SetupMemberFactionAi(5 + i, difficult, GameRandom.Range(0, 5), i);
        }
    }

    public void SetupMemberFactionAi(int posisi, int difficult, int faction) => SetupMemberFactionAi(posisi, difficult, faction, posisi % 5);

    private static void SetupMemberFactionAi(int slot, int difficult, int faction, int listId)
    {
        if (NetworkLobbyManager_Photon.LobbyFactions is not { } seats || slot < 0 || slot >= seats.Count || Relay?.CurrentRoom is not { } room
            || room.GetPlayer(room.MasterClientId) is not { } master)
        {
            return;
        }
        seats[slot].SetupAi(new MatchPlayer(master.ActorNumber, master.NickName, master.UserId, master.CustomProperties), slot, listId, difficult, faction);
    }

    /// <summary>
    /// The player's backend id as the relay authenticated it (the relay's user id is the backend
    /// id), never what the player wrote of itself ("pId").
    /// </summary>
    public static string PlayerIdOf(Player player) => player.UserId ?? "";

    /// <summary>
    /// Leaving the lobby panels for the main screen: they hide, their friend refreshes stop, the
    /// relay room is left (back to its lobby, every slot emptied) and the party is left.
    /// </summary>
    private void LeaveLobbyPanels()
    {
        foreach (var panel in new[] { matchMainMenuObj, singlePlayerMenuObj, panelFindRoomObj, panelInRoomObj, panelInRoomCustomObj, rankFindMatchObj, versusHUDObj, selectFactionPanel })
        {
            panel?.SetActive(false);
        }
        InRoomManager.Ins?.ClearInvoke();
        InCustomRoomManager.Ins?.ClearInvoke();
        if (Relay is { InRoom: true } relay && !handingOver)
        {
            LeaveRoomForLobby(relay);
            ResetLobbySlots();
        }
        LeaveParty();
    }
}
