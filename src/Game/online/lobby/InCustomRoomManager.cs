/*
 * Runs the custom-room screens from the properties of the relay room. Leader actions such as a new
 * setting, map or computer opponent are sent as events to the master client, and the slots and
 * fields change when OnRoomPropertiesUpdate brings the written values back. Setup empties and lays
 * out the slots for the room's size, ShowRoom seats players and computers in them, and RoleLeader
 * sets what the leader alone may use. The relay hook is taken in OnEnable and Update and dropped
 * in OnDisable.
 */
using Fivefold.Engine.UI;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// The custom-room screens: the room list with its size filter and name search, the create
/// form's player count, and the lobby of a joined room with its ten slots, map, gold and wave
/// settings, computer opponents and the leader's start. What the leader changes goes to the
/// server client, which checks that the leader asks and writes it into the room.
/// </summary>
public sealed class InCustomRoomManager : LobbyScreen, IInRoomCallbacks
{
    static InCustomRoomManager() => ClassWide.Forgets(typeof(InCustomRoomManager), ForgetIns);

    /// <summary>The older matchmaker, switched off while a custom room is used.</summary>
    public MatchMakingManager? matchMakingManager => MatchMakingManager.Ins;

    public const string FillAllSlotsText = "Please, fill all slots";
    public const string MinimumInputText = "Minimum Input: ";

    // Not on SingletonBehaviour: the screen derives from LobbyScreen, the type the lobby panels
    // are built for, so it keeps its own field (forgotten through the class-wide registry).
    public static InCustomRoomManager? Ins { get; private set; }

    /// <summary>
    /// The index is the slot number used throughout, also in the room's slot owners and computer
    /// lists: 0 to 4 are one side and 5 to 9 the other.
    /// </summary>
    public CustomPartyMemberItem[] partyMemberItem = [];
    public GameObject? startBtn;
    public Toggle[] maxPlayerToggle = [];
    public Toggle[] selectBattle = [];
    public InputField? findInputField;
    /// <summary>The seven pictures of the map carousel; a map's colour stands for its picture.</summary>
    public Image[] mapChose = [];
    public Text[] mapTxt = [];
    public GameObject[] nextMap = [];
    public InputField? goldInput;
    public InputField? countInput;
    public InputField? timerInput;
    public GameObject? notifObj;
    public GameObject? popUpChat;
    /// <summary>
    /// Kept from ShowInvite until the invitation is accepted, when JoinInvitedParty reads it.
    /// </summary>
    public string roomInviteId = "";

    /// <summary>
    /// Created on first use by Hook and kept across disabling, so the same hook is taken up again
    /// later.
    /// </summary>
    private RelayHook? hook;

    public CustomPartyMemberItem[] PartymemberItem => partyMemberItem;

    protected override string ChatChannel => Relay?.CurrentRoom?.Name ?? "";

    protected override string ReceivedLogText => "Chat Nambah room custom:";

    /// <summary>
    /// Looked up anew on each use, so no old client is held here; null while there are no account
    /// services.
    /// </summary>
    private static RelayClient? Relay => AccountServices.Current?.Relay;

    private static Room? CurrentRoom => Relay?.CurrentRoom;

    /// <summary>The room's leader as the server client wrote it.</summary>
    public string LeaderId => CurrentRoom is { } room ? RoomPropsKeys.Text(room.CustomProperties, RoomPropsKeys.CreateId) : "";

    /// <summary>
    /// The length test comes first so that nobody counts as leader outside a room or before the
    /// room names one.
    /// </summary>
    public bool IsLeader => LeaderId.Length > 0 && LeaderId == DataManager.Ins?.profile.playFabID;

    protected override void Awake() => Ins = this;

    protected override void Start()
    {
        if (chatInput is not null)
        {
            chatInput.characterLimit = 120;
        }
        // The limits also bound what SubmitSetting has to parse: at most 999999 gold, 99999 for
        // the timer and 99 waves, all well within an int.
        if (goldInput is not null)
        {
            goldInput.characterLimit = 6;
        }
        if (timerInput is not null)
        {
            timerInput.characterLimit = 5;
        }
        if (countInput is not null)
        {
            countInput.characterLimit = 2;
        }
        for (int i = 0; i < partyMemberItem.Length; i++)
        {
            partyMemberItem[i].Init(i);
        }
    }

    protected override void OnEnable() => Hook();

