using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// The custom-room matchmaker: the list of custom rooms from the lobby, the claim of a free
/// server room for a new custom room (the server client applies its settings, its password and
/// its leader), and the join of a listed one with the password the player typed.
/// </summary>
public sealed class RoomMatchManager : Behaviour, ILobbyCallbacks, IMatchmakingCallbacks, IInRoomCallbacks
{
    public const string RoomFullText = "Room Full";
    public const int StartingGold = 600;
    public const int WaveCount = 20;
    public const int WaveTimer = 20;

    /// <summary>Keys a new custom room lists in the lobby; the server client adds its leader and whether it is locked.</summary>
    public static readonly string[] LobbyKeys = ["stg", "wvc", "wvt", "typ", "map", "nam", "crt", "ghs", "isF", "chAi", "dte"];

    public static RoomMatchManager? Ins { get; private set; }

    public List<RoomListItem> listing = new();
    public bool isMatchMaking;

    private readonly List<RoomInfo> listed = new();
    private RelayClient? hooked;
    private ServerRoomClaim? claim;

    public RelayClient? Relay { get; set; }

    private RelayClient? Client => Relay ?? AccountServices.Current?.Relay;

    private static MainMenuUIManager? Menu => MainMenuUIManager.Ins;

    protected override void Awake() => Ins = this;

    protected override void OnEnable() => Hook();

    protected override void OnDisable() => Unhook();

    protected override void OnDestroy()
    {
        Unhook();
        if (ReferenceEquals(Ins, this))
        {
            Ins = null;
        }
    }

    protected override void Update()
    {
        Hook();
        claim?.Update();
    }

    private void Hook()
    {
        if (Client is not { } relay || ReferenceEquals(hooked, relay))
        {
            return;
        }
        Unhook();
        hooked = relay;
        relay.AddCallbackTarget(this);
    }

    private void Unhook()
    {
        hooked?.RemoveCallbackTarget(this);
        hooked = null;
    }

    /// <summary>The claim a new custom room asks of the server client.</summary>
    public static ServerRoomProtocol.Claim ClaimFor(int max, int map, int mode, string pas, string name, string created) => new(
        max + 1,
        2000,
        new Dictionary<string, object?>
        {
            [RoomPropsKeys.startingGold] = StartingGold,
            [RoomPropsKeys.waveCount] = WaveCount,
            [RoomPropsKeys.waveTimer] = WaveTimer,
            [RoomPropsKeys.GameMode] = PartyRoomManager.GameModeFor(max),
            [RoomPropsKeys.GameType] = mode,
            [RoomPropsKeys.Map] = map,
            [RoomPropsKeys.Password] = pas,
            [RoomPropsKeys.Name] = name,
            [RoomPropsKeys.Create] = created,
            [RoomPropsKeys.GameplayHasStarted] = false,
            [RoomPropsKeys.IsFull] = false,
            [RoomPropsKeys.changeAi] = System.Text.Json.JsonSerializer.Serialize(new ChangeAiCustom()),
            // Shared time texts are written in the one invariant form, whatever the device's culture.
            [RoomPropsKeys.dateRoom] = TimeText.Now(),
        },
        LobbyKeys);

    /// <summary>A free server room for a new custom room: four seats, not started, held by its server client alone.</summary>
    public static bool IsClaimable(RoomInfo room, bool debugServer) =>
        room.PlayerCount == 1 && room.MaxPlayers == 4
        && !RoomPropsKeys.Flag(room.CustomProperties, RoomPropsKeys.GameplayHasStarted)
        && !RoomPropsKeys.Flag(room.CustomProperties, RoomPropsKeys.SelectFactionStarted)
        && room.MasterClientId == 0
        && (!debugServer || room.Name.StartsWith("debug", StringComparison.OrdinalIgnoreCase));

    public bool useDebugServer { get; set; }

    /// <summary>Claims a free server room for a new custom room; the password goes to the server client and nowhere else.</summary>
    public void createRoom(int max, int map, int mode, string pas, string name, string created, string createdId)
    {
        MainMenuUIManager.ResetLobbySlots();
        var relay = Client;
        var free = listed.FirstOrDefault(r => IsClaimable(r, useDebugServer));
        if (relay is null || free is null)
        {
            LoadingRenderer.Ins?.ShowNotificationWindow(PartyRoomManager.ServerInactiveText);
            relay?.JoinLobby();
            return;
        }
        claim = new ServerRoomClaim(relay, free.Name, ClaimFor(max, map, mode, pas, name, created));
        claim.Finished += (accepted, reason) =>
        {
            claim = null;
            if (accepted)
            {
                OnJoinedRoom();
            }
            else
            {
                Log.Warning("The custom room claim failed: " + reason);
                LoadingRenderer.Ins?.ShowNotificationWindow(reason == ServerRoomClaim.ServerOfflineReason ? PartyRoomManager.ServerOfflineText : PartyRoomManager.ServerInactiveText);
            }
        };
        claim.Start();
    }

