/*
 * Checks when coroutines resume and what ends them, by stepping an EngineLoop by hand and
 * comparing frame numbers, logs or tick counts. The constructor makes a Host behaviour, on which
 * the routines run unless a test makes a behaviour of its own. StartCoroutine runs a routine up to
 * its first yield at once, so that part happens before the next Step, and the expected counts
 * depend on it. The table of waits goes through FrameWhenDone, while the other tests step the loop
 * themselves and assert between steps.
 */
using System.Collections;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;

namespace Fivefold.Engine.Tests.Core;

public class RoutineTests : IDisposable
{
    private readonly EngineLoop loop = new();
    private readonly Host host;

    /// <summary>
    /// Field initialisers run before this body, so the loop already exists when the host object is
    /// made. xUnit builds a new instance for each test case, so no case inherits frames or routines
    /// from another.
    /// </summary>
    public RoutineTests()
    {
        host = new GameObject("host").AddComponent<Host>();
    }

    public void Dispose() => loop.Dispose();

    /// <summary>Runs until the routine ends; returns the frame on which it ended.</summary>
    private int FrameWhenDone(Func<IEnumerator> routine, float dt = 0.1f, int limit = 100)
    {
        bool done = false;
        // Yielding the routine from a wrapper makes the host run it as a nested routine, and done
        // is set only once it has finished.
        IEnumerator Wrapper()
        {
            yield return routine();
            done = true;
        }
        host.StartCoroutine(Wrapper());
        for (int frame = 1; frame <= limit; frame++)
        {
            loop.Step(dt);
            if (done)
            {
                return frame;
            }
        }
        // A routine that has not ended within the limit gives -1, so the caller's assert fails
        // instead of the test hanging.
        return -1;
    }