    protected override void OnDisable() => hook?.Drop();

    protected override void OnDestroy()
    {
        // Dropping the hook here as well keeps a destroyed screen from staying attached to the
        // relay.
        OnDisable();
        // A newer screen may have taken Ins in its own Awake; the old one must not clear it.
        if (ReferenceEquals(Ins, this))
        {
            Ins = null;
        }
    }

    protected override void Update()
    {
        // Repeated each frame because the relay client can appear or be replaced after OnEnable
        // has run.
        Hook();
        // The chat callback is taken only while it is unset, so another holder is not overwritten;
        // the check is repeated because the backend may appear later than this screen.
        if (FirebaseBackend.Ins is { } database && database.ShowCustomRoomChat is null)
        {
            database.ShowCustomRoomChat = ShowAddChat;
        }
    }

    private void Hook() => (hook ??= new RelayHook(this)).Follow(Relay);

    protected override string ChatDate() => TimeText.Now();

    /// <summary>
    /// The mark lights when a line arrives with the chat popup closed or absent, and goes out when
    /// one arrives with it open.
    /// </summary>
    protected override void OnLineArrived() => notifObj?.SetActive(popUpChat is not { activeSelf: true });

    // ---- room list ----

    public void FirstSetup()
    {
        if (Relay?.LocalPlayer is { } local)
        {
            local.CustomProperties.Remove(PlayerPropsKeys.changeTeamBefore);
            local.CustomProperties.Remove(PlayerPropsKeys.changeTeamAfter);
        }
        if (selectBattle.Length > 0)
        {
            // The first toggle stands for all sizes; the call below then applies the filter,
            // whether or not there are toggles.
            MenuWidgets.SetQuietly(selectBattle[0], true);
        }
        OnSelectBattle();
    }

    /// <summary>Rooms shown by size: all, or those of 3, 7 or 11 seats (one, three or five a side and the server client).</summary>
    public void OnSelectBattle()
    {
        var rows = RoomMatchManager.Ins?.listing ?? [];
        for (int t = 0; t < selectBattle.Length; t++)
        {
            // Toggles past index 3 have no size and are skipped. Each toggle that is on rewrites
            // the visibility of all rows, so with several on the last one decides.
            if (!selectBattle[t].isOn || t > 3)
            {
                continue;
            }
            foreach (var row in rows)
            {
                // A row without room info counts as 0 seats and therefore shows only under the
                // first toggle.
                row.gameObject.SetActive(IsShownBySize(t, row.roomInfo?.MaxPlayers ?? 0));
            }
        }
    }

    public static bool IsShownBySize(int toggle, int seats) => toggle switch
    {
        0 => true,
        1 => seats == 3,
        2 => seats == 7,
        _ => seats == 11,
    };

    public void OnClickFindRoom()
    {
        string text = findInputField?.text ?? "";
        foreach (var row in RoomMatchManager.Ins?.listing ?? [])
        {
            // Visibility is set from the name alone, ignoring case, so this result replaces that
            // of the size filter. An empty search brings all rows back.
            row.gameObject.SetActive(text.Length == 0 || row.RoomNameProperty.Contains(text, StringComparison.OrdinalIgnoreCase));
        }
        findInputField?.SetTextWithoutNotify("");
    }

    public void ResetToggle()
    {
        if (maxPlayerToggle.Length > 0)
        {
            maxPlayerToggle[0].isOn = true;
        }
        // Called directly so that the player count is set even if the first toggle was already on.
        OnToggleChange();
    }

    public void OnToggleChange()
    {
        // The first toggle that is on counts; with none on, the menu keeps its player count.
        int at = Array.FindIndex(maxPlayerToggle, t => t.isOn);
        if (at < 0 || MainMenuUIManager.Ins is not { } menu)
        {
            return;
        }
        // These are players without the server client's seat: 2, 6 and 10 belong to the rooms of
        // 3, 7 and 11 seats that IsShownBySize filters.
        menu.maxPlayer = at switch { 0 => 2, 1 => 6, _ => 10 };
        Log.Info("Max Player Toggle: " + menu.maxPlayer);
    }

    // ---- the lobby ----

