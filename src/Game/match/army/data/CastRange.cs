namespace Fivefold;

/// <summary>One level's reach of a cast, in world units and units per second.</summary>
public struct CastRange
{
    public float aoeRadius;
    public float castMaxRange;
    public float projectileSpeed;
}
