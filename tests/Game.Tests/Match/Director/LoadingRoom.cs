using Fivefold.Services.Client.Relay;

namespace Fivefold.Game.Tests.Match.Director;

/// <summary>
/// An in-process relay host on a clock the test moves, and one room: the master (the dedicated
/// server, no seat) and the players, seated one a side in the order given. Players set their
/// properties before the battle; each peer loads the battle only when the test says so.
/// </summary>
public sealed class LoadingRoom : PeerRoom<LoadingPeer>
{
    public const string Master = "server_1";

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
        : base([Master, .. seatedUsers, .. unseatedUsers ?? []], playerTtl)
    {
        foreach (var (user, props) in properties ?? new())
        {
            Clients[user].LocalPlayer!.SetCustomProperties(props);
            Pump();
        }
        if (roomProperties is not null)
        {
            Clients[Master].CurrentRoom!.SetCustomProperties(roomProperties);
            Pump();
        }
        string[] users = [.. Clients.Keys];
        Peers = users.ToDictionary(u => u, u => makePeer?.Invoke(u) ?? new LoadingPeer(u));
        foreach (var user in users)
        {
            Peers[user].Start(Clients[user], seatedUsers, seats);
        }
        Pump();
    }

    public Dictionary<string, LoadingPeer> Peers { get; }

    protected override IEnumerable<LoadingPeer> SteppedPeers => Peers.Values.Where(p => p.Loaded);

    protected override IEnumerable<LoadingPeer> LivePeers => Peers.Values;

    protected override void AdvanceFrame() => Clock.Advance(TimeSpan.FromSeconds(1.0 / 60.0));

    public RelayClient Client(string user) => Clients[user];

    public void Load(params string[] users)
    {
        foreach (var user in users)
        {
            Peers[user].LoadBattle();
            Pump();
        }
    }

    /// <summary>The user's game goes away at once, as a killed process does; the others run on without it.</summary>
    public void Kill(string user)
    {
        var peer = Peers[user];
        Peers.Remove(user);
        Kill(user, peer);
    }

    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds * 60f));

    /// <summary>Moves the shared clock on without a frame, as a long stall would.</summary>
    public void Wait(TimeSpan by) => Clock.Advance(by);
}
