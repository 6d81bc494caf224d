using System.Collections;
using Fivefold.Engine.Animation;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// Faction selection after the ready check, the versus screen and the hand-over to the battle:
/// every device counts the confirmations itself and loads the battle itself.
/// </summary>
public sealed partial class MainMenuUIManager
{
    public const float SelectFactionSeconds = 30f;
    public const float VersusSeconds = 5f;

    public Toggle[] factionTypeTgl = [];
    /// <summary>Per faction toggle, its emblem's glow and the emblem picture shown still while the toggle is off.</summary>
    public Animator?[] effectFactionAnim = [];
    public Image?[] effectFactionImg = [];
    /// <summary>The chosen faction's logo, from <see cref="factionLogoSpr"/> by faction number.</summary>
    public Image? factionThumbImg;
    public Sprite?[] factionLogoSpr = [];
    public Text? factionNameTxt;
    public Text? factionDescTxt;
    public Text[] factionHeroAvailableItems = [];
    public Text[] rankPlayerBattleItems = [];
    public Text? selectFactionReadyCountTxt;
    public Text? selectFactionTimerTxt;
    public Text? selectFactionReadyTxt;
    public Text? selectFactionReadyTimerTxt;
    public GameObject? selectFactionReadyPanelVxAnim;
    public PlayerMatchItem[] selectFactionReadyPlayerMatchItems = [];
    /// <summary>The chosen hero's model on the select-faction panel.</summary>
    public HeroPreviewStage? heroPreviewStage;
    public PlayerMatchItem[] matchStartingPlayerMatchItems = [];
    public GameObject? selectFactionPanel;
    public SelectFactionManager? selectFactionManager;
    public MainMenuManager? mainMenuManager;
    public string factionName = "";
    public int factionId;

    /// <summary>The in-room and room-list panels by the names the pre-match panel states use.</summary>
    public GameObject? inRoomMatchGUIAnim => panelInRoomObj;
    public GameObject? roomListGUIObj => panelFindRoomObj;

    /// <summary>The match-starting overlay: its canvas outlives the menu while the next scene loads; none while no match is starting.</summary>
    public MatchStartingOverlay? matchStarting => MatchStartingOverlay.Ins;
    public GameObject? canvasMatch => MatchStartingOverlay.Ins?.gameObject;

    /// <summary>When the 30-second countdown started; negative until it runs.</summary>
    public double matchStartCountdownStartTime = -1;

    private Coroutine? countdown;
    private Coroutine? handOver;
    private bool handingOver;
    private bool versusShown;

    private static readonly string[] FactionDescriptions = ["faction_human_desc", "faction_robot_desc", "faction_angel_desc", "faction_demon_desc", "faction_orc_desc"];

    /// <summary>The routine that opens faction selection once every player accepted.</summary>
    public IEnumerator ShowSelectFactionPanel()
    {
        handingOver = false;
        versusShown = false;
        rankFindMatchAnim?.SetTrigger(PopUpExit.Trigger);
        yield return new WaitForSecondsRealtime(1f);
        rankFindMatchObj?.SetActive(false);
        PopUpExit.Restore(rankFindMatchObj);
        StartMatchTimer();
        selectFactionPanel?.SetActive(true);
        selectFactionReadyPanelVxAnim?.SetActive(false);
        UiFactory.Show(selectFactionReadyTxt, "");
        AnnounceFactionSelection();
        ShowTeamEntries();
        if (factionTypeTgl.Length > 0)
        {
            factionTypeTgl[0].isOn = false;
            factionTypeTgl[0].isOn = true;
            SetFactionID(0);
        }
        UiFactory.Show(selectFactionReadyCountTxt, "0 / " + MenuWidgets.Number(OwnTeamSeats().Count() * 2));
    }

