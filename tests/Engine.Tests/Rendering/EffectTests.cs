/*
 * Tests the values effects are drawn from, without drawing anything. Gradients, lines and trails
 * are evaluated directly at chosen fractions. The particle test emits a burst, copies the
 * particles out with GetParticles, advances the loop by half a lifetime and copies them again,
 * since the array holds the state only as of the last call.
 */
using System.Numerics;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Tests.Rendering;

/// <summary>What the window draws effects from: gradients, particles that move, grow and fade, and lines and trails with widths and colours along them.</summary>
public class EffectTests : IDisposable
{
    private readonly EngineLoop loop = new();

    public void Dispose() => loop.Dispose();

    /// <summary>
    /// Worked row: at 0.25 the colour is halfway from red (key 0) to yellow (key 0.5), so green is
    /// 0.5, and alpha is halfway from 1 to 0. Times before the first key or after the last take
    /// that key's value.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0f, 0f, 1f)]
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(0.25f, 1f, 0.5f, 0f, 0.5f)]
    [InlineData(0.5f, 1f, 1f, 0f, 0f)]
    [InlineData(0.75f, 0.5f, 1f, 0f, 0f)]
    [InlineData(2f, 0f, 1f, 0f, 0f)]
    public void A_gradient_blends_colour_and_alpha_between_their_own_keys(float time, float r, float g, float b, float a)
    {
        var gradient = new Gradient();
        gradient.SetKeys(
            new[] { new GradientColorKey(new Color(1f, 1f, 0f), 0.5f), new GradientColorKey(new Color(1f, 0f, 0f), 0f), new GradientColorKey(new Color(0f, 1f, 0f), 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 0.5f) });
        // Keys given out of order are put in order; green rises to the middle key, red falls after it.
        var c = gradient.Evaluate(time);
        Assert.Equal(new[] { r, g, b, a }, new[] { c.r, c.g, c.b, c.a }, new Tolerance(1e-4f));
    }

    private sealed class Tolerance(float epsilon) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= epsilon;

        /// <summary>
        /// Closeness within a tolerance gives no consistent grouping, so a constant hash is the one
        /// that never separates two values Equals accepts.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }

    [Fact]
    public void Particles_are_born_in_the_shape_move_at_their_speed_and_grow_and_fade_over_life()
    {
        var go = new GameObject("fx");
        go.transform.position = new Vector3(10, 0, 0);
        var fx = go.AddComponent<ParticleSystem>();
        fx.main.startLifetime = 2f;
        fx.main.startSpeed = 3f;
        fx.main.startSize = 0.5f;
        fx.main.startColor = new Color(1f, 0.5f, 0f, 1f);
        fx.shape.radius = 2f;
        fx.shape.angle = 0f;
        fx.sizeOverLifetime.enabled = true;
        // Here the pair runs over the particle's life, from 1 at birth to 3 at death, so the 0.5
        // start size is unchanged at first and doubled halfway.
        fx.sizeOverLifetime.size = new MinMaxCurve(1f, 3f);
        fx.colorOverLifetime.enabled = true;
        fx.colorOverLifetime.color = Gradient.Between(Color.white, new Color(1f, 1f, 1f, 0f));
        fx.Emit(50);
        var particles = new ParticleSystem.Particle[64];
        Assert.Equal(50, fx.GetParticles(particles));
        foreach (var p in particles.Take(50))
        {
            // The object stands at x = 10, so that is subtracted to measure the distance from the
            // centre of the emitting disc, whose radius is 2.
            var flat = new Vector2(p.position.X - 10f, p.position.Z);
            Assert.InRange(flat.Length(), 0f, 2.0001f);
            Assert.Equal(0f, p.position.Y, 4);
            // A cone of no angle: straight up at the start speed.
            Assert.Equal(new Vector3(0, 3, 0), p.velocity);
            Assert.Equal(0.5f, p.GetCurrentSize(fx), 4);
            Assert.Equal(1f, p.GetCurrentColor(fx).a, 4);
        }
        // Not playing, the particles still live out their lives once emitted.
        fx.Play();
        // Sixty steps make one second, half of the two-second lifetime: height 3 * 1 = 3, age 0.5,
        // size factor 2 and alpha 0.5.
        for (int i = 0; i < 60; i++)
        {
            loop.Step(1f / 60f);
        }
        // The playing system may add particles of its own, hence at least 50. Reading index 0
        // relies on the burst staying ahead of newer ones.
        Assert.True(fx.GetParticles(particles) >= 50);
        var first = particles[0];
        Assert.Equal(3f, first.position.Y, 1);
        Assert.Equal(0.5f, first.NormalizedAge, 1);
        Assert.Equal(0.5f * 2f, first.GetCurrentSize(fx), 1);
        Assert.Equal(0.5f, first.GetCurrentColor(fx).a, 1);
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.5f).g, first.GetCurrentColor(fx).g, 3);
    }

    [Fact]
    public void Lines_and_trails_give_a_width_and_a_colour_at_each_fraction_of_their_length()
    {
        var line = new GameObject("beam").AddComponent<LineRenderer>();
        line.startWidth = 1f;
        line.endWidth = 0.2f;
        line.widthMultiplier = 2f;
        line.startColor = Color.red;
        line.endColor = Color.blue;
        Assert.Equal(2f, line.WidthAt(0f), 4);
        // Halfway between 1 and 0.2 is 0.6, and the multiplier of 2 makes it 1.2.
        Assert.Equal(1.2f, line.WidthAt(0.5f), 4);
        Assert.Equal(0.4f, line.WidthAt(1f), 4);
        Assert.Equal(new Color(0.5f, 0f, 0.5f), line.ColorAt(0.5f));
        // The start and end colours are visible through colorGradient, and assigning a gradient in
        // turn replaces what ColorAt returns.
        Assert.Equal(Color.blue, line.colorGradient.Evaluate(1f));
        line.colorGradient = Gradient.Between(Color.green, Color.white);
        Assert.Equal(Color.green, line.ColorAt(0f));

        var trail = new GameObject("trail").AddComponent<TrailRenderer>();
        trail.startWidth = 0.5f;
        trail.endWidth = 0f;
        trail.startColor = Color.white;
        trail.endColor = Color.white with { a = 0f };
        Assert.Equal(0.25f, trail.WidthAt(0.5f), 4);
        Assert.Equal(0.5f, trail.ColorAt(0.5f).a, 4);
    }
}
