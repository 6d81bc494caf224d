using Fivefold.Engine.Hosting;

namespace Fivefold.Engine.Physics;

/// <summary>
/// Finds the engine system of type T on the loop running on this thread, adding it on first use.
/// The last answer is kept per thread, so the lookup costs nothing in per-frame code.
/// </summary>
internal static class LoopSystem<T> where T : class, IEngineSystem
{
    [ThreadStatic] private static T? cached;
    [ThreadStatic] private static EngineLoop? cachedLoop;

    public static T? Current(Func<EngineLoop, T> create)
    {
        var loop = EngineLoop.Current;
        if (loop is null)
        {
            return null;
        }
        if (cached is not null && ReferenceEquals(cachedLoop, loop))
        {
            return cached;
        }
        var system = loop.GetSystem<T>();
        if (system is null)
        {
            system = create(loop);
            loop.AddSystem(system);
        }
        cached = system;
        cachedLoop = loop;
        return system;
    }
}
