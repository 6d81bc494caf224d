/*
 * Pins down the order of the lifecycle callbacks, when destruction takes effect, and how the loop
 * treats a failing Update. Recorder components write label and callback name, such as "a.Awake",
 * into the journal handed to them through the static Recorder.Ambient. That has to be set before
 * the first recorder is made, which the constructor sees to. A test then changes objects, steps
 * the loop frame by frame and compares the journal with the expected order.
 */
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Tests.Core;

public class LifecycleTests : IDisposable
{
    private readonly EngineLoop loop = new();
    private readonly List<string> journal = new();

    public LifecycleTests()
    {
        Recorder.Ambient = journal;
    }

    /// <summary>
    /// Ambient is static and would outlive this test, so it is cleared; that happens before the
    /// loop is disposed.
    /// </summary>
    public void Dispose()
    {
        Recorder.Ambient = null;
        loop.Dispose();
    }

    private Recorder Make(string label, GameObject? on = null, bool activeObject = true)
    {
        var go = on ?? new GameObject(label);
        // Deactivating comes before AddComponent, because a component added to an active object
        // gets Awake and OnEnable at once.
        if (!activeObject)
        {
            go.SetActive(false);
        }
        return go.AddComponent<Recorder>();
    }

    /// <summary>
    /// Each row pairs a scenario with its expected journal. Every call of Mark in the scenario
    /// closes one part, the parts are joined with " | ", and "-" stands for a part in which nothing
    /// was called.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // Created and run one frame: Awake and OnEnable at once, Start before the first steps.
        { "create", "a.Awake a.OnEnable | a.Start a.FixedUpdate a.Update a.LateUpdate" },
        // Created on an inactive object: nothing until it is activated.
        { "create-inactive", "- | - | a.Awake a.OnEnable | a.Start a.FixedUpdate a.Update a.LateUpdate" },
        // Disabled, then enabled again: Start is not repeated.
        { "disable-enable", "a.Awake a.OnEnable | a.Start a.FixedUpdate a.Update a.LateUpdate | a.OnDisable | a.OnEnable | a.FixedUpdate a.Update a.LateUpdate" },
        // Destroyed during a frame: it still finishes that frame, then OnDisable and OnDestroy at the frame's end.
        { "destroy", "a.Awake a.OnEnable | a.Start a.FixedUpdate a.Update a.LateUpdate | a.FixedUpdate a.Update a.LateUpdate a.OnDisable a.OnDestroy | -" },
        // Destroying an object that never woke calls nothing.
        { "destroy-never-active", "- | -" },
        // A parent going inactive disables its children; coming back enables them.
        { "parent-toggle", "p.Awake p.OnEnable c.Awake c.OnEnable | p.OnDisable c.OnDisable | p.OnEnable c.OnEnable" },
        // Loading a scene destroys the old scene's objects but keeps those marked to survive.
        { "scene-load", "a.Awake a.OnEnable k.Awake k.OnEnable | a.OnDisable a.OnDestroy n.Awake n.OnEnable k.Start n.Start k.FixedUpdate n.FixedUpdate k.Update n.Update k.LateUpdate n.LateUpdate" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Callbacks_come_in_order(string scenario, string expected)
    {
        var frames = new List<string>();
        // Clearing the journal makes each part hold only what came since the previous mark.
        void Mark()
        {
            frames.Add(journal.Count == 0 ? "-" : string.Join(' ', journal));
            journal.Clear();
        }

        switch (scenario)
        {
            case "create":
                Make("a");
                Mark();
                loop.Step(0.02f);
                Mark();
                break;
            case "create-inactive":
                var hidden = Make("a", activeObject: false);
                Mark();
                loop.Step(0.02f);
                Mark();
                hidden.gameObject.SetActive(true);
                Mark();
                loop.Step(0.02f);
                Mark();
                break;
            case "disable-enable":
                var toggled = Make("a");
                Mark();
                loop.Step(0.02f);
                Mark();
                // There is no mark between disabling and stepping, so the part "a.OnDisable" also
                // shows that the frame calls nothing on a disabled component.
                toggled.enabled = false;
                loop.Step(0.02f);
                Mark();
                toggled.enabled = true;
                Mark();
                loop.Step(0.02f);
                Mark();
                break;
            case "destroy":
                var doomed = Make("a");
                Mark();
                loop.Step(0.02f);
                Mark();
                GameObject.Destroy(doomed.gameObject);
                loop.Step(0.02f);
                Mark();
                loop.Step(0.02f);
                Mark();
                // The variable still refers to the object; it is the engine's own comparison that
                // reports a destroyed one as null.
                Assert.True(doomed == null);
                Assert.True(doomed.gameObject == null);
                break;
            case "destroy-never-active":
                var sleeper = Make("a", activeObject: false);
                Mark();
                GameObject.Destroy(sleeper.gameObject);
                loop.Step(0.02f);
                Mark();
                break;
            case "parent-toggle":
                var parent = Make("p");
                var child = Make("c", new GameObject("c"));
                // Both objects are already active, so parenting adds no callback to the first
                // part.
                child.transform.SetParent(parent.transform);
                Mark();
                parent.gameObject.SetActive(false);
                Mark();
                parent.gameObject.SetActive(true);
                Mark();
                break;
            case "scene-load":
                SceneManager.Register(new DelegateSceneBuilder("Next", _ => Make("n")), 1);
                Make("a");
                var keeper = Make("k");
                GameObject.DontDestroyOnLoad(keeper.gameObject);
                Mark();
                // The old scene goes and the new one is built within the next step, so the swap
                // and the first frame share one part. The keeper has not run a frame yet, which is
                // why its Start comes there beside that of "n".
                SceneManager.LoadScene("Next");
                loop.Step(0.02f);
                Mark();
                break;
        }
        Assert.Equal(expected, string.Join(" | ", frames));
    }

    [Fact]
    public void A_failing_update_is_logged_and_the_others_still_run()
    {
        // Made before the recorder, so that "b.Update" in the journal shows the frame going on
        // past the exception.
        var a = new GameObject("a").AddComponent<Thrower>();
        var b = Make("b");
        var errors = new List<string>();
        int testThread = Environment.CurrentManagedThreadId;
        // Sinks see every thread's lines; keep only this test's.
        using var sink = Diagnostics.Log.AddSink((level, text) =>
        {
            if (level == Diagnostics.LogLevel.Error && Environment.CurrentManagedThreadId == testThread)
            {
                errors.Add(text);
            }
        });
        Diagnostics.Log.ConsoleEnabled = false;
        try
        {
            loop.Step(0.02f);
        }
        finally
        {
            // The console switch is static, so it is restored even if the step throws.
            Diagnostics.Log.ConsoleEnabled = true;
        }
        Assert.Contains("b.Update", journal);
        Assert.Single(errors, e => e.Contains("boom"));
    }

    [Fact]
    public void Objects_created_during_update_start_next_frame()
    {
        new GameObject("s").AddComponent<Spawner>();
        loop.Step(0.02f);
        // The new object wakes at once inside the spawner's Update, but even the LateUpdate of
        // that same frame passes it by.
        Assert.Equal(new[] { "x.Awake", "x.OnEnable" }, journal);
        journal.Clear();
        loop.Step(0.02f);
        Assert.Equal(new[] { "x.Start", "x.FixedUpdate", "x.Update", "x.LateUpdate" }, journal);
    }

    [Fact]
    public void Destroyed_objects_read_as_null_and_leave_their_parent()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        GameObject.Destroy(child);
        // Destroy only marks the object: it reads as alive until the step has ended the frame.
        Assert.False(child == null);
        loop.Step(0.02f);
        Assert.True(child == null);
        Assert.False(child);
        Assert.Equal(0, parent.transform.childCount);
        Assert.Null(GameObject.Find("c"));
    }

    [Fact]
    public void Delayed_destroy_waits_for_game_time()
    {
        var go = new GameObject("late");
        GameObject.Destroy(go, 0.5f);
        // Four frames of 0.1 s reach 0.4, short of the 0.5 asked for; the fifth gets there.
        for (int i = 0; i < 4; i++)
        {
            loop.Step(0.1f);
        }
        Assert.True(go);
        loop.Step(0.1f);
        Assert.False(go);
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class Spawner : Behaviour
    {
        private bool done;

        protected override void Update()
        {
            // Spawns once only: a second "x" in the next frame would add its own Awake and
            // OnEnable to the journal being compared.
            if (done)
            {
                return;
            }
            done = true;
            new GameObject("x").AddComponent<Recorder>();
        }
    }
}
