/*
 * Runs SceneLoader through content scenes, the login scene and failing loads, and also checks the
 * loading bar and the random tip. The constructor puts a recording queue into the static
 * SceneLoader.RelayQueue and registers builders that create a few marker objects as scenes. A test
 * sets callbacks on the loader, starts a load, and steps frames until a flag, a callback or
 * IsLoading shows that it ended. Content scenes also need their pack, so Prefetch comes first
 * unless its absence is what is tested. Dispose takes back the relay queue and the content scene
 * registrations, which are static.
 */
using Fivefold.Engine.Scenes;

namespace Fivefold.Game.Tests.Foundation;

public sealed class SceneLoaderTests : ContentTest
{
    private sealed class Relay : IRelayMessageQueue
    {
        /// <summary>
        /// Holds each assignment, even one that repeats the current value, so comparing with false,
        /// true proves exactly one pause followed by one resume.
        /// </summary>
        public readonly List<bool> Changes = new();
        private bool running = true;

        public bool IsMessageQueueRunning
        {
            get => running;
            set
            {
                running = value;
                Changes.Add(value);
            }
        }
    }

    private readonly Relay relay = new();
    private readonly SceneLoader loader;
    /// <summary>
    /// Null until BuildContentScene has run, which lets a test wait for the moment the scene has
    /// been built.
    /// </summary>
    private SceneLoadOptimizer? optimizer;
    /// <summary>The next content scene's optimizer is paused as it is made, as a restore pauses the battle's.</summary>
    private bool pauseNextScene;

    public SceneLoaderTests()
    {
        SceneLoader.RelayQueue = relay;
        SceneLoader.SceneIsReady = true;
        // The login scene goes to SceneManager under index 0, whereas the menu and battle go to
        // ContentScenes, where a load also depends on the catalogue and a downloaded pack.
        SceneManager.Register(new DelegateSceneBuilder(SceneLoader.START_SCENE_NAME, _ => new GameObject("login")), 0);
        ContentScenes.Register(new DelegateSceneBuilder(SceneLoader.MAINMENU_SCENE_NAME, _ => BuildContentScene("menu")));
        ContentScenes.Register(new DelegateSceneBuilder(SceneLoader.BATTLE_SCENE_NAME, _ => BuildContentScene("battle")));
        loader = new GameObject("loader").AddComponent<SceneLoader>();
        Frames(1);
    }

    /// <summary>
    /// Builds a scene whose first marker is inactive and listed in the optimizer. GameObject.Find
    /// does not return inactive objects, so finding "menu" shows that the optimizer has switched it
    /// on.
    /// </summary>
    private void BuildContentScene(string marker)
    {
        var heavy = new GameObject(marker);
        heavy.SetActive(false);
        var go = new GameObject("optimizer");
        optimizer = go.AddComponent<SceneLoadOptimizer>();
        optimizer.obj = new[] { heavy, new GameObject(marker + "2") };
        // The pause has to be set while the scene is being built; a frame later the optimizer
        // could already have begun its work.
        optimizer.Pause(pauseNextScene);
    }

    public override void Dispose()
    {
        SceneLoader.RelayQueue = null;
        ContentScenes.Unregister(SceneLoader.MAINMENU_SCENE_NAME);
        ContentScenes.Unregister(SceneLoader.BATTLE_SCENE_NAME);
        base.Dispose();
    }

