using System.Reflection;
using System.Runtime.Loader;

namespace Fivefold.Game.Tests.Match.Core;

/// <summary>
/// A test driver made in a load context of its own: the engine, the game and this test assembly
/// are loaded afresh, so the game's class-wide state is the driver's own; everything else (the
/// service clients, the framework) is shared with the test, so a relay host can serve both.
/// </summary>
public sealed class IsolatedDriver
{
    private static readonly string[] Isolated = ["Fivefold.Engine", "Fivefold.Game", "Fivefold.Game.Tests"];

    private readonly PeerContext context;
    private readonly Assembly tests;
    private readonly object driver;
    private readonly Type driverType;

    /// <param name="driverOfThisContext">The driver's type as this test sees it; its twin in the new context is made.</param>
    public IsolatedDriver(string name, Type driverOfThisContext)
    {
        context = new PeerContext(name);
        tests = context.LoadFromAssemblyPath(driverOfThisContext.Assembly.Location);
        driverType = tests.GetType(driverOfThisContext.FullName!)!;
        driver = Activator.CreateInstance(driverType)!;
    }

    public string Name => context.Name!;

    public object? Call(string method, params object?[] args) => Invoke(driverType.GetMethod(method)!, driver, method, args);

    public object? Get(string property) => driverType.GetProperty(property)!.GetValue(driver);

    /// <summary>A static operation of another driver class, run inside this context.</summary>
    public object? CallStatic(Type typeOfThisContext, string method, params object?[] args) =>
        Invoke(tests.GetType(typeOfThisContext.FullName!)!.GetMethod(method)!, null, method, args);

    public void Unload() => context.Unload();

    private object? Invoke(MethodInfo target, object? on, string method, object?[] args)
    {
        try
        {
            return target.Invoke(on, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw new InvalidOperationException($"peer {context.Name}: {method} failed", e.InnerException);
        }
    }

    private sealed class PeerContext(string name) : AssemblyLoadContext(name, isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName assemblyName)
        {
            if (!Isolated.Contains(assemblyName.Name))
            {
                return null;
            }
            string path = Path.Combine(AppContext.BaseDirectory, assemblyName.Name + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}
