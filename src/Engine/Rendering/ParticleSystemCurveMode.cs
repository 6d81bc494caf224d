/*
 * Selects how MinMaxCurve yields its value; both curve modes evaluate to the multiplier.
 */
namespace Fivefold.Engine.Rendering;

public enum ParticleSystemCurveMode
{
    Constant,
    Curve,
    TwoCurves,
    TwoConstants,
}