    /// <summary>
    /// Online, the own slot's faction goes to every peer as not ready and the slot announces that it
    /// reached faction selection. Offline, the teams are halves of the offline lobby and the second
    /// seat stands for the other faction.
    /// </summary>
    public static void AnnounceFactionSelection()
    {
        if (NetworkLobbyFaction_Photon.MyNLF is { } own)
        {
            own.SetReadyStatus(false);
            // Set here too: the own slot counts as arrived before the relay's echo comes back.
            own.isSelectFactionReady = true;
            own.OnFactionTypeReadyClicked();
            Log.Info("Own lobby slot " + own.index);
            return;
        }
        if (LobbyManager.Ins is { IsDestroyed: false } offline)
        {
            var seats = offline.LobbyFactions;
            InGameDataCenter.maxPlayerPerTeam = seats.Count / 2;
            if (seats.Count > 1)
            {
                seats[1].SetFactionType(1);
            }
        }
    }

    private static IEnumerable<NetworkLobbyFaction_Photon> OwnTeamSeats()
    {
        int team = NetworkLobbyFaction_Photon.MyNLF?.teamId ?? 0;
        return (NetworkLobbyManager_Photon.LobbyFactions ?? []).Where(s => s.index >= 0 && s.teamId == team).OrderBy(s => s.index);
    }

    private void ShowTeamEntries()
    {
        var seats = OwnTeamSeats().ToList();
        for (int i = 0; i < rankPlayerBattleItems.Length; i++)
        {
            var entry = rankPlayerBattleItems[i];
            entry.gameObject.SetActive(i < seats.Count);
            if (i < seats.Count)
            {
                entry.text = SeatLine(seats[i]);
                ShowTeamRow(entry.GetComponent<RankBattleItem>(), seats[i]);
            }
        }
    }

    /// <summary>The row's faction ultimate and the player's spells as the player's own properties hold them.</summary>
    private static void ShowTeamRow(RankBattleItem? row, NetworkLobbyFaction_Photon seat)
    {
        if (row is null)
        {
            return;
        }
        row.SetFactionType(seat.factionTypeID, seat.factionName);
        row.SetReady(seat.isSelectFactionStart);
        row.Setup(seat.ownerRelayUserId, seat.ownerNickName, seat.factionHeroId, seat.factionHeroSkinId, seat.factionColorID, seat.index);
        var owner = Relay?.CurrentRoom?.Players.FirstOrDefault(p => !seat.isComputerSeat && p.UserId == seat.ownerRelayUserId);
        for (int slot = 0; slot < 2; slot++)
        {
            string key = slot == 0 ? PlayerPropsKeys.skill0 : PlayerPropsKeys.skill1;
            row.SetupSpell(owner?.CustomProperties.GetValueOrDefault(key) is int spell ? spell : -1, slot);
        }
    }

    private static string SeatLine(NetworkLobbyFaction_Photon seat)
    {
        string name = seat.isComputerSeat ? "AI" : MenuText.Cut(seat.ownerNickName.Length > 0 ? seat.ownerNickName : "Player", 10);
        string faction = seat.factionTypeID >= 0 && seat.factionTypeID < GameplaySceneBuilder.FactionNames.Length ? GameplaySceneBuilder.FactionNames[seat.factionTypeID] : "";
        return name + "  " + faction + (seat.isSelectFactionStart ? "  Ready" : "");
    }

