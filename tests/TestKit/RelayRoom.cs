using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Relay;

namespace Fivefold.TestKit;

/// <summary>
/// An in-process relay host and the clients a test connects to it, signed in with development tokens.
/// Each client's callbacks wait in its own dispatcher until the test pumps, so a test decides when
/// traffic arrives. The host keeps no timer (it ticks when the test says so) and logs into
/// <see cref="HostLog"/>.
/// </summary>
public sealed class RelayRoom : IDisposable
{
    public const string AppId = "fivefold";

    private readonly List<QueuedDispatcher> dispatchers = [];
    private readonly Dictionary<RelayClient, QueuedDispatcher> ownDispatchers = [];
    private readonly Func<RelayHostOptions, RelayHostOptions>? configure;

    /// <param name="clock">The host's and, unless a client is given its own, the clients' clock; the system's by default.</param>
    /// <param name="configure">Changes to the host's options (its limits or room rules, say) for one test.</param>
    /// <param name="tokensOnClock">Issues and checks the tokens on <paramref name="clock"/> too, so that moving it can expire them.</param>
    public RelayRoom(TimeProvider? clock = null, Func<RelayHostOptions, RelayHostOptions>? configure = null, bool tokensOnClock = false)
    {
        Clock = clock ?? TimeProvider.System;
        this.configure = configure;
        Issuer = new DevelopmentTokenIssuer(time: tokensOnClock ? Clock : null);
        Host = NewHost();
    }

    public static RelayAppSettings Settings => new() { AppId = AppId };

    public TimeProvider Clock { get; }

    public DevelopmentTokenIssuer Issuer { get; }

    public RelayHost Host { get; private set; }

    public List<string> HostLog { get; } = [];

    /// <summary>While set, a connect (or reconnect) is refused, as by a stopped Server.</summary>
    public bool Unreachable { get; set; }

    /// <summary>The host's options as every room of these tests starts them, before a test's own changes.</summary>
    private RelayHostOptions Options() => new()
    {
        TokenVerifier = Issuer,
        AppId = AppId,
        Time = Clock,
        TickInterval = null,
        Log = line =>
        {
            lock (HostLog)
            {
                HostLog.Add(line);
            }
        },
    };

    private RelayHost NewHost() => new(configure?.Invoke(Options()) ?? Options());

    /// <summary>The relay starts again with no rooms, as a restarted Server does; clients reach the new host from their next connect on.</summary>
    public void RestartHost()
    {
        Host.Dispose();
        Host = NewHost();
    }

    /// <summary>A dispatcher that <see cref="Pump"/> drains.</summary>
    public QueuedDispatcher NewDispatcher()
    {
        var dispatcher = new QueuedDispatcher();
        dispatchers.Add(dispatcher);
        return dispatcher;
    }

    /// <summary>A client of the host, not yet connected; its callbacks go to <paramref name="dispatcher"/> (a new one by default).</summary>
    /// <param name="wrap">Stands between the client and each of its connections (to watch one, say).</param>
    public RelayClient NewClient(ICallbackDispatcher? dispatcher = null, TimeProvider? clock = null,
        Func<IPacketTransport, IPacketTransport>? wrap = null, Action<string>? log = null)
    {
        if (dispatcher is not null)
        {
            return new RelayClient(dispatcher, () => Transport(wrap), clock ?? Clock, log);
        }

        var own = NewDispatcher();
        var client = new RelayClient(own, () => Transport(wrap), clock ?? Clock, log);
        ownDispatchers[client] = own;
        return client;
    }

    private IPacketTransport Transport(Func<IPacketTransport, IPacketTransport>? wrap)
    {
        if (Unreachable)
        {
            return new RefusedTransport();
        }

        var transport = new InProcessPacketTransport(Host);
        return wrap is null ? transport : wrap(transport);
    }

    /// <summary>The sign-in values of <paramref name="user"/>: the name and a development token for it (or the one given).</summary>
    public AuthenticationValues Auth(string user, string? token = null)
    {
        var auth = new AuthenticationValues(user);
        auth.AddAuthParameter(AuthenticationValues.UserNameParameter, user);
        auth.AddAuthParameter(AuthenticationValues.TokenParameter, token ?? Issuer.Issue(user));
        return auth;
    }

    /// <summary>A client that has started to connect as <paramref name="user"/>; its callbacks run when the test pumps. A nick name is set before connecting.</summary>
    public RelayClient Connect(string user, string? nickName = null, TimeProvider? clock = null, ICallbackDispatcher? dispatcher = null)
    {
        var client = NewClient(dispatcher, clock);
        if (nickName is not null)
        {
            client.NickName = nickName;
        }
        Assert.True(client.ConnectUsingSettings(Settings, Auth(user)));
        return client;
    }

    /// <summary>Clients of <paramref name="users"/>, nick-named after them: the first creates the room, the others join it in order.</summary>
    public RelayClient[] Room(string room, RoomOptions options, IEnumerable<string> users)
    {
        var clients = users.Select(u =>
        {
            var client = Connect(u, nickName: u);
            Pump();
            return client;
        }).ToArray();
        clients[0].CreateRoom(room, options);
        Pump();
        foreach (var client in clients.Skip(1))
        {
            client.JoinRoom(room);
            Pump();
        }
        if (!clients.All(c => c.InRoom))
        {
            throw new InvalidOperationException("the peers did not all reach the room");
        }

        return clients;
    }

    /// <summary>Runs one round of every client's queued callbacks; answers how many ran.</summary>
    public int Drain()
    {
        int ran = 0;
        foreach (var dispatcher in dispatchers.ToArray())
        {
            ran += dispatcher.Drain();
        }

        return ran;
    }

    /// <summary>Runs the callbacks queued for one client alone (made with a dispatcher of its own), as its frame takes what has come in.</summary>
    public int Drain(RelayClient client) => ownDispatchers[client].Drain();

    /// <summary>Runs every client's queued callbacks until nothing new arrives.</summary>
    public void Pump()
    {
        for (int round = 0; round < 10000; round++)
        {
            if (Drain() == 0)
            {
                return;
            }
        }
        throw new InvalidOperationException("relay callbacks keep coming");
    }

    public void Dispose() => Host.Dispose();

    /// <summary>A connection nobody answers: it fails as soon as it starts.</summary>
    private sealed class RefusedTransport : IPacketTransport
    {
        public int RoundTripMs => 0;

        public void Start(IPacketListener listener) => throw new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.ConnectionRefused);

        public void Send(byte[] data, bool reliable)
        {
        }

        public void Poll()
        {
        }

        public void Dispose()
        {
        }
    }
}
