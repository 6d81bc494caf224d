using System.Runtime.CompilerServices;
using Fivefold.Engine.Hosting;

namespace Fivefold.Game.Tests;

internal static class LeftoverLoops
{
    // Tests run one after another on a few threads: a fixture whose constructor threw leaves its
    // loop behind, and without this every later test on that thread would fail with it.
    [ModuleInitializer]
    internal static void ReplaceThem()
    {
        EngineLoop.ReplaceLeftoverLoop = true;
        // Test classes run in a different order each run: a loop that ends takes its objects with it,
        // so no singleton of one test's menu or battle is still there for the next.
        EngineLoop.DestroyObjectsAtShutdown = true;
    }
}