    /// <summary>Faction toggle <paramref name="id"/> turned on: the faction shows and the choice goes to every peer through the own slot.</summary>
    public void SetFactionID(int id)
    {
        if (id < 0 || id >= factionTypeTgl.Length || !factionTypeTgl[id].isOn || versusShown)
        {
            return;
        }
        if (id > 4)
        {
            Log.Error("ID: " + id + " not exist bro!");
            return;
        }
        var still = dataprofil.allFactionAnimSpr;
        for (int t = 0; t < factionTypeTgl.Length; t++)
        {
            var glow = t < effectFactionAnim.Length ? effectFactionAnim[t] : null;
            if (glow is not null)
            {
                glow.enabled = factionTypeTgl[t].isOn;
            }
            if (!factionTypeTgl[t].isOn && t < effectFactionImg.Length && effectFactionImg[t] is { } emblem && t < still.Length)
            {
                emblem.sprite = still[t];
            }
        }
        factionId = id;
        factionName = GameplaySceneBuilder.FactionNames[id];
        if (factionThumbImg is not null && id < factionLogoSpr.Length)
        {
            factionThumbImg.sprite = factionLogoSpr[id];
        }
        UiFactory.Show(factionNameTxt, id == 4 ? "ORC" : factionName);
        UiFactory.Show(factionDescTxt, Localization.Translate(FactionDescriptions[id]));
        var heroes = FactionHeroes(id);
        var owned = heroes.Select((hero, index) => (hero, index)).Where(h => h.hero.isOwned).ToList();
        int heroId = owned.Count == 0 ? -1 : owned[GameRandom.Range(0, owned.Count)].index;
        for (int i = 0; i < factionHeroAvailableItems.Length; i++)
        {
            var row = factionHeroAvailableItems[i];
            row.gameObject.SetActive(i < heroes.Count);
            if (i < heroes.Count && row.GetComponent<FactionHeroAvailableItem>() is { } tile)
            {
                tile.Setup(null, heroes[i].characterName, !heroes[i].isOwned);
            }
            else if (i < heroes.Count)
            {
                row.text = heroes[i].characterName + (heroes[i].isOwned ? "" : "  (locked)");
            }
        }
        int skin = SkinOf(heroId < 0 ? null : heroes[heroId]);
        heroPreviewStage?.Show(heroId < 0 ? null : heroes[heroId], skin);
        if (NetworkLobbyFaction_Photon.MyNLF is { } own && Relay is { } relay)
        {
            // The own slot holds the choice at once: a start pressed before the relay's echo still carries it.
            own.factionTypeID = id;
            own.factionName = factionName;
            own.factionHeroId = heroId;
            own.factionHeroSkinId = skin;
            LobbySeats.PublishChoice(relay, own.index, id, heroId, skin, own.isSelectFactionStart);
        }
    }

    private static IReadOnlyList<CharacterItemData> FactionHeroes(int faction) => SelectFactionManager.FactionHeroes(faction);

    /// <summary>The player's chosen skin of a hero, by the hero's place in the full list; 0 without a hero.</summary>
    private static int SkinOf(CharacterItemData? hero)
    {
        if (hero is null || GoogleBackend.Ins is not { } data || DataManager.Ins is not { } player)
        {
            return 0;
        }
        int at = data.heroesScriptableObject.IndexOf(hero);
        var skins = player.gameplayData.usedUnitSkin;
        return at >= 0 && at < skins.Length ? skins[at] : 0;
    }

    /// <summary>An online slot changed: its confirmation is counted, and an own-team entry shows its choice.</summary>
    public void RefreshPlayerBattleItemInfo(NetworkLobbyFaction_Photon updatedPlayer)
    {
        if (selectFactionPanel is not { activeSelf: true } && !versusShown)
        {
            return;
        }
        OnSelectFactionReadyClicked(updatedPlayer.index, updatedPlayer.isSelectFactionStart);
        if (NetworkLobbyFaction_Photon.MyNLF is { } own && updatedPlayer.teamId == own.teamId)
        {
            foreach (var row in rankPlayerBattleItems.Select(e => e.GetComponent<RankBattleItem>()).Where(r => r is not null))
            {
                if (row!.index == updatedPlayer.index)
                {
                    Log.Info("Change Faction Player:" + Fivefold.Services.Client.Transport.LogText.Escape(row.factionName));
                    break;
                }
                Log.Info("Not Change Faction Player:" + Fivefold.Services.Client.Transport.LogText.Escape(row.factionName));
            }
            ShowTeamEntries();
            if (selectFactionReadyPanelVxAnim is { activeSelf: true })
            {
                ShowSelectFactionReadyPanel();
            }
        }
    }

