using System.Collections;

namespace Fivefold;

/// <summary>
/// The one place that changes scenes: the login scene by build index, the others as content
/// scenes by key. Relay messages are held back from the start of a load until the new scene
/// is ready; a content scene is ready once its <see cref="SceneLoadOptimizer"/> opens the gate.
/// </summary>
public sealed class SceneLoader : SingletonBehaviour<SceneLoader>
{
    static SceneLoader()
    {
        ClassWide.Forgets(typeof(SceneLoader), ForgetClassWide);
        ClassWide.ForgetsListeners(typeof(SceneLoader), ForgetListeners);
    }

    public const int START_SCENE = 0;
    public const string START_SCENE_NAME = "Start";
    public const string MAINMENU_SCENE_NAME = "MainMenuA";
    public const string BATTLE_SCENE_NAME = "Gameplay";
    public const string MAINMENU_SCENE_NAME_VELK = "VelkMainMenuE";

    public string? curScene;
    public Scene? curSceneInstance;
    public Action? onSceneLoadingStarted;
    public Action? onSceneLoadingCompleted;
    public Action<float>? onLoadingPercentageUpdated;
    public Action? onSceneLoadingFailed;

    private Action<Scene, LoadSceneMode>? sceneLoadedHandler;

    public static bool SceneIsReady { get; set; }

    protected override bool BoundToItsLoop => true;

    /// <summary>The relay queue to hold back during loads; none while offline tools run.</summary>
    public static IRelayMessageQueue? RelayQueue { get; set; }

    /// <summary>Raised before the login scene loads: the relay lobby manager removes its object here.</summary>
    public static event Action? LoginSceneLoading;

    /// <summary>The end of a loop forgets the listeners an object that never ran its OnDestroy left.</summary>
    internal static void ForgetListeners() => LoginSceneLoading = null;

    public string currentlyLoadingScene { get; private set; } = "";

    public bool IsLoading { get; private set; }

    protected override void Start()
    {
        if (!TakeInsIfFree())
        {
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
        sceneLoadedHandler = (scene, _) => curScene = scene.name;
        SceneManager.sceneLoaded += sceneLoadedHandler;
    }

    // The loader takes its place when it starts, not when it is created.
    protected override void Awake()
    {
    }

    protected override void OnDestroy()
    {
        if (sceneLoadedHandler is not null && EngineLoop.Current is not null)
        {
            SceneManager.sceneLoaded -= sceneLoadedHandler;
        }
        LetGoOfIns();
    }

    public void LoadLoginScene()
    {
        // Progress, not a fault: at info level, so the console of a normal session shows only what went wrong.
        Log.Info("LoadLoginScene");
        // The online lobby survives scene loads; the login scene starts without one.
        if (NetworkLobbyManager_Photon.Ins is { } lobby)
        {
            GameObject.Destroy(lobby.gameObject);
        }
        try
        {
            LoginSceneLoading?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        StartCoroutine(LoadBuildScene(START_SCENE));
    }

    public void LoadMainMenuScene()
    {
        if (curScene != MAINMENU_SCENE_NAME)
        {
            StartCoroutine(LoadContentScene(MAINMENU_SCENE_NAME));
        }
    }

    public void LoadSceneDirect(string sceneName)
    {
        if (curScene != sceneName)
        {
            StartCoroutine(LoadContentScene(sceneName));
        }
    }

    public void LoadBattleScene(bool force = false)
    {
        if (force || curScene != BATTLE_SCENE_NAME)
        {
            StartCoroutine(LoadBattle());
        }
    }

    private static void PauseRelay(bool paused)
    {
        if (RelayQueue is not null)
        {
            RelayQueue.IsMessageQueueRunning = !paused;
        }
    }

    private IEnumerator LoadBuildScene(int buildIndex)
    {
        IsLoading = true;
        var started = onSceneLoadingStarted;
        onSceneLoadingStarted = null;
        started?.Invoke();
        PauseRelay(true);
        var load = SceneManager.LoadSceneAsync(buildIndex, LoadSceneMode.Single);
        if (load is not null)
        {
            if (onLoadingPercentageUpdated is null)
            {
                yield return new WaitUntil(() => load.isDone);
            }
            else
            {
                while (!load.isDone)
                {
                    onLoadingPercentageUpdated?.Invoke(load.progress);
                    yield return null;
                }
            }
        }
        PauseRelay(false);
        Complete();
    }

    private IEnumerator LoadContentScene(string key)
    {
        IsLoading = true;
        // Progress, not a fault: at info level, so the console of a normal session shows only what went wrong.
        Log.Info("Loading scene: " + key);
        currentlyLoadingScene = key;
        var started = onSceneLoadingStarted;
        onSceneLoadingStarted = null;
        try
        {
            started?.Invoke();
        }
        catch (Exception e)
        {
            Log.Warning("onSceneLoadingStarted failed: " + e.Message);
        }
        curScene = key;
        SceneIsReady = false;
        PauseRelay(true);
        var load = ContentScenes.LoadSceneAsync(key);
        while (onLoadingPercentageUpdated is not null && !load.isDone)
        {
            onLoadingPercentageUpdated(load.PercentComplete);
            yield return new WaitForEndOfFrame();
        }
        yield return load.ActivateAsync();
        if (load.Failed)
        {
            // Nothing was replaced: the old scene stays, relay traffic resumes, callers with
            // their own time-out hear of it through onSceneLoadingFailed.
            PauseRelay(false);
            currentlyLoadingScene = "";
            curScene = SceneManager.GetActiveScene().name;
            SceneIsReady = true;
            IsLoading = false;
            // The callbacks belonged to this load: a later load must not run them.
            onSceneLoadingCompleted = null;
            onLoadingPercentageUpdated = null;
            var failed = onSceneLoadingFailed;
            onSceneLoadingFailed = null;
            failed?.Invoke();
            yield break;
        }
        curSceneInstance = load.Result;
        yield return new WaitUntil(() => SceneIsReady);
        PauseRelay(false);
        yield return new WaitForSeconds(0.5f);
        curScene = SceneManager.GetActiveScene().name;
        currentlyLoadingScene = "";
        Complete();
    }

    private IEnumerator LoadBattle()
    {
        IsLoading = true;
        var unload = ContentScenes.UnloadSceneAsync(curSceneInstance);
        if (unload is not null)
        {
            yield return new WaitUntil(() => unload.isDone);
        }
        curSceneInstance = null;
        yield return new WaitForSeconds(0.2f);
        yield return LoadContentScene(BATTLE_SCENE_NAME);
    }

    private void Complete()
    {
        var completed = onSceneLoadingCompleted;
        onSceneLoadingCompleted = null;
        onLoadingPercentageUpdated = null;
        IsLoading = false;
        completed?.Invoke();
    }

    private static void ForgetClassWide()
    {
        SceneIsReady = false;
        RelayQueue = null;
    }
}
