using System.Runtime.CompilerServices;
using Fivefold.Engine.Hosting;

namespace Fivefold.Game.Tests;

/// <summary>
/// The engine loops of the test runs. Tests run one after another on a few threads, in an order
/// that is not fixed, and each opens its own loop: a loop that ends takes its objects down the
/// way the game ends its loops (<see cref="ClassWide.TearDown"/>), so no singleton or hub
/// subscriber of one test's menu or battle is still there for the next.
/// </summary>
internal static class LeftoverLoops
{
    [ThreadStatic]
    private static bool keepObjects;

    [ModuleInitializer]
    internal static void TakeObjectsAlong() => Application.quitting += () =>
    {
        if (!keepObjects && EngineLoop.Current is { } loop)
        {
            ClassWide.TearDown(loop);
        }
    };

    /// <summary>
    /// A new loop for a test. A fixture whose constructor threw never disposed its loop; the next
    /// test shuts that one down instead of failing with it, and so does every test after it.
    /// </summary>
    public static EngineLoop Start()
    {
        if (EngineLoop.Current is { } leftover)
        {
            Fivefold.Engine.Diagnostics.Log.Warning("An engine loop was left running on this thread; it is shut down for the new one.");
            leftover.Dispose();
        }
        return new EngineLoop();
    }

    /// <summary>Ends loops without taking their objects down while the scope lasts, as a loop that is simply dropped.</summary>
    public static IDisposable KeepingObjects()
    {
        keepObjects = true;
        return new Scope();
    }

    private sealed class Scope : IDisposable
    {
        public void Dispose() => keepObjects = false;
    }
}
