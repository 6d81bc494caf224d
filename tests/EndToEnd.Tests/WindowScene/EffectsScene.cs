using System.Globalization;
using System.Numerics;
using System.Text;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.UI;

namespace Fivefold.WindowScene;

/// <summary>
/// The looks of skill effects: a beam from a tower to a hero (wide and cyan at the source,
/// thin and white at the target), a chain arcing between three units (purple to yellow), an area
/// of effect (a ring on the ground with embers rising, growing and fading), and a projectile's
/// trail left as a ribbon.
/// </summary>
internal sealed class EffectsScene
{
    private readonly List<(string name, Vector3 at, string expect)> probes = new();
    private Transform projectile = null!;
    private Func<Vector3> trailProbe = () => Vector3.Zero;

    public void Build()
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.AddComponent<Camera>().backgroundColor = new Color(0.09f, 0.1f, 0.13f, 1f);
        cameraObject.transform.position = new Vector3(0, 12, -14);
        cameraObject.transform.LookAt(new Vector3(0, 0, 1));
        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().type = LightType.Directional;
        sun.transform.rotation = Geometry.Euler(50, -30, 0);
        UiKit.Shape<BoxCollider>("Ground", new Vector3(0, -0.1f, 2), new Vector3(30, 0.2f, 18), new Color(0.3f, 0.32f, 0.3f));

        // The beam: tower to hero.
        UiKit.Shape<CapsuleCollider>("Tower", new Vector3(-8, 1.5f, 4), new Vector3(1, 1.5f, 1), new Color(0.5f, 0.5f, 0.6f));
        UiKit.Shape<SphereCollider>("Hero", new Vector3(-3, 1, 0), new Vector3(1.2f, 1.2f, 1.2f), new Color(0.8f, 0.3f, 0.2f));
        var beam = new GameObject("Beam").AddComponent<LineRenderer>();
        beam.SetPositions(new[] { new Vector3(-8, 3f, 4), new Vector3(-3, 1.2f, 0) });
        beam.startWidth = 0.7f;
        beam.endWidth = 0.15f;
        beam.startColor = new Color(0.2f, 0.9f, 1f, 0.95f);
        beam.endColor = new Color(1f, 1f, 1f, 0.9f);
        probes.Add(("beam", new Vector3(-6.5f, 2.46f, 2.8f), "lightcyan"));

        // The chain: three units, a jagged arc from each to the next.
        var units = new[] { new Vector3(1, 0.6f, -1), new Vector3(3.5f, 0.6f, 2), new Vector3(6, 0.6f, -0.5f) };
        foreach (var (unit, i) in units.Select((u, i) => (u, i)))
        {
            UiKit.Shape<BoxCollider>($"Unit {i}", unit, new Vector3(1, 1.2f, 1), new Color(0.3f, 0.5f, 0.9f));
        }
        var chain = new GameObject("Chain").AddComponent<LineRenderer>();
        var bolt = new List<Vector3>();
        for (int link = 0; link < units.Length - 1; link++)
        {
            var from = units[link] + new Vector3(0, 0.9f, 0);
            var to = units[link + 1] + new Vector3(0, 0.9f, 0);
            for (int k = 0; k < 6; k++)
            {
                float t = k / 6f;
                var side = k % 2 == 0 ? 0.35f : -0.35f;
                bolt.Add(Vector3.Lerp(from, to, t) + (k == 0 ? Vector3.Zero : new Vector3(0, side, side * 0.5f)));
            }
        }
        bolt.Add(units[^1] + new Vector3(0, 0.9f, 0));
        chain.positionCount = bolt.Count;
        chain.SetPositions(bolt.ToArray());
        chain.startWidth = chain.endWidth = 0.22f;
        chain.colorGradient = Gradient.Between(new Color(0.75f, 0.3f, 1f, 1f), new Color(1f, 0.95f, 0.3f, 1f));
        probes.Add(("chain-end", units[^1] + new Vector3(0, 0.9f, 0), "yellow"));

        // The area: a ring on the ground and embers rising inside it.
        var centre = new Vector3(2, 0.05f, 6.5f);
        var ring = new GameObject("Area Ring").AddComponent<LineRenderer>();
        ring.loop = true;
        ring.positionCount = 48;
        for (int i = 0; i < 48; i++)
        {
            float a = i / 48f * MathF.PI * 2f;
            ring.SetPosition(i, centre + new Vector3(MathF.Cos(a) * 3f, 0.05f, MathF.Sin(a) * 3f));
        }
        ring.startWidth = ring.endWidth = 0.3f;
        ring.startColor = ring.endColor = new Color(1f, 0.45f, 0.1f, 0.9f);
        var embersObject = new GameObject("Embers");
        embersObject.transform.position = centre;
        var embers = embersObject.AddComponent<ParticleSystem>();
        embersObject.AddComponent<ParticleSystemRenderer>();
        embers.main.startLifetime = new MinMaxCurve(0.8f, 1.6f);
        embers.main.startSpeed = new MinMaxCurve(1f, 2.5f);
        embers.main.startSize = new MinMaxCurve(0.4f, 0.9f);
        embers.main.startColor = new Color(1f, 0.6f, 0.15f, 1f);
        embers.shape.radius = 2.8f;
        embers.shape.angle = 10f;
        embers.emission.rateOverTime = 160f;
        embers.sizeOverLifetime.enabled = true;
        embers.sizeOverLifetime.size = new MinMaxCurve(0.6f, 1.4f);
        embers.colorOverLifetime.enabled = true;
        var fade = new Gradient();
        fade.SetKeys(new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(new Color(1f, 0.3f, 0.1f), 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.8f, 0.6f), new GradientAlphaKey(0f, 1f) });
        embers.colorOverLifetime.color = fade;
        embers.Play();
        probes.Add(("area-ring", centre + new Vector3(3f, 0.05f, 0f), "orange"));

        // A projectile flying across the front, its trail behind it.
        projectile = new GameObject("Projectile").transform;
        var trail = projectile.gameObject.AddComponent<TrailRenderer>();
        trail.time = 0.6f;
        trail.startWidth = 0.5f;
        trail.endWidth = 0f;
        trail.startColor = new Color(1f, 1f, 0.6f, 1f);
        trail.endColor = new Color(1f, 0.4f, 0.1f, 0f);
        trailProbe = () => projectile.position - new Vector3(0.4f, 0.02f, 0f);
        new GameObject("EventSystem", typeof(EventSystem));
    }

    /// <summary>Moves the projectile along its arc: it leaves the trail.</summary>
    public void Animate(int frame)
    {
        float t = frame % 90 / 90f;
        projectile.position = new Vector3(-9 + 16 * t, 2.5f + MathF.Sin(t * MathF.PI) * 2f, -3.5f);
    }

    /// <summary>Where each effect should show, in window pixels (origin top left), and the colour expected there.</summary>
    public string Report()
    {
        var text = new StringBuilder();
        foreach (var (name, at, expect) in probes.Append(("trail-head", trailProbe(), "paleyellow")))
        {
            if (UiSystem.Current?.ProjectWorld(at) is { } p)
            {
                text.AppendLine(string.Format(CultureInfo.InvariantCulture, "probe {0} {1:F0} {2:F0} {3}", name, p.X, Screen.height - p.Y, expect));
            }
        }
        return text.ToString();
    }
}
