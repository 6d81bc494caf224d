using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Relay;

namespace Fivefold.Services.Tests.Relay;

/// <summary>The shared relay room on a hand-driven clock, whose clients are <see cref="RelayPeer"/>s that record what they heard.</summary>
public sealed class RelayRig : IDisposable
{
    private readonly RelayRoom room;

    /// <param name="configure">Changes to the host's options (its limits, say) for one test.</param>
    public RelayRig(Func<RelayHostOptions, RelayHostOptions>? configure = null) => room = new RelayRoom(Time, configure, tokensOnClock: true);

    public ManualClock Time { get; } = new();

    public DevelopmentTokenIssuer Issuer => room.Issuer;

    public RelayHost Host => room.Host;

    public List<string> HostLog => room.HostLog;

    public static RelayAppSettings Settings => RelayRoom.Settings;

    /// <param name="wrap">Stands between the client and each of its connections (to watch one, say).</param>
    public RelayPeer NewPeer(TimeProvider? clock = null, Func<IPacketTransport, IPacketTransport>? wrap = null)
    {
        var dispatcher = room.NewDispatcher();
        var log = new List<string>();
        return new RelayPeer(room.NewClient(dispatcher, clock, wrap, log.Add), dispatcher, log);
    }

    public AuthenticationValues Auth(string user, string? token = null) => room.Auth(user, token);

    /// <summary>A client connected and authenticated as <paramref name="user"/>.</summary>
    public RelayPeer Connect(string user, TimeProvider? clock = null)
    {
        var peer = NewPeer(clock);
        peer.Client.NickName = "nick " + user;
        Assert.True(peer.Client.ConnectUsingSettings(Settings, Auth(user)));
        Pump();
        Assert.Equal(ClientState.ConnectedToMasterServer, peer.Client.State);
        return peer;
    }

    /// <summary>A room created by the first user and joined by the others, in order.</summary>
    public RelayPeer[] Room(RoomOptions? options, params string[] users)
    {
        var result = users.Select(u => Connect(u)).ToArray();
        Assert.True(result[0].Client.CreateRoom("room", options ?? new RoomOptions { MaxPlayers = 10 }));
        Pump();
        foreach (var peer in result.Skip(1))
        {
            Assert.True(peer.Client.JoinRoom("room"));
            Pump();
        }
        Assert.All(result, p => Assert.True(p.Client.InRoom));
        foreach (var peer in result)
        {
            peer.Heard.Clear();
        }

        return result;
    }

    /// <summary>Runs every client's queued callbacks until nothing new arrives.</summary>
    public void Pump() => room.Pump();

    public void Advance(TimeSpan by)
    {
        Time.Advance(by);
        Host.Tick();
        Pump();
    }

    public void Dispose() => room.Dispose();
}
