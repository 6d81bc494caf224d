using System.Collections;
using System.Globalization;
using System.Net.Sockets;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// The connection keeper: lives for the whole run and watches the relay connection. A drop turns
/// into a forced sign-out or an attempt to come back; the room of the match in progress is
/// remembered, so a player whose app closed can rejoin it; the relay's messages are resumed
/// after each scene load; and the relay time of the last moment in a room is kept, which the
/// restore uses to tell a short drop from a long one.
/// </summary>
public sealed class LogicManager : SingletonBehaviour<LogicManager>, IBatchUpdate, IConnectionCallbacks, IMatchmakingCallbacks
{
    static LogicManager() => ClassWide.Forgets(typeof(LogicManager), ForgetClassWide);

    public const string LastRoomNameKey = "LastRoomName";
    public const float RefreshOnlineStatusInterval = 10f;
    public const float rejoinRoomTimeout = 5f;
    /// <summary>A room with this player time-to-live (milliseconds) keeps no seats: its match has ended.</summary>
    public const int EndedMatchPlayerTtl = 2000;
    public const string GameplaySceneName = "Gameplay";

    public Action? onReconnected;
    public Action? onReconnectAndRejoined;
    public Action? onFailedToReconnect;
    public Action? onDisconnected;
    public double lastPhotonTime;
    public bool isCurrentlyInRoom;

    public bool isReconnecting { get; private set; }

    /// <summary>The relay connection being kept; the sign-in chain (or a test) hands it over.</summary>
    public RelayClient? Relay { get; private set; }

    /// <summary>Whether the device can reach the internet; the game's connection monitor sets it.</summary>
    public static Func<bool> InternetReachable { get; set; } = DeviceReachesInternet;

    public static bool DeviceReachesInternet() => Application.internetReachability != NetworkReachability.NotReachable;

    /// <summary>Whether the backend sign-in holds.</summary>
    public static Func<bool> BackendSignedIn { get; set; } = BackendHoldsSignIn;

    public static bool BackendHoldsSignIn() => PlayFabBackend.IsOnline;

    /// <summary>The daytime servers asked by <see cref="GetServerDate"/>: a setting of the build.</summary>
    public static string[] TimeServers { get; set; } = DefaultTimeServers();

    public const int DefaultDaytimePort = 13;

    public static string[] DefaultTimeServers() =>
    [
        "time.nist.gov", "time-a-g.nist.gov", "time-b-g.nist.gov", "time-c-g.nist.gov",
        "time-d-g.nist.gov", "time-a-wwv.nist.gov", "time-b-wwv.nist.gov", "time-c-wwv.nist.gov",
    ];

    public static int DaytimePort { get; set; } = DefaultDaytimePort;

    /// <summary>How long one daytime attempt may take, so a dead server does not hold the caller.</summary>
    public static TimeSpan DaytimeTimeout { get; } = TimeSpan.FromSeconds(3);

    private bool handlersAdded;

    protected override void Awake() => SetUp();

    /// <summary>The keeper's set-up; the main menu runs it again after an offline match.</summary>
    public void SetUp()
    {
        if (Ins is not null && !ReferenceEquals(Ins, this) && IsAlive(Ins))
        {
            Destroy(gameObject);
            return;
        }
        if (!ReferenceEquals(Ins, this))
        {
            TakeIns();
            DontDestroyOnLoad(gameObject);
            SceneManager.sceneLoaded += OnSceneLoaded;
            UpdateManagerLite.Instance?.RegisterSlicedUpdate(this, UpdateManagerLite.UpdateMode.Always);
        }
        if (!handlersAdded)
        {
            handlersAdded = true;
            onDisconnected += DisconnectHandler;
            onReconnectAndRejoined += RejoinHandler;
        }
        if (CanReconnectToMatch())
        {
            onDisconnected?.Invoke();
        }
    }

    /// <summary>Takes over watching a relay connection.</summary>
    public void Attach(RelayClient relay)
    {
        if (ReferenceEquals(Relay, relay))
        {
            return;
        }
        Relay?.RemoveCallbackTarget(this);
        Relay = relay;
        relay.AddCallbackTarget(this);
    }

