using Fivefold.Services.Client.Relay;

namespace Fivefold.Game.Tests.Match.Core;

/// <summary>
/// A game in its own load context: the engine, the game and this test assembly are loaded
/// afresh, so its class-wide state is its own; the service client is shared with the relay host.
/// </summary>
public sealed class IsolatedPeer : IRoomPeer
{
    private readonly IsolatedDriver driver;

    public IsolatedPeer(string name) => driver = new IsolatedDriver(name, typeof(PeerDriver));

    private object? Call(string method, params object?[] args) => driver.Call(method, args);

    /// <summary>A static operation of another driver class, run inside this peer.</summary>
    public object? CallStatic(Type driverClass, string method, params object?[] args) => driver.CallStatic(driverClass, method, args);

    public void Start(RelayClient? client, params string[] seatUserIds) => Call(nameof(PeerDriver.Start), client, seatUserIds);

    public void LoadBattle() => Call(nameof(PeerDriver.LoadBattle));

    public void Step(int frames) => Call(nameof(PeerDriver.Step), frames);

    public void Act(string action, int a, int b = 0, int c = 0) => Call(nameof(PeerDriver.Act), action, a, b, c);

    public void Hammer(int key, int count, int sourceKey = -1) => Call(nameof(PeerDriver.Hammer), key, count, sourceKey);

    public void CountHealthChanges() => Call(nameof(PeerDriver.CountHealthChanges));

    public int HealthChangesApplied => (int)driver.Get(nameof(PeerDriver.HealthChangesApplied))!;

    public string Snapshot() => (string)Call(nameof(PeerDriver.Snapshot))!;

    public void RenameSeat(int seatIndex, string newName) => Call(nameof(PeerDriver.RenameSeat), seatIndex, newName);

    public string SeatName(int position) => (string)Call(nameof(PeerDriver.SeatName), position)!;

    public string Query(string what, int key) => (string)Call(nameof(PeerDriver.Query), what, key)!;

    public int PlayerFaction() => (int)Call(nameof(PeerDriver.PlayerFaction))!;

    public bool Online() => (bool)Call(nameof(PeerDriver.Online))!;

    public void Dispose()
    {
        Call(nameof(PeerDriver.Stop));
        driver.Unload();
    }
}
