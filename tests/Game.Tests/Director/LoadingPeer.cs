/*
 * Gives a test a separate copy of the game to take through battle loading. The constructor loads
 * the test assembly into a collectible context and creates a `LoadingPeerDriver` there; calls then
 * go to it by method name, because its type is not the one compiled in here. The methods start it,
 * load the battle, step frames and read its state back as strings. `Dispose` stops the driver
 * before unloading the context that holds its code.
 */
using System.Reflection;
using System.Runtime.Loader;
using Fivefold.Services.Client.Relay;

namespace Fivefold.Game.Tests.Director;

/// <summary>A <see cref="LoadingPeerDriver"/> in a load context of its own: the game's class-wide state is its own.</summary>
public sealed class LoadingPeer : IDisposable
{
    private static readonly string[] Isolated = ["Fivefold.Engine", "Fivefold.Game", "Fivefold.Game.Tests"];

    private readonly PeerContext context;
    private readonly object driver;
    private readonly Type driverType;

    public LoadingPeer(string name)
    {
        context = new PeerContext(name);
        var assembly = context.LoadFromAssemblyPath(typeof(LoadingPeerDriver).Assembly.Location);
        driverType = assembly.GetType(typeof(LoadingPeerDriver).FullName!)!;
        driver = Activator.CreateInstance(driverType)!;
    }

    public string Name => context.Name!;

    public bool Loaded { get; private set; }

    private object? Call(string method, params object?[] args)
    {
        try
        {
            return driverType.GetMethod(method)!.Invoke(driver, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Names the peer and method, so a failure among several peers can be placed, and keeps
            // the real exception as the cause.
            throw new InvalidOperationException($"peer {context.Name}: {method} failed", e.InnerException);
        }
    }

    public void Start(RelayClient client, string[] seatUserIds) => Call(nameof(LoadingPeerDriver.Start), client, seatUserIds);

    public void LoadBattle()
    {
        Call(nameof(LoadingPeerDriver.LoadBattle));
        // Set after the call returns, so a load that throws leaves it false.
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
        context.Unload();
    }

    private sealed class PeerContext(string name) : AssemblyLoadContext(name, isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName assemblyName)
        {
            if (!Isolated.Contains(assemblyName.Name))
            {
                // Assemblies outside the list come from the default context, so the `RelayClient`
                // given to `Start` has the same type inside the peer.
                return null;
            }
            string path = Path.Combine(AppContext.BaseDirectory, assemblyName.Name + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}
