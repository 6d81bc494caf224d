/*
 * Checks three preview helpers: index stepping that wraps, the zoom and rotation sliders of a
 * stage, and a particle browser that swaps its playing copy. The first two go straight to
 * PreviewStage's static methods with plain values or a bare transform. The browser test works on a
 * live component and steps a frame before it looks for the replaced copy to be gone.
 */
using System.Numerics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;

namespace Fivefold.Game.Tests.Foundation;

public sealed class PreviewTests : FoundationTest
{
    /// <summary>
    /// With a count of 4 the valid indexes are 0 to 3, so back from 0 gives 3 and forward from 3
    /// gives 0. An empty list gives 0 instead of failing.
    /// </summary>
    [Theory]
    [InlineData(0, 4, false, 3)]
    [InlineData(3, 4, true, 0)]
    [InlineData(1, 4, true, 2)]
    [InlineData(0, 0, true, 0)]
    public void Browsers_wrap_at_both_ends(int index, int count, bool next, int expected) =>
        Assert.Equal(expected, PreviewStage.Step(index, count, next));

    [Fact]
    public void The_stage_sliders_place_and_turn_the_stage()
    {
        var stage = new GameObject("stage").transform;
        PreviewStage.ApplyZoom(stage, 1f);
        Assert.Equal(new Vector3(0, 0, -5), stage.position);
        PreviewStage.ApplyRotation(stage, 0.5f);
        Assert.Equal(0f, stage.localEulerAngles.Y, 3);
        PreviewStage.ApplyRotation(stage, 0f);
        // Half a turn can read back as 180 or -180, so the sign is dropped, and rounding takes
        // away the float error of the angle conversion.
        Assert.Equal(180f, MathF.Abs(MathF.Round(stage.localEulerAngles.Y)) % 360f);
    }

    [Fact]
    public void The_particle_browser_keeps_one_playing_copy()
    {
        var templates = new[] { new GameObject("fire").AddComponent<ParticleSystem>(), new GameObject("ice").AddComponent<ParticleSystem>() };
        var browser = new GameObject("browser").AddComponent<ParticleCheck>();
        browser.partikel = templates;
        // The argument false steps back, so with two templates index 0 wraps to 1; true then steps
        // forward from 1 to 0.
        browser.NextPrevPart(false);
        Assert.Equal(1, browser.curIndex);
        var first = browser.curPartikel!;
        Assert.True(first.isPlaying);
        browser.NextPrevPart(true);
        Frames(1);
        Assert.False(EngineObject.IsAlive(first));
        Assert.Equal(0, browser.curIndex);
        Assert.Same(browser.transform, browser.curPartikel!.transform.parent);
    }
}
