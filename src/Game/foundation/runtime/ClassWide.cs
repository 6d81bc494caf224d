namespace Fivefold;

/// <summary>
/// The one place the game's class-wide state is let go of. Each class that holds values or event
/// listeners class-wide registers how to forget them, from its static constructor: a class's
/// values can only change once that has run, so a class nobody touched has nothing to forget. A
/// loop's end (<see cref="EndLoop"/>) takes every object of its scenes down, so each one's
/// OnDestroy lets go of what it holds, then the hubs' leftover listeners (<see cref="TearDown"/>);
/// then <see cref="Reset"/> puts every value back to what a fresh process starts with, so nothing
/// of one loop's menus, battle or room reaches the next one.
/// </summary>
public static class ClassWide
{
    private static readonly Lock Gate = new();
    private static readonly List<(Type Owner, Action Forget)> Values = new();
    private static readonly List<(Type Owner, Action Forget)> Listeners = new();

    /// <summary>
    /// Ends <paramref name="loop"/> the way the game ends every loop it runs: its objects are
    /// destroyed while it still runs, it shuts down, and the class-wide state is reset.
    /// </summary>
    public static void EndLoop(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        try
        {
            if (EngineLoop.Current == loop)
            {
                TearDown(loop);
            }
        }
        finally
        {
            loop.Dispose();
            Reset();
        }
    }

    /// <summary>
    /// Destroys every object of the loop's scenes, the ones kept across scene loads too, and
    /// forgets whatever still listens on the class-wide events (an object that never ran its
    /// OnDestroy would hear the next loop's events).
    /// </summary>
    public static void TearDown(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        foreach (var scene in loop.Scenes.LoadedScenes.Append(loop.Scenes.Persistent).ToArray())
        {
            foreach (var root in scene.GetRootGameObjects())
            {
                GameObject.DestroyImmediate(root);
            }
        }
        Run(Listeners);
    }

    /// <summary>Every class-wide value back to its start.</summary>
    public static void Reset() => Run(Values);

    /// <summary>True when <paramref name="owner"/> has registered what it holds class-wide.</summary>
    public static bool Covers(Type owner)
    {
        lock (Gate)
        {
            return Values.Exists(r => r.Owner == owner) || Listeners.Exists(r => r.Owner == owner);
        }
    }

    /// <summary><paramref name="owner"/>'s values, which <see cref="Reset"/> puts back with <paramref name="forget"/>.</summary>
    internal static void Forgets(Type owner, Action forget) => Add(Values, owner, forget);

    /// <summary>
    /// <paramref name="owner"/>'s class-wide events, whose listeners <see cref="TearDown"/> drops
    /// with <paramref name="forget"/>. A test that listens before its battle's reset keeps its listener.
    /// </summary>
    internal static void ForgetsListeners(Type owner, Action forget) => Add(Listeners, owner, forget);

    private static void Add(List<(Type, Action)> registry, Type owner, Action forget)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(forget);
        lock (Gate)
        {
            registry.Add((owner, forget));
        }
    }

    // A class first touched while these run registers during the walk; it starts fresh anyway.
    private static void Run(List<(Type Owner, Action Forget)> registry)
    {
        (Type Owner, Action Forget)[] registered;
        lock (Gate)
        {
            registered = registry.ToArray();
        }
        foreach (var (_, forget) in registered)
        {
            forget();
        }
    }
}
