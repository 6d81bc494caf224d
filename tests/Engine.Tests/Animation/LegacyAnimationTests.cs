/*
 * Steps a LegacyAnimation by hand through Advance and checks that one clip serves to show a panel
 * at speed 1 and to hide it at speed -1, stopping exactly at either end.
 */
using Fivefold.Engine.Animation;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Tests.Animation;

public class LegacyAnimationTests : IDisposable
{
    private readonly EngineLoop loop = new();

    public void Dispose() => loop.Dispose();

    [Fact]
    public void A_panel_clip_plays_forwards_to_show_and_backwards_to_hide()
    {
        var panel = new GameObject("panel").AddComponent<LegacyAnimation>();
        panel.AddClip(new AnimationClip("PanelShow", 0.5f), "PanelShow");
        Assert.True(panel.Play("PanelShow"));
        panel.Advance(0.3f);
        Assert.Equal(0.6f, panel["PanelShow"]!.normalizedTime, 4);
        // 0.3 + 0.3 s overshoots the 0.5 s clip, so time is held at the end and playing stops.
        panel.Advance(0.3f);
        Assert.False(panel.isPlaying);
        Assert.Equal(1f, panel["PanelShow"]!.normalizedTime);

        panel["PanelShow"]!.speed = -1f;
        // With negative speed, Play starts from the clip's end: 0.5 - 0.2 = 0.3 s after the next
        // step.
        panel.Play("PanelShow");
        panel.Advance(0.2f);
        Assert.Equal(0.3f, panel["PanelShow"]!.time, 4);
        panel.Advance(0.5f);
        Assert.False(panel.IsPlaying("PanelShow"));
        Assert.Equal(0f, panel["PanelShow"]!.time);

        panel["PanelShow"]!.speed = 1f;
        panel.Play("PanelShow"); // from the start again
        Assert.Equal(0f, panel["PanelShow"]!.time);
        Assert.False(panel.Play("Missing"));

        // A cloned object must keep its clips and be able to play them.
        var copy = GameObject.Instantiate(panel.gameObject).GetComponent<LegacyAnimation>()!;
        Assert.Equal(1, copy.GetClipCount());
        Assert.True(copy.Play("PanelShow"));
    }
}