    /// <summary>An offline match runs without the two handlers; the main menu's next set-up adds them back.</summary>
    public void RemoveMatchHandlers()
    {
        onDisconnected -= DisconnectHandler;
        onReconnectAndRejoined -= RejoinHandler;
        handlersAdded = false;
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(Ins, this))
        {
            return;
        }
        SceneManager.sceneLoaded -= OnSceneLoaded;
        UpdateManagerLite.Instance?.DeregisterSlicedUpdate(this);
        Relay?.RemoveCallbackTarget(this);
        LetGoOfIns();
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => StartCoroutine(ResumeQueueAfterLoad());

    private IEnumerator ResumeQueueAfterLoad()
    {
        yield return new WaitForEndOfFrame();
        yield return new WaitForEndOfFrame();
        if (Relay is not null && GameplayReconnectManager.OnReconnectDataRawReceived is null)
        {
            Relay.IsMessageQueueRunning = true;
        }
    }

    public bool CanReconnectToMatch() => !string.IsNullOrEmpty(PlayerPrefs.GetString(LastRoomNameKey, ""));

    public void SaveRoom()
    {
        // A room of the offline stand-in is nowhere to come back to.
        isCurrentlyInRoom = Relay is { InRoom: true, OfflineMode: false };
        if (isCurrentlyInRoom)
        {
            PlayerPrefs.SetString(LastRoomNameKey, Relay!.CurrentRoom!.Name);
            PlayerPrefs.Save();
        }
    }

    public void ForgetRoom()
    {
        PlayerPrefs.DeleteKey(LastRoomNameKey);
        PlayerPrefs.DeleteKey(GameplayReconnectManager.DisconnectTimeKey);
        PlayerPrefs.Save();
    }

    private bool wayBackRunning;

    /// <summary>Starts the way back; one attempt at a time, so two calls never rejoin twice.</summary>
    public void ReconnectToRoomThenMatch()
    {
        if (!wayBackRunning)
        {
            StartCoroutine(OneWayBack());
        }
    }

    /// <summary>
    /// How long the way back keeps trying while the relay cannot be reached at all: as long as a
    /// server room keeps a dropped player's place.
    /// </summary>
    public float WayBackSeconds { get; set; } = ServerRoomProtocol.MatchPlayerTtl / 1000f;

    public const float WayBackRetrySeconds = 2f;

    public const string DisconnectedFromServerText = "Disconnected from server";

    private bool wayBackUnreachable;

    /// <summary>Whether a way back into the remembered match is under way.</summary>
    public bool IsWayBackRunning => wayBackRunning;

    private IEnumerator OneWayBack()
    {
        wayBackRunning = true;
        float givingUpAt = Time.unscaledTime + WayBackSeconds;
        while (true)
        {
            wayBackUnreachable = false;
            yield return ReconnectOrRejoinCor();
            if (!wayBackUnreachable)
            {
                break;
            }
            // The services did not answer (the Server is down or restarting): the player is not
            // left under the disconnect's overlay for ever. The way back is tried again while
            // the room may still keep the player's place; after that, or once the room is
            // forgotten (the menu's failed rejoin forgets it), the match is given up.
            if (!CanReconnectToMatch() || Time.unscaledTime >= givingUpAt)
            {
                GiveUpRememberedMatch();
                break;
            }
            yield return new WaitForSecondsRealtime(WayBackRetrySeconds);
        }
        // The drop's pop-up put the loading overlay over the screen; whatever the way back came
        // to, the player can act again (a battle's restore shows its own overlay).
        LoadingRenderer.Ins?.ShowLoading(false);
        wayBackRunning = false;
    }

    /// <summary>The remembered match cannot be reached: it is forgotten, and a battle that waited for it is left for the menu.</summary>
    private void GiveUpRememberedMatch()
    {
        ForgetRoom();
        LeaveDeadBattle();
    }

    /// <summary>A battle whose room is gone cannot go on: the player is told so and taken to the menu.</summary>
    private void LeaveDeadBattle()
    {
        if (SceneManager.GetActiveScene().name != GameplaySceneName)
        {
            return;
        }
        GameplayReconnectManager.isReconnecting = false;
        InGameUtility.Ins?.gameplayUIManager?.ShowReconnectLoadingHUD(false);
        LoadingRenderer.Ins?.ShowPopUp(DisconnectedFromServerText, "Alert", false);
        LeaveMatchToMenu();
    }

    public void BatchUpdate(float deltaTime)
    {
        if (Relay is { InRoom: true } relay)
        {
            lastPhotonTime = relay.Time;
        }
    }

