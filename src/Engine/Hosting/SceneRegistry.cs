/*
 * Takes scenes from registration through loading to unloading, and walks their objects for
 * searches and broadcasts. Request only queues a load; Advance moves the front one forward and
 * hands it to Activate, which unloads the old scenes in single mode, runs the builder and raises
 * SceneLoaded. While a build runs, the top of the build target stack decides where new objects go;
 * otherwise the active scene does. The object queries go through AllObjects, which covers the
 * loaded scenes and the persistent one but not the templates.
 */
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;
using SceneObject = Fivefold.Engine.Scenes.Scene;

namespace Fivefold.Engine.Hosting;

/// <summary>The loop's scenes: the registered builders, the loaded scenes and the pending loads.</summary>
public sealed class SceneRegistry
{
    private readonly EngineLoop loop;
    private readonly Dictionary<string, (SceneBuilder builder, int index)> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, SceneBuilder> byIndex = new();
    private readonly List<SceneObject> loaded = new();
    private readonly Queue<SceneLoad> pending = new();
    private readonly Stack<SceneObject> buildTargets = new();

    internal SceneRegistry(EngineLoop loop)
    {
        this.loop = loop;
        // Persistent and Templates stay out of the loaded list, so a single-mode load does not
        // unload them and SetActive refuses them; the untitled scene gives objects a home before
        // the first load.
        Persistent = new SceneObject("DontDestroyOnLoad", -1, live: true) { isLoaded = true };
        Templates = new SceneObject("Templates", -1, live: false) { isLoaded = true };
        Active = new SceneObject("Untitled", -1, live: true) { isLoaded = true };
        loaded.Add(Active);
    }

    internal event Action<SceneObject, LoadSceneMode>? SceneLoaded;

    internal event Action<SceneObject>? SceneUnloaded;

    public SceneObject Active { get; private set; }

    /// <summary>Holds objects kept across scene loads.</summary>
    public SceneObject Persistent { get; }

    /// <summary>Holds template objects; nothing in it wakes or runs.</summary>
    public SceneObject Templates { get; }

    public IReadOnlyList<SceneObject> LoadedScenes => loaded;

    /// <summary>
    /// Highest index plus one, gaps included: indexes 0 and 3 give 4.
    /// </summary>
    public int BuildCount => byIndex.Count == 0 ? 0 : byIndex.Keys.Max() + 1;

    public bool IsLoading => pending.Count > 0;

    internal SceneObject CreationTarget => buildTargets.Count > 0 ? buildTargets.Peek() : Active;

    public void Register(SceneBuilder builder, int buildIndex)
    {
        ArgumentNullException.ThrowIfNull(builder);
        // A later builder of the same name takes over this entry; a negative index leaves the
        // scene reachable by name only.
        byName[builder.Name] = (builder, buildIndex);
        if (buildIndex >= 0)
        {
            byIndex[buildIndex] = builder;
        }
    }

    public bool IsRegistered(string name) => byName.ContainsKey(name);

    internal bool SetActive(SceneObject scene)
    {
        if (!loaded.Contains(scene))
        {
            return false;
        }
        Active = scene;
        return true;
    }

    /// <summary>Runs <paramref name="build"/> with new objects going into the template holder.</summary>
    internal T BuildInto<T>(SceneObject target, Func<T> build)
    {
        // A stack lets one build run inside another; the finally returns to the outer target even
        // when the build throws.
        buildTargets.Push(target);
        try
        {
            return build();
        }
        finally
        {
            buildTargets.Pop();
        }
    }

    internal AsyncOperation? Request(string? name, int? index, LoadSceneMode mode, bool immediate)
    {
        SceneBuilder? builder = null;
        int buildIndex = -1;
        // The name wins; the index is used only when the name is missing or unregistered.
        if (name is not null && byName.TryGetValue(name, out var entry))
        {
            builder = entry.builder;
            buildIndex = entry.index;
        }
        else if (index is int i && byIndex.TryGetValue(i, out var b))
        {
            builder = b;
            buildIndex = i;
        }
        if (builder is null)
        {
            Log.Error($"Scene '{name ?? index?.ToString()}' cannot be loaded: it is not registered.");
            return null;
        }
        var load = new SceneLoad(builder, buildIndex, mode, immediate);
        // Even an immediate load waits here for the next Advance; being immediate only skips the
        // stepped progress.
        pending.Enqueue(load);
        return load;
    }

    internal AsyncOperation? RequestUnload(string name)
    {
        var scene = loaded.FirstOrDefault(s => s.name == name);
        if (scene is null)
        {
            Log.Error($"Scene '{name}' cannot be unloaded: it is not loaded.");
            return null;
        }
        var op = new SceneUnload();
        // The unload is done before the call returns, so the operation comes back already
        // finished.
        Unload(scene, keepAnActiveScene: true);
        op.Finish();
        return op;
    }

