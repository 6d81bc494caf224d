using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Relay;

namespace Fivefold.Game.Tests.Online;

/// <summary>An in-process relay, a server client on it and players that claim its rooms; callbacks run when pumped.</summary>
public sealed class ServerRoomRig : IDisposable
{
    public const string ServerUser = ServerManager.serverStartName + "00AA11BB22CC33DD";

    private readonly RelayRoom relay;
    private readonly QueuedDispatcher dispatcher;

    public ServerRoomRig(ServerClientOptions? options = null)
    {
        relay = new RelayRoom(Clock, o => o with
        {
            IsServerUser = id => id.StartsWith(ServerManager.serverStartName, StringComparison.Ordinal),
            // The room rules the Server gives its relay.
            MasterOnlyRoomKeys = MatchRoomKeys.MasterOnly, RoomPasswordKey = MatchRoomKeys.Password, RoomInvitedKey = MatchRoomKeys.Invited,
            OwnPlayerPropertiesOnly = true,
        }, tokensOnClock: true);
        // One queue for the server client and the players, as the rig settles them together.
        dispatcher = relay.NewDispatcher();
        Credentials = new IssuedCredentials(this);
        Server = new ServerClient(NewRelay, Settings, Credentials, options ?? new ServerClientOptions { PoolSize = 2 }, Clock, Log.Add);
    }

    public static RelayAppSettings Settings => RelayRoom.Settings;

    public ManualClock Clock { get; } = new();

    /// <summary>The relay itself: who is in which room, as the other hosts ask it.</summary>
    public RelayHost Host => relay.Host;

    public IssuedCredentials Credentials { get; }

    public ServerClient Server { get; }

    public List<string> Log { get; } = new();

    public RelayClient NewRelay() => relay.NewClient(dispatcher);

    public AuthenticationValues Auth(string user) => relay.Auth(user);

    /// <summary>Runs the server client's turns and every queued callback until nothing changes.</summary>
    public void Settle()
    {
        int quiet = 0;
        for (int round = 0; round < 500; round++)
        {
            Server.Update();
            quiet = relay.Drain() == 0 ? quiet + 1 : 0;
            if (quiet >= 2)
            {
                return;
            }
        }
        throw new InvalidOperationException("the rig did not settle");
    }

    public void Pump() => relay.Pump();

    public ClaimingPlayer Player(string user)
    {
        var player = new ClaimingPlayer(NewRelay(), user);
        player.Relay.ConnectUsingSettings(Settings, Auth(user));
        Pump();
        Assert.Equal(ClientState.ConnectedToMasterServer, player.Relay.State);
        return player;
    }

    public ServerRoomHost FreeRoom() => Server.Rooms.First(r => r.State == ServerRoomState.Free);

    public void Dispose()
    {
        Server.Dispose();
        relay.Dispose();
    }

    /// <summary>Relay tokens for the server identity, or a refusal while <see cref="Refuse"/> holds.</summary>
    public sealed class IssuedCredentials(ServerRoomRig rig) : IServerCredentials
    {
        public bool Refuse { get; set; }

        public int Requests { get; private set; }

        public void RequestRelayAuth(Action<AuthenticationValues> onSuccess, Action<string> onError)
        {
            Requests++;
            if (Refuse)
            {
                onError("refused");
            }
            else
            {
                onSuccess(rig.Auth(ServerUser));
            }
        }
    }
}

/// <summary>A player's relay client that remembers the server client's claim answers.</summary>
public sealed class ClaimingPlayer : IOnEventCallback
{
    public ClaimingPlayer(RelayClient relay, string user)
    {
        Relay = relay;
        User = user;
        relay.NickName = user;
        relay.AddCallbackTarget(this);
    }

    public RelayClient Relay { get; }

    public string User { get; }

    public List<EventData> Answers { get; } = new();

    public bool? Accepted => Answers.Count == 0 ? null : ServerRoomProtocol.IsAccepted(Answers[^1]);

    public void Claim(object? request) =>
        Assert.True(Relay.RaiseEvent(ServerRoomProtocol.ClaimRequestCode, request,
            new RaiseEventOptions { Receivers = ReceiverGroup.MasterClient }, SendOptions.SendReliable));

    public void OnEvent(EventData eventData)
    {
        if (eventData.Code == ServerRoomProtocol.ClaimAnswerCode)
        {
            Answers.Add(eventData);
        }
    }
}
