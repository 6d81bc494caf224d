/*
 * Loads registered scenes by key and reports the outcome through a ContentSceneOperation.
 * LoadSceneAsync makes its checks first, so a refused load comes back as an operation that has
 * already failed. Otherwise a coroutine on a shared host object copies the engine load's progress
 * into the operation and completes it. A builder has to be registered before its key is loaded,
 * and an engine loop must be running.
 */
using System.Collections;

namespace Fivefold;

/// <summary>
/// Content scenes by key: each subsystem registers the builder of its scene here; a load
/// checks the scene's pack is downloaded and then loads it through the scene manager
/// (single mode, activated on load, priority 100). A key nobody registered fails cleanly.
/// </summary>
public static class ContentScenes
{
    static ContentScenes() => ClassWide.Forgets(typeof(ContentScenes), ForgetDriver);

    /// <summary>
    /// Keyed by the builder's name with ordinal comparison, so case matters; registering the same
    /// name again replaces the entry here.
    /// </summary>
    private static readonly Dictionary<string, SceneBuilder> builders = new(StringComparer.Ordinal);

    public static void Register(SceneBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        builders[builder.Name] = builder;
    }

    public static bool IsRegistered(string key) => builders.ContainsKey(key);

    public static void Unregister(string key) => builders.Remove(key);

    /// <summary>Starts the load; the operation fails (with a log line) when the key or its pack is missing.</summary>
    public static ContentSceneOperation LoadSceneAsync(string key)
    {
        var op = new ContentSceneOperation(key);
        if (!builders.TryGetValue(key, out var builder))
        {
            return Fail(op, $"Content scene '{key}' is not registered.");
        }
        // With no client for this loop, the catalogue and pack checks are skipped and the scene
        // loads directly. The same goes for a key to which the catalogue gives no label.
        var content = GameContent.Client;
        if (content is not null && !content.IsInitialized)
        {
            return Fail(op, $"Content scene '{key}' cannot load before the content catalogue is initialised.");
        }
        string? label = content?.Catalog?.SceneLabel(key);
        if (content is not null && label is not null && !content.IsDownloaded(label))
        {
            return Fail(op, $"Content scene '{key}' needs the pack '{label}', which is not downloaded.");
        }
        // The scene manager belongs to the loop, so the builder is handed over on the first load
        // of the key in each loop.
        if (!EngineLoop.Current!.Scenes.IsRegistered(key))
        {
            SceneManager.Register(builder, -1);
        }
        var load = SceneManager.LoadSceneAsync(key, LoadSceneMode.Single);
        if (load is null)
        {
            return Fail(op, $"Content scene '{key}' could not be started.");
        }
        load.priority = 100;
        Driver().StartCoroutine(Track(op, load));
        return op;
    }

    public static AsyncOperation? UnloadSceneAsync(Scene? scene)
    {
        if (scene is null || !scene.isLoaded)
        {
            var done = new ContentSceneOperation(scene?.name ?? "");
            done.Fail("No content scene to unload.");
            return done;
        }
        return SceneManager.UnloadSceneAsync(scene);
    }

    private static ContentSceneOperation Fail(ContentSceneOperation op, string error)
    {
        Log.Error(error);
        op.Fail(error);
        return op;
    }

    /// <summary>
    /// Resumes once per frame until the engine load is done. Success is judged by the active
    /// scene's name, so another scene being active at that point fails the operation.
    /// </summary>
    private static IEnumerator Track(ContentSceneOperation op, AsyncOperation load)
    {
        while (!load.isDone)
        {
            op.Report(load.progress);
            yield return null;
        }
        var scene = SceneManager.GetActiveScene();
        if (scene.name == op.Key)
        {
            op.Succeed(scene);
        }
        else
        {
            op.Fail($"Content scene '{op.Key}' did not become the active scene.");
        }
    }

    private static RoutineHost? host;

    private static RoutineHost Driver()
    {
        if (!FoundationObjects.IsLive(host))
        {
            var go = new GameObject("[ContentScenes]");
            // A single-mode load clears the previous scene's objects; the host must outlive it or
            // the tracking coroutine would stop before completing the operation.
            GameObject.DontDestroyOnLoad(go);
            host = go.AddComponent<RoutineHost>();
        }
        return host!;
    }

    internal static void ForgetDriver() => host = null;
}