    public void Setup(int max, int mode)
    {
        // The old lobby's content and chat go first, so nothing of a previous room remains under
        // the new layout.
        Clear();
        ClearChat();
        var titles = MainMenuUIManager.Ins?.modeBattleTitleObj ?? [];
        for (int i = 0; i < titles.Length; i++)
        {
            // Titles are counted from mode 1: mode 1 lights titles[0], and mode 0 lights none.
            titles[i].SetActive(mode == i + 1);
        }
        int half = max / 2;
        for (int s = 0; s < partyMemberItem.Length; s++)
        {
            bool shown = IsSlotShown(s, max);
            partyMemberItem[s].gameObject.SetActive(shown);
            partyMemberItem[s].indexPlayer = s;
            if (shown)
            {
                // This set of arguments is how the class empties a slot; ShowRoom, ShowComputers
                // and SetupRemovePlayerProfile use it too.
                partyMemberItem[s].SetupPlayer("", "", -1, 0, null);
            }
        }
        // Must follow the loop above, because it reads isPlayer and playfabId from the slots.
        RoleLeader();
        // The settings already in the room are shown at once, since later updates carry only what
        // changed.
        if (CurrentRoom is { } room)
        {
            ShowSettings(room.CustomProperties);
        }
    }

    /// <summary>With half the seats a side, slots 0 up to half and 5 up to 5 + half show (3 seats: 0 and 5; 11 seats: all ten).</summary>
    public static bool IsSlotShown(int slot, int seats)
    {
        // Integer division drops the server client's seat: 7 seats give 3, so slots 0, 1, 2 and 5,
        // 6, 7 show.
        int half = seats / 2;
        return slot < half || (slot >= 5 && slot < 5 + half);
    }

    /// <summary>
    /// Applies the rights that hang on the room's CreateId. It must run again when that property or
    /// the slots' occupants change, as it stores the outcome in the slot objects.
    /// </summary>
    public void RoleLeader()
    {
        bool leader = IsLeader;
        Log.Info(leader ? "Room Master" : "Non Room Master");
        foreach (var arrow in nextMap)
        {
            arrow.SetActive(leader);
        }
        foreach (var field in new[] { goldInput, countInput, timerInput })
        {
            if (field is not null)
            {
                field.readOnly = !leader;
            }
        }
        startBtn?.SetActive(leader);
        foreach (var item in partyMemberItem)
        {
            // The leader's own slot gets no kick button, and neither does an empty or computer
            // slot.
            item.kickObj?.SetActive(leader && item.isPlayer && item.playfabId != LeaderId);
            item.roomMasterObj?.SetActive(item.isPlayer && item.playfabId == LeaderId);
        }
    }

    /// <summary>
    /// Takes the whole property set or just a set of changes: a key that is missing leaves its
    /// field as it is. The fields are set without notifying, so a value from the room is not
    /// submitted again as if the leader had typed it.
    /// </summary>
    private void ShowSettings(IReadOnlyDictionary<string, object?> props)
    {
        if (RoomPropsKeys.Int(props, RoomPropsKeys.startingGold) is int gold)
        {
            Log.Info("starting gold: " + gold);
            goldInput?.SetTextWithoutNotify(MenuWidgets.Number(gold));
        }
        if (RoomPropsKeys.Int(props, RoomPropsKeys.waveTimer) is int timer)
        {
            Log.Info("wave timer: " + timer);
            timerInput?.SetTextWithoutNotify(MenuWidgets.Number(timer));
        }
        if (RoomPropsKeys.Int(props, RoomPropsKeys.waveCount) is int count)
        {
            Log.Info("wave count: " + count);
            countInput?.SetTextWithoutNotify(MenuWidgets.Number(count));
        }
    }

    /// <summary>Every slot as the room holds it: players where the server client seated them, then the computer opponents.</summary>
    public void ShowRoom(Room room)
    {
        // Inactive players still belong to the room but are left out of the seats; ordering by
        // actor number gives the same sequence whatever the order of the room's list.
        var players = room.Players.Where(p => !p.IsInactive).OrderBy(p => p.ActorNumber).ToList();
        LobbySeats.SetupFromRoom(room, players);
        var owners = RoomPropsKeys.SlotOwners(room.CustomProperties);
        for (int s = 0; s < partyMemberItem.Length && s < owners.Length; s++)
        {
            var item = partyMemberItem[s];
            // An owner is an actor number, and a negative one means that no player has the slot.
            // An actor the room no longer knows is treated the same way.
            if (owners[s] >= 0 && room.GetPlayer(owners[s]) is { } owner)
            {
                SetupAddPlayerProfile(owner, s);
            }
            else if (item.isPlayer)
            {
                // Only a slot still showing a player is emptied here; those with computers are
                // left to ShowComputers below.
                item.SetupPlayer("", "", -1, 0, null);
            }
        }
        ShowComputers(ChangeAiCustom.Parse(RoomPropsKeys.Text(room.CustomProperties, RoomPropsKeys.changeAi)));
    }

