/*
 * Advances a value one time step toward a target; the caller keeps the velocity between calls and
 * passes it back by reference.
 */
namespace Fivefold.Engine.Timing;

/// <summary>Critically damped smoothing toward a target, the kind that never overshoots.</summary>
public static class Smoothing
{
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float deltaTime)
    {
        // The floor keeps the division below finite for zero or negative times.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Approximates e^-x without calling Exp: x = 1 gives 1 / 2.715, about 0.368.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }
}
