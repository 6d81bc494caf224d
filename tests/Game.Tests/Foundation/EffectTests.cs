/*
 * Drives EffectHelper and EffectHelperWRdr on hand-built objects and checks what they leave on
 * particle systems, trails, transforms and materials. The constructor points the static
 * EffectHelper.Settings at a GameSetting owned by the test, so a test picks its quality by writing
 * settings.data before the effect starts; Dispose points it back at GameSetting.Current. Where
 * start-up work matters, the object is built inactive, wired, then activated and given one frame.
 */
using System.Numerics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;

namespace Fivefold.Game.Tests.Foundation;

public sealed class EffectTests : FoundationTest
{
    private readonly GameSetting settings = new();

    public EffectTests()
    {
        EffectHelper.Settings = () => settings;
    }

    public override void Dispose()
    {
        EffectHelper.Settings = () => GameSetting.Current;
        base.Dispose();
    }

    /// <summary>
    /// The X rotation is what the flat rule reacts to, and the rate of 10 is the base the later
    /// factors are checked against.
    /// </summary>
    private static ParticleSystem System(string name, float xRotation)
    {
        var ps = new GameObject(name).AddComponent<ParticleSystem>();
        ps.transform.rotation = Geometry.Euler(xRotation, 0, 0);
        ps.emission.rateOverTime = 10f;
        return ps;
    }

    [Fact]
    public void Scaling_follows_the_flat_rule_and_disabling_undoes_the_last_factor()
    {
        var go = new GameObject("fx");
        var flat = System("flat", 0);
        var upright = System("upright", 90);
        var upsideDown = System("down", 180);
        var trail = new GameObject("trail").AddComponent<TrailRenderer>();
        var effect = go.AddComponent<EffectHelper>();
        effect.psRadiusToSet = new[] { flat, upright, upsideDown };
        // The null entry comes first, so flat is reached only if empty slots are skipped.
        effect.psSizeToSet = new ParticleSystem?[] { null, flat };
        effect.toScaleNoRules = new[] { go.transform };
        effect.trails = new[] { trail };
        effect.Multiply(2f);
        // Systems turned 0 or 180 degrees about X grow in X and Z, the one turned 90 degrees grows
        // in X and Y; the third axis stays at 1.
        Assert.Equal(new Vector3(2, 1, 2), flat.shape.scale);
        Assert.Equal(new Vector3(2, 2, 1), upright.shape.scale);
        Assert.Equal(new Vector3(2, 1, 2), upsideDown.shape.scale);
        Assert.Equal(20f, flat.emission.rateOverTime.Evaluate(), 3);
        Assert.Equal(2f, flat.main.startSizeMultiplier, 3);
        Assert.Equal(2f, trail.widthMultiplier, 3);
        // Deactivation alone must undo the factor: the rate goes from 20 back to 10 with no call
        // to Reset.
        go.SetActive(false);
        Assert.Equal(Vector3.One, flat.shape.scale);
        Assert.Equal(10f, flat.emission.rateOverTime.Evaluate(), 3);
        Assert.Equal(Vector3.One, go.transform.localScale);
        go.SetActive(true);
        // Only the last factor is remembered: 1 x 2 x 2 = 4, and Reset divides by 2 once, leaving
        // 2.
        effect.Multiply(2f);
        effect.Multiply(2f);
        effect.Reset();
        Assert.Equal(new Vector3(2, 2, 2), go.transform.localScale);
    }

    /// <summary>
    /// A value of 7 behaves like 2. At 1 and 0 the expected multipliers are 0.8 and 0.5, not 8 and
    /// 5, so they replace the rate of 10.
    /// </summary>
    [Theory]
    [InlineData(2, true, 10f)]
    [InlineData(7, true, 10f)]
    [InlineData(1, false, 0.8f)]
    [InlineData(0, false, 0.5f)]
    public void Effect_quality_switches_parts_and_emission_when_the_effect_starts(int vfxQuality, bool detailActive, float rate)
    {
        settings.data.vfxQuality = vfxQuality;
        var go = new GameObject("fx");
        go.SetActive(false);
        var mediumPart = new GameObject("detail");
        var both = new GameObject("both");
        var ps = System("ps", 0);
        var effect = go.AddComponent<EffectHelper>();
        effect.vfxSetting.disableOnMedium = new[] { mediumPart };
        effect.vfxSetting.disableOnLow = new[] { mediumPart, both };
        // The same object is in both low lists and must end active, so enabling has to win over
        // disabling.
        effect.vfxSetting.enableOnLow = new[] { both };
        effect.vfxSetting.allPs = new[] { ps };
        go.SetActive(true);
        Frames(1);
        Assert.Equal(detailActive, mediumPart.activeSelf);
        Assert.True(both.activeSelf);
        Assert.Equal(rate, ps.emission.rateOverTimeMultiplier, 3);
    }

    [Fact]
    public void Low_texture_quality_gives_each_renderer_its_own_plain_material()
    {
        settings.data.textureQuality = 1;
        var go = new GameObject("fx");
        go.SetActive(false);
        var renderer = new GameObject("mesh").AddComponent<MeshRenderer>();
        var plain = new Material(Shader.Find("Standard")) { name = "plain" };
        var effect = go.AddComponent<EffectHelper>();
        effect.textureSetting.rdr = new Renderer[] { renderer };
        effect.textureSetting.normalMat = new[] { plain };
        go.SetActive(true);
        Frames(1);
        // A copy keeps the name but not the identity; a shared material would let one renderer's
        // changes show on others.
        Assert.NotSame(plain, renderer.material);
        Assert.StartsWith("plain", renderer.material!.name);
    }

    [Fact]
    public void A_renderer_effect_fades_out_in_one_second_and_play_restores_its_alpha()
    {
        var go = new GameObject("fx");
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.material = new Material(Shader.Find("Standard"));
        var effect = go.AddComponent<EffectHelperWRdr>();
        effect.rdr = new Renderer[] { renderer };
        effect.Stop();
        // Ten steps are 0.5 s, half of the fade. Fifteen more reach 1.25 s, past its end, where
        // alpha must rest at exactly 0.
        Frames(10);
        Assert.InRange(renderer.material!.GetFloat(EffectHelperWRdr.alphaID), 0.4f, 0.6f);
        Frames(15);
        Assert.Equal(0f, renderer.material!.GetFloat(EffectHelperWRdr.alphaID));
        Assert.Equal(0f, renderer.material.GetColor(EffectHelperWRdr.colorID).a);
        effect.Play();
        // No frame runs after Play, so the alpha must be back within the call.
        Assert.Equal(1f, renderer.material.GetFloat(EffectHelperWRdr.alphaID));
    }
}