    /// <summary>Joins a listed room; a typed password goes with the join, and the relay checks it.</summary>
    public void JoinListedRoom(string roomName, string? password)
    {
        var expected = password is null ? null : new Dictionary<string, object?> { [RoomPropsKeys.Password] = password };
        Client?.JoinRoom(roomName, expected);
    }

    public void OnClickRankedMatch(int gameMode)
    {
        isMatchMaking = true;
        SetReady(0);
    }

    private void SetReady(int state) =>
        Client?.LocalPlayer?.SetCustomProperties(new Dictionary<string, object?> { [PlayerPropsKeys.readyState] = state });

    // ---- lobby ----

    public void OnJoinedLobby()
    {
    }

    public void OnLeftLobby()
    {
    }

    public void OnRoomListUpdate(List<RoomInfo> roomList)
    {
        RoomLists.Apply(listed, roomList);
        if (Menu is not { } menu || menu.IsRoomItemMissing)
        {
            return;
        }
        menu.ClearFindRoom();
        listing.Clear();
        var custom = listed.Where(r => r.PlayerCount > 1 && RoomPropsKeys.Int(r.CustomProperties, RoomPropsKeys.GameType) == (int)MatchType.Custom
                && !RoomPropsKeys.Flag(r.CustomProperties, RoomPropsKeys.SelectFactionStarted))
            .OrderByDescending(r => TimeText.TryRead(RoomPropsKeys.Text(r.CustomProperties, RoomPropsKeys.dateRoom), out var at) ? at : DateTime.MinValue);
        foreach (var room in custom)
        {
            if (menu.AddRoomRow(room) is { } row)
            {
                listing.Add(row);
            }
        }
        InCustomRoomManager.Ins?.OnSelectBattle();
    }

    // ---- rooms ----

    public void OnCreatedRoom()
    {
    }

    public void OnCreateRoomFailed(short returnCode, string message)
    {
    }

    public void OnJoinedRoom()
    {
        if (claim is not null || Client is not { CurrentRoom: { } room } relay)
        {
            return;
        }
        LobbySeats.UseRoom(relay);
        relay.LocalPlayer?.SetCustomProperties(new Dictionary<string, object?> { [PlayerPropsKeys.gameplayLoadingDone] = false });
        var screen = InCustomRoomManager.Ins;
        screen?.SetStatusPlayer();
        string own = DataManager.Ins?.profile.playFabID ?? "";
        if (RoomPropsKeys.Text(room.CustomProperties, RoomPropsKeys.CreateId) == own && own.Length > 0)
        {
            // The claimer's party carries the room's invitations; its chat is the room's.
            PartyManager.Ins?.CreatePartyCustom(room.Name);
        }
        FirebaseBackend.Ins?.SubscribeRoomChatChannel(room.Name);
        screen?.SetupMap(RoomPropsKeys.Int(room.CustomProperties, RoomPropsKeys.Map) ?? 0);
        screen?.Setup(room.MaxPlayers, RoomPropsKeys.Int(room.CustomProperties, RoomPropsKeys.GameType) ?? 0);
        screen?.ShowRoom(room);
        isMatchMaking = true;
        SetReady(0);
        int half = (room.MaxPlayers - 1) / 2;
        UiFactory.Show(Menu?.findMatchModeTxt, "Custom Match");
        UiFactory.Show(Menu?.findMatchVersusTxt, MenuWidgets.Number(half) + " VS " + MenuWidgets.Number(half));
        Menu?.JoinRoomFromLobby();
    }

    public void OnJoinRoomFailed(short returnCode, string message)
    {
        Log.Warning("Join Room Failed: " + returnCode);
        Menu?.OnJoinListedRoomFailed(returnCode);
    }

    public void OnJoinRandomFailed(short returnCode, string message)
    {
    }

    public void OnLeftRoom()
    {
        isMatchMaking = false;
        LobbySeats.LeaveRoom();
    }

    public void OnPlayerEnteredRoom(Player newPlayer)
    {
    }

    public void OnPlayerLeftRoom(Player otherPlayer)
    {
        if (ServerManager.IsServer(otherPlayer.UserId))
        {
            LoadingRenderer.Ins?.ShowPopUpWithButton("Alert", PartyRoomManager.ServerOfflineText, () => { }, null, "OK");
            isMatchMaking = false;
            Client?.LeaveRoom(becomeInactive: false);
            Menu?.ShowMainMenu();
            return;
        }
        InCustomRoomManager.Ins?.SetupRemovePlayerProfile(otherPlayer);
        var seat = NetworkLobbyManager_Photon.LobbyFactions?.FirstOrDefault(s => !string.IsNullOrEmpty(s.ownerRelayUserId) && s.ownerRelayUserId == otherPlayer.UserId);
        seat?.ResetData(Client?.CurrentRoom?.PlayerTtl == ServerRoomProtocol.MatchPlayerTtl);
    }

    public void OnRoomPropertiesUpdate(Dictionary<string, object?> propertiesThatChanged)
    {
    }

    public void OnPlayerPropertiesUpdate(Player targetPlayer, Dictionary<string, object?> changedProps)
    {
    }

    public void OnMasterClientSwitched(Player newMasterClient)
    {
    }
}