    private void ShowComputers(ChangeAiCustom? computers)
    {
        // Collects the slots filled in this pass, so that the second loop can empty those whose
        // computer is gone.
        var placed = new HashSet<int>();
        if (computers is not null)
        {
            // Entry i of the three lists describes one computer. Stopping at the shortest list
            // keeps uneven lists from throwing.
            for (int i = 0; i < computers.position.Count && i < computers.type.Count && i < computers.difficult.Count; i++)
            {
                int slot = computers.position[i];
                if (slot < 0 || slot >= partyMemberItem.Length)
                {
                    continue;
                }
                placed.Add(slot);
                partyMemberItem[slot].SetupAi(computers.type[i], computers.difficult[i]);
                // The lobby's seat data is kept in step with the screen; slot % 5 is the place
                // within the side, so slot 7 gives 2.
                if (NetworkLobbyManager_Photon.LobbyFactions is { } seats && slot < seats.Count)
                {
                    LobbySeats.SetComputer(seats[slot], slot, slot % 5, computers.difficult[i], Math.Clamp(computers.type[i], 0, 4));
                }
            }
        }
        // Without a computer list nothing was placed, so this loop clears all the computers that
        // are still shown.
        for (int s = 0; s < partyMemberItem.Length; s++)
        {
            if (partyMemberItem[s].isAi && !placed.Contains(s))
            {
                partyMemberItem[s].SetupPlayer("", "", -1, 0, null);
                // The seat is reset only while it is still marked as a computer's, so a player
                // seated there meanwhile keeps his data.
                if (NetworkLobbyManager_Photon.LobbyFactions is { } seats && s < seats.Count && seats[s].isComputerSeat)
                {
                    seats[s].ResetData(false);
                }
            }
        }
    }

    /// <summary>Seven pictures: the chosen map in the middle (picture 2), the next four after it, and the two after those first.</summary>
    public void SetupMap(int map)
    {
        var order = CarouselMaps(map);
        for (int i = 0; i < mapTxt.Length && i < order.Length; i++)
        {
            mapTxt[i].text = MainMenuUIManager.MapNames[order[i]];
        }
        for (int i = 0; i < mapChose.Length && i < order.Length; i++)
        {
            mapChose[i].color = MainMenuUIManager.MapColors[order[i]];
        }
        if (MainMenuUIManager.Ins is { } menu)
        {
            // OnMapChange steps from this value, so it has to follow the map the screen shows.
            menu.mapPlayer = map;
        }
    }

    /// <summary>The map shown by each of the seven carousel pictures around map <paramref name="map"/>.</summary>
    public static int[] CarouselMaps(int map)
    {
        // Clamping first keeps the indexes into the names and colours valid for any map number.
        // The pictures hold m plus 5, 6, 0, 1, 2, 3 and 4, wrapped at MapCount; with seven maps,
        // for example, map 5 would give 3, 4, 5, 6, 0, 1, 2.
        int m = Math.Clamp(map, 0, MainMenuUIManager.MapCount - 1);
        var order = new int[7];
        order[2] = m;
        for (int i = 3; i <= 6; i++)
        {
            order[i] = (m + i - 2) % MainMenuUIManager.MapCount;
        }
        order[0] = (m + 5) % MainMenuUIManager.MapCount;
        order[1] = (m + 6) % MainMenuUIManager.MapCount;
        return order;
    }

    public void OnMapChange(int step)
    {
        if (!IsLeader || MainMenuUIManager.Ins is not { } menu)
        {
            return;
        }
        int before = menu.mapPlayer;
        int after = MainMenuUIManager.StepMap(before, step, MainMenuUIManager.MapCount);
        Log.Info("[Map] before OnMap Change: " + before);
        Log.Info("[Map] OnMap Change: " + after);
        // Only the request goes out here. The carousel and menu.mapPlayer change in SetupMap, once
        // the room's Map property comes back.
        AskServer(new Dictionary<string, object?> { [RoomPropsKeys.Map] = after });
    }

