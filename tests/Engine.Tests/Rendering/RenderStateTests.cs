/*
 * Checks the state that rendering components and settings hold: materials, texture sizes, particle
 * playback, quality levels and line points. Only the particle test advances the loop, in steps of
 * 0.1 seconds, and its stages build on each other's particle counts; the others set values and
 * read them straight back.
 */
using System.Numerics;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Tests.Rendering;

public class RenderStateTests : IDisposable
{
    private readonly EngineLoop loop = new();

    public void Dispose() => loop.Dispose();

    [Fact]
    public void Renderer_material_is_a_private_copy_of_the_shared_one()
    {
        var shared = new Material(Shader.Find("Universal Render Pipeline/Lit")) { color = Color.red };
        shared.SetColor("_PlayerColor", Color.blue);
        shared.EnableKeyword("_NORMALMAP");
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;

        // Reading material gives this renderer its own copy, which later reads return again. The
        // write therefore reaches neither the shared material nor renderer b, while the colours,
        // keywords and shader set beforehand carry over.
        a.material!.SetColor("_Color", Color.green);
        Assert.Equal(Color.red, shared.color);
        Assert.Equal(Color.green, a.material.color);
        Assert.Same(a.material, a.material);
        Assert.Equal(Color.blue, a.material.GetColor(Shader.PropertyToID("_PlayerColor")));
        Assert.True(a.material.IsKeywordEnabled("_NORMALMAP"));
        Assert.Same(shared.shader, a.material.shader);
        Assert.Same(shared, b.sharedMaterial);
        Assert.Equal(new[] { a.material }, a.LoadedMaterials);

        var copy = GameObject.Instantiate(a.gameObject);
        // An instantiated object starts from the shared material, not from the private copy its
        // source had made.
        Assert.Same(shared, copy.GetComponent<MeshRenderer>()!.sharedMaterial);
    }

    [Fact]
    public void Texture_sizes_come_from_image_headers_and_junk_is_refused()
    {
        var texture = new Texture2D(2, 2);
        var png = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 64, 0, 0, 0, 32, 8, 6, 0, 0, 0 };
        Assert.True(texture.LoadImage(png));
        Assert.Equal((64, 32), (texture.width, texture.height));
        // A refused load returns false and leaves the earlier size in place.
        Assert.False(texture.LoadImage(new byte[] { 1, 2, 3 }));
        Assert.Equal(64, texture.width);
    }

    [Fact]
    public void Particles_play_emit_pause_stop_and_clear()
    {
        var go = new GameObject("fx");
        var fx = go.AddComponent<ParticleSystem>();
        // Switched off before the first step, so the ten steps that follow must produce no
        // particles.
        fx.main.playOnAwake = false;
        fx.main.startLifetime = 1f;
        fx.emission.rateOverTime = new MinMaxCurve(5f, 15f); // two constants: 10 a second headless
        loop.Run(10, 0.1f);
        Assert.Equal(0, fx.particleCount);

        fx.Play();
        loop.Run(5, 0.1f);
        Assert.True(fx.isPlaying && fx.isEmitting);
        // Five steps of 0.1 s at 10 a second give 5 particles, none yet near the 1 s lifetime.
        Assert.Equal(5, fx.particleCount);
        fx.emission.rateOverTimeMultiplier = 20f; // the curve multiplier in two-constant mode
        Assert.Equal(20f, fx.emission.rateOverTime.curveMultiplier);

        fx.Pause();
        loop.Run(5, 0.1f);
        Assert.True(fx.isPaused);
        // Pausing halts emission and ageing alike, so the count stands still.
        Assert.Equal(5, fx.particleCount);

        fx.Play();
        fx.Stop();
        Assert.False(fx.isEmitting);
        // A plain Stop ends emission at once but lets living particles finish. Eleven steps are
        // 1.1 s, just over a lifetime, and isStopped is checked once they are gone.
        loop.Run(11, 0.1f);
        Assert.Equal(0, fx.particleCount);
        Assert.True(fx.isStopped);

        fx.Play();
        loop.Run(3, 0.1f);
        // This stop behaviour removes living particles immediately, with no step needed.
        fx.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, fx.particleCount);
        Assert.False(fx.IsAlive());
    }

    [Fact]
    public void Quality_levels_clamp_and_carry_their_pipeline()
    {
        var universal = new UniversalRenderPipelineAsset { name = "URP High" };
        QualitySettings.SetQualityLevel(6);
        QualitySettings.renderPipeline = universal;
        Assert.Equal(6, QualitySettings.GetQualityLevel());
        Assert.IsType<UniversalRenderPipelineAsset>(GraphicsSettings.currentRenderPipeline);
        QualitySettings.SetQualityLevel(0);
        // The pipeline belongs to the level that was current when it was assigned, so level 0 does
        // not see the one given to level 6.
        Assert.Null(QualitySettings.renderPipeline);
        QualitySettings.SetQualityLevel(99);
        Assert.Equal(QualitySettings.names.Length - 1, QualitySettings.GetQualityLevel());
        // The level is static state, so the test does not end with the highest level still
        // selected.
        QualitySettings.SetQualityLevel(3);
    }

    [Fact]
    public void Line_renderers_hold_their_points()
    {
        var line = new GameObject("beam").AddComponent<LineRenderer>();
        line.SetPosition(0, Vector3.Zero);
        line.SetPosition(1, new Vector3(0, 0, 5));
        Assert.Equal(new Vector3(0, 0, 5), line.GetPosition(1));
        // A new line has two points, so indexes 0 and 1 can be set and 2 is out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(2, Vector3.One));
        // The last hex pair is alpha: 3B is 59, and 59 / 255 is about 0.23.
        Assert.True(Color.TryParseHtmlString("#33FFDD3B", out var c) && c.a < 0.25f);
    }
}
