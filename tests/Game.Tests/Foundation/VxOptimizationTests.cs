/*
 * Exercises the per-frame work of VxOptimization: its task queues, the frame-rate governor, the
 * skill event relay, the zoom-out pipeline, the cached camera frustum and the light settings. The
 * constructor puts one component on a new object for each test, and the tests call UpdateX
 * themselves to mark a frame. FrameAt also steps the loop first, for the governor test, where the
 * length of the frame is what counts.
 */
using System.Numerics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;

namespace Fivefold.Game.Tests.Foundation;

public sealed class VxOptimizationTests : FoundationTest
{
    private sealed class Optional : Behaviour
    {
    }

    /// <summary>
    /// Stands in for the network and keeps what was sent. The array is cloned on arrival, so a
    /// caller that reuses its buffer cannot change an earlier record.
    /// </summary>
    private sealed class Relay : IRelayEventSender
    {
        public readonly List<(byte code, object[] content, bool reliable)> Sent = new();

        public void RaiseEventToOthers(byte eventCode, object[] content, bool reliable) => Sent.Add((eventCode, (object[])content.Clone(), reliable));
    }

    private readonly VxOptimization vx;

    public VxOptimizationTests()
    {
        vx = new GameObject("vx").AddComponent<VxOptimization>();
    }

    private void FrameAt(float fps)
    {
        // The loop must step before UpdateX so that the frame time read there is the one for this
        // rate, for example 0.04 seconds at 25 fps.
        loop.Step(1f / fps);
        vx.UpdateX();
    }

    [Fact]
    public void Task_queues_run_50_and_10_per_frame_oldest_first()
    {
        var ran = new List<string>();
        for (int i = 0; i < 120; i++)
        {
            // The copy gives each closure its own number; capturing i itself would make every
            // action report 120.
            int n = i;
            vx.queueTask.Enqueue(() => ran.Add("n" + n));
        }
        for (int i = 0; i < 15; i++)
        {
            int n = i;
            vx.queueLowPriorityTask.Enqueue(() => ran.Add("l" + n));
        }
        var perFrame = new List<(int normal, int low)>();
        for (int f = 0; f < 3; f++)
        {
            ran.Clear();
            vx.UpdateX();
            perFrame.Add((ran.Count(r => r[0] == 'n'), ran.Count(r => r[0] == 'l')));
            if (f == 0)
            {
                Assert.Equal("n0", ran[0]);
                // Index 50 is the first entry after the 50 normal tasks, so low-priority work
                // starts only once the normal share is done.
                Assert.Equal("l0", ran[50]);
            }
        }
        // 120 normal tasks split into 50, 50 and 20, and 15 low-priority ones into 10, 5 and 0.
        Assert.Equal(new[] { (50, 10), (50, 5), (20, 0) }, perFrame);
    }

    [Fact]
    public void An_action_queued_by_an_action_waits_and_a_failing_action_ends_the_frame()
    {
        var ran = new List<string>();
        vx.queueTask.Enqueue(() => vx.queueTask.Enqueue(() => ran.Add("child")));
        vx.queueTask.Enqueue(() => throw new InvalidOperationException("bad task"));
        vx.queueTask.Enqueue(() => ran.Add("after"));
        vx.UpdateX();
        Assert.Empty(ran);
        // The first action puts the child at the back, the second throws and is used up, and the
        // frame stops there. "after" and "child" remain, in that order, for the next frame.
        Assert.Equal(2, vx.queueTask.Count);
        vx.UpdateX();
        Assert.Equal(new[] { "after", "child" }, ran);
    }

