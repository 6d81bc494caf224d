using Fivefold.Game.Tests.Match.Core;
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Relay;

namespace Fivefold.Game.Tests.Match.Director;

/// <summary>
/// An in-process relay host on a clock the test moves, and one room: the master (the dedicated
/// server, no seat) and the players, seated one a side in the order given. Players set their
/// properties before the battle; each peer loads the battle only when the test says so.
/// </summary>
public sealed class LoadingRoom : IDisposable
{
    public const string Master = "server_1";

    private readonly DevelopmentTokenIssuer issuer = new();
    private readonly RelayHost host;
    private readonly List<QueuedDispatcher> dispatchers = new();
    private readonly Dictionary<string, RelayClient> clients = new();

    public LoadingRoom(string[] seatedUsers, string[]? unseatedUsers = null, Dictionary<string, Dictionary<string, object?>>? properties = null)
        : this(seatedUsers, unseatedUsers, properties, null, null, null)
    {
    }

    /// <summary>
    /// A room whose master sets <paramref name="roomProperties"/> before anyone loads, with the
    /// players in the given <paramref name="seats"/>; each peer is made by <paramref name="makePeer"/>.
    /// The relay keeps a dropped player's seat for <paramref name="playerTtl"/> milliseconds (none by default).
    /// </summary>
    public LoadingRoom(string[] seatedUsers, string[]? unseatedUsers, Dictionary<string, Dictionary<string, object?>>? properties,
        Dictionary<string, object?>? roomProperties, int[]? seats, Func<string, LoadingPeer>? makePeer, int playerTtl = 0)
    {
        host = new RelayHost(new RelayHostOptions { TokenVerifier = issuer, AppId = "fivefold", TickInterval = null, Log = _ => { }, Time = Clock });
        string[] users = [Master, .. seatedUsers, .. unseatedUsers ?? []];
        foreach (var user in users)
        {
            clients[user] = Connect(user);
        }
        clients[Master].CreateRoom("battle", new RoomOptions { MaxPlayers = 10, PlayerTtl = playerTtl });
        Pump();
        foreach (var user in users.Skip(1))
        {
            clients[user].JoinRoom("battle");
            Pump();
        }
        if (!clients.Values.All(c => c.InRoom))
        {
            throw new InvalidOperationException("the peers did not all reach the room");
        }
        foreach (var (user, props) in properties ?? new())
        {
            clients[user].LocalPlayer!.SetCustomProperties(props);
            Pump();
        }
        if (roomProperties is not null)
        {
            clients[Master].CurrentRoom!.SetCustomProperties(roomProperties);
            Pump();
        }
        Peers = users.ToDictionary(u => u, u => makePeer?.Invoke(u) ?? new LoadingPeer(u));
        foreach (var user in users)
        {
            Peers[user].Start(clients[user], seatedUsers, seats);
        }
        Pump();
    }

    public ManualClock Clock { get; } = new();

    public Dictionary<string, LoadingPeer> Peers { get; }

    public RelayClient Client(string user) => clients[user];

    private RelayClient Connect(string user)
    {
        var client = RelayTestPeer.Connect(host, issuer, user, dispatchers, Clock, nickName: user);
        Pump();
        return client;
    }

    public void Load(params string[] users)
    {
        foreach (var user in users)
        {
            Peers[user].LoadBattle();
            Pump();
        }
    }

    public void Pump()
    {
        for (int round = 0; round < 10000; round++)
        {
            if (dispatchers.Sum(d => d.Drain()) == 0)
            {
                return;
            }
        }
        throw new InvalidOperationException("relay callbacks keep coming");
    }

    /// <summary>Steps every loaded game one frame at a time, the shared clock with them.</summary>
    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(TimeSpan.FromSeconds(1.0 / 60.0));
            foreach (var peer in Peers.Values.Where(p => p.Loaded))
            {
                peer.Step(1);
            }
            Pump();
        }
    }

    /// <summary>The user's game goes away at once, as a killed process does; the others run on without it.</summary>
    public void Kill(string user)
    {
        clients[user].Disconnect();
        Peers[user].Dispose();
        Peers.Remove(user);
        Pump();
    }

    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds * 60f));

    /// <summary>Moves the shared clock on without a frame, as a long stall would.</summary>
    public void Wait(TimeSpan by) => Clock.Advance(by);

    public void Dispose()
    {
        foreach (var peer in Peers.Values)
        {
            peer.Dispose();
        }
        host.Dispose();
    }
}