    /// <summary>A slot of the single-player lobby changed: the entry of its number shows its faction and is marked ready.</summary>
    public void RefreshPlayerBattleItemInfo(LobbyFaction updatedPlayer)
    {
        if (!IsAlive(this) || selectFactionPanel is not { activeSelf: true } || updatedPlayer.ID < 0 || updatedPlayer.ID >= rankPlayerBattleItems.Length
            || rankPlayerBattleItems[updatedPlayer.ID].GetComponent<RankBattleItem>() is not { } row)
        {
            return;
        }
        row.SetFactionType(updatedPlayer.GetFactionType());
        row.SetReady(true);
    }

    /// <summary>The ready button: the own slot confirms, and its spells and faction are locked in.</summary>
    public void OnSelectFactionReadyClicked()
    {
        selectFactionManager?.OnClickStart();
        if (NetworkLobbyFaction_Photon.MyNLF is { } own && Relay is { } relay)
        {
            own.isSelectFactionReady = true;
            LobbySeats.PublishChoice(relay, own.index, own.factionTypeID, own.factionHeroId, own.factionHeroSkinId, true);
        }
        UiFactory.Show(selectFactionReadyTxt, "Waiting for the other players");
        ShowSelectFactionReadyPanel();
    }

    /// <summary>The ready panel over the selection: the own team's players as the team entries show them, and the countdown.</summary>
    public void ShowSelectFactionReadyPanel()
    {
        if (matchStartCountdownStartTime < 0)
        {
            // Before any countdown there are no team entries to copy: the panel state switches instead.
            ShowSelectFactionReadyGUI();
            return;
        }
        selectFactionReadyPanelVxAnim?.SetActive(true);
        selectFactionReadyPanelVxAnim?.transform.SetAsLastSibling();
        for (int i = 0; i < selectFactionReadyPlayerMatchItems.Length; i++)
        {
            var entry = selectFactionReadyPlayerMatchItems[i];
            var team = i < rankPlayerBattleItems.Length ? rankPlayerBattleItems[i] : null;
            bool shown = team is { gameObject.activeSelf: true };
            entry.gameObject.SetActive(shown);
            // The card of a team row: the row's player, its shown name as name and faction text, hero 0.
            if (shown && team!.GetComponent<RankBattleItem>() is { } row)
            {
                int skin = (NetworkLobbyManager_Photon.LobbyFactions ?? []).FirstOrDefault(s => s.index == row.index)?.factionHeroSkinId ?? 0;
                entry.Setup(row.index, row.playerId, row.DisplayName, row.DisplayName, skin, row.idFaction, 0, false);
            }
        }
    }

    /// <summary>A player's published choice changed: its slot takes it, and the panel counts and shows it.</summary>
    public void OnPlayerChoiceChanged(Player player)
    {
        if (LobbySeats.TakeChoice(player) is { } seat)
        {
            RefreshPlayerBattleItemInfo(seat);
        }
    }

    /// <summary>Counts the confirmations over every slot in use; computer players count as confirmed. All in: the hand-over.</summary>
    public void OnSelectFactionReadyClicked(int index, bool isReady)
    {
        var seats = (NetworkLobbyManager_Photon.LobbyFactions ?? []).Where(s => s.index >= 0).ToList();
        if (seats.FirstOrDefault(s => s.index == index) is { } seat)
        {
            seat.isSelectFactionStart = isReady;
        }
        var (confirmed, total) = CountConfirmed(seats.Select(s => (s.isComputerSeat || s.difficultId != -1, s.isSelectFactionStart)));
        bool all = total > 0 && confirmed == total;
        Log.Info("All Player Ready" + all);
        UiFactory.Show(selectFactionReadyCountTxt, MenuWidgets.Number(confirmed) + " / " + MenuWidgets.Number(total));
        if (all)
        {
            AllSelectFactionReady();
        }
    }

