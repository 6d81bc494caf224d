/*
 * Checks NavGrid's path planning, carving and area masks on an empty 40 by 20 field that each test
 * creates for itself. A test carves boxes, clears ground or marks areas, then calls CalculatePath,
 * which fills a NavMeshPath supplied by the caller. The returned bool tells whether there is any
 * path, and the path's status tells whether it reaches the goal, so partial paths return true.
 * AssertPathOpen checks a result independently by casting along its segments. The last test does
 * this at scale on the shared battlefield.
 */
using System.Numerics;
using Fivefold.Engine.Navigation;

namespace Fivefold.Engine.Tests.Navigation;

public class NavGridTests
{
    private static NavGrid Field() => new(Vector3.Zero, 40f, 20f, 0.5f, 0.5f);

    /// <summary>
    /// Here a true Raycast means the segment is open. A path with fewer than two corners has no
    /// segment and passes, so callers check the status first.
    /// </summary>
    private static void AssertPathOpen(NavGrid grid, NavMeshPath path)
    {
        for (var i = 1; i < path.CornerCount; i++)
        {
            Assert.True(grid.Raycast(path.GetCorner(i - 1), path.GetCorner(i)), $"segment {i} crosses blocked cells");
        }
    }

    [Fact]
    public void A_path_bends_round_a_carved_obstacle_and_runs_straight_once_it_is_freed()
    {
        var grid = Field();
        var path = new NavMeshPath();
        var start = new Vector3(5, 0, 10);
        var end = new Vector3(35, 0, 10);
        // Covers z 4 to 16, or 3.5 to 16.5 once inflated, which leaves an open gap at both edges
        // of the field.
        var wall = grid.CarveBox(new Vector3(20, 0, 10), new Vector2(1f, 6f), 0f);

        Assert.True(grid.CalculatePath(start, end, NavAreas.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.True(path.CornerCount >= 3);
        Assert.Equal(start, path.GetCorner(0));
        Assert.Equal(end, path.GetCorner(path.CornerCount - 1));
        AssertPathOpen(grid, path);
        // Round the inflated end of the wall (half length 6 + radius 0.5), not through it.
        Assert.Contains(path.corners, c => MathF.Abs(c.Z - 10f) >= 6.5f);
        // The straight line is 30 long. Allowing 7 out and 7 back gives 44, enough for a bend
        // round one end but not for a wandering path.
        Assert.True(path.Length < 30f + 2 * 7f);

        grid.Release(wall);
        grid.Release(wall); // a second release changes nothing
        Assert.True(grid.CalculatePath(start, end, NavAreas.AllAreas, path));
        // Reuses the same path object, so the corners of the earlier bent path must be gone.
        Assert.Equal(new[] { start, end }, path.corners);
    }

    [Fact]
    public void Overlapping_carves_free_their_cells_only_when_the_last_one_goes()
    {
        var grid = Field();
        var probe = new Vector3(20, 0, 10);
        var a = grid.CarveCircle(probe, 1f);
        var b = grid.CarveBox(probe, new Vector2(1f, 1f), 45f);
        grid.Release(a);
        // The probe lies under both shapes, so releasing one must not open a cell that the other
        // still covers.
        Assert.True(grid.IsCarved(probe));
        grid.Release(b);
        Assert.False(grid.IsCarved(probe));
        Assert.True(grid.IsWalkable(probe));
    }

    [Fact]
    public void Carving_inflates_by_the_agent_radius()
    {
        var grid = Field();
        grid.CarveBox(new Vector3(20, 0, 10), new Vector2(1f, 1f), 0f);
        // The face is at x = 21 and the margin reaches 21.5, so 21.3 falls inside it and 21.8
        // outside.
        Assert.True(grid.IsCarved(new Vector3(21.3f, 0, 10)));   // within radius 0.5 of the face
        Assert.False(grid.IsCarved(new Vector3(21.8f, 0, 10)));
    }

    [Theory]
    [InlineData(-1f, 10f)]
    [InlineData(-500f, 10f)]
    [InlineData(20f, 900f)]
    [InlineData(-1e6f, -1e6f)]
    [InlineData(1e7f, 35f)]
    public void A_start_outside_the_grid_is_taken_to_its_edge_and_gets_a_complete_path(float x, float z)
    {
        var grid = Field();
        var path = new NavMeshPath();
        Assert.True(grid.CalculatePath(new Vector3(x, 0, z), new Vector3(20, 0, 10), NavAreas.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var first = path.GetCorner(0);
        // The first corner is the start after it was moved onto the field, not the point passed
        // in. How far outside that point lay does not matter, even at 1e7.
        Assert.InRange(first.X, 0f, 40f);
        Assert.InRange(first.Z, 0f, 20f);
        Assert.Equal(new Vector3(20, 0, 10), path.GetCorner(path.CornerCount - 1));
    }

    [Theory]
    // Inside the grid, two units from open ground.
    [InlineData(1f, 10f)]
    // Outside, where the nearest edge has no ground for three units.
    [InlineData(-200f, 10f)]
    public void A_start_further_than_the_snap_limit_from_open_ground_gets_no_path(float x, float z)
    {
        var grid = Field();
        // Removes the ground for x 0 to 3 over the full depth. A start at x = -200 is taken to the
        // edge at x = 0 and is still three units from open ground.
        grid.ClearGround(new Vector3(0, 0, 0), new Vector3(3, 0, 20));
        var path = new NavMeshPath();
        Assert.False(grid.CalculatePath(new Vector3(x, 0, z), new Vector3(20, 0, 10), NavAreas.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
    }

    [Fact]
    public void Unreachable_and_blocked_ends_give_partial_paths_and_a_start_off_the_ground_gives_none()
    {
        var grid = Field();
        var path = new NavMeshPath();
        // A closed ring round the goal.
        var ring = new[]
        {
            grid.CarveBox(new Vector3(30, 0, 6), new Vector2(4f, 0.5f), 0f),
            grid.CarveBox(new Vector3(30, 0, 14), new Vector2(4f, 0.5f), 0f),
            grid.CarveBox(new Vector3(26, 0, 10), new Vector2(0.5f, 4.5f), 0f),
            grid.CarveBox(new Vector3(34, 0, 10), new Vector2(0.5f, 4.5f), 0f),
        };
        Assert.True(grid.CalculatePath(new Vector3(5, 0, 10), new Vector3(30, 0, 10), NavAreas.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Assert.False(grid.IsCarved(path.GetCorner(path.CornerCount - 1)));
        // The inflated ring's outer side is 5 units from the goal, so an end within 6 lies right
        // against the ring and not somewhere along the way.
        Assert.True(Vector3.Distance(path.GetCorner(path.CornerCount - 1), new Vector3(30, 0, 10)) < 6f);

        // The end inside a wall: the path goes to the open cell nearest it.
        Assert.True(grid.CalculatePath(new Vector3(5, 0, 10), new Vector3(30, 0, 14), NavAreas.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);

        grid.ClearGround(new Vector3(0, 0, 0), new Vector3(3, 0, 20));
        Assert.False(grid.CalculatePath(new Vector3(1, 0, 10), new Vector3(10, 0, 10), NavAreas.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        // The same object held a partial path a moment ago; a failed call must empty it.
        Assert.Equal(0, path.CornerCount);
        _ = ring;
    }

    [Fact]
    public void Area_masks_keep_agents_off_areas_they_may_not_use()
    {
        var grid = Field();
        var air = NavAreas.GetAreaFromName("Air");
        Assert.Equal(0, NavAreas.GetAreaFromName("Walkable"));
        // An unknown name gives -1, which must be checked before shifting: in C#, 1 << -1 sets bit
        // 31 and raises no error.
        Assert.Equal(-1, NavAreas.GetAreaFromName("Lava"));
        // The strip spans z 0 to 16, so an agent limited to the ground still has a gap of 4 at the
        // far edge.
        grid.SetArea(new Vector3(18, 0, 0), new Vector3(22, 0, 16), air);
        var path = new NavMeshPath();
        // Areas are numbers, while CalculatePath takes a mask with one bit per area number.
        var groundOnly = 1 << NavAreas.Walkable;
        Assert.True(grid.CalculatePath(new Vector3(5, 0, 5), new Vector3(35, 0, 5), groundOnly, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Contains(path.corners, c => c.Z > 16f);      // round the top of the air strip
        Assert.True(grid.CalculatePath(new Vector3(5, 0, 5), new Vector3(35, 0, 5), NavAreas.AllAreas, path));
        Assert.Equal(2, path.CornerCount);
        Assert.Equal(air, grid.GetArea(new Vector3(20, 0, 5)));
    }

    [Fact]
    public void An_area_laid_over_the_field_takes_its_agents_straight_over_carved_and_unwalkable_cells_and_leaves_the_ground_as_it_was()
    {
        var grid = Field();
        var airOnly = 1 << NavAreas.Air;
        var groundOnly = 1 << NavAreas.Walkable;
        var start = new Vector3(5, 0, 10);
        var end = new Vector3(35, 0, 10);
        grid.CarveBox(new Vector3(20, 0, 10), new Vector2(1f, 6f), 0f);
        // Cuts the field across its full depth between start and end. The wall alone would leave
        // ground paths round its ends.
        grid.SetArea(new Vector3(10, 0, 0), new Vector3(12, 0, 20), NavAreas.NotWalkable);
        var path = new NavMeshPath();
        // No cell belongs to the air area yet, so an agent limited to air has nowhere to start.
        Assert.False(grid.CalculatePath(start, end, airOnly, path));

        grid.LayAreaOverField(NavAreas.Air);
        Assert.True(grid.IsWalkable(new Vector3(20, 0, 10), airOnly));
        Assert.True(grid.CalculatePath(start, end, airOnly, path));
        Assert.Equal(new[] { start, end }, path.corners);
        // The ground keeps its wall and its unwalkable strip: no ground path crosses the strip.
        Assert.False(grid.IsWalkable(new Vector3(20, 0, 10), groundOnly));
        // A call that returns false counts as an invalid path, so no path and a partial path both
        // satisfy the check. The condition runs first, so status is read after the call has filled
        // it.
        Assert.NotEqual(NavMeshPathStatus.PathComplete, grid.CalculatePath(start, end, groundOnly, path) ? path.status : NavMeshPathStatus.PathInvalid);
        // An int mask has bits 0 to 31, so 32 is the first number that cannot be an area.
        Assert.Throws<ArgumentOutOfRangeException>(() => grid.LayAreaOverField(32));
    }

    [Fact]
    public void Paths_across_the_battlefield_stay_off_the_buildings()
    {
        var (grid, buildings) = Battlefield.Create();
        var path = new NavMeshPath();
        // The fixed seed repeats the same fifty pairs on each run, so a failure can be reproduced.
        var random = new Random(3);
        for (var i = 0; i < 50; i++)
        {
            var a = new Vector3(random.NextSingle() * 200, 0, random.NextSingle() * 120);
            var b = new Vector3(random.NextSingle() * 200, 0, random.NextSingle() * 120);
            // A point in a carved cell would be moved or give a partial path, so such pairs are
            // skipped; the checks below expect both ends to be open.
            if (grid.IsCarved(a) || grid.IsCarved(b))
            {
                continue;
            }
            Assert.True(grid.CalculatePath(a, b, NavAreas.AllAreas, path));
            Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
            AssertPathOpen(grid, path);
            Assert.DoesNotContain(path.corners, c => Battlefield.InsideBuilding(c, buildings));
        }
    }
}
