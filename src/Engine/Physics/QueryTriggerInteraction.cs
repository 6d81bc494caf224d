namespace Fivefold.Engine.Physics;

/// <summary>Whether a query reports trigger volumes; UseGlobal follows the world's setting.</summary>
public enum QueryTriggerInteraction
{
    UseGlobal,
    Ignore,
    Collide,
}
