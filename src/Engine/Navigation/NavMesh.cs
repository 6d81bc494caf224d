using System.Numerics;

namespace Fivefold.Engine.Navigation;

/// <summary>The running scene's walkable ground: build it once the field is known, then query it.</summary>
public static class NavMesh
{
    public const int AllAreas = NavAreas.AllAreas;

    /// <summary>Lays a grid over the field (corner, width along x, depth along z) for agents of the given radius.</summary>
    public static NavGrid Build(Vector3 origin, float width, float depth, float cellSize = 0.5f, float agentRadius = 0.5f)
    {
        var grid = new NavGrid(origin, width, depth, cellSize, agentRadius);
        NavigationSystem.Require().SetGrid(grid);
        return grid;
    }

    public static NavGrid? grid => NavigationSystem.Current?.Grid;

    public static int GetAreaFromName(string areaName) => NavAreas.GetAreaFromName(areaName);

    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (grid is not { } g)
        {
            path.ClearCorners();
            return false;
        }
        return g.CalculatePath(sourcePosition, targetPosition, areaMask, path);
    }

    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        if (grid is not { } g || !g.SamplePosition(sourcePosition, maxDistance, areaMask, out var found))
        {
            return false;
        }
        hit = new NavMeshHit
        {
            position = found,
            distance = Vector3.Distance(sourcePosition, found),
            hit = true,
            mask = g.GetArea(found) is var area and >= 0 ? 1 << area : 0,
        };
        return true;
    }

    /// <summary>True when the straight walk between the points leaves the walkable ground (the line is blocked).</summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask)
    {
        hit = default;
        if (grid is not { } g)
        {
            return true;
        }
        var blocked = !g.Raycast(sourcePosition, targetPosition, areaMask);
        hit = new NavMeshHit { position = blocked ? sourcePosition : targetPosition, hit = blocked, distance = blocked ? 0f : Vector3.Distance(sourcePosition, targetPosition) };
        return blocked;
    }
}
