/*
 * Forwards scene calls to the SceneRegistry of the loop that EngineLoopAccess.Require returns, and
 * keeps no state of its own. Loads by name and by build index meet in one Request call, which gets
 * null for the key not used and a flag that separates immediate from asynchronous loads.
 */
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Timing;

namespace Fivefold.Engine.Scenes;

/// <summary>Scene loading for the loop on this thread.</summary>
public static class SceneManager
{
    private static SceneRegistry Registry => EngineLoopAccess.Require().Scenes;

    public static event Action<Scene, LoadSceneMode> sceneLoaded
    {
        add => Registry.SceneLoaded += value;
        // Looks the registry up afresh, so a handler comes off only while the loop it was added
        // under is current.
        remove => Registry.SceneLoaded -= value;
    }

    public static event Action<Scene> sceneUnloaded
    {
        add => Registry.SceneUnloaded += value;
        remove => Registry.SceneUnloaded -= value;
    }

    public static void Register(SceneBuilder builder, int buildIndex) => Registry.Register(builder, buildIndex);

    public static Scene GetActiveScene() => Registry.Active;

    public static bool SetActiveScene(Scene scene) => Registry.SetActive(scene);

    public static int sceneCount => Registry.LoadedScenes.Count;

    public static int sceneCountInBuildSettings => Registry.BuildCount;

    /// <summary>
    /// Exact, case-sensitive match among loaded scenes only; the first one wins if several share
    /// the name.
    /// </summary>
    public static Scene? GetSceneByName(string name) => Registry.LoadedScenes.FirstOrDefault(s => s.name == name);

    /// <summary>Loads on the next frame, before any behaviour runs.</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Registry.Request(name, null, mode, immediate: true);

    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Registry.Request(null, buildIndex, mode, immediate: true);

    /// <summary>Loads over several frames; null when no such scene is registered.</summary>
    public static AsyncOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Registry.Request(name, null, mode, immediate: false);

    public static AsyncOperation? LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Registry.Request(null, buildIndex, mode, immediate: false);

    public static AsyncOperation? UnloadSceneAsync(string name) => Registry.RequestUnload(name);

    /// <summary>
    /// Passes on only the name, so this equals the string overload.
    /// </summary>
    public static AsyncOperation? UnloadSceneAsync(Scene scene) => Registry.RequestUnload(scene.name);
}
