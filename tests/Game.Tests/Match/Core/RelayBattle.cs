using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Relay;

namespace Fivefold.Game.Tests.Match.Core;

/// <summary>
/// An in-process relay host and three games in one room: the master (the dedicated server,
/// no seat) and one player a side. Callbacks run when <see cref="Pump"/> drains them.
/// </summary>
public sealed class RelayBattle : IDisposable
{
    public static readonly string[] Users = ["server_1", "p1", "p2"];

    private readonly DevelopmentTokenIssuer issuer = new();
    private readonly RelayHost host;
    private readonly List<QueuedDispatcher> dispatchers = new();
    private readonly TimeProvider? clock;
    private readonly Action<float>? advance;
    private readonly Action<IsolatedPeer>? beforeStart;

    /// <param name="clock">The host's and clients' clock; with <paramref name="advance"/>, moved one frame per stepped frame.
    /// Without one, a clock stepped with the frames: the wall clock would let effect time-outs race between peers on a busy machine.</param>
    /// <param name="playerTtl">How long (milliseconds) the relay keeps a dropped player's seat; 0 keeps none.</param>
    /// <param name="beforeStart">Runs on each peer before its game starts.</param>
    /// <param name="limits">The relay's limits of each connection; the host's own by default.</param>
    public RelayBattle(TimeProvider? clock = null, Action<float>? advance = null, int playerTtl = 0, Action<IsolatedPeer>? beforeStart = null, PeerLimits? limits = null)
    {
        this.beforeStart = beforeStart;
        if (clock is null)
        {
            var stepped = new Army.SteppedClock();
            clock = stepped;
            advance = stepped.Advance;
        }
        this.clock = clock;
        this.advance = advance;
        host = new RelayHost(new RelayHostOptions { TokenVerifier = issuer, AppId = "fivefold", TickInterval = null, Log = _ => { }, Time = clock ?? TimeProvider.System, Limits = limits ?? new PeerLimits() });
        var clients = Users.Select(Connect).ToArray();
        Clients = clients;
        clients[0].CreateRoom("battle", new RoomOptions { MaxPlayers = 10, PlayerTtl = playerTtl });
        Pump();
        foreach (var client in clients.Skip(1))
        {
            client.JoinRoom("battle");
            Pump();
        }
        if (!clients.All(c => c.InRoom))
        {
            throw new InvalidOperationException("the peers did not all reach the room");
        }
        Peers = Users.Select(u => new IsolatedPeer(u)).ToArray();
        for (int i = 0; i < Peers.Length; i++)
        {
            beforeStart?.Invoke(Peers[i]);
            Peers[i].Start(clients[i], "p1", "p2");
        }
        Pump();
        foreach (var peer in Peers)
        {
            peer.LoadBattle();
        }
        Pump();
        Run(2);
    }

    public IsolatedPeer[] Peers { get; }

    /// <summary>Each peer's relay client, in the order of <see cref="Users"/>.</summary>
    public RelayClient[] Clients { get; }

    private readonly HashSet<IsolatedPeer> killed = new();

    /// <summary>The peer's game goes away at once, as a killed process does; the others run on without it.</summary>
    public void Kill(int index)
    {
        Clients[index].Disconnect();
        Peers[index].Dispose();
        killed.Add(Peers[index]);
        Pump();
    }

    /// <summary>A fresh game of a killed peer's player connects, rejoins the room and opens the battle scene, which finds the match running.</summary>
    public IsolatedPeer Restart(int index)
    {
        var client = Connect(Users[index]);
        client.RejoinRoom("battle");
        Pump();
        if (!client.InRoom)
        {
            throw new InvalidOperationException(Users[index] + " could not rejoin the room");
        }
        Clients[index] = client;
        var peer = new IsolatedPeer(Users[index] + "-again");
        Peers[index] = peer;
        beforeStart?.Invoke(peer);
        peer.Start(client, "p1", "p2");
        Pump();
        peer.LoadBattle();
        Pump();
        return peer;
    }

    /// <summary>Moves the relay's clock without stepping the games, as time passes for a player who is away.</summary>
    public void Wait(float seconds) => advance?.Invoke(seconds);

    public IsolatedPeer Master => Peers[0];

    private RelayClient Connect(string user)
    {
        var client = RelayTestPeer.Connect(host, issuer, user, dispatchers, clock, nickName: user);
        // Every frame's view states go out, however fast the test steps.
        client.SerializationRate = 100000;
        Pump();
        return client;
    }

    /// <summary>Delivers the relay's traffic to the master alone, as its frame takes what has come in.</summary>
    public void PumpMaster() => dispatchers[0].Drain();

    /// <summary>Steps every game one frame without delivering the relay's traffic.</summary>
    public void StepOnly()
    {
        advance?.Invoke(PeerDriver.FrameTime);
        foreach (var peer in Peers)
        {
            if (!killed.Contains(peer))
            {
                peer.Step(1);
            }
        }
    }

    public void Pump()
    {
        for (int round = 0; round < 10000; round++)
        {
            int ran = dispatchers.Sum(d => d.Drain());
            if (ran == 0)
            {
                return;
            }
        }
        throw new InvalidOperationException("relay callbacks keep coming");
    }

    /// <summary>Steps every game and delivers the relay's traffic in between.</summary>
    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            advance?.Invoke(PeerDriver.FrameTime);
            // The relay's timer: held messages go on as their senders' buckets fill.
            host.Tick();
            foreach (var peer in Peers)
            {
                if (!killed.Contains(peer))
                {
                    peer.Step(1);
                }
            }
            Pump();
        }
    }

    public void Dispose()
    {
        foreach (var peer in Peers)
        {
            if (!killed.Contains(peer))
            {
                peer.Dispose();
            }
        }
        host.Dispose();
    }
}
