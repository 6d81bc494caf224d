/*
 * Forwards each call by method name to a driver object that IsolatedDriver makes from the given
 * type, so one test can run several battles side by side. Start comes first, then LoadBattle, then
 * Step and the readings; Dispose stops the battle before it unloads the driver.
 */
using Fivefold.Game.Tests.Match.Core;
using Fivefold.Services.Client.Relay;

namespace Fivefold.Game.Tests.Match.Director;

/// <summary>A <see cref="LoadingPeerDriver"/> in a load context of its own: the game's class-wide state is its own.</summary>
public class LoadingPeer : IRoomPeer
{
    private readonly IsolatedDriver driver;

    public LoadingPeer(string name) : this(name, typeof(LoadingPeerDriver))
    {
    }

    /// <param name="driverType">A driver with the loading driver's start, load, step and stop.</param>
    protected LoadingPeer(string name, Type driverType) => driver = new IsolatedDriver(name, driverType);

    public string Name => driver.Name;

    /// <summary>
    /// Only types that every load context shares may pass through here, as arguments or as the
    /// result.
    /// </summary>
    protected object? Call(string method, params object?[] args) => driver.Call(method, args);

    public bool Loaded { get; private set; }

    public void Start(RelayClient client, string[] seatUserIds, int[]? seats = null) => Call(nameof(LoadingPeerDriver.Start), client, seatUserIds, seats);

    public void LoadBattle()
    {
        Call(nameof(LoadingPeerDriver.LoadBattle));
        // Set once the driver's load has returned, so LoadingRoom does not step a peer without a
        // battle.
        Loaded = true;
    }

    public void Step(int frames) => Call(nameof(LoadingPeerDriver.Step), frames);

    public string State() => (string)Call(nameof(LoadingPeerDriver.State))!;

    public string TurretKeys() => (string)Call(nameof(LoadingPeerDriver.TurretKeys))!;

    public string Champions() => (string)Call(nameof(LoadingPeerDriver.Champions))!;

    public void BuyChampion() => Call(nameof(LoadingPeerDriver.BuyChampion));

    public void Dispose()
    {
        Call(nameof(LoadingPeerDriver.Stop));
        driver.Unload();
    }
}
