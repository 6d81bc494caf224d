/*
 * Builds the scene the crowd tests share: Create carves twenty boxes into a new grid and returns
 * their footprints, TwoWaves fills a crowd on that grid, and InsideBuilding checks positions
 * against the footprints.
 */
using System.Numerics;
using Fivefold.Engine.Navigation;

namespace Fivefold.Engine.Tests.Navigation;

/// <summary>The 200 x 120 field with 20 buildings the crowd tests share.</summary>
internal static class Battlefield
{
    public const float Step = 1f / 60f;

    public static (NavGrid Grid, List<(Vector3 Center, Vector2 Half)> Buildings) Create()
    {
        var grid = new NavGrid(Vector3.Zero, 200f, 120f, 0.5f, 0.5f);
        var buildings = new List<(Vector3, Vector2)>();
        for (var i = 0; i < 20; i++)
        {
            var column = i % 5;
            var row = i / 5;
            // Odd rows shift by 8 along x, so buildings in neighbouring rows do not line up: i = 7
            // is column 2, row 1, centred at (108, 0, 46).
            var center = new Vector3(50f + column * 25f + (row % 2) * 8f, 0f, 18f + row * 28f);
            var half = new Vector2(3f, 2.5f);
            grid.CarveBox(center, half, 0f);
            buildings.Add((center, half));
        }
        return (grid, buildings);
    }

    /// <summary>Two waves of 150 marching at each other through the buildings.</summary>
    public static NavCrowd TwoWaves(NavGrid grid)
    {
        var crowd = new NavCrowd(grid);
        for (var wave = 0; wave < 2; wave++)
        {
            for (var k = 0; k < 150; k++)
            {
                var column = k % 10;
                var row = k / 10;
                var x = wave == 0 ? 10f + column * 1.5f : 190f - column * 1.5f;
                var z = 38f + row * 3f;
                var agent = crowd.AddAgent(new Vector3(x, 0, z));
                agent.Speed = 3.5f;
                agent.StoppingDistance = 0.5f;
                // The goal mirrors the start about x = 100, so each agent heads for the place
                // where its counterpart in the other wave began.
                agent.SetDestination(new Vector3(200f - x, 0, z));
            }
        }
        return crowd;
    }

    /// <summary>
    /// Uses the bare footprint, without the carving margin, and ignores height. The axis-aligned
    /// comparison holds because Create carves at angle 0.
    /// </summary>
    public static bool InsideBuilding(Vector3 p, List<(Vector3 Center, Vector2 Half)> buildings) =>
        buildings.Any(b => MathF.Abs(p.X - b.Center.X) < b.Half.X && MathF.Abs(p.Z - b.Center.Z) < b.Half.Y);
}
