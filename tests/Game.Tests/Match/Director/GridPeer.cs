/*
 * Forwards each call by method name to a GridPeerDriver in a load context of its own, through the
 * inherited Call, and casts the boxed answer back. Ints, floats, bools and strings alone cross
 * over, since a class loaded in two contexts counts as two types and could not be cast. The nameof
 * arguments let the compiler check the names, but the arguments and casts are checked only when
 * the call runs.
 */
namespace Fivefold.Game.Tests.Match.Director;

/// <summary>A <see cref="GridPeerDriver"/> in a load context of its own.</summary>
public sealed class GridPeer(string name) : LoadingPeer(name, typeof(GridPeerDriver))
{
    public bool PreparationDone() => (bool)Call(nameof(GridPeerDriver.PreparationDone))!;

    public void Buy() => Call(nameof(GridPeerDriver.Buy));

    public string GridKeys(int faction) => (string)Call(nameof(GridPeerDriver.GridKeys), faction)!;

    public void Upgrade(int key) => Call(nameof(GridPeerDriver.Upgrade), key);

    public void Drag(int key, float x, float z) => Call(nameof(GridPeerDriver.Drag), key, x, z);

    public void Sell(int key) => Call(nameof(GridPeerDriver.Sell), key);

    public string Describe(int key) => (string)Call(nameof(GridPeerDriver.Describe), key)!;

    public string Stand(int key) => (string)Call(nameof(GridPeerDriver.Stand), key)!;

    public void SendArmies() => Call(nameof(GridPeerDriver.SendArmies));

    public string WarUnits(int faction) => (string)Call(nameof(GridPeerDriver.WarUnits), faction)!;

    public void WinLastWave(int team) => Call(nameof(GridPeerDriver.WinLastWave), team);

    public int TeamWinner() => (int)Call(nameof(GridPeerDriver.TeamWinner))!;

    public int Gold() => (int)Call(nameof(GridPeerDriver.Gold))!;

    public int LocalFaction() => (int)Call(nameof(GridPeerDriver.LocalFaction))!;

    public string Errors() => (string)Call(nameof(GridPeerDriver.Errors))!;
}
