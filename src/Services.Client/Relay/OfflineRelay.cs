/*
 * Stands in for the relay host inside the process: Send decodes a client message and, within the
 * same call, passes the replies to the listener as encoded wire bytes through Reply. Start has to
 * run first, because replies are dropped while no listener is set, and Dispose brings that
 * condition back. Join replaces the room and player tables, which SetProperties later checks and
 * edits. A message code without a case in Send gets no answer.
 */
using System.Diagnostics;

namespace Fivefold.Services.Client.Relay;

/// <summary>
/// Offline mode's relay: it answers the one local client as the host would, so the client
/// runs exactly the same paths. The local player is actor 1 and master of its room; nothing
/// leaves the process.
/// </summary>
internal sealed class OfflineRelay : IPacketTransport
{
    private const int LocalActor = 1;

    private readonly long startedAt = Stopwatch.GetTimestamp();
    private IPacketListener? client;
    private string? roomName;
    private Dictionary<string, object?> roomProperties = new();
    private Dictionary<string, object?> playerProperties = new();
    private string nickName = "";
    private int roomCounter;

    public int RoundTripMs => 0;

    /// <summary>
    /// The listener is stored before it is told of the connection, so a message sent from inside
    /// OnConnected already gets its reply.
    /// </summary>
    public void Start(IPacketListener listener)
    {
        client = listener;
        listener.OnConnected();
    }

    /// <summary>
    /// Nothing waits to be fetched here, because replies are delivered inside Send.
    /// </summary>
    public void Poll()
    {
    }

    public void Dispose() => client = null;

    public void Send(byte[] data, bool reliable)
    {
        var m = WireMessage.Decode(data);
        switch (m.Code)
        {
            case RelayCodes.Authenticate:
                nickName = m.Get<string>(5);
                Reply(RelayCodes.Welcome, "offline", Now());
                break;
            case RelayCodes.Ping:
                Reply(RelayCodes.Pong, m.Get<double>(0), Now());
                break;
            case RelayCodes.JoinLobby:
                Reply(RelayCodes.LobbyJoined);
                // The empty list follows LobbyJoined; the client reads the last two values as one
                // player and no rooms.
                Reply(RelayCodes.RoomList, true, Array.Empty<object?>(), 1, 0);
                break;
            case RelayCodes.LeaveLobby:
                Reply(RelayCodes.LobbyLeft);
                break;
            case RelayCodes.CreateRoom or RelayCodes.JoinRoom or RelayCodes.JoinRandomRoom:
                Join(m);
                break;
            case RelayCodes.LeaveRoom:
                roomName = null;
                Reply(RelayCodes.Left);
                break;
            case RelayCodes.SetRoomProperties:
                SetProperties(roomProperties, m.Table(0), m.OptionalTable(1), m.Code,
                    changed => Reply(RelayCodes.RoomPropertiesChanged, changed, LocalActor));
                break;
            case RelayCodes.SetPlayerProperties:
                // The actor number in slot 0 is not read, since there is a single player table;
                // the properties sit one slot later than in the room message.
                SetProperties(playerProperties, m.Table(1), m.OptionalTable(2), m.Code,
                    changed => Reply(RelayCodes.PlayerPropertiesChanged, LocalActor, changed, LocalActor));
                break;
            case RelayCodes.SetRoomOptions:
                Reply(RelayCodes.RoomOptionsChanged, m.Table(0));
                break;
            case RelayCodes.SetNickName:
                nickName = m.Get<string>(0);
                // Outside a room the name is just kept, and Join puts it in the player entry.
                if (roomName != null)
                {
                    Reply(RelayCodes.NickNameChanged, LocalActor, nickName);
                }

                break;
            case RelayCodes.SetMasterClient:
                Reply(RelayCodes.MasterClientChanged, LocalActor);
                break;
            case RelayCodes.Rpc:
                // Calls that run locally at once were already run by the client; only the
                // ones routed through the relay come back.
                if ((RpcTarget)m.Get<byte>(2) is RpcTarget.AllViaServer or RpcTarget.AllBufferedViaServer)
                {
                    Reply(RelayCodes.RpcCall, LocalActor, Timestamp(), m.Get<int>(0), m.Get<string>(1), m.Get<object?[]>(4));
                }
                break;
            case RelayCodes.RaiseEvent:
                var targets = m.Optional<int[]>(3);
                // Named targets win over the receiver group. Without them, All and MasterClient
                // both reach the local player, who is the master, while Others brings no reply.
                bool toSelf = targets != null ? targets.Contains(LocalActor) : (ReceiverGroup)m.Get<byte>(2) != ReceiverGroup.Others;
                if (toSelf)
                {
                    Reply(RelayCodes.Event, LocalActor, Timestamp(), m.Get<byte>(0), m.Raw(1));
                }

                break;
            case RelayCodes.TransferOwnership:
                // A view goes to actor 1 or to nobody: a request that names actor 2 is answered
                // with owner 0.
                Reply(RelayCodes.OwnerChanged, m.Get<int>(0), m.Get<int>(1) == LocalActor ? LocalActor : 0, LocalActor);
                break;
            case RelayCodes.FindFriends:
                var ids = m.Strings(0, 1024, 256);
                Reply(RelayCodes.FriendList, ids.Cast<object?>().ToArray(), ids.Select(_ => (object?)false).ToArray(), ids.Select(_ => (object?)"").ToArray());
                break;
            case RelayCodes.CloseConnection:
                Reply(RelayCodes.OperationFailed, m.Code, (int)RelayErrorCode.NotAllowed, "no other players offline");
                break;
        }
    }

