namespace Fivefold.Engine.Rendering;

/// <summary>
/// Scales each particle's start size over its life: a constant scales it throughout; two
/// constants run from the first at birth to the second at death.
/// </summary>
[Serializable]
public sealed class SizeOverLifetimeModule
{
    public bool enabled;
    public MinMaxCurve size = new(1f, 1f);

    public float Evaluate(float life)
    {
        float t = Math.Clamp(life, 0f, 1f);
        return size.mode == ParticleSystemCurveMode.TwoConstants ? size.constantMin + (size.constantMax - size.constantMin) * t : size.Evaluate();
    }
}
