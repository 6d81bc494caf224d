/*
 * Selects whether NavMeshObstacle carves a box or, for Capsule, a circle.
 */
namespace Fivefold.Engine.Navigation;

public enum NavMeshObstacleShape
{
    Capsule,
    Box,
}