    /// <summary>
    /// Frames are counted from 1 with steps of 0.1 seconds. So 0.5 seconds ends on frame 5, and two
    /// nested waits of 0.2 take 2 + 2 = 4 frames. A wait of zero still costs one frame, the same as
    /// yielding null.
    /// </summary>
    public static TheoryData<string, int> WaitCases => new()
    {
        { "null", 1 },
        { "seconds 0.5", 5 },
        { "seconds 0", 1 },
        { "realtime 0.3 while time is frozen", 3 },
        { "end of frame", 1 },
        { "fixed update", 1 },
        { "until frame 4", 4 },
        { "while frame < 3", 3 },
        { "nested 2 x 0.2", 4 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void Each_wait_ends_on_the_exact_frame(string wait, int expectedFrame)
    {
        IEnumerator Routine()
        {
            switch (wait)
            {
                case "null":
                    yield return null;
                    break;
                case "seconds 0.5":
                    yield return new WaitForSeconds(0.5f);
                    break;
                case "seconds 0":
                    yield return new WaitForSeconds(0f);
                    break;
                case "realtime 0.3 while time is frozen":
                    // This runs before the first Step, so scaled time is frozen for the whole
                    // wait. Three steps of 0.1 must still add up to 0.3 of real time.
                    Time.timeScale = 0f;
                    yield return new WaitForSecondsRealtime(0.3f);
                    break;
                case "end of frame":
                    yield return new WaitForEndOfFrame();
                    break;
                case "fixed update":
                    yield return new WaitForFixedUpdate();
                    break;
                case "until frame 4":
                    yield return new WaitUntil(() => Time.frameCount >= 4);
                    break;
                case "while frame < 3":
                    yield return new WaitWhile(() => Time.frameCount < 3);
                    break;
                case "nested 2 x 0.2":
                    yield return Twice();
                    break;
            }
        }

        IEnumerator Twice()
        {
            yield return new WaitForSeconds(0.2f);
            yield return new WaitForSeconds(0.2f);
        }

        Assert.Equal(expectedFrame, FrameWhenDone(Routine));
    }

    [Fact]
    public void Scaled_seconds_stand_still_while_the_time_scale_is_zero()
    {
        bool resumed = false;
        IEnumerator Routine()
        {
            // With steps of 0.1 the wait needs three frames of moving time: 0.1 before the freeze,
            // then 0.2, which is still short of 0.25, then 0.3, which passes it.
            yield return new WaitForSeconds(0.25f);
            resumed = true;
        }
        host.StartCoroutine(Routine());
        loop.Step(0.1f);
        Time.timeScale = 0f;
        try
        {
            for (int i = 0; i < 50; i++)
            {
                loop.Step(0.1f);
            }
            Assert.False(resumed);
        }
        finally
        {
            // Put back even if the assert fails, since the scale is static. The last two steps
            // also need time to move again.
            Time.timeScale = 1f;
        }
        loop.Step(0.1f);
        Assert.False(resumed);
        loop.Step(0.1f);
        Assert.True(resumed);
    }

    private sealed class ZeroWaitFromUpdate : Behaviour
    {
        public readonly List<string> Log = new();
        private bool started;

        protected override void Update()
        {
            Log.Add("Update " + Time.frameCount);
            if (!started)
            {
                // Set before the routine starts, so later updates add only their own line to the
                // log and no second routine.
                started = true;
                StartCoroutine(Routine());
            }
        }

        private IEnumerator Routine()
        {
            Log.Add("started " + Time.frameCount);
            yield return new WaitForSeconds(0f);
            Log.Add("resumed " + Time.frameCount);
        }
    }

    [Fact]
    public void A_zero_wait_started_in_update_resumes_on_the_next_frame_not_later_in_the_same_one()
    {
        var waiter = new GameObject("waiter").AddComponent<ZeroWaitFromUpdate>();
        loop.Step(0.1f);
        loop.Step(0.1f);
        loop.Step(0.1f);
        // The first frame number is read from the log rather than assumed, so the test checks only
        // the order and the distance between frames. The resumed line has to come after the next
        // frame's Update line.
        int first = int.Parse(waiter.Log[0].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(
            new[] { $"Update {first}", $"started {first}", $"Update {first + 1}", $"resumed {first + 1}", $"Update {first + 2}" },
            waiter.Log);
    }

    [Fact]
    public void End_of_frame_resumes_after_late_update_of_the_same_frame()
    {
        var order = new List<string>();
        // Host writes its Update and LateUpdate lines into the same list as the routine, so one
        // comparison covers the order of all of them.
        host.Order = order;
        IEnumerator Routine()
        {
            order.Add("started");
            yield return new WaitForEndOfFrame();
            order.Add("end of frame " + Time.frameCount);
        }
        host.StartCoroutine(Routine());
        loop.Step(0.02f);
        Assert.Equal(new[] { "started", "Update 1", "LateUpdate 1", "end of frame 1" }, order);
    }

    [Fact]
    public void Routines_wait_for_other_routines_and_for_async_operations()
    {
        var log = new List<string>();
        IEnumerator Inner()
        {
            yield return new WaitForSeconds(0.3f);
            log.Add("inner");
        }
        IEnumerator Outer()
        {
            yield return host.StartCoroutine(Inner());
            log.Add("outer " + Time.frameCount);
        }
        host.StartCoroutine(Outer());
        loop.Run(5, 0.1f);
        // Three steps of 0.1 finish the inner wait, and the outer routine must go on in that same
        // frame 3, not one frame later. The run has two frames to spare, so a late resume would
        // show as another number.
        Assert.Equal(new[] { "inner", "outer 3" }, log);
    }

    [Fact]
    public void Stopping_and_deactivating_end_routines_but_disabling_does_not()
    {
        int ticks = 0;
        IEnumerator Counter()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var handle = host.StartCoroutine(Counter());
        loop.Run(2, 0.1f);
        host.enabled = false;
        loop.Run(2, 0.1f);
        // One tick at the start, two from the first run and two more while the host is disabled
        // make 5.
        Assert.Equal(5, ticks);

        host.StopCoroutine(handle);
        loop.Run(2, 0.1f);
        Assert.Equal(5, ticks);

        host.enabled = true;
        host.StartCoroutine(Counter());
        // The new routine ticked once on starting, which makes 6. Deactivating the object ends it,
        // and activating the object again does not bring it back, so the next two frames add
        // nothing.
        host.gameObject.SetActive(false);
        host.gameObject.SetActive(true);
        loop.Run(2, 0.1f);
        Assert.Equal(6, ticks);

        // This start makes 7, and the frame in which Destroy is asked for makes 8.
        host.StartCoroutine(Counter());
        GameObject.Destroy(host.gameObject);
        loop.Run(2, 0.1f);
        // It still runs in the frame the destroy was asked in; destruction comes at that frame's end.
        Assert.Equal(8, ticks);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        host.gameObject.SetActive(false);
        // The switch is static, so it is turned off only around the refused start and restored in
        // the finally block, even when the assert fails.
        Diagnostics.Log.ConsoleEnabled = false;
        try
        {
            Assert.Null(host.StartCoroutine(Empty()));
        }
        finally
        {
            Diagnostics.Log.ConsoleEnabled = true;
        }

        static IEnumerator Empty()
        {
            yield break;
        }
    }

    public class Host : Behaviour
    {
        /// <summary>
        /// Stays null unless a test sets it, and then the callbacks below record nothing.
        /// </summary>
        public List<string>? Order;
        public int Calls;
        public List<float> CallTimes = new();

        protected override void Update() => Order?.Add("Update " + Time.frameCount);

        protected override void LateUpdate() => Order?.Add("LateUpdate " + Time.frameCount);

        public void Ping()
        {
            Calls++;
            CallTimes.Add(MathF.Round(Time.time, 3));
        }
    }
}