    /// <summary>Confirmed slots over slots in use: a computer slot is always confirmed, a human one once its player started.</summary>
    public static (int Confirmed, int Total) CountConfirmed(IEnumerable<(bool Computer, bool Started)> seats)
    {
        int confirmed = 0, total = 0;
        foreach (var (computer, started) in seats)
        {
            total++;
            if (computer || started)
            {
                confirmed++;
            }
        }
        return (confirmed, total);
    }

    public void StartMatchTimer()
    {
        if (countdown is not null)
        {
            StopCoroutine(countdown);
        }
        countdown = StartCoroutine(MatchTimer());
    }

    /// <summary>The match runs through the relay: a relay lobby is set up and the local player owns one of its slots.</summary>
    public static bool isOnlineMatch => NetworkLobbyManager_Photon.Ins is not null && NetworkLobbyFaction_Photon.MyNLF is not null;

    private static double Now() =>
        isOnlineMatch && Relay is { InRoom: true } relay ? relay.Time : Time.unscaledTime;

    private IEnumerator MatchTimer()
    {
        matchStartCountdownStartTime = Now();
        // A selection made in a room has nothing to hand over once the room is gone (a drop, a
        // restarted Server): its countdown ends there, and the clock never switches to the
        // device's own time, which would end it at once or never.
        bool inRoom = Relay is { InRoom: true };
        mainMenuManager?.SavePlayerDataForMatch();
        while (true)
        {
            if (inRoom && Relay is not { InRoom: true })
            {
                countdown = null;
                yield break;
            }
            double left = SelectFactionSeconds - (Now() - matchStartCountdownStartTime);
            string seconds = CountdownText(left);
            UiFactory.Show(selectFactionTimerTxt, seconds);
            UiFactory.Show(selectFactionReadyTimerTxt, seconds);
            if (left <= 0)
            {
                countdown = null;
                AllSelectFactionReady();
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>The seconds left, rounded to the nearest whole second (12.4 shows 12); never below 0.</summary>
    public static string CountdownText(double left) => MenuWidgets.Number((int)Math.Max(0, Math.Round(left, MidpointRounding.AwayFromZero)));

    /// <summary>The hand-over runs once, whether every confirmation came in or the countdown ended.</summary>
    public void AllSelectFactionReady()
    {
        if (handingOver)
        {
            return;
        }
        handingOver = true;
        if (countdown is not null)
        {
            StopCoroutine(countdown);
            countdown = null;
        }
        handOver = StartCoroutine(HandOver());
    }

    /// <summary>
    /// A player who leaves the room for good once the room is kept for its match (every player
    /// accepted, or the custom room's leader started it) and before its battle starts takes his seat with him: the room takes
    /// nobody new by then and the server client opens the battle of a full room only. So the
    /// others leave it too and are told, rather than go on alone into a battle that never opens.
    /// A player whose connection dropped stays in the room, inactive, and keeps his seat.
    /// </summary>
    private void GiveUpMatchWithout(Player player)
    {
        if (player.IsInactive || ServerManager.IsServer(player.UserId) || Relay is not { InRoom: true, CurrentRoom: { } room }
            || room.PlayerTtl != ServerRoomProtocol.MatchPlayerTtl || room.CustomProperties.GetValueOrDefault(RoomPropsKeys.GameplayHasStarted) is true
            || NetworkLobbyManager_Photon.LobbyFactions?.Any(s => !s.isComputerSeat && s.index >= 0 && !string.IsNullOrEmpty(s.ownerRelayUserId) && s.ownerRelayUserId == player.UserId) != true)
        {
            return;
        }
        Log.Info("[Faction Select] actor " + player.ActorNumber + " left the room: its match cannot start");
        foreach (var routine in new[] { countdown, handOver })
        {
            if (routine is not null)
            {
                StopCoroutine(routine);
            }
        }
        countdown = handOver = null;
        handingOver = false;
        versusShown = false;
        if (PartyRoomManager.Ins is { enabled: true } party)
        {
            party.CancelMatchMacking();
        }
        else
        {
            RoomMatchManager.Ins?.CancelMatchMacking();
            ShowMainMenu();
        }
        (LoadingRenderer.Ins ?? LoadingRenderer.CreateWithWidgets()).ShowPopUp(OnlineBattleStart.FailedNotice, "Alert", false);
    }

    private IEnumerator HandOver()
    {
        SetupVersus();
        ShowVersusHUD();
        yield return new WaitForSecondsRealtime(VersusSeconds);
        mainMenuManager?.CacheAllNetworkLobbyFaction();
        yield return new WaitForSecondsRealtime(VersusSeconds);
        if (Relay is { InRoom: true } relay)
        {
            if (IsOwnComputerRoom(relay))
            {
                PlayOwnComputerRoom(relay);
                yield break;
            }
            // The hero choice comes first; at its deadline every device goes on into the battle.
            OpenHeroChoice(relay);
        }
    }

    /// <summary>Half a second on, the match-starting overlay plays its end: the versus screen goes.</summary>
    public void Delay_EndVersusAnim() => StartCoroutine(EndVersusAnimAfter(0.5f));

    private static IEnumerator EndVersusAnimAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        MatchStartingOverlay.Ins?.End();
    }

    /// <summary>The versus screen over the other pre-match panels; the ready panel is left as it is.</summary>
    public void ShowVersusHUD()
    {
        versusShown = true;
        selectFactionPanel?.SetActive(false);
        panelInRoomObj?.SetActive(false);
        panelFindRoomObj?.SetActive(false);
        rankFindMatchObj?.SetActive(false);
        versusHUDObj?.SetActive(true);
        versusHUDObj?.transform.SetAsLastSibling();
        BackEventManager.Ins?.AddBackFunction(ShowSelectFactionReadyGUI);
    }

    /// <summary>The own team fills the first five entries, the other team the last five, each in slot order.</summary>
    public void SetupVersus()
    {
        var seats = (NetworkLobbyManager_Photon.LobbyFactions ?? []).Where(s => s.index >= 0).ToList();
        int team = NetworkLobbyFaction_Photon.MyNLF?.teamId ?? 0;
        var order = VersusOrder(seats.Select(s => s.index), team);
        for (int i = 0; i < matchStartingPlayerMatchItems.Length; i++)
        {
            var entry = matchStartingPlayerMatchItems[i];
            var seat = order[i] < 0 ? null : seats.First(s => s.index == order[i]);
            // An entry without a player is not shown at all, its card included.
            (entry.transform.parent ?? entry.transform).gameObject.SetActive(seat is not null);
            entry.gameObject.SetActive(seat is not null);
            if (seat is not null)
            {
                string faction = seat.factionTypeID >= 0 && seat.factionTypeID < GameplaySceneBuilder.FactionNames.Length ? GameplaySceneBuilder.FactionNames[seat.factionTypeID] : "";
                entry.Setup(seat.index, seat.ownerRelayUserId, seat.ownerNickName.Length > 0 ? seat.ownerNickName : "Player", faction,
                    seat.factionHeroSkinId, seat.factionTypeID, seat.factionHeroId, seat.isComputerSeat || seat.difficultId != -1);
            }
        }
    }

    /// <summary>The slot shown by each of the ten versus entries (−1 for none): own team first.</summary>
    public static int[] VersusOrder(IEnumerable<int> usedSlots, int ownTeam)
    {
        var slots = usedSlots.OrderBy(s => s).ToList();
        var own = slots.Where(s => s / 5 == ownTeam).ToList();
        var other = slots.Where(s => s / 5 != ownTeam).ToList();
        var order = Enumerable.Repeat(-1, 10).ToArray();
        for (int i = 0; i < 5; i++)
        {
            order[i] = i < own.Count ? own[i] : -1;
            order[5 + i] = i < other.Count ? other[i] : -1;
        }
        return order;
    }
}
