using Fivefold.Services.Client.Relay;
using Fivefold.Services.Host.Relay;

namespace Fivefold.TestKit;

/// <summary>One game in a <see cref="PeerRoom{TPeer}"/>: it steps a frame at a time and goes away when disposed.</summary>
public interface IRoomPeer : IDisposable
{
    void Step(int frames);
}

/// <summary>
/// Games in one relay room on one hand-moved clock, stepped frame by frame with the relay's traffic
/// delivered in between. The first user creates the room (the master) and the others join it in
/// order, each client nick-named after its user. A harness says which games step and how long a frame is.
/// </summary>
public abstract class PeerRoom<TPeer> : IDisposable
    where TPeer : class, IRoomPeer
{
    public const string RoomName = "battle";

    /// <param name="playerTtl">How long (milliseconds) the relay keeps a dropped player's seat; 0 keeps none.</param>
    /// <param name="clock">The host's and clients' clock; a new one by default.</param>
    protected PeerRoom(IReadOnlyList<string> users, int playerTtl = 0, ManualClock? clock = null, Func<RelayHostOptions, RelayHostOptions>? configure = null)
    {
        Clock = clock ?? new ManualClock();
        Relay = new RelayRoom(Clock, configure);
        var clients = Relay.Room(RoomName, new RoomOptions { MaxPlayers = 10, PlayerTtl = playerTtl }, users);
        Clients = users.Select((u, i) => (u, clients[i])).ToDictionary(p => p.u, p => p.Item2);
    }

    public ManualClock Clock { get; }

    public RelayRoom Relay { get; }

    /// <summary>Each user's relay client (the one of its latest game after a rejoin).</summary>
    public Dictionary<string, RelayClient> Clients { get; }

    /// <summary>The games a frame steps, in order.</summary>
    protected abstract IEnumerable<TPeer> SteppedPeers { get; }

    /// <summary>Every game still to dispose.</summary>
    protected abstract IEnumerable<TPeer> LivePeers { get; }

    /// <summary>Whether the relay's timer runs each frame: held messages go on as their senders' buckets fill.</summary>
    protected virtual bool TickHost => false;

    /// <summary>Moves the clock on by one frame.</summary>
    protected abstract void AdvanceFrame();

    public void Pump() => Relay.Pump();

    /// <summary>Steps every game and delivers the relay's traffic in between.</summary>
    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            AdvanceFrame();
            if (TickHost)
            {
                Relay.Host.Tick();
            }
            StepPeers();
            Pump();
        }
    }

    /// <summary>Steps every game one frame, without moving the clock or delivering traffic.</summary>
    protected void StepPeers()
    {
        foreach (var peer in SteppedPeers.ToArray())
        {
            peer.Step(1);
        }
    }

    /// <summary>The user's game goes away at once, as a killed process does; the others run on without it.</summary>
    protected void Kill(string user, TPeer peer)
    {
        Clients[user].Disconnect();
        peer.Dispose();
        Pump();
    }

    /// <summary>A fresh client of a dropped user connects and rejoins the room.</summary>
    protected RelayClient Rejoin(string user)
    {
        var client = Relay.Connect(user, nickName: user);
        Pump();
        client.RejoinRoom(RoomName);
        Pump();
        if (!client.InRoom)
        {
            throw new InvalidOperationException(user + " could not rejoin the room");
        }
        Clients[user] = client;
        return client;
    }

    public void Dispose()
    {
        foreach (var peer in LivePeers.ToArray())
        {
            peer.Dispose();
        }
        Relay.Dispose();
        GC.SuppressFinalize(this);
    }
}
