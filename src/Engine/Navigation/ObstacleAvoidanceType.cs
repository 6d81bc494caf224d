namespace Fivefold.Engine.Navigation;

/// <summary>Avoidance quality; every level but none steers around neighbours ahead, none only keeps the separation push.</summary>
public enum ObstacleAvoidanceType
{
    NoObstacleAvoidance,
    LowQualityObstacleAvoidance,
    MedQualityObstacleAvoidance,
    GoodQualityObstacleAvoidance,
    HighQualityObstacleAvoidance,
}
