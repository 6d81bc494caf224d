using Fivefold.Services.Client.Relay;

namespace Varrow;

/// <summary>
/// The four relay notifications the online lobby manager acts on: connected to the master
/// server, disconnected, room created, room join failed. The others are not delivered to it.
/// </summary>
public sealed class LobbyRelayCallbacks : IConnectionCallbacks, IMatchmakingCallbacks
{
    static LobbyRelayCallbacks() => ClassWide.Forgets(typeof(LobbyRelayCallbacks), ForgetClassWide);

    private readonly RelayClient client;
    private readonly NetworkLobbyManager_Photon manager;

    public LobbyRelayCallbacks(RelayClient client, NetworkLobbyManager_Photon manager)
    {
        this.client = client;
        this.manager = manager;
        client.AddCallbackTarget(this);
        NetworkLobbyManager_Photon.LeaveRoomAction = () =>
        {
            if (client.InRoom)
            {
                // Inactive, so the player may rejoin within the room's player time-to-live.
                client.LeaveRoom(becomeInactive: true);
            }
        };
    }

    /// <summary>The connection keeper's handling of a disconnect cause.</summary>
    public static Action<DisconnectCause>? Disconnected { get; set; }

    /// <summary>The multiplayer menu's handling of a failed join while a battle runs (message shown, main page).</summary>
    public static Action<string>? JoinFailedInBattle { get; set; }

    public void Release() => client.RemoveCallbackTarget(this);

    public void OnConnected()
    {
    }

    public void OnConnectedToMaster() => client.JoinLobby();

    public void OnDisconnected(DisconnectCause cause)
    {
        Log.Info("[Lobby Manager] disconnected: " + cause);
        Disconnected?.Invoke(cause);
    }

    public void OnCreatedRoom() => manager.IsHost = true;

    public void OnCreateRoomFailed(short returnCode, string message)
    {
    }

    public void OnJoinedRoom()
    {
    }

    public void OnJoinRoomFailed(short returnCode, string message)
    {
        if (InGameUtility.Ins is not null)
        {
            JoinFailedInBattle?.Invoke(message);
        }
    }

    public void OnJoinRandomFailed(short returnCode, string message)
    {
    }

    /// <summary>A room left on purpose is not the match to come back to; a drop keeps it remembered.</summary>
    public void OnLeftRoom()
    {
        if (client.State is not (ClientState.Disconnecting or ClientState.Disconnected))
        {
            Fivefold.LogicManager.Ins?.ForgetRoom();
        }
    }

    private static void ForgetClassWide()
    {
        Disconnected = null;
        JoinFailedInBattle = null;
    }
}
