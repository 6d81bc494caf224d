using Fivefold.Engine.Hosting;

namespace Fivefold.Engine.Inputs;

/// <summary>
/// One engine system of a kind per loop, added on first use. The current loop's is read many
/// times a frame, so the last one found is remembered per thread instead of searching the list.
/// </summary>
internal static class PerLoop<T> where T : class, IEngineSystem
{
    [ThreadStatic]
    private static EngineLoop? cachedLoop;

    [ThreadStatic]
    private static T? cachedSystem;

    public static T For(EngineLoop loop, Func<T> create)
    {
        var system = loop.GetSystem<T>();
        if (system is null)
        {
            system = create();
            loop.AddSystem(system);
        }
        return system;
    }

    public static T? Current(Func<T> create)
    {
        var loop = EngineLoop.Current;
        if (loop is null)
        {
            return null;
        }
        if (cachedLoop != loop || cachedSystem is null)
        {
            cachedSystem = For(loop, create);
            cachedLoop = loop;
        }
        return cachedSystem;
    }
}
