namespace Fivefold.Engine.Physics;

public enum ForceMode
{
    /// <summary>Continuous force, scaled by mass and step.</summary>
    Force,
    /// <summary>Continuous acceleration, ignores mass.</summary>
    Acceleration,
    /// <summary>Instant change of momentum, scaled by mass.</summary>
    Impulse,
    /// <summary>Instant change of velocity, ignores mass.</summary>
    VelocityChange,
}
