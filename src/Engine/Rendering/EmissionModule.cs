/*
 * Holds particle emission rates over time and distance as curves, with shortcuts that read and
 * write each curve's own multiplier.
 */
namespace Fivefold.Engine.Rendering;

[Serializable]
public sealed class EmissionModule
{
    public bool enabled = true;
    public MinMaxCurve rateOverTime = 10f;
    public MinMaxCurve rateOverDistance = 0f;

    public float rateOverTimeMultiplier
    {
        get => rateOverTime.Multiplier;
        // Changes the curve in place; assigning a new rateOverTime replaces this multiplier too.
        set => rateOverTime.Multiplier = value;
    }

    public float rateOverDistanceMultiplier
    {
        get => rateOverDistance.Multiplier;
        set => rateOverDistance.Multiplier = value;
    }
}
