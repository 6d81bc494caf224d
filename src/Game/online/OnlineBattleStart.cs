using System.Collections;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// A player's way from the menus of a server room into its battle: the seats are built, the
/// room is marked started ("ghs"), and once the server client's side of the battle has opened
/// and every seat is its player's the battle scene loads. When the battle cannot open (the room
/// cannot hold one, the server client never opens its battle or hands the seats over, or the
/// scene fails to load) the player leaves the room and goes back to the main menu with a
/// notice, never into a half-made battle. For the rest of the match it watches for the server
/// client's departure, which no battle outlives.
/// </summary>
public sealed class OnlineBattleStart : Behaviour, IInRoomCallbacks
{
    public static readonly TimeSpan SeatTimeout = TimeSpan.FromSeconds(15);

    public const string FailedNotice = "Start Match Fail";

    public const string ServerOfflineNotice = ServerRoomClaim.ServerOfflineReason;

    private RelayClient? client;
    private Action? onFailed;

    /// <summary>Why the start failed, once it has.</summary>
    public string? Failure { get; private set; }

    public bool SceneRequested { get; private set; }

    /// <summary>The server client has left the room: the match has no master any more.</summary>
    public bool ServerGone { get; private set; }

    public static OnlineBattleStart Run(RelayClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        foreach (var old in Component.FindObjectsOfType<OnlineBattleStart>(true))
        {
            GameObject.Destroy(old.gameObject);
        }
        var holder = new GameObject(nameof(OnlineBattleStart));
        GameObject.DontDestroyOnLoad(holder);
        var start = holder.AddComponent<OnlineBattleStart>();
        start.client = client;
        client.AddCallbackTarget(start);
        start.StartCoroutine(start.Starting());
        return start;
    }

    private IEnumerator Starting()
    {
        var relay = client!;
        var lobby = OnlineBattle.PrepareLobby(relay);
        if (lobby is null || relay.CurrentRoom is not { } room)
        {
            Fail("the room cannot hold a battle");
            yield break;
        }
        Log.Info("[Online Battle] BEFORE START MATCH: " + string.Join(", ", room.Players.Select((p, i) => "players[" + i + "] " + Fivefold.Services.Client.Transport.LogText.Escape(p.NickName))));
        room.SetCustomProperties(new Dictionary<string, object?> { [ServerRoomHost.GameplayHasStartedKey] = true });
        var deadline = Time.realtimeSinceStartup + (float)SeatTimeout.TotalSeconds;
        while (!BattleReady(lobby, room))
        {
            if (!relay.InRoom)
            {
                Fail("the room was left");
                yield break;
            }
            if (Time.realtimeSinceStartup > deadline)
            {
                Fail("the server client did not hand the seats over");
                yield break;
            }
            yield return null;
        }
        SceneRequested = true;
        if (SceneLoader.Ins is { } loader)
        {
            // Also what the battle's own loading watchdog calls when the match cannot start.
            onFailed = () => Fail("the battle scene did not load");
            loader.onSceneLoadingFailed = onFailed;
            if (ContentScenes.IsRegistered(SceneLoader.BATTLE_SCENE_NAME))
            {
                SeatLoadProgress.Follow(loader);
                loader.LoadBattleScene();
                yield break;
            }
        }
        try
        {
            SceneManager.LoadScene(GameplaySceneBuilder.SceneName);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or KeyNotFoundException)
        {
            Fail("the battle scene did not load: " + e.Message);
        }
    }

    /// <summary>
    /// The server client's side of the battle has opened (its mark, which only the master may
    /// write, is in the room) and every seat is its player's. The server client hands each slot
    /// over when it seats the player, long before the battle.
    /// </summary>
    private static bool BattleReady(NetworkLobbyManager_Photon lobby, Room room) =>
        room.CustomProperties.GetValueOrDefault(ServerRoomProtocol.BattleOpenKey) is true && OnlineMatchRoom.SeatsHandedOver(lobby);

    protected override void Update()
    {
        // Once the battle runs, a later scene load (back to the menus) is no start of this battle.
        if (onFailed is not null && InGameUtility.Ins is { isPlayerPreparationDone: true })
        {
            if (SceneLoader.Ins is { } loader && ReferenceEquals(loader.onSceneLoadingFailed, onFailed))
            {
                loader.onSceneLoadingFailed = null;
            }
            onFailed = null;
        }
    }

    public void OnPlayerLeftRoom(Player otherPlayer)
    {
        if (ServerGone || !ServerManager.IsServer(otherPlayer.UserId))
        {
            return;
        }
        ServerGone = true;
        Log.Warning("[Online Battle] the server client left the room");
        (LoadingRenderer.Ins ?? LoadingRenderer.CreateWithWidgets()).ShowPopUp(ServerOfflineNotice, "Alert", false);
    }

    public void OnPlayerEnteredRoom(Player newPlayer)
    {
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

    protected override void OnDestroy() => client?.RemoveCallbackTarget(this);

    private void Fail(string why)
    {
        if (Failure is not null)
        {
            return;
        }
        Failure = why;
        Log.Warning("[Online Battle] the battle cannot start: " + why);
        if (NetworkLobbyManager_Photon.Ins is { } lobby)
        {
            GameObject.Destroy(lobby.gameObject);
        }
        (MatchNetwork.Client as IDisposable)?.Dispose();
        MatchNetwork.Client = null;
        if (client is { InRoom: true } relay)
        {
            relay.LeaveRoom(becomeInactive: false);
        }
        if (SceneLoader.Ins is { } loader)
        {
            loader.LoadMainMenuScene();
        }
        LoadingRenderer.Ins?.ShowPopUp(FailedNotice, "Alert", false);
    }
}
