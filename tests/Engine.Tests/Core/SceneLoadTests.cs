/*
 * Checks scene loading through the static SceneManager: progress and held activation, what
 * survives a scene change, refusal of unknown names, and additive loading and unloading. The
 * constructor registers two scenes that each build one named object, so a test can tell which
 * scene is present by looking for "login" or "battle". Loads advance only as the loop is stepped,
 * so each test asks for a load, runs frames and then asserts.
 */
using System.Collections;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;

namespace Fivefold.Engine.Tests.Core;

public class SceneLoadTests : IDisposable
{
    private readonly EngineLoop loop = new();

    public SceneLoadTests()
    {
        SceneManager.Register(new DelegateSceneBuilder("Start", _ => new GameObject("login")), 0);
        // With three load frames, progress climbs by 0.3 a frame up to 0.9. The last argument is
        // the index the scene is loaded by and later reports as buildIndex.
        SceneManager.Register(new DelegateSceneBuilder("Gameplay", _ => new GameObject("battle"), loadFrames: 3), 2);
    }

    public void Dispose() => loop.Dispose();

    [Fact]
    public void An_async_load_reports_progress_and_holds_at_0_9_until_activation_is_allowed()
    {
        var seen = new List<(float progress, bool done)>();
        var loaded = new List<string>();
        SceneManager.sceneLoaded += (scene, _) => loaded.Add(scene.name);
        var op = SceneManager.LoadSceneAsync("Gameplay")!;
        // Cleared before any frame runs, so the load cannot activate by itself when its frames are
        // used up.
        op.allowSceneActivation = false;
        // Three steps do the loading, and three more show that progress stays at 0.9 with nothing
        // built and no event raised.
        for (int i = 0; i < 6; i++)
        {
            loop.Step(0.02f);
            seen.Add((MathF.Round(op.progress, 2), op.isDone));
        }
        Assert.Equal(new[] { (0.3f, false), (0.6f, false), (0.9f, false), (0.9f, false), (0.9f, false), (0.9f, false) }, seen);
        Assert.Null(GameObject.Find("battle"));
        Assert.Empty(loaded);

        op.allowSceneActivation = true;
        // A single step after permission is enough to build the scene, make it active and finish
        // the operation.
        loop.Step(0.02f);
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal("Gameplay", SceneManager.GetActiveScene().name);
        Assert.Equal(2, SceneManager.GetActiveScene().buildIndex);
        Assert.NotNull(GameObject.Find("battle"));
        Assert.Equal(new[] { "Gameplay" }, loaded);
    }

    [Fact]
    public void A_routine_waits_on_the_load_and_objects_kept_across_loads_survive()
    {
        var keeper = new GameObject("keeper").AddComponent<Waiter>();
        // The waiting routine lives on the keeper and would end with it, so the keeper must
        // outlive the scene change for Seen to be set. The "old" object has no such protection and
        // must be gone afterwards.
        GameObject.DontDestroyOnLoad(keeper.gameObject);
        new GameObject("old");
        keeper.StartCoroutine(keeper.LoadThenNote(0));
        loop.Run(6, 0.02f);
        Assert.Equal("Start", keeper.Seen);
        Assert.NotNull(GameObject.Find("keeper"));
        Assert.Null(GameObject.Find("old"));
        Assert.NotNull(GameObject.Find("login"));
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_a_log_line()
    {
        Diagnostics.Log.ConsoleEnabled = false;
        try
        {
            // The refusal is a null operation, not an exception, and the active scene remains the
            // one the loop began with.
            Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
        }
        finally
        {
            Diagnostics.Log.ConsoleEnabled = true;
        }
        loop.Step(0.02f);
        Assert.Equal("Untitled", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void An_additive_scene_loads_beside_the_active_one_and_unloads_alone()
    {
        SceneManager.LoadScene("Start");
        loop.Step(0.02f);
        var op = SceneManager.LoadSceneAsync("Gameplay", LoadSceneMode.Additive)!;
        loop.Run(4, 0.02f);
        Assert.True(op.isDone);
        // The count is two because Start took the place of the initial scene and Gameplay was then
        // added beside it.
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.NotNull(GameObject.Find("login"));
        SceneManager.UnloadSceneAsync("Gameplay");
        // No step runs between the unload call and this assert, so the scene's objects must be
        // gone by the time the call returns.
        Assert.Null(GameObject.Find("battle"));
        Assert.NotNull(GameObject.Find("login"));
    }

    public sealed class Waiter : Behaviour
    {
        public string? Seen;

        public IEnumerator LoadThenNote(int index)
        {
            var op = SceneManager.LoadSceneAsync(index);
            yield return op;
            Seen = SceneManager.GetActiveScene().name;
        }
    }
}