    [Fact]
    public void A_content_load_holds_relay_traffic_until_the_scene_is_ready_and_calls_back_once()
    {
        Prefetch("MainMenu");
        var events = new List<string>();
        var progress = new List<float>();
        loader.onSceneLoadingStarted = () => events.Add("started");
        loader.onSceneLoadingCompleted = () => events.Add("completed");
        loader.onLoadingPercentageUpdated = progress.Add;
        loader.LoadMainMenuScene();
        Assert.Equal(new[] { "started" }, events);
        // The start callback is cleared once it has run, while the load is still going on, so one
        // registration serves one load.
        Assert.Null(loader.onSceneLoadingStarted);
        Assert.Equal("MainMenuA", loader.currentlyLoadingScene);
        Assert.False(SceneLoader.SceneIsReady);
        Assert.Equal(new[] { false }, relay.Changes);

        // Readiness comes before the end of the load: when SceneIsReady turns true the queue has
        // seen only the pause. The resume has been recorded by the time the completed callback has
        // added the second event.
        StepUntil(() => SceneLoader.SceneIsReady);
        Assert.Equal(new[] { false }, relay.Changes);
        Assert.NotNull(GameObject.Find("menu"));
        // The optimizer's object is gone by the time the scene counts as ready, so it does not
        // stay behind in the loaded scene.
        Assert.Null(GameObject.Find("optimizer"));
        StepUntil(() => events.Count == 2);
        Assert.Equal(new[] { false, true }, relay.Changes);
        Assert.Equal("", loader.currentlyLoadingScene);
        Assert.Equal("MainMenuA", loader.curScene);
        Assert.Null(loader.onLoadingPercentageUpdated);
        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));

        // Already current: nothing happens and the callbacks stay for the next load.
        loader.onSceneLoadingStarted = () => events.Add("again");
        loader.LoadMainMenuScene();
        Frames(5);
        Assert.NotNull(loader.onSceneLoadingStarted);
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void A_paused_optimizer_holds_the_load_until_it_is_released()
    {
        Prefetch("MainMenu");
        bool completed = false;
        loader.onSceneLoadingCompleted = () => completed = true;
        pauseNextScene = true;
        loader.LoadSceneDirect(SceneLoader.MAINMENU_SCENE_NAME);
        StepUntil(() => optimizer is not null);
        // The scene has been built, but for these sixty frames the paused optimizer keeps the
        // marker inactive, SceneIsReady false and the completed callback unrun. Releasing the
        // pause is enough to let the same load finish.
        Frames(60);
        Assert.False(SceneLoader.SceneIsReady);
        Assert.False(completed);
        Assert.Null(GameObject.Find("menu"));
        optimizer!.Pause(false);
        StepUntil(() => completed);
        Assert.NotNull(GameObject.Find("menu2"));
    }

    [Fact]
    public void The_battle_reloads_only_when_forced_and_a_throwing_start_callback_does_not_stop_it()
    {
        Prefetch("GameplayUI");
        // The loader has to contain this exception; if it escaped, the LoadBattleScene call would
        // throw and curScene would not become "Gameplay".
        loader.onSceneLoadingStarted = () => throw new InvalidOperationException("caller fault");
        loader.LoadBattleScene();
        StepUntil(() => loader.curScene == "Gameplay" && !loader.IsLoading);
        var first = GameObject.Find("battle");
        Assert.NotNull(first);
        // The battle is already the current scene, so without force this request is dropped and no
        // load is running afterwards.
        loader.LoadBattleScene();
        Frames(3);
        Assert.False(loader.IsLoading);
        loader.LoadBattleScene(force: true);
        Frames(1);
        Assert.True(loader.IsLoading);
        StepUntil(() => !loader.IsLoading);
        // The reload creates another object with the same name, so a search by name cannot tell
        // old from new. The kept reference shows that the first one was destroyed.
        Assert.False(EngineObject.IsAlive(first));
        Assert.NotNull(GameObject.Find("battle"));
    }

    [Fact]
    public void A_scene_that_is_not_registered_or_not_downloaded_reports_cleanly_and_keeps_the_old_scene()
    {
        new GameObject("old-scene-object");
        loader.LoadSceneDirect("NoSuchScene");
        StepUntil(() => !loader.IsLoading);
        Assert.True(Logged("Content scene 'NoSuchScene' is not registered."));
        Assert.NotNull(GameObject.Find("old-scene-object"));
        // A failed load must still resume the queue and set SceneIsReady again, otherwise relay
        // messages would stay held while the player remains in the old scene.
        Assert.Equal(new[] { false, true }, relay.Changes);
        Assert.True(SceneLoader.SceneIsReady);

        loader.LoadMainMenuScene();
        StepUntil(() => !loader.IsLoading);
        Assert.True(Logged("Content scene 'MainMenuA' cannot load before the content catalogue is initialised."));
        // Without labels this readies the catalogue but downloads no pack, so the next failure
        // moves on from the uninitialised catalogue to the missing pack.
        Prefetch();
        loader.LoadMainMenuScene();
        StepUntil(() => !loader.IsLoading);
        Assert.True(Logged("Content scene 'MainMenuA' needs the pack 'MainMenu', which is not downloaded."));
    }

    [Fact]
    public void The_login_scene_loads_by_index_with_progress_each_frame()
    {
        bool lobbyRemoved = false;
        // Kept in a variable so that the finally block removes the same delegate; the event is
        // static and would otherwise keep calling into this test.
        Action hook = () => lobbyRemoved = true;
        SceneLoader.LoginSceneLoading += hook;
        try
        {
            var progress = new List<float>();
            bool completed = false;
            loader.onLoadingPercentageUpdated = progress.Add;
            loader.onSceneLoadingCompleted = () => completed = true;
            loader.LoadLoginScene();
            StepUntil(() => completed);
            Assert.True(lobbyRemoved);
            // Being equal to its own sorted copy means that progress never falls, though equal
            // neighbours are allowed. The count of at least 3 then rules out a mere start and end
            // report.
            Assert.Equal(progress.OrderBy(p => p), progress);
            Assert.True(progress.Count >= 3);
            Assert.Equal("Start", loader.curScene);
            Assert.NotNull(GameObject.Find("login"));
            Assert.Equal(new[] { false, true }, relay.Changes);
        }
        finally
        {
            SceneLoader.LoginSceneLoading -= hook;
        }
    }

    [Fact]
    public void Loading_the_login_scene_removes_the_online_lobby_manager()
    {
        var lobbyObject = new GameObject("Lobby");
        var lobby = lobbyObject.AddComponent<NetworkLobbyManager_Photon>();
        Frames(1);
        Assert.Same(lobby, NetworkLobbyManager_Photon.Ins);
        bool completed = false;
        loader.onSceneLoadingCompleted = () => completed = true;
        loader.LoadLoginScene();
        StepUntil(() => completed);
        // Both the object and the static Ins must be gone, since a leftover Ins would point later
        // code at a destroyed manager.
        Assert.False(EngineObject.IsAlive(lobbyObject));
        Assert.Null(NetworkLobbyManager_Photon.Ins);
    }

    [Fact]
    public void A_failed_load_drops_its_callbacks_so_the_next_load_does_not_run_them()
    {
        var stale = new List<string>();
        int failures = 0;
        loader.onSceneLoadingCompleted = () => stale.Add("completed");
        loader.onLoadingPercentageUpdated = _ => stale.Add("progress");
        loader.onSceneLoadingFailed = () => failures++;
        loader.LoadSceneDirect("NoSuchScene");
        StepUntil(() => !loader.IsLoading);
        Assert.Null(loader.onSceneLoadingCompleted);
        Assert.Null(loader.onLoadingPercentageUpdated);
        // The caller that waits for the scene hears of the failure, once.
        Assert.Equal(1, failures);
        Assert.Null(loader.onSceneLoadingFailed);
        // Drops whatever the failed load itself reported, so an entry found at the end can only
        // come from the following load running an old callback.
        stale.Clear();

        Prefetch("MainMenu");
        bool completed = false;
        loader.onSceneLoadingCompleted = () => completed = true;
        loader.LoadMainMenuScene();
        StepUntil(() => completed);
        Assert.Empty(stale);
    }

    [Fact]
    public void The_loading_screen_eases_towards_its_last_target_with_one_routine()
    {
        var screen = new GameObject("screen").AddComponent<LoadingScreenProgress>();
        screen.SetProgress(0.2f);
        // The second target replaces the first before a frame has passed. Two routines pulling
        // towards 0.2 and 0.4 would disturb the rising values or the size of the first step.
        screen.SetProgress(0.4f);
        var shown = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            Frames(1);
            shown.Add(screen.TheLoadBarSlider);
        }
        Assert.Equal(shown.OrderBy(v => v), shown);
        // The first frame covers about 0.06 of the way to 0.4, roughly 15 percent, so the bar
        // neither jumps to its target nor moves twice in one frame.
        Assert.InRange(shown[0], 0.05f, 0.07f);
        // Easing only draws near its target, so the value is compared to two decimals after forty
        // frames, while the text already reads a whole 40.
        Assert.Equal(0.4f, shown[^1], 2);
        Assert.Equal("40", screen.progressText);
    }

    [Fact]
    public void A_random_tip_is_one_of_the_fifteen()
    {
        var tip = new GameObject("tip").AddComponent<RandomTextDescription>();
        Assert.Equal(15, tip.desc.Length);
        // The pick is random, so the test can only require that the text is one of the entries,
        // not which one.
        Assert.Contains(tip.text, tip.desc);
    }
}
