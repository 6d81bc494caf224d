using Fivefold.Services.Client.Relay;
using Fivefold.Services.Host.Relay;

namespace Fivefold.Game.Tests.Match.Core;

/// <summary>
/// An in-process relay host and three games in one room: the master (the dedicated server,
/// no seat) and one player a side. Callbacks run when <see cref="PeerRoom{TPeer}.Pump"/> drains them.
/// </summary>
public sealed class RelayBattle : PeerRoom<IsolatedPeer>
{
    public static readonly string[] Users = ["server_1", "p1", "p2"];

    private readonly Action<IsolatedPeer>? beforeStart;
    private readonly HashSet<IsolatedPeer> killed = new();

    /// <param name="clock">The host's and clients' clock, moved one frame per stepped frame; a new one by default
    /// (the wall clock would let effect time-outs race between peers on a busy machine).</param>
    /// <param name="playerTtl">How long (milliseconds) the relay keeps a dropped player's seat; 0 keeps none.</param>
    /// <param name="beforeStart">Runs on each peer before its game starts.</param>
    /// <param name="limits">The relay's limits of each connection; the host's own by default.</param>
    public RelayBattle(ManualClock? clock = null, int playerTtl = 0, Action<IsolatedPeer>? beforeStart = null, PeerLimits? limits = null)
        : base(Users, playerTtl, clock, o => o with { Limits = limits ?? new PeerLimits() })
    {
        this.beforeStart = beforeStart;
        ClientsInOrder = Users.Select(u => Clients[u]).ToArray();
        foreach (var client in ClientsInOrder)
        {
            ViewEveryFrame(client);
        }
        Peers = Users.Select(u => new IsolatedPeer(u)).ToArray();
        for (int i = 0; i < Peers.Length; i++)
        {
            beforeStart?.Invoke(Peers[i]);
            Peers[i].Start(ClientsInOrder[i], "p1", "p2");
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

    private RelayClient[] ClientsInOrder { get; }

    protected override IEnumerable<IsolatedPeer> SteppedPeers => Peers.Where(p => !killed.Contains(p));

    protected override IEnumerable<IsolatedPeer> LivePeers => SteppedPeers;

    protected override bool TickHost => true;

    protected override void AdvanceFrame() => Clock.Advance(PeerDriver.FrameTime);

    /// <summary>Every frame's view states go out, however fast the test steps.</summary>
    private static void ViewEveryFrame(RelayClient client) => client.SerializationRate = 100000;

    /// <summary>The peer's game goes away at once, as a killed process does; the others run on without it.</summary>
    public void Kill(int index)
    {
        killed.Add(Peers[index]);
        Kill(Users[index], Peers[index]);
    }

    /// <summary>A fresh game of a killed peer's player connects, rejoins the room and opens the battle scene, which finds the match running.</summary>
    public IsolatedPeer Restart(int index)
    {
        var client = Rejoin(Users[index]);
        ViewEveryFrame(client);
        ClientsInOrder[index] = client;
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
    public void Wait(float seconds) => Clock.Advance(seconds);

    public IsolatedPeer Master => Peers[0];

    /// <summary>Delivers the relay's traffic to the master alone, as its frame takes what has come in.</summary>
    public void PumpMaster() => Relay.Drain(Clients[Users[0]]);

    /// <summary>Steps every game one frame without delivering the relay's traffic.</summary>
    public void StepOnly()
    {
        AdvanceFrame();
        StepPeers();
    }
}