    private void Join(WireMessage m)
    {
        // A random join carries a property table in slot 0, not a name, so it is treated as
        // unnamed; the first unnamed room becomes "offline room 1".
        string requested = m.Code == RelayCodes.JoinRandomRoom ? "" : m.Get<string>(0);
        roomName = requested.Length > 0 ? requested : $"offline room {++roomCounter}";
        var options = m.Code == RelayCodes.CreateRoom ? new Dictionary<string, object?>(m.Table(1)) : new Dictionary<string, object?>();
        roomProperties = options.GetValueOrDefault(RelayCodes.OptProperties) as Dictionary<string, object?> ?? new();
        options[RelayCodes.OptProperties] = roomProperties;
        playerProperties = new();
        var self = new object?[] { LocalActor, nickName, "offline", false, playerProperties };
        var snapshot = new Dictionary<string, object?>
        {
            ["name"] = roomName,
            ["actor"] = LocalActor,
            ["master"] = LocalActor,
            ["players"] = new object?[] { self },
            ["owners"] = Array.Empty<int>(),
            ["options"] = options,
        };
        // A random join also counts as creating the room, so of the three operations just the join
        // by name skips OnCreatedRoom on the client.
        Reply(RelayCodes.Joined, m.Code != RelayCodes.JoinRoom, snapshot);
    }

    private void SetProperties(Dictionary<string, object?> store, Dictionary<string, object?> changes,
        Dictionary<string, object?>? expected, byte operation, Action<Dictionary<string, object?>> report)
    {
        // The whole expectation is checked before anything is written, so a mismatch leaves the
        // store as it was and brings one OperationFailed.
        if (expected != null && !PropertyMatch.Holds(store, expected))
        {
            Reply(RelayCodes.OperationFailed, operation, (int)RelayErrorCode.PropertiesMismatch, "expected properties do not match");
            return;
        }
        PropertyMatch.Apply(store, changes);
        report(changes);
    }

    private long Now() => (long)Stopwatch.GetElapsedTime(startedAt).TotalMilliseconds;

    /// <summary>
    /// Keeps the low 32 bits, so after 2147483647 ms (almost 25 days) the stamp goes on at
    /// -2147483648 instead of throwing.
    /// </summary>
    private int Timestamp() => unchecked((int)Now());

    private void Reply(byte code, params object?[] args) => client?.OnPacket(WireMessage.Encode(code, args), true);
}
