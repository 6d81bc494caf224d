/*
 * Checks delayed and repeating calls, the clocks under different time scales and the seeded random
 * ranges. Each test gets a fresh loop and a host object whose Ping calls are counted in Calls and
 * timed in CallTimes. The tests schedule work, move time on with loop.Run(frames, seconds per
 * frame), and then compare what was called, so no test waits for a real clock.
 */
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;

namespace Fivefold.Engine.Tests.Core;

public class InvokeAndTimeTests : IDisposable
{
    private readonly EngineLoop loop = new();
    private readonly RoutineTests.Host host;

    public InvokeAndTimeTests()
    {
        // Field initialisers run before this body, so the loop exists by the time the first object
        // is made.
        host = new GameObject("host").AddComponent<RoutineTests.Host>();
    }

    public void Dispose() => loop.Dispose();

    [Fact]
    public void Invoke_calls_once_after_the_delay()
    {
        host.Invoke(nameof(RoutineTests.Host.Ping), 0.3f);
        Assert.True(host.IsInvoking(nameof(RoutineTests.Host.Ping)));
        loop.Run(10, 0.1f);
        Assert.Equal(new[] { 0.3f }, host.CallTimes);
        Assert.False(host.IsInvoking());
    }

    [Fact]
    public void InvokeRepeating_repeats_at_its_rate_until_cancelled()
    {
        host.InvokeRepeating(nameof(RoutineTests.Host.Ping), 0.2f, 0.3f);
        // One second passes: the first call comes at 0.2, then every 0.3, and the fourth would be
        // due at 1.1, after the run has ended.
        loop.Run(10, 0.1f);
        Assert.Equal(new[] { 0.2f, 0.5f, 0.8f }, host.CallTimes);
        host.CancelInvoke(nameof(RoutineTests.Host.Ping));
        loop.Run(10, 0.1f);
        Assert.Equal(3, host.Calls);
    }

    [Fact]
    public void Cancelling_everything_and_destroying_the_host_stop_pending_calls()
    {
        host.Invoke(nameof(RoutineTests.Host.Ping), 0.1f);
        host.CancelInvoke();
        loop.Run(3, 0.1f);
        Assert.Equal(0, host.Calls);

        host.InvokeRepeating(nameof(RoutineTests.Host.Ping), 0f, 0.1f);
        // Destruction waits for the end of the frame, so the call due at once still comes in the
        // first frame and the repeats after it do not.
        GameObject.Destroy(host.gameObject);
        loop.Run(3, 0.1f);
        Assert.Equal(1, host.Calls);
    }

    [Fact]
    public void An_unknown_method_name_is_logged_not_thrown()
    {
        var errors = new List<string>();
        int testThread = Environment.CurrentManagedThreadId;
        using var sink = Diagnostics.Log.AddSink((level, text) =>
        {
            // Lines logged by tests on other threads reach this sink too; only this thread's may
            // enter the list.
            if (Environment.CurrentManagedThreadId == testThread)
            {
                errors.Add(text);
            }
        });
        Diagnostics.Log.ConsoleEnabled = false;
        try
        {
            host.Invoke("NoSuchMethod", 0.1f);
            loop.Run(2, 0.1f);
        }
        finally
        {
            // The console switch is static, so it is put back even when the run throws.
            Diagnostics.Log.ConsoleEnabled = true;
        }
        Assert.Contains(errors, e => e.Contains("NoSuchMethod"));
    }

    [Theory]
    [InlineData(1f, 1.0, 50)]
    [InlineData(0f, 0.0, 0)]
    [InlineData(1e-6f, 1e-6, 0)]
    public void Time_scale_scales_game_time_and_physics_but_not_real_time(float scale, double expectedGameTime, int expectedFixedSteps)
    {
        var counter = new GameObject("fixed").AddComponent<FixedCounter>();
        Time.timeScale = scale;
        // Fifty frames of 0.02 s make one real second. At scale 1 that is also 1 s of game time
        // and 50 fixed steps; at 1e-6 it is a millionth of a second, too little for even one step.
        loop.Run(50, 0.02f);
        Assert.Equal(expectedGameTime, Time.timeAsDouble, 6);
        Assert.Equal(1.0, Time.realtimeSinceStartup, 4);
        Assert.Equal(expectedFixedSteps, counter.Steps);
        Assert.Equal(0.02f * scale, Time.deltaTime, 9);
        Assert.Equal(0.02f, Time.unscaledDeltaTime, 6);
        Assert.Equal(50, Time.frameCount);
    }

    [Fact]
    public void Frozen_time_still_lets_realtime_waits_and_frames_pass()
    {
        Time.timeScale = 0f;
        host.Invoke(nameof(RoutineTests.Host.Ping), 0.1f);
        // Two real seconds go by, far more than the delay of 0.1, but no game time; the single
        // frame at scale 1 then supplies the 0.1 s that was missing.
        loop.Run(20, 0.1f);
        Assert.Equal(0, host.Calls);
        Time.timeScale = 1f;
        loop.Run(1, 0.1f);
        Assert.Equal(1, host.Calls);
    }

    [Fact]
    public void Random_ranges_keep_their_bounds_and_a_seed_repeats()
    {
        GameRandom.InitState(42);
        var first = Enumerable.Range(0, 200).Select(_ => GameRandom.Range(0, 3)).ToArray();
        GameRandom.InitState(42);
        var second = Enumerable.Range(0, 200).Select(_ => GameRandom.Range(0, 3)).ToArray();
        Assert.Equal(first, second);
        Assert.All(first, v => Assert.InRange(v, 0, 2));
        // The whole-number range leaves out its upper bound, so 0 to 3 must yield 0, 1 and 2, each
        // at least once in 200 draws; an empty range such as 5 to 5 gives its lower bound.
        Assert.Equal(new[] { 0, 1, 2 }, first.Distinct().OrderBy(v => v));
        Assert.Equal(5, GameRandom.Range(5, 5));
        for (int i = 0; i < 200; i++)
        {
            Assert.InRange(GameRandom.Range(-2f, 2f), -2f, 2f);
            Assert.True(GameRandom.insideUnitSphere.LengthSquared() <= 1f);
        }
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;

        protected override void FixedUpdate() => Steps++;
    }
}
