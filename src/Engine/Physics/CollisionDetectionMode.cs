namespace Fivefold.Engine.Physics;

/// <summary>Kept as state; our step resolves contacts discretely whichever mode is set.</summary>
public enum CollisionDetectionMode
{
    Discrete,
    Continuous,
    ContinuousDynamic,
    ContinuousSpeculative,
}
