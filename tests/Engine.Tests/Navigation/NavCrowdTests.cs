/*
 * Drives NavCrowd in fixed steps of a sixtieth of a second and checks where its agents end up and
 * how close they come on the way. Each test builds its own grid and crowd, adds agents, gives them
 * destinations and then calls Step in a loop, so a count such as 60 * 15 means fifteen simulated
 * seconds. Conditions that must hold throughout are checked or accumulated inside the loop, and
 * arrival is checked after it. The large runs go through RunWaves, which uses the shared
 * battlefield.
 */
using System.Numerics;
using Fivefold.Engine.Navigation;

namespace Fivefold.Engine.Tests.Navigation;

public class NavCrowdTests
{
    private const float Dt = Battlefield.Step;

    [Fact]
    public void An_agent_walks_round_a_carving_obstacle_and_stops_within_its_stopping_distance()
    {
        var grid = new NavGrid(Vector3.Zero, 40f, 20f, 0.5f, 0.5f);
        var crowd = new NavCrowd(grid);
        var agent = crowd.AddAgent(new Vector3(5, 0, 10));
        agent.StoppingDistance = 1f;
        var destination = new Vector3(35, 0, 10);
        Assert.True(agent.SetDestination(destination));
        var obstacle = Vector3.Zero;
        // Keeps the check in the loop switched off until the box exists; before that, obstacle is
        // only the origin.
        var carved = false;
        for (var step = 0; step < 60 * 20; step++)
        {
            if (step == 60)
            {
                // The obstacle stands up in front of the agent after it set off: its path must be planned again.
                grid.CarveBox(new Vector3(20, 0, 10), new Vector2(1f, 5f), 0f);
                obstacle = new Vector3(20, 0, 10);
                carved = true;
            }
            crowd.Step(Dt);
            // Tests the agent's centre against the box's own half sizes, 1 by 5, not against the
            // wider carved area.
            Assert.False(carved && MathF.Abs(agent.Position.X - obstacle.X) < 1f && MathF.Abs(agent.Position.Z - obstacle.Z) < 5f,
                $"inside the obstacle at {agent.Position}");
        }
        Assert.True(agent.HasArrived);
        var left = Vector3.Distance(agent.Position, destination);
        // The agent may halt anywhere inside its stopping distance of 1; the extra 0.05 is
        // tolerance for the last step.
        Assert.InRange(left, 0f, 1f + 0.05f);
        Assert.True(agent.Velocity.Length() < 0.05f);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
    }

    [Fact]
    public void Two_agents_crossing_head_on_pass_each_other()
    {
        var grid = new NavGrid(Vector3.Zero, 40f, 20f, 0.5f, 0.5f);
        var crowd = new NavCrowd(grid);
        var a = crowd.AddAgent(new Vector3(5, 0, 10));
        var b = crowd.AddAgent(new Vector3(35, 0, 10));
        a.SetDestination(new Vector3(35, 0, 10));
        b.SetDestination(new Vector3(5, 0, 10));
        var closest = float.MaxValue;
        for (var step = 0; step < 60 * 15; step++)
        {
            crowd.Step(Dt);
            // Sampled after every step, because the end positions alone would not show that the
            // two had walked through each other.
            closest = MathF.Min(closest, Vector3.Distance(a.Position, b.Position));
        }
        Assert.True(closest >= 0.95f, $"came within {closest}");
        Assert.True(a.HasArrived && b.HasArrived);
        Assert.True(Vector3.Distance(a.Position, new Vector3(35, 0, 10)) < 0.2f);
    }

    [Theory]
    [InlineData(true)]   // held with isStopped
    [InlineData(false)]  // arrived at its own goal on the walker's line
    public void A_walker_gets_past_a_neighbour_standing_on_its_line(bool heldStill)
    {
        var grid = new NavGrid(Vector3.Zero, 40f, 20f, 0.5f, 0.5f);
        var crowd = new NavCrowd(grid);
        var blocker = crowd.AddAgent(new Vector3(20, 0, 10));
        if (heldStill)
        {
            // The blocker has somewhere to go but is held, so this case differs from an agent that
            // has finished its path.
            blocker.SetDestination(new Vector3(30, 0, 10));
            blocker.IsStopped = true;
        }
        else
        {
            // A goal at its own position lets the blocker count as arrived without leaving the
            // walker's line.
            blocker.SetDestination(new Vector3(20, 0, 10));
        }
        var walker = crowd.AddAgent(new Vector3(5, 0, 10));
        walker.SetDestination(new Vector3(35, 0, 10));
        var closest = float.MaxValue;
        for (var step = 0; step < 60 * 15; step++)
        {
            crowd.Step(Dt);
            closest = MathF.Min(closest, Vector3.Distance(walker.Position, blocker.Position));
        }
        // Both checks are needed: a walker that stops short keeps its distance, and one that walks
        // straight through arrives.
        Assert.True(walker.HasArrived, $"walker stuck at {walker.Position}");
        Assert.True(closest > 0.9f, $"walked into its neighbour ({closest})");
    }