    /// <summary>Advances the front load by one frame; activates it when ready. Called at the start of each frame.</summary>
    internal void Advance()
    {
        while (pending.Count > 0)
        {
            // Left in the queue until it activates, so a load held back by allowSceneActivation
            // also holds up those behind it.
            var load = pending.Peek();
            if (!load.immediate)
            {
                // With LoadFrames 3 progress goes 0.3, 0.6, 0.9 and the third call activates; 0 or
                // less counts as one frame.
                float stepSize = 0.9f / Math.Max(1, load.builder.LoadFrames);
                load.Report(Math.Min(0.9f, load.progress + stepSize));
                // The small margin absorbs rounding from the repeated additions.
                if (load.progress < 0.9f - 1e-4f || !load.allowSceneActivation)
                {
                    return;
                }
            }
            pending.Dequeue();
            Activate(load);
            // Loads behind an immediate one wait for the next frame, as they would on a device.
            return;
        }
    }

    private void Activate(SceneLoad load)
    {
        if (load.mode == LoadSceneMode.Single)
        {
            // Copied because Unload removes from the list. No replacement active scene is asked
            // for, since Active is set to the new scene below.
            foreach (var old in loaded.ToArray())
            {
                Unload(old, keepAnActiveScene: false);
            }
        }
        var scene = new SceneObject(load.builder.Name, load.buildIndex, live: true) { isLoaded = true };
        loaded.Add(scene);
        if (load.mode == LoadSceneMode.Single || loaded.Count == 1)
        {
            Active = scene;
        }
        try
        {
            BuildInto(scene, () =>
            {
                load.builder.Build(scene);
                return 0;
            });
        }
        catch (Exception e)
        {
            // A failed build still counts as a load: the scene keeps what was built so far and the
            // load finishes, so callers waiting on it go on.
            Log.Error($"Scene '{scene.name}' failed to build: {e}");
        }
        // Set before Finish and SceneLoaded, so their listeners already see the new time.
        loop.Clock.LevelLoadTime = loop.Clock.Time;
        load.Finish();
        SceneLoaded?.Invoke(scene, load.mode);
    }

    private void Unload(SceneObject scene, bool keepAnActiveScene)
    {
        // Destroyed at once rather than queued, so OnDisable and OnDestroy have run before the
        // scene leaves the list and SceneUnloaded is raised.
        foreach (var root in scene.rootTransforms.ToArray())
        {
            loop.Lifecycle.DestroyNow(root.gameObject);
        }
        scene.isLoaded = false;
        loaded.Remove(scene);
        if (ReferenceEquals(Active, scene) && keepAnActiveScene)
        {
            // The first scene left in the list takes over; with none left an empty one is made, so
            // Active stays among the loaded scenes.
            Active = loaded.FirstOrDefault() ?? new SceneObject("Untitled", -1, live: true) { isLoaded = true };
            if (!loaded.Contains(Active))
            {
                loaded.Add(Active);
            }
        }
        SceneUnloaded?.Invoke(scene);
    }

    internal IEnumerable<SceneObject> LiveScenes()
    {
        foreach (var s in loaded)
        {
            yield return s;
        }
        yield return Persistent;
    }

    internal IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        // Scenes and roots are copied because this runs lazily and callers may load, create or
        // destroy between items.
        foreach (var scene in LiveScenes().ToArray())
        {
            foreach (var root in scene.rootTransforms.ToArray())
            {
                foreach (var go in root.gameObject.DepthFirst(includeInactive))
                {
                    yield return go;
                }
            }
        }
    }

    internal IEnumerable<Behaviour> AllBehaviours()
    {
        // The object list is fixed before the first behaviour is handed out, so objects created by
        // a callback are not visited; the isDestroyed test below skips behaviours that an earlier
        // callback destroyed.
        foreach (var go in AllObjects(includeInactive: true).ToList())
        {
            foreach (var c in go.components.ToArray())
            {
                if (c is Behaviour b && !b.isDestroyed)
                {
                    yield return b;
                }
            }
        }
    }

    internal GameObject? FindObject(string name)
    {
        if (name.Contains('/'))
        {
            // "/A/B/C" becomes root A and path B/C; when several roots share the name, the next is
            // tried if the child is missing or inactive.
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var go in AllObjects(includeInactive: false))
            {
                if (go.transform.parent is null && go.name == parts[0])
                {
                    var child = go.transform.Find(parts[1]);
                    if (child is not null && child.gameObject.activeInHierarchy)
                    {
                        return child.gameObject;
                    }
                }
            }
            return null;
        }
        return AllObjects(includeInactive: false).FirstOrDefault(go => go.name == name);
    }

    internal GameObject[] FindWithTag(string tag) => AllObjects(includeInactive: false).Where(go => go.tag == tag).ToArray();

    internal T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var go in AllObjects(includeInactive))
        {
            // Needs no copy, as the whole result is built before the caller gets control back.
            foreach (var c in go.components)
            {
                if (c is T match && !c.isDestroyed)
                {
                    list.Add(match);
                }
            }
        }
        return list.ToArray();
    }

    private sealed class SceneLoad(SceneBuilder builder, int buildIndex, LoadSceneMode mode, bool immediate) : AsyncOperation
    {
        public readonly SceneBuilder builder = builder;
        public readonly int buildIndex = buildIndex;
        public readonly LoadSceneMode mode = mode;
        public readonly bool immediate = immediate;

        public void Report(float value) => progress = value;

        public void Finish() => Complete();
    }

    private sealed class SceneUnload : AsyncOperation
    {
        public void Finish() => Complete();
    }
}