    // ---- disconnects -------------------------------------------------------------------

    void IConnectionCallbacks.OnConnected()
    {
    }

    void IConnectionCallbacks.OnConnectedToMaster()
    {
    }

    void IConnectionCallbacks.OnDisconnected(DisconnectCause cause)
    {
        if (signingOut)
        {
            // The forced sign-out's own disconnect: there is no way back to try.
            signingOut = false;
            return;
        }
        // The keeper's own reconnect attempts report their failures through the routine.
        if (!isReconnecting)
        {
            OnDisconnected(cause);
        }
    }

    private bool signingOut;

    public void OnDisconnected(DisconnectCause cause)
    {
        if (cause == DisconnectCause.DisconnectByClientLogic && !BackendSignedIn())
        {
            // The game closed the connection itself while signing out: nothing to sign out of or come back to.
            return;
        }
        if (cause != DisconnectCause.AuthenticationTicketExpired && BackendSignedIn())
        {
            onDisconnected?.Invoke();
            if (cause == DisconnectCause.DisconnectByClientLogic)
            {
                return;
            }
            LoadingRenderer.Ins?.ShowPopUp("Reconnecting....\nDisconnect code: " + (int)cause, "Disconnected", true);
            return;
        }
        OnForcedDisconnected(cause.ToString());
    }

    public void OnForcedDisconnected(string reason)
    {
        if (Relay is { IsConnected: true } relay)
        {
            signingOut = true;
            relay.Disconnect();
        }
        PlayFabBackend.Ins?.Client?.ForgetAllCredentials();
        if (FacebookService.Client is { IsLoggedIn: true } social)
        {
            social.LogOut();
        }
        LoadingRenderer.Ins?.ShowPopUp(reason, "Disconnected", false);
        SceneLoader.Ins?.LoadLoginScene();
    }

    private void DisconnectHandler()
    {
        ReconnectToRoomThenMatch();
        SetLocalReconnecting(true);
        PlayerPrefs.SetFloat(GameplayReconnectManager.DisconnectTimeKey, (float)lastPhotonTime);
        if (InGameUtility.Ins is not null)
        {
            GameplayReconnectManager.isReconnecting = true;
        }
    }

    private void SetLocalReconnecting(bool value)
    {
        if (Relay?.LocalPlayer is { } local && Relay.InRoom)
        {
            local.SetCustomProperties(new Dictionary<string, object?> { [GameplayReconnectManager.ReconnectingPropertyKey] = value });
        }
    }

    private void RejoinHandler()
    {
        if (InGameUtility.Ins is { } director)
        {
            director.reconnectManager.StartRestore(true);
            return;
        }
        PlayerPrefs.DeleteKey(GameplayReconnectManager.DisconnectTimeKey);
        var room = Relay?.CurrentRoom;
        // The server client is known by the identity the relay authenticated, never by a nickname.
        if (room is null || !ServerManager.IsServer(Relay!.MasterClient?.UserId ?? ""))
        {
            Log.Warning("[LogicManager] the remembered room is not run by the server client; left");
            Relay?.LeaveRoom(false);
            ForgetRoom();
            return;
        }
        if (!CanReconnectToMatch() || room.PlayerTtl == EndedMatchPlayerTtl)
        {
            Relay.LeaveRoom(false);
            ForgetRoom();
            return;
        }
        SetLocalReconnecting(true);
        // The server client takes one place: 3 players make 1 a team, 7 make 3, 11 make 5.
        InGameDataCenter.maxPlayerPerTeam = (room.MaxPlayers - 1) / 2;
        // A room the server client seated ("pst") gets the battle's lobby as its start built it:
        // the seat views, the faction records and the players' choices the master and the
        // others use. A lobby kept from the menu has no faction records, so the battle would
        // hold no record of the player's own side to ask the master's snapshot with.
        if (OnlineBattle.IsSeatedByServer(room))
        {
            OnlineBattle.PrepareLobby(Relay, rejoining: true);
        }
        else if (NetworkLobbyManager_Photon.Ins is null)
        {
            OnlineMatchRoom.Enter(Relay, [], OnlineMatchRoom.DefaultSpawnables(), OnlineMatchRoom.RecordTemplate());
        }
        // The battle scene asks the master for the seats itself and holds its managers back until they have come.
        if (SceneLoader.Ins is { } loader && ContentScenes.IsRegistered(GameplaySceneName))
        {
            // The battle is a content scene where the content packs carry it, else a scene of the build.
            loader.LoadBattleScene(true);
        }
        else
        {
            SceneManager.LoadScene(GameplaySceneName);
        }
    }