    [Fact]
    public void The_governor_switches_off_below_30_and_back_on_when_the_measured_gain_allows()
    {
        var optional = new GameObject("hair").AddComponent<Optional>();
        vx.Add(optional);
        var states = new List<bool>();
        // The drop to 25 switches the optional parts off, and the next frame at 35 shows a gain of
        // 10. Taking that gain away leaves 28 at 38 fps, still under 30, but 31 at 41 fps, which
        // fits the return only on the last frame.
        foreach (float fps in new[] { 40f, 25f, 35f, 38f, 41f })
        {
            FrameAt(fps);
            states.Add(vx.enableStatus);
        }
        Assert.Equal(new[] { true, false, false, false, true }, states);
        Assert.Equal(10f, vx.fpsAddedAfterOptimized, 1);
        Assert.True(optional.enabled);

        FrameAt(20f);
        var late = new GameObject("cloth").AddComponent<Optional>();
        // A component added while the governor is off must be disabled on the spot, not at the
        // next switch.
        vx.Add(late);
        Assert.False(late.enabled);
        Assert.False(optional.enabled);
    }

    [Fact]
    public void A_skill_event_goes_to_the_others_unreliably_as_three_elements()
    {
        var relay = new Relay();
        vx.Relay = relay;
        vx.AddSkillEvent(12, (int)SkillEvent.OnTargetFound, new object[] { 77 });
        var (code, content, reliable) = Assert.Single(relay.Sent);
        Assert.Equal(1, code);
        Assert.False(reliable);
        Assert.Equal(3, content.Length);
        Assert.Equal(12, content[0]);
        Assert.Equal(0, content[1]);
        Assert.Equal(new object[] { 77 }, (object[])content[2]);
        // Sending does not also queue the event locally as if it had come from the server.
        Assert.Empty(vx.skillEventsFromServer);
    }

    [Fact]
    public void The_zoom_out_pipeline_switches_once_and_is_undone_at_half_zoom()
    {
        var normal = new RenderPipelineAsset { name = "normal" };
        var far = new RenderPipelineAsset { name = "far" };
        var settings = new GameSetting { SRPZoomOutVersion = new[] { far }, srpIndex = 0 };
        QualitySettings.renderPipeline = normal;
        settings.OnGraphicChanged(0);
        vx.Settings = settings;
        vx.SetQualitySettingOnZoomOut(0.6f);
        Assert.Same(far, GraphicsSettings.currentRenderPipeline);
        // Repeating the call while zoomed out must not record "far" as the pipeline to go back to,
        // or the return to "normal" below would fail.
        vx.SetQualitySettingOnZoomOut(0.6f);
        Assert.Same(far, GraphicsSettings.currentRenderPipeline);
        // Exactly 0.5 already counts as zoomed in.
        vx.SetQualitySettingOnZoomOut(0.5f);
        Assert.Same(normal, GraphicsSettings.currentRenderPipeline);
        // The pipeline setting is static and would otherwise carry over into other tests.
        QualitySettings.renderPipeline = null;
    }

    [Fact]
    public void The_frustum_is_computed_once_per_frame()
    {
        new GameObject("main") { tag = "MainCamera" }.AddComponent<Camera>();
        vx.UpdateX();
        var first = vx.GetCamMainFrustum();
        // The same array comes back within a frame, one plane for each of the six sides; only the
        // next UpdateX makes it stale and raises the counter to 2.
        Assert.Same(first, vx.GetCamMainFrustum());
        Assert.Equal(6, first.Length);
        Assert.Equal(1, vx.FrustumComputations);
        vx.UpdateX();
        vx.GetCamMainFrustum();
        Assert.Equal(2, vx.FrustumComputations);
    }

    [Fact]
    public void A_light_without_shadows_gains_none_unless_asked()
    {
        var light = new GameObject("sun").AddComponent<Light>();
        light.shadows = LightShadows.None;
        // The render mode is applied either way; enableMode only decides whether a light that had
        // no shadows may be given them.
        vx.ApplyLightSetting(light, vx.lowLightSetting, enableMode: false);
        Assert.Equal(LightShadows.None, light.shadows);
        Assert.Equal(LightRenderMode.ForceVertex, light.renderMode);
        vx.ApplyLightSetting(light, vx.lowLightSetting, enableMode: true);
        Assert.Equal(LightShadows.Hard, light.shadows);
    }
}