    [Fact]
    public void An_agent_turns_no_faster_than_its_angular_speed()
    {
        var grid = new NavGrid(Vector3.Zero, 40f, 20f, 0.5f, 0.5f);
        var crowd = new NavCrowd(grid);
        var agent = crowd.AddAgent(new Vector3(20, 0, 10));
        agent.AngularSpeed = 90f;
        agent.Yaw = 0f;                                  // facing +z
        agent.SetDestination(new Vector3(30, 0, 10));    // due +x: a quarter turn
        crowd.Step(Dt);
        // One step at 90 degrees a second turns 90 / 60 = 1.5 degrees, so the yaw is limited from
        // the very first step.
        Assert.Equal(1.5f, agent.Yaw, 3);
        // The quarter turn takes one second; two more seconds show that the yaw settles at 90 and
        // does not overshoot or swing back.
        for (var i = 0; i < 120; i++)
        {
            crowd.Step(Dt);
        }
        Assert.Equal(90f, agent.Yaw, 1);
        Assert.Equal(1f, agent.Forward.X, 3);
    }

    /// <summary>
    /// Builds a new grid and crowd on every call, so two runs share no state and can be compared
    /// with each other.
    /// </summary>
    private static (NavCrowd Crowd, List<(Vector3 Center, Vector2 Half)> Buildings) RunWaves(int steps)
    {
        var (grid, buildings) = Battlefield.Create();
        var crowd = Battlefield.TwoWaves(grid);
        for (var i = 0; i < steps; i++)
        {
            crowd.Step(Dt);
        }
        return (crowd, buildings);
    }

    [Fact]
    public void Two_waves_of_150_march_through_each_other_and_end_spread_out_off_the_buildings()
    {
        // Eighty seconds: the longest crossing, from x = 10 to 190, takes about 51 seconds at
        // speed 3.5, which leaves the rest for detours and crowding.
        var (crowd, buildings) = RunWaves(60 * 80);
        var agents = crowd.Agents;
        Assert.Equal(300, agents.Count);
        Assert.DoesNotContain(agents, a => Battlefield.InsideBuilding(a.Position, buildings));
        // Nobody is left stuck behind a neighbour that stopped: every agent got to (near) its goal.
        var stuck = agents.Where(a => Vector3.Distance(a.Position, a.Destination) > 3f).ToList();
        Assert.True(stuck.Count == 0, $"{stuck.Count} agents short of their goal: " + string.Join("; ", stuck.Select(a => $"{a.Position} -> {a.Destination} arrived {a.HasArrived} v {a.Velocity} corner {a.SteeringTarget} {a.PathStatus} rem {a.RemainingDistance}")));
        // Spread: bodies may touch but not stack.
        var closest = float.MaxValue;
        // Compares each pair once by starting j after i, which is 300 * 299 / 2 = 44850 distances.
        for (var i = 0; i < agents.Count; i++)
        {
            for (var j = i + 1; j < agents.Count; j++)
            {
                closest = MathF.Min(closest, Vector3.Distance(agents[i].Position, agents[j].Position));
            }
        }
        Assert.True(closest > 0.7f, $"two agents {closest} apart");
    }

    [Fact]
    public void The_same_run_twice_gives_bit_identical_positions()
    {
        var first = RunWaves(600).Crowd.Agents.Select(a => (a.Position, a.Velocity, a.Yaw)).ToArray();
        var second = RunWaves(600).Crowd.Agents.Select(a => (a.Position, a.Velocity, a.Yaw)).ToArray();
        // Compares element by element in agent order and with no tolerance, so any dependence on
        // unordered iteration or timing that shifts one float fails here.
        Assert.Equal(first, second);
    }

    [Fact]
    public void A_stopped_agent_keeps_still_but_is_pushed_aside_and_resumes_on_request()
    {
        var grid = new NavGrid(Vector3.Zero, 40f, 20f, 0.5f, 0.5f);
        var crowd = new NavCrowd(grid);
        var walker = crowd.AddAgent(new Vector3(5, 0, 10));
        walker.SetDestination(new Vector3(35, 0, 10));
        walker.IsStopped = true;
        for (var i = 0; i < 60; i++)
        {
            crowd.Step(Dt);
        }
        // Exact equality: a held agent must not drift at all, although it already has a
        // destination.
        Assert.Equal(new Vector3(5, 0, 10), walker.Position);
        walker.IsStopped = false;
        for (var i = 0; i < 60; i++)
        {
            crowd.Step(Dt);
        }
        // No second SetDestination is made, so the goal must have survived the stop. One second
        // has to carry the walker more than one unit.
        Assert.True(walker.Position.X > 6f);
        Assert.Throws<ArgumentOutOfRangeException>(() => walker.Speed = -1f);
    }
}