    // ---- the reconnect-or-rejoin routine ---------------------------------------------

    private IEnumerator ReconnectOrRejoinCor()
    {
        // Without a relay connection to keep (the sign-in has not made one yet) the relay is as unreachable as without internet.
        while (!InternetReachable() || Relay is null)
        {
            yield return null;
        }
        var relay = Relay;
        rejoinRefused = false;
        if (RelayReconnect.CanReconnect(relay))
        {
            // The player may have been signed in longer than a relay token lives.
            yield return RelayReconnect.RenewTokenRoutine(relay);
        }
        if (isCurrentlyInRoom && relay.ReconnectAndRejoin())
        {
            isReconnecting = true;
        }
        else if (relay.Reconnect())
        {
            isReconnecting = true;
        }
        else if (!relay.IsConnected)
        {
            wayBackUnreachable = BackendSignedIn();
            OnCannotRelogin();
            isReconnecting = false;
            yield break;
        }
        else if (!CanReconnectToMatch())
        {
            OnReconnectSuccess();
            isReconnecting = false;
            yield break;
        }
        else
        {
            isCurrentlyInRoom = true;
            isReconnecting = true;
        }
        yield return new WaitForEndOfFrame();
        if (relay.State == ClientState.Disconnected)
        {
            isReconnecting = false;
            wayBackUnreachable = BackendSignedIn();
            yield break;
        }
        while (relay.State is not (ClientState.JoinedLobby or ClientState.Joined or ClientState.Disconnected or ClientState.ConnectedToMasterServer))
        {
            yield return null;
        }
        yield return new WaitForSeconds(1f);
        yield return new WaitForSeconds(4f * Time.deltaTime);
        if (relay.State is ClientState.JoinedLobby or ClientState.ConnectedToMasterServer)
        {
            if (isCurrentlyInRoom)
            {
                relay.RejoinRoom(PlayerPrefs.GetString(LastRoomNameKey, ""));
            }
            else
            {
                relay.JoinLobby();
            }
            yield return new WaitForSeconds(0.2f);
        }
        while (relay.State is not (ClientState.JoinedLobby or ClientState.Joined or ClientState.ConnectedToMasterServer or ClientState.Disconnected))
        {
            yield return null;
        }
        if (relay.State == ClientState.JoinedLobby || rejoinRefused)
        {
            RoomGone();
            yield break;
        }
        float budget = rejoinRoomTimeout;
        while (relay.State is not (ClientState.Joined or ClientState.Disconnected) && budget > 0 && !rejoinRefused)
        {
            budget -= Time.deltaTime;
            yield return new WaitForEndOfFrame();
        }
        isReconnecting = false;
        if (rejoinRefused && !relay.InRoom)
        {
            RoomGone();
        }
        else if (relay.State == ClientState.JoinedLobby)
        {
            OnReconnectSuccess();
        }
        else if (relay.InRoom)
        {
            OnReconnectAndRejoinSuccess();
        }
        else
        {
            wayBackUnreachable = relay.State == ClientState.Disconnected && BackendSignedIn();
            OnCannotRelogin();
        }
    }

    /// <summary>
    /// The relay has no room to go back to (a restarted Server lost its rooms): the room is
    /// forgotten, and a battle that was waiting for it is left for the menu.
    /// </summary>
    private void RoomGone()
    {
        isReconnecting = false;
        ForgetRoom();
        OnReconnectSuccess();
        LeaveDeadBattle();
    }

    // A refused rejoin leaves the client on the master server, not in the lobby: the refusal
    // itself says whether the room (or the player's place in it) is gone.
    private bool rejoinRefused;

    void IMatchmakingCallbacks.OnJoinRoomFailed(short returnCode, string message)
    {
        if (isReconnecting && returnCode is RelayErrorCode.GameDoesNotExist or RelayErrorCode.JoinFailedWithRejoinerNotFound)
        {
            rejoinRefused = true;
        }
    }

    void IMatchmakingCallbacks.OnCreatedRoom()
    {
    }

    void IMatchmakingCallbacks.OnCreateRoomFailed(short returnCode, string message)
    {
    }

    void IMatchmakingCallbacks.OnJoinedRoom()
    {
    }

