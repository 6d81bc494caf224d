using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// A player's claim of a fresh server room: join it, ask its server client for it with the
/// options wanted, and wait for the answer. Only an answer from the room's master that is the
/// server client counts; a refusal, a room held by anyone else, no answer in time or the
/// server client's departure leaves the room again. <see cref="Finished"/> runs once.
/// </summary>
public sealed class ServerRoomClaim : IMatchmakingCallbacks, IInRoomCallbacks, IOnEventCallback
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    public const string ServerOfflineReason = "Server Offline";

    private readonly RelayClient relay;
    private readonly string roomName;
    private readonly ServerRoomProtocol.Claim claim;
    private readonly TimeProvider time;
    private readonly TimeSpan timeout;
    private long sentAt = long.MinValue;

    public ServerRoomClaim(RelayClient relay, string roomName, ServerRoomProtocol.Claim claim, TimeProvider? time = null, TimeSpan? timeout = null)
    {
        this.relay = relay ?? throw new ArgumentNullException(nameof(relay));
        this.roomName = roomName ?? throw new ArgumentNullException(nameof(roomName));
        this.claim = claim ?? throw new ArgumentNullException(nameof(claim));
        this.time = time ?? TimeProvider.System;
        this.timeout = timeout ?? DefaultTimeout;
    }

    /// <summary>Runs once with whether the room is now this player's, and why not.</summary>
    public event Action<bool, string>? Finished;

    public bool IsDone { get; private set; }

    public bool? Accepted { get; private set; }

    public void Start()
    {
        relay.AddCallbackTarget(this);
        if (!relay.JoinRoom(roomName))
        {
            Finish(false, "the room could not be joined", leave: false);
        }
    }

    /// <summary>Ends a claim the server client has not answered in time; call once per frame.</summary>
    public void Update()
    {
        if (!IsDone && sentAt != long.MinValue && time.GetElapsedTime(sentAt) >= timeout)
        {
            Finish(false, "the server client did not answer", leave: true);
        }
    }

    public void OnJoinedRoom()
    {
        if (IsDone)
        {
            return;
        }

        if (ServerMaster() is not { } master)
        {
            Finish(false, "the room is not held by a server client", leave: true);
            return;
        }
        sentAt = time.GetTimestamp();
        if (!relay.RaiseEvent(ServerRoomProtocol.ClaimRequestCode, ServerRoomProtocol.Request(claim),
                new RaiseEventOptions { TargetActors = [master.ActorNumber] }, SendOptions.SendReliable))
        {
            Finish(false, "the claim could not be sent", leave: true);
        }
    }

    public void OnJoinRoomFailed(short returnCode, string message) => Finish(false, "the room could not be joined", leave: false);

    public void OnEvent(EventData eventData)
    {
        if (IsDone || eventData.Code != ServerRoomProtocol.ClaimAnswerCode)
        {
            return;
        }
        // Any player may send an event with this code; only the server client's answer is one.
        if (ServerMaster() is not { } master || eventData.Sender != master.ActorNumber)
        {
            return;
        }

        bool accepted = ServerRoomProtocol.IsAccepted(eventData);
        string reason = eventData.CustomData is IDictionary<string, object?> table && table.TryGetValue(ServerRoomProtocol.ReasonKey, out object? why) && why is string text
            ? text : "";
        Finish(accepted, accepted ? "" : reason, leave: !accepted);
    }

    public void OnPlayerLeftRoom(Player otherPlayer)
    {
        if (!IsDone && ServerManager.IsServer(otherPlayer.UserId))
        {
            Finish(false, ServerOfflineReason, leave: true);
        }
    }

    public void OnLeftRoom()
    {
        if (!IsDone)
        {
            Finish(false, "the room was left", leave: false);
        }
    }

    private Player? ServerMaster() =>
        relay.CurrentRoom is { } room && room.GetPlayer(room.MasterClientId) is { } master && ServerManager.IsServer(master.UserId) ? master : null;

    private void Finish(bool accepted, string reason, bool leave)
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        Accepted = accepted;
        relay.RemoveCallbackTarget(this);
        if (leave && relay.InRoom)
        {
            relay.LeaveRoom(becomeInactive: false);
        }

        Finished?.Invoke(accepted, reason);
    }

    public void OnCreatedRoom()
    {
    }

    public void OnCreateRoomFailed(short returnCode, string message)
    {
    }

    public void OnJoinRandomFailed(short returnCode, string message)
    {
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
}
