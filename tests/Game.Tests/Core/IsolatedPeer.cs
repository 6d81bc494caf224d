/*
 * Lets one test process hold several independent copies of the game. The constructor loads the
 * test assembly again into a `PeerContext` and creates a `PeerDriver` from that copy; the public
 * methods forward to it by name through `Call`. The driver's type differs from the one this code
 * was compiled against, so it is held as `object` and reached by reflection. Arguments and results
 * must therefore be of types both sides share, such as strings, numbers and `RelayClient`.
 * `Dispose` stops the driver and then unloads the context.
 */
using System.Reflection;
using System.Runtime.Loader;
using Fivefold.Services.Client.Relay;

namespace Fivefold.Game.Tests.Core;

/// <summary>
/// A game in its own load context: the engine, the game and this test assembly are loaded
/// afresh, so its class-wide state is its own; the service client is shared with the relay host.
/// </summary>
public sealed class IsolatedPeer : IDisposable
{
    private static readonly string[] Isolated = ["Fivefold.Engine", "Fivefold.Game", "Fivefold.Game.Tests"];

    private readonly PeerContext context;
    private readonly object driver;
    private readonly Type driverType;

    public IsolatedPeer(string name)
    {
        context = new PeerContext(name);
        var assembly = context.LoadFromAssemblyPath(typeof(PeerDriver).Assembly.Location);
        driverType = assembly.GetType(typeof(PeerDriver).FullName!)!;
        driver = Activator.CreateInstance(driverType)!;
    }

    private object? Call(string method, params object?[] args)
    {
        try
        {
            // `GetMethod` finds public methods and throws on an overloaded name, so the driver
            // methods called here need unique names.
            return driverType.GetMethod(method)!.Invoke(driver, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Reflection wraps a failure in its own exception; the real one is kept as the cause,
            // with the peer and method named.
            throw new InvalidOperationException($"peer {context.Name}: {method} failed", e.InnerException);
        }
    }

    public void Start(RelayClient? client, params string[] seatUserIds) => Call(nameof(PeerDriver.Start), client, seatUserIds);

    public void LoadBattle() => Call(nameof(PeerDriver.LoadBattle));

    public void Step(int frames) => Call(nameof(PeerDriver.Step), frames);

    public void Act(string action, int a, int b = 0, int c = 0) => Call(nameof(PeerDriver.Act), action, a, b, c);

    public void Hammer(int key, int count, int sourceKey = -1) => Call(nameof(PeerDriver.Hammer), key, count, sourceKey);

    public void CountHealthChanges() => Call(nameof(PeerDriver.CountHealthChanges));

    public int HealthChangesApplied => (int)driverType.GetProperty(nameof(PeerDriver.HealthChangesApplied))!.GetValue(driver)!;

    public string Snapshot() => (string)Call(nameof(PeerDriver.Snapshot))!;

    public void RenameSeat(int seatIndex, string newName) => Call(nameof(PeerDriver.RenameSeat), seatIndex, newName);

    public string SeatName(int position) => (string)Call(nameof(PeerDriver.SeatName), position)!;

    public string Query(string what, int key) => (string)Call(nameof(PeerDriver.Query), what, key)!;

    public int PlayerFaction() => (int)Call(nameof(PeerDriver.PlayerFaction))!;

    public bool Online() => (bool)Call(nameof(PeerDriver.Online))!;

    public void Dispose()
    {
        Call(nameof(PeerDriver.Stop));
        context.Unload();
    }

    private sealed class PeerContext(string name) : AssemblyLoadContext(name, isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName assemblyName)
        {
            // Null hands the request to the default context, whose copy is shared; this keeps
            // `RelayClient` one type on both sides.
            if (!Isolated.Contains(assemblyName.Name))
            {
                return null;
            }
            string path = Path.Combine(AppContext.BaseDirectory, assemblyName.Name + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}
