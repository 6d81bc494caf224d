using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Relay;

namespace Fivefold.Services.Tests.Relay;

/// <summary>An in-process relay host with a hand-driven clock and any number of clients.</summary>
public sealed class RelayRig : IDisposable
{
    private readonly List<RelayPeer> peers = new();

    /// <param name="configure">Changes to the host's options (its limits, say) for one test.</param>
    public RelayRig(Func<RelayHostOptions, RelayHostOptions>? configure = null)
    {
        Issuer = new DevelopmentTokenIssuer(time: Time);
        var options = new RelayHostOptions
        {
            TokenVerifier = Issuer,
            AppId = "fivefold",
            Time = Time,
            TickInterval = null,
            Log = line =>
            {
                lock (HostLog)
                {
                    HostLog.Add(line);
                }
            },
        };
        Host = new RelayHost(configure?.Invoke(options) ?? options);
    }

    public ManualTime Time { get; } = new();

    public DevelopmentTokenIssuer Issuer { get; }

    public RelayHost Host { get; }

    public List<string> HostLog { get; } = new();

    public static RelayAppSettings Settings => new() { AppId = "fivefold" };

    /// <param name="wrap">Stands between the client and each of its connections (to watch one, say).</param>
    public RelayPeer NewPeer(TimeProvider? clock = null, Func<IPacketTransport, IPacketTransport>? wrap = null)
    {
        var dispatcher = new QueuedDispatcher();
        var log = new List<string>();
        var client = new RelayClient(dispatcher, () => wrap is null ? new InProcessPacketTransport(Host) : wrap(new InProcessPacketTransport(Host)),
            clock ?? Time, log.Add);
        var peer = new RelayPeer(client, dispatcher, log);
        peers.Add(peer);
        return peer;
    }

    public AuthenticationValues Auth(string user, string? token = null)
    {
        var auth = new AuthenticationValues(user);
        auth.AddAuthParameter(AuthenticationValues.UserNameParameter, user);
        auth.AddAuthParameter(AuthenticationValues.TokenParameter, token ?? Issuer.Issue(user));
        return auth;
    }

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
    public void Pump()
    {
        for (int round = 0; round < 1000; round++)
        {
            int ran = 0;
            foreach (var peer in peers.ToArray())
            {
                ran += peer.Dispatcher.Drain();
            }

            if (ran == 0)
            {
                return;
            }
        }
        throw new InvalidOperationException("callbacks keep coming");
    }

    public void Advance(TimeSpan by)
    {
        Time.Advance(by);
        Host.Tick();
        Pump();
    }

    public void Dispose() => Host.Dispose();
}