    void IMatchmakingCallbacks.OnJoinRandomFailed(short returnCode, string message)
    {
    }

    void IMatchmakingCallbacks.OnLeftRoom()
    {
    }

    public void OnCannotRelogin()
    {
        SetLocalReconnecting(false);
        Relay?.JoinLobby();
        if (!BackendSignedIn())
        {
            SceneLoader.Ins?.LoadLoginScene();
        }
        onFailedToReconnect?.Invoke();
    }

    public void OnReconnectSuccess()
    {
        MainMenuUIManager.Ins?.ShowMainMenu();
        onReconnected?.Invoke();
    }

    public void OnReconnectAndRejoinSuccess() => onReconnectAndRejoined?.Invoke();

    /// <summary>A restore that cannot finish leaves the match: the room is left for good and the menu opens.</summary>
    public void LeaveMatchToMenu()
    {
        Relay?.LeaveRoom(false);
        if (SceneLoader.Ins is { } loader)
        {
            loader.LoadMainMenuScene();
        }
    }

    // ---- two helpers nothing in the game calls ---------------------------------------

    /// <summary>The date from the daytime servers; today's local midnight when none answers.</summary>
    public static DateTime GetServerDate(bool convertToLocalTime)
    {
        var result = DateTime.Today;
        var random = new Random(DateTime.Now.Millisecond);
        for (int attempt = 0; attempt < 5 && TimeServers.Length > 0; attempt++)
        {
            string server = TimeServers[random.Next(TimeServers.Length)];
            try
            {
                using var tcp = new TcpClient();
                if (!tcp.ConnectAsync(server, DaytimePort).Wait(DaytimeTimeout))
                {
                    continue;
                }
                tcp.ReceiveTimeout = (int)DaytimeTimeout.TotalMilliseconds;
                using var reader = new StreamReader(tcp.GetStream());
                if (ParseDaytime(ReadBounded(reader)) is { } utc)
                {
                    return convertToLocalTime ? utc.ToLocalTime() : utc;
                }
            }
            catch (Exception e) when (e is SocketException or IOException or AggregateException or ObjectDisposedException)
            {
                // Every failure only uses up an attempt.
            }
        }
        return result;
    }

    /// <summary>A daytime reply is one short line; more than this is not one.</summary>
    private const int MaxDaytimeReply = 256;

    private static string ReadBounded(StreamReader reader)
    {
        var buffer = new char[MaxDaytimeReply];
        int total = 0;
        int read;
        while (total < buffer.Length && (read = reader.Read(buffer, total, buffer.Length - total)) > 0)
        {
            total += read;
        }
        return new string(buffer, 0, total);
    }

    /// <summary>The universal time of a reply in the NIST daytime format, or none.</summary>
    public static DateTime? ParseDaytime(string reply)
    {
        if (reply.Length < 48 || reply.Substring(38, 9) != "UTC(NIST)")
        {
            return null;
        }
        static int Number(string text, int from, int length) => int.Parse(text.AsSpan(from, length), NumberStyles.None, CultureInfo.InvariantCulture);
        try
        {
            int julianDay = Number(reply, 1, 5);
            int twoDigits = Number(reply, 7, 2);
            int year = julianDay > 51544 ? 2000 + twoDigits : 1999 + twoDigits;
            return new DateTime(year, Number(reply, 10, 2), Number(reply, 13, 2), Number(reply, 16, 2), Number(reply, 19, 2), Number(reply, 22, 2), DateTimeKind.Utc);
        }
        catch (Exception e) when (e is FormatException or ArgumentOutOfRangeException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>Writes the player's last-online time every ten seconds of real time, the first at once.</summary>
    public IEnumerator UpdateMyOnlineStatus()
    {
        while (true)
        {
            string? id = DataManager.Ins?.profile.playFabID;
            if (!string.IsNullOrEmpty(id) && FirebaseBackend.Ins is { IsReady: true } database)
            {
                database.SetPlayerPublicInfoData(id, "rawLastLogedIn", TimeText.Now());
            }
            yield return new WaitForSecondsRealtime(RefreshOnlineStatusInterval);
        }
    }

    private static void ForgetClassWide()
    {
        InternetReachable = DeviceReachesInternet;
        BackendSignedIn = BackendHoldsSignIn;
        TimeServers = DefaultTimeServers();
        DaytimePort = DefaultDaytimePort;
    }
}
