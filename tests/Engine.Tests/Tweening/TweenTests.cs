/*
 * Drives tweens through a real engine loop in fixed frames of a sixtieth of a second and checks
 * where values stand after a counted number of frames. Tweens are started on transforms, materials
 * or plain callbacks and move on only when the loop steps, so each test starts them first, then
 * runs frames, then looks. The static clock and its time scale are shared state, which the pause
 * test sets and puts back. The curves themselves are checked on their own at the end.
 */
using System.Numerics;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;
using Fivefold.Engine.Tweening;

namespace Fivefold.Engine.Tests.Tweening;

public class TweenTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly EngineLoop loop = new();

    public void Dispose() => loop.Dispose();

    /// <summary>
    /// Starts work from inside the frame's Update, as game code does, and counts arrivals that are
    /// reported by method name.
    /// </summary>
    private sealed class Starter : Behaviour
    {
        public Action? OnFirstUpdate;

        protected override void Update()
        {
            OnFirstUpdate?.Invoke();
            // Cleared after the call so that later frames do not start the tween again.
            OnFirstUpdate = null;
        }

        public int Arrived;

        /// <summary>
        /// Called by the name given as text to OnComplete, so renaming it here alone would break
        /// the path test.
        /// </summary>
        private void OnDestinationReached() => Arrived++;
    }

    [Theory]
    [InlineData(EaseType.Linear)]
    [InlineData(EaseType.EaseInQuad)]
    [InlineData(EaseType.EaseOutExpo)]
    [InlineData(EaseType.EaseOutBounce)]
    public void A_tween_started_in_update_lands_exactly_at_its_duration(EaseType ease)
    {
        var go = new GameObject("mover");
        var starter = go.AddComponent<Starter>();
        // -1 stands for "has not happened", since real times start at zero.
        double startedAt = -1, completedAt = -1;
        starter.OnFirstUpdate = () =>
        {
            startedAt = Time.timeAsDouble;
            go.transform.TweenMove(new Vector3(10, 0, 0), 0.25f).SetEase(ease).OnComplete(() => completedAt = Time.timeAsDouble);
        };
        // The first of these 15 steps runs the Update that starts the tween, so 14 frames have
        // passed since then. At 60 frames a second 0.25 seconds take 15 frames, so the single step
        // after the loop must finish it.
        for (var i = 0; i < 14 + 1; i++)
        {
            loop.Step(Frame);
        }
        Assert.Equal(-1, completedAt);         // 14 frames after the start: not yet
        Assert.NotEqual(new Vector3(10, 0, 0), go.transform.position);
        loop.Step(Frame);
        Assert.Equal(0.25, completedAt - startedAt, 5);
        // Exact equality: the last frame has to set the end value itself, not a rounded result of
        // the curve.
        Assert.Equal(new Vector3(10, 0, 0), go.transform.position);
        loop.Run(5, Frame);
        // A finished tween must also leave the tweener's list for its target.
        Assert.Equal(0, Tweener.Count(go.transform));
    }

    [Fact]
    public void Delays_unscaled_time_and_killing_by_target_or_name()
    {
        Time.timeScale = 0f; // paused game
        var material = new Material(Shader.Find("Unlit"));
        material.SetFloat("_AlbedoNextPower", 1f);
        var fade = material.TweenFloat("_AlbedoNextPower", 0f, 4f).SetEase(EaseType.Linear).SetIgnoreTimeScale();
        var value = 0f;
        // It has no target, so only its name can reach it later.
        var named = Tweener.Value(null, 0f, 1f, 1f, v => value = v).SetName("ShowFailInfo").SetDelay(0.5f).SetIgnoreTimeScale().SetEase(EaseType.Linear);
        var go = new GameObject("scaled");
        go.transform.TweenScale(new Vector3(2, 2, 2), 0.25f);

        loop.Run(60, Frame); // one real second
        // One of four seconds has passed on a straight line from 1 to 0, which leaves 0.75.
        Assert.Equal(0.75f, material.GetFloat("_AlbedoNextPower"), 3);
        // The delay uses up the first 0.5 seconds, so half of the one-second tween has run.
        Assert.Equal(0.5f, value, 2);
        Assert.Equal(Vector3.One, go.transform.localScale);   // scaled time stands still

        Assert.Equal(1, Tweener.StopByName("ShowFailInfo"));
        // The scale tween was started on the transform, yet stopping by its game object must find
        // it.
        Assert.Equal(1, Tweener.Stop(go));
        Assert.False(named.IsActive);
        loop.Run(60, Frame);
        Assert.Equal(0.5f, value, 2);
        // After two of its four seconds the fade still runs, so neither stop call touched it.
        Assert.True(fade.IsActive);
        Time.timeScale = 1f;
    }

    [Fact]
    public void Paths_speeds_and_named_completion_on_a_target()
    {
        var go = new GameObject("runner");
        var starter = go.AddComponent<Starter>();
        // The path measures 3 + 4 = 7 units from the origin, so at speed 7 it takes one second.
        go.transform.TweenPath(new[] { new Vector3(3, 0, 0), new Vector3(3, 0, 4) }, speed: 7f, orientToPath: true)
            .SetEase(EaseType.Linear)
            .OnComplete(go, "OnDestinationReached");
        loop.Run(30, Frame); // half a second: 3.5 of 7 units, just round the corner
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0.5f), go.transform.position) < 1e-3f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, go.transform.forward) < 1e-3f); // facing along the second leg
        // 61 frames in total, one more than the second needs, so rounding in the summed time
        // cannot leave the runner short.
        loop.Run(31, Frame);
        Assert.Equal(new Vector3(3, 0, 4), go.transform.position);
        Assert.Equal(1, starter.Arrived);
    }

    [Fact]
    public void Tweens_of_a_destroyed_object_end_quietly()
    {
        var go = new GameObject("doomed");
        var completed = false;
        go.transform.TweenMove(new Vector3(5, 0, 0), 1f).OnComplete(() => completed = true);
        loop.Step(Frame);
        GameObject.Destroy(go);
        // Two seconds, twice the tween's length, so a completion that was still pending would have
        // fired.
        loop.Run(120, Frame);
        Assert.False(completed);
        // At speed zero the move would never end, so the call itself must refuse it.
        Assert.Throws<ArgumentOutOfRangeException>(() => new GameObject("x").transform.TweenMoveAtSpeed(Vector3.One, 0f));
    }

    /// <summary>
    /// The middle values can be worked out by hand: in-quad at 0.5 is 0.5² = 0.25, out-quad is 1 -
    /// 0.5² = 0.75, and in-out-quad at 0.25 is 2 × 0.25² = 0.125. The last two rows pin the ends of
    /// curves that overshoot or bounce on the way.
    /// </summary>
    [Theory]
    [InlineData(EaseType.Linear, 0.25f, 0.25f)]
    [InlineData(EaseType.EaseInQuad, 0.5f, 0.25f)]
    [InlineData(EaseType.EaseOutQuad, 0.5f, 0.75f)]
    [InlineData(EaseType.EaseInOutQuad, 0.25f, 0.125f)]
    [InlineData(EaseType.EaseOutBounce, 1f, 1f)]
    [InlineData(EaseType.EaseInBack, 0f, 0f)]
    public void Easing_curves(EaseType ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
}