    public void SetupGold(string text) => SubmitSetting(goldInput, text, 0, RoomPropsKeys.startingGold);

    public void SetupWaveCount(string text) => SubmitSetting(countInput, text, 1, RoomPropsKeys.waveCount);

    public void SetupWaveTimer(string text) => SubmitSetting(timerInput, text, 15, RoomPropsKeys.waveTimer);

    /// <summary>A setting the leader typed: below its minimum the field shows the minimum; text that is not a whole number changes nothing.</summary>
    private void SubmitSetting(InputField? field, string text, int minimum, string key)
    {
        // A minus sign parses and is caught by the minimum below, while a number too large for an
        // int fails to parse and is ignored like any other text.
        if (!IsLeader || !int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int value))
        {
            return;
        }
        // Too low a value is not sent: a timer of 10 puts 15 in the field with a notice, and the
        // room keeps its setting.
        if (value < minimum)
        {
            LoadingRenderer.Ins?.ShowNotificationWindow(MinimumInputText + MenuWidgets.Number(minimum));
            field?.SetTextWithoutNotify(MenuWidgets.Number(minimum));
            return;
        }
        AskServer(new Dictionary<string, object?> { [key] = value });
    }

    /// <summary>Room settings are the server client's to write: the leader asks, and it checks that the leader asks.</summary>
    private static void AskServer(Dictionary<string, object?> changes) => AskServer(ServerRoomProtocol.RoomSettingsCode, changes);

    /// <summary>
    /// The common way out for the leader's requests. The event is sent only if the master client's
    /// user id is that of a server; outside a room, or with another kind of master client, the
    /// request is dropped without a message.
    /// </summary>
    private static void AskServer(byte code, object content)
    {
        if (Relay is not { CurrentRoom: { } room } relay || room.GetPlayer(room.MasterClientId) is not { } master || !ServerManager.IsServer(master.UserId))
        {
            return;
        }
        // Naming the master as the single target keeps the request from the other players, and
        // reliable sending has it delivered despite packet loss.
        relay.RaiseEvent(code, content, new RaiseEventOptions { TargetActors = [master.ActorNumber] }, SendOptions.SendReliable);
    }

    /// <summary>The leader's invited friend may come into a locked room without the password: the server client lets the friend past it.</summary>
    public static void AdmitInvited(string playerId)
    {
        // Static because FriendListInRoom.Invite calls it without needing the screen, right after
        // the party invitation for a party whose modeBattle is 0.
        if (playerId.Length > 0)
        {
            AskServer(ServerRoomProtocol.InviteCode, playerId);
        }
    }

    public GameObject? aiChoiceObj;
    public Text? aiChoiceTxt;
    /// <summary>
    /// The slot the open choice is for, or -1 when there is none. Faction and difficulty are not
    /// reset, so the next opening starts from the last choice.
    /// </summary>
    private int aiChoiceSlot = -1;
    private int aiChoiceFaction;
    private int aiChoiceDifficulty = 1;

    /// <summary>The leader's choice of a computer opponent for an empty slot: its faction and difficulty.</summary>
    public void OpenAiChoice(int slot)
    {
        aiChoiceSlot = slot;
        aiChoiceObj?.SetActive(true);
        aiChoiceObj?.transform.SetAsLastSibling();
        ShowAiChoice();
    }

    public void ChooseAiFaction(int faction)
    {
        // The clamp here is what lets ShowAiChoice index the faction names without a check.
        aiChoiceFaction = Math.Clamp(faction, 0, GameplaySceneBuilder.FactionNames.Length - 1);
        ShowAiChoice();
    }

    public void ChooseAiDifficulty(int difficulty)
    {
        aiChoiceDifficulty = Math.Clamp(difficulty, 0, CustomPartyMemberItem.DifficultyNames.Length - 1);
        ShowAiChoice();
    }

    private void ShowAiChoice() => UiFactory.Show(aiChoiceTxt,
        GameplaySceneBuilder.FactionNames[aiChoiceFaction] + " " + CustomPartyMemberItem.DifficultyName(aiChoiceDifficulty));

    /// <summary>The chosen computer goes to its slot through the slot itself, which refuses a slot a player took meanwhile.</summary>
    public void PlaceChosenAi()
    {
        aiChoiceObj?.SetActive(false);
        int slot = aiChoiceSlot;
        // Cleared before the computer is placed, so a second press finds no slot and does nothing.
        aiChoiceSlot = -1;
        if (slot >= 0 && slot < partyMemberItem.Length)
        {
            // choseAi takes only the difficulty, so the faction has to be on the slot before the
            // call.
            partyMemberItem[slot].factionChose = aiChoiceFaction;
            partyMemberItem[slot].choseAi(aiChoiceDifficulty);
        }
    }

    public void CloseAiChoice()
    {
        aiChoiceObj?.SetActive(false);
        aiChoiceSlot = -1;
    }

    /// <summary>
    /// Asks for a computer in the slot by sending the room's whole list with one entry added. The
    /// slot must be a valid index, and it is refused unless AllowChangePosition holds; the screen
    /// changes when the new list arrives as a room property.
    /// </summary>
    public void AddAi(int slot, int faction, int difficulty)
    {
        if (CurrentRoom is not { } room || !partyMemberItem[slot].AllowChangePosition)
        {
            return;
        }
        // No readable list in the room means that this is the first computer, so an empty one is
        // started.
        var computers = ChangeAiCustom.Parse(RoomPropsKeys.Text(room.CustomProperties, RoomPropsKeys.changeAi)) ?? new ChangeAiCustom();
        // The three lists are read by common index, so each must gain its entry together with the
        // others.
        computers.position.Add(slot);
        computers.difficult.Add(difficulty);
        computers.type.Add(faction);
        AskServer(new Dictionary<string, object?>
        {
            [RoomPropsKeys.changeAi] = System.Text.Json.JsonSerializer.Serialize(computers),
            [RoomPropsKeys.addAi] = true,
            [RoomPropsKeys.indexAi] = slot,
        });
    }

    public void RemoveAi(int slot)
    {
        if (CurrentRoom is not { } room || ChangeAiCustom.Parse(RoomPropsKeys.Text(room.CustomProperties, RoomPropsKeys.changeAi)) is not { } computers)
        {
            return;
        }
        // The slot number is looked up to get the list index: with positions 2, 6 and 8, slot 6 is
        // found at 1, and entry 1 leaves all three lists.
        int at = computers.position.IndexOf(slot);
        // A slot without a computer sends nothing, so the room's list is not rewritten needlessly.
        if (at < 0)
        {
            return;
        }
        computers.position.RemoveAt(at);
        computers.difficult.RemoveAt(at);
        computers.type.RemoveAt(at);
        AskServer(new Dictionary<string, object?>
        {
            [RoomPropsKeys.changeAi] = System.Text.Json.JsonSerializer.Serialize(computers),
            [RoomPropsKeys.addAi] = false,
            [RoomPropsKeys.indexAi] = slot,
        });
    }

    /// <summary>A player asks the server client to move it to an empty slot; the slots change when the room's slot owners do.</summary>
    public void AskToMove(int slot)
    {
        // Open to any player, not just the leader, and subject to the same server check as
        // AskServer.
        if (Relay is not { CurrentRoom: { } room } relay || room.GetPlayer(room.MasterClientId) is not { } master || !ServerManager.IsServer(master.UserId))
        {
            return;
        }
        relay.RaiseEvent(ServerRoomProtocol.MoveSlotCode, slot, new RaiseEventOptions { TargetActors = [master.ActorNumber] }, SendOptions.SendReliable);
    }

    /// <summary>The leader sends a player out; the server client writes the leave mark on that player.</summary>
    public bool Kick(string playfabId)
    {
        // True means only that the request was raised; the player is gone later, when his own
        // client acts on the leave mark in OnPlayerPropertiesUpdate.
        if (!IsLeader || Relay is not { CurrentRoom: { } room } relay || room.GetPlayer(room.MasterClientId) is not { } master)
        {
            return false;
        }
        var owners = RoomPropsKeys.SlotOwners(room.CustomProperties);
        // The event needs an actor number, so the id is traced through the slot that shows it: a
        // player in slot 6 is sent as owners[6]. An unknown id or an unowned slot gives false.
        int slot = Array.FindIndex(partyMemberItem, i => i.isPlayer && i.playfabId == playfabId);
        if (slot < 0 || slot >= owners.Length || owners[slot] < 0)
        {
            return false;
        }
        return relay.RaiseEvent(ServerRoomProtocol.KickCode, owners[slot], new RaiseEventOptions { TargetActors = [master.ActorNumber] }, SendOptions.SendReliable);
    }

    public void SetupAddPlayerProfile(Player player, int slot)
    {
        string id = MainMenuUIManager.PlayerIdOf(player);
        Log.Info("[Custom Room Debug] SetupAddPlayerProfile: id(" + slot + ") ** Nickname(" + Fivefold.Services.Client.Transport.LogText.Escape(player.NickName) + ")");
        // The relay's user id stands in when the player yields no id of his own.
        if (id.Length == 0 && player.UserId is { } userId)
        {
            id = userId;
        }
        var item = partyMemberItem[slot];
        // The slot shows the player at once by name; the backend's profile fills in the rest.
        if (item.playfabId != id)
        {
            // Rank 0 and level 1 are placeholders until the profile arrives. A slot already
            // showing this id is skipped, so a redraw does not replace loaded details with them.
            item.SetupPlayer(id, player.NickName.Length > 0 ? player.NickName : "Player", 0, 1, null);
        }
        PlayFabBackend.Ins?.SearchPlayer(id, profile =>
        {
            // The answer comes later, and the slot may have passed to someone else by then;
            // without this check it would show the wrong player's profile.
            if (partyMemberItem[slot].playfabId != id)
            {
                return;
            }
            Log.Info("[Custom Room Debug, Awal] Update Party Room:" + Fivefold.Services.Client.Transport.LogText.Escape(profile.displayName));
            // A profile without the statistic counts as 0.
            int rank = profile.statistic.FirstOrDefault(s => s.name == "Rank")?.value ?? 0;
            int level = profile.statistic.FirstOrDefault(s => s.name == "Level")?.value ?? 0;
            partyMemberItem[slot].SetupPlayer(id, profile.displayName, rank, level, new AvatarPicture(profile.avatar));
        });
    }

    public void SetupRemovePlayerProfile(Player player)
    {
        string id = player.UserId ?? MainMenuUIManager.PlayerIdOf(player);
        partyMemberItem.FirstOrDefault(i => i.isPlayer && i.playfabId == id)?.SetupPlayer("", "", -1, 0, null);
    }

    public void SetupAddAi(int slot)
    {
    }

    public void SetupRemoveAi(int slot)
    {
    }

    /// <summary>The leader starts once every seat holds a player or a computer opponent.</summary>
    public void OnClickStart()
    {
        if (CurrentRoom is not { } room || !IsLeader)
        {
            return;
        }
        // PlayerCount includes the server client, as MaxPlayers does: in a room of 7 seats, the
        // server client, two players and four computers make 3 + 4 = 7.
        int computers = ChangeAiCustom.Parse(RoomPropsKeys.Text(room.CustomProperties, RoomPropsKeys.changeAi))?.position.Count ?? 0;
        if (computers + room.PlayerCount != room.MaxPlayers)
        {
            LoadingRenderer.Ins?.ShowNotificationWindow(FillAllSlotsText);
            return;
        }
        // Faction selection does not open here; each client opens it, the leader's included, when
        // this property arrives.
        AskServer(new Dictionary<string, object?> { [RoomPropsKeys.SelectFactionStarted] = true });
    }

    public void OnClickCreate()
    {
        MainMenuUIManager.ResetLobbySlots();
        PartyRoomManager.Ins?.CheckPartyMember();
    }

    /// <summary>A party member follows the leader into the custom room named by the party.</summary>
    public void SetupPlayerProfile(PartyData record)
    {
        Log.Info("Party Updated");
        // Followed only from the relay's lobby and while in no room, so a party update cannot pull
        // a player out of a room he is in.
        if (Relay is { InLobby: true } relay && record.roomName.Length > 0 && relay.CurrentRoom is null)
        {
            MainMenuUIManager.UseCustomRoom(true);
            relay.JoinRoom(record.roomName);
        }
    }

    public void ShowInvite(string roomName, infoInvite invite)
    {
        roomInviteId = roomName;
        OpenInvite("Invited you to party: " + roomName, invite);
    }

    /// <summary>An accepted invitation to a custom room: the custom components take the relay, then the room and the party are joined.</summary>
    protected override void JoinInvitedParty(string partyId)
    {
        MainMenuUIManager.UseCustomRoom(true);
        // Without a room name only the party is joined.
        if (roomInviteId.Length > 0)
        {
            Relay?.JoinRoom(roomInviteId);
        }
        base.JoinInvitedParty(partyId);
    }

    // ---- relay callbacks ----

    public void OnPlayerEnteredRoom(Player newPlayer)
    {
    }

    /// <summary>
    /// Slots follow the owners in the room's properties, so a departure shows through
    /// OnRoomPropertiesUpdate.
    /// </summary>
    public void OnPlayerLeftRoom(Player otherPlayer)
    {
    }

    public void OnRoomPropertiesUpdate(Dictionary<string, object?> propertiesThatChanged)
    {
        if (CurrentRoom is not { } room || !isActiveAndEnabled)
        {
            return;
        }
        if (RoomPropsKeys.Int(propertiesThatChanged, RoomPropsKeys.Map) is int map)
        {
            SetupMap(map);
            Log.Info("mapRaw: " + map);
        }
        if (propertiesThatChanged.ContainsKey(RoomPropsKeys.changeAi))
        {
            Log.Info("change ai:" + Fivefold.Services.Client.Transport.LogText.Escape(RoomPropsKeys.Text(propertiesThatChanged, RoomPropsKeys.changeAi)));
            ShowComputers(ChangeAiCustom.Parse(RoomPropsKeys.Text(propertiesThatChanged, RoomPropsKeys.changeAi)));
        }
        // The owner keys share a prefix, so a change to any of them redraws all slots from the
        // full room rather than from the changes.
        if (propertiesThatChanged.Keys.Any(k => k.StartsWith(RoomPropsKeys.playerSlots, StringComparison.Ordinal)))
        {
            ShowRoom(room);
        }
        // Comes after the slots are redrawn, because RoleLeader marks them by the players they now
        // hold.
        if (propertiesThatChanged.ContainsKey(RoomPropsKeys.CreateId))
        {
            RoleLeader();
        }
        if (propertiesThatChanged.ContainsKey(RoomPropsKeys.SelectFactionStarted))
        {
            // Pending invokes are cancelled whichever value arrives, but only a true flag opens
            // the faction selection.
            ClearInvoke();
            if (RoomPropsKeys.Flag(propertiesThatChanged, RoomPropsKeys.SelectFactionStarted))
            {
                StartFactionSelection();
            }
        }
        ShowSettings(propertiesThatChanged);
    }

    private static void StartFactionSelection()
    {
        NetworkLobbyManager_Photon.Ins?.InitBeforeStartGame();
        var menu = MainMenuUIManager.Ins;
        menu?.mainMenuManager?.SavePlayerDataForMatch();
        if (CurrentRoom is { } room)
        {
            // One seat is the server client's: 11 seats give (11 - 1) / 2 = 5 a side, and 3 seats
            // give 1.
            InGameDataCenter.maxPlayerPerTeam = (room.MaxPlayers - 1) / 2;
        }
        // The lobby panel stays up until Setup calls back, and only then does the faction panel
        // replace it.
        SelectFactionManager.Ins?.Setup(() =>
        {
            menu?.panelInRoomCustomObj?.SetActive(false);
            menu?.StartCoroutine(menu.ShowSelectFactionPanel());
        });
    }

    public void OnPlayerPropertiesUpdate(Player targetPlayer, Dictionary<string, object?> changedProps)
    {
        // Faction choices go to the menu before the check below, which limits the rest to an
        // enabled screen.
        if (changedProps.ContainsKey(PlayerPropsKeys.playerLobbyFactionData))
        {
            MainMenuUIManager.Ins?.OnPlayerChoiceChanged(targetPlayer);
        }
        if (!isActiveAndEnabled)
        {
            return;
        }
        // A readyState of -1 is the leave mark that follows a kick, and only the marked player's
        // own client acts on it. The pattern matches a boxed int, not -1 in another numeric type.
        if (targetPlayer.IsLocal && changedProps.GetValueOrDefault(PlayerPropsKeys.readyState) is -1 && Relay is { InRoom: true } relay)
        {
            // Leaving without becoming inactive gives the seat up instead of holding it for a
            // return.
            relay.LeaveRoom(becomeInactive: false);
            MainMenuUIManager.Ins?.ShowMainMenu();
        }
    }

    public void OnMasterClientSwitched(Player newMasterClient)
    {
    }

    internal static void ForgetIns() => Ins = null;
}
