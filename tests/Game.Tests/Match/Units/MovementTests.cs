/*
 * Tests movement from the order to the arrival. Orders go in through the movement manager's Move,
 * which picks a target position and queues a task. Later frames then resolve the path and walk the
 * unit, so the tests read the pending task or queue straight after the call and the position after
 * running the world. Further tests set turn rate and speed directly on the movement component, and
 * one runs the ring-point job by itself.
 */
namespace Fivefold.Game.Tests.Match.Units;

public class MovementTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_group_ordered_to_a_point_arrives_in_rows_and_stops(bool agentDriven)
    {
        using var w = new UnitsWorld();
        // Both formation settings are given the same shape, so the result does not depend on which
        // one applies to these units. Six units at three per row make two full rows.
        w.Mvt.movementFormation.nonAttackUnits = MovementManager.Formations.rectangular;
        w.Mvt.movementFormation.attackUnits = MovementManager.Formations.rectangular;
        w.Mvt.movementFormation.unitsPerRow = 3;
        var kind = new UnitKind { UseNavAgent = agentDriven, Attacks = false };
        // The column comes from i % 3 and the row from i / 3: unit 4 has column 1 and row 1, so it
        // starts at x = -3, z = -22.
        var units = Enumerable.Range(0, 6).Select(i => w.Spawn(kind, 0, new Vector3(-5f + 2f * (i % 3), -0.29f, -20f - 2f * (i / 3)))).ToList();
        w.Run(1);
        var destination = new Vector3(0f, -0.29f, 10f);

        w.Mvt.Move(units, destination, 0f, null, InputMode.movement, false);

        Assert.True(w.RunUntil(() => units.All(u => !u.MovementComp!.IsMoving()), 20f));
        var positions = units.Select(u => u.transform.position).ToList();
        foreach (var u in units)
        {
            // A unit that gave up would also report that it is not moving, so arrival is checked
            // separately.
            Assert.True(u.MovementComp!.DestinationReached, $"stopped short at {u.transform.position}, heading for {u.MovementComp.finalDestination}");
            Assert.Equal(UnitAnimState.idle, u.GetCurrAnimatorState());
        }
        // Rows run across the direction of travel (+z), one unit diameter apart, the second row behind.
        for (int i = 0; i < positions.Count; i++)
        {
            for (int j = i + 1; j < positions.Count; j++)
            {
                Assert.True(Flat(positions[i] - positions[j]).Length() > 0.4f, $"units {i} and {j} share a spot: {positions[i]} {positions[j]}");
            }
        }
        // The group travels toward +z, so the three largest z values are the front row.
        var byDepth = positions.OrderByDescending(p => p.Z).ToList();
        var front = byDepth.Take(3).ToList();
        var back = byDepth.Skip(3).ToList();
        // Each stands within its arrival tolerance (about 0.55) of its row's line.
        Assert.InRange(front.Max(p => p.Z) - front.Min(p => p.Z), 0f, 1.1f);
        Assert.InRange(back.Max(p => p.Z) - back.Min(p => p.Z), 0f, 1.1f);
        // Averaging each row evens out where single units stopped. The lower bound of 0.4 rejects
        // two rows that have merged into one.
        Assert.InRange(front.Average(p => p.Z) - back.Average(p => p.Z), 0.4f, 1.6f);
        Assert.All(positions, p => Assert.InRange(Flat(p - destination).Length(), 0f, 2.5f));

        // Standing still: nothing drifts on later frames.
        w.RunSeconds(1f);
        Assert.Equal(positions, units.Select(u => u.transform.position).ToList());
    }

    [Fact]
    public void A_plain_move_to_a_free_point_goes_straight_there_at_ground_height()
    {
        using var w = new UnitsWorld();
        var unit = w.Spawn(new UnitKind { Attacks = false }, 0, new Vector3(0f, -0.29f, 0f));
        w.Run(1);

        w.Mvt.Move(unit, new Vector3(6f, 3f, 6f), 0f, null, InputMode.movement, false);

        // Read before a frame has run: Move has already chosen the target and replaced the
        // requested height of 3 with the ground height.
        Assert.Equal(new Vector3(6f, TerrainManager.GROUND_Y_POS, 6f), unit.MovementComp!.pendingMovementTask!.targetPosition);
        Assert.True(w.RunUntil(() => !unit.MovementComp.IsMoving(), 10f));
        // Arrival is a squared distance within the stopping distance 0.3: about 0.55 away.
        Assert.InRange(Flat(unit.transform.position - new Vector3(6f, 0f, 6f)).Length(), 0f, 0.56f);
    }

    [Fact]
    public void An_occupied_destination_sends_the_unit_to_the_nearest_free_ring_point()
    {
        using var w = new UnitsWorld();
        var kind = new UnitKind { Attacks = false };
        var blocker = w.Spawn(kind, 0, new Vector3(0f, -0.29f, 10f));
        var unit = w.Spawn(kind, 0, new Vector3(0f, -0.29f, 0f));
        w.Run(2);

        w.Mvt.Move(unit, new Vector3(0f, 0f, 10f), 0f, null, InputMode.movement, false);

        var target = unit.MovementComp!.pendingMovementTask!.targetPosition;
        // The blocker holds the requested point, so the chosen one has to lie at least 0.8 from
        // it. The look-at position stays on the point that was asked for, so the unit still faces
        // the place it was sent to.
        Assert.True(Flat(target - blocker.transform.position).Length() >= 0.8f);
        Assert.Equal(new Vector3(0f, TerrainManager.GROUND_Y_POS, 10f), unit.MovementComp.pendingMovementTask.lookAtPosition);
    }

    [Fact]
    public void A_destination_without_a_path_ends_the_order_in_the_same_frame()
    {
        using var w = new UnitsWorld();
        var unit = w.Spawn(new UnitKind { Attacks = false }, 0, Vector3.Zero);
        w.Run(1);
        // A walled-in point: every attempt gives only a partial path.
        w.Grid.SetArea(new Vector3(18f, 0f, 18f), new Vector3(22f, 0f, 22f), Fivefold.Engine.Navigation.NavAreas.NotWalkable);
        w.Grid.ClearGround(new Vector3(19.9f, 0f, 19.9f), new Vector3(20.1f, 0f, 20.1f));

        w.Mvt.Move(unit, new Vector3(20f, 0f, 20f), 0f, null, InputMode.movement, false);
        // A queued order already counts as moving, before its path is known. The next frame finds
        // no full path, ends the order and leaves nothing in the queue to try again.
        Assert.True(unit.MovementComp!.IsMoving());
        w.Run(1);

        Assert.False(unit.MovementComp.IsMoving());
        Assert.Empty(w.Mvt.movementQueue);
    }

    [Fact]
    public void A_second_order_replaces_the_first_in_the_queue()
    {
        using var w = new UnitsWorld();
        var unit = w.Spawn(new UnitKind { Attacks = false }, 0, Vector3.Zero);
        w.Run(1);
        // No frame runs between the two calls, so the first task is still waiting when the second
        // arrives. Keeping both would leave the unit with an outdated order to carry out.
        w.Mvt.EnqueueMovementTask(new MovementTask { unit = unit, targetPosition = new Vector3(5f, 0f, 0f) });
        w.Mvt.EnqueueMovementTask(new MovementTask { unit = unit, targetPosition = new Vector3(0f, 0f, 5f) });

        Assert.Single(w.Mvt.movementQueue);
        Assert.Equal(new Vector3(0f, 0f, 5f), w.Mvt.movementQueue.First!.Value.targetPosition);
    }

    [Fact]
    public void A_unit_that_cannot_turn_while_moving_turns_in_place_first()
    {
        using var w = new UnitsWorld();
        var unit = w.Spawn(new UnitKind { CanMoveRotate = false, Attacks = false }, 0, Vector3.Zero);
        unit.MovementComp!.SetTurnRate(90f);
        // The unit faces directly away from its destination. Turning 180 degrees at 90 degrees per
        // second takes about two seconds, so three frames later it must still be turning on the
        // spot.
        unit.transform.rotation = Geometry.Euler(0f, 180f, 0f);
        w.Run(1);

        w.Mvt.Move(unit, new Vector3(0f, 0f, 10f), 0f, null, InputMode.movement, false);
        w.Run(3);

        // The order is already active while the position holds still, so isMoving covers the turn
        // as well as the walk.
        Assert.True(unit.MovementComp.isMoving);
        Assert.InRange(Flat(unit.transform.position).Length(), 0f, 0.01f);
        Assert.True(w.RunUntil(() => unit.transform.position.Z > 1f, 5f));
    }

    [Theory]
    [InlineData(5f, 10f)]
    [InlineData(3000f, 2500f)]
    [InlineData(300f, 300f)]
    public void Turn_rates_are_held_between_10_and_2500(float asked, float stored)
    {
        using var w = new UnitsWorld();
        var movement = w.Spawn(new UnitKind { Attacks = false }, 0, Vector3.Zero).MovementComp!;
        // One call sets the idle and the moving rate alike: 5 is raised to 10, 3000 is cut to
        // 2500, and 300 passes unchanged.
        movement.SetTurnRate(asked);
        Assert.Equal(stored, movement.idleAngularSpeed);
        Assert.Equal(stored, movement.mvtAngularSpeed);
    }

    [Fact]
    public void A_speed_of_zero_stops_the_unit_from_taking_orders_and_a_negative_one_is_stored_as_zero()
    {
        using var w = new UnitsWorld();
        var movement = w.Spawn(new UnitKind { UseNavAgent = true, Attacks = false }, 0, Vector3.Zero).MovementComp!;
        movement.SetSpeed(0f);
        Assert.False(movement.CanMove());
        movement.SetSpeed(-2f);
        Assert.Equal(0f, movement.speed);
        // Acceleration is 7.02 times the value passed in, not the stored speed: -2 gives -14.04
        // while speed is held at 0.
        Assert.Equal(-2f * 7.02f, movement.acceleration, 3);
        movement.SetSpeed(3f);
        Assert.True(movement.CanMove());
    }

    [Fact]
    public void Ring_points_alternate_sides_from_the_world_z_axis()
    {
        var ring = new Fivefold.Engine.Jobs.NativeArray<Vector3>(45);
        // Forty-five points at 8 degrees cover the full circle. Point i lies 4 * i degrees from
        // the z axis, with odd indices on the negative side: 1 gives -4, 2 gives 8, 3 gives -12
        // and 44 gives 176.
        var job = new BurstCircularPosition { angleIncValue = 8f, offsetRadius = 2f, possiblePositionResult = ring };
        for (int i = 0; i < 45; i++)
        {
            job.Execute(i);
        }
        // X comes first in Atan2, so the angle is measured from +z and grows toward +x.
        float Angle(int i) => MathF.Atan2(ring[i].X, ring[i].Z) * 180f / MathF.PI;
        Assert.Equal(0f, Angle(0), 3);
        Assert.Equal(-4f, Angle(1), 3);
        Assert.Equal(8f, Angle(2), 3);
        Assert.Equal(-12f, Angle(3), 3);
        Assert.Equal(176f, Angle(44), 3);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
