/*
 * Groups the settings a ParticleSystem reads while it emits and ages particles. The multiplier
 * properties pass through to the curves, which are mutable structs held in fields so that a write
 * lands in place.
 */
namespace Fivefold.Engine.Rendering;

[Serializable]
public sealed class MainModule
{
    public float duration = 5f;
    public bool loop = true;
    public bool playOnAwake = true;
    public MinMaxCurve startDelay = 0f;
    public MinMaxCurve startLifetime = 5f;
    public MinMaxCurve startSpeed = 5f;
    public MinMaxCurve startSize = 1f;
    public Color startColor = Color.white;
    public float simulationSpeed = 1f;
    public int maxParticles = 1000;

    public float startSizeMultiplier
    {
        // In Constant mode the multiplier is the constant itself, so the default size reads 1 and
        // writing 3 makes it 3.
        get => startSize.Multiplier;
        set => startSize.Multiplier = value;
    }

    public float startLifetimeMultiplier
    {
        get => startLifetime.Multiplier;
        set => startLifetime.Multiplier = value;
    }

    public float startSpeedMultiplier
    {
        get => startSpeed.Multiplier;
        set => startSpeed.Multiplier = value;
    }
}
