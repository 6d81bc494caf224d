/*
 * Tests the agent and obstacle components on game objects, with the static NavMesh built first and
 * an EngineLoop advancing the simulation. Components are set up and given a destination, the loop
 * steps, and the results are read from the transforms and agent properties. xUnit creates an
 * instance of the class for each test, so each has its own loop, disposed afterwards.
 */
using System.Numerics;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Navigation;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Tests.Navigation;

public class NavMeshAgentTests : IDisposable
{
    private readonly EngineLoop loop = new();

    public void Dispose() => loop.Dispose();

    [Fact]
    public void An_agent_component_walks_round_a_carving_obstacle_component_and_its_transform_follows()
    {
        NavMesh.Build(Vector3.Zero, 40f, 20f);
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(20, 0, 10);
        var obstacle = wall.AddComponent<NavMeshObstacle>();
        // Size is the full extent, so the wall's half sizes are 1 and 5, the numbers the loop
        // below checks against.
        obstacle.size = new Vector3(2, 2, 10);
        obstacle.carving = true;
        Assert.True(obstacle.isCarving);

        var unit = new GameObject("unit");
        unit.transform.position = new Vector3(5, 0, 10);
        var agent = unit.AddComponent<NavMeshAgent>();
        agent.stoppingDistance = 0.5f;
        Assert.True(agent.SetDestination(new Vector3(35, 0, 10)));
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
        // Read before any loop step: setting carving and calling SetDestination must both take
        // effect at once for the path to bend already.
        Assert.True(agent.path.CornerCount >= 3);

        for (var i = 0; i < 60 * 15; i++)
        {
            loop.Step(1f / 60f);
            var p = unit.transform.position;
            Assert.False(MathF.Abs(p.X - 20f) < 1f && MathF.Abs(p.Z - 10f) < 5f, $"inside the wall at {p}");
        }
        Assert.True(agent.hasArrived);
        Assert.True(Vector3.Distance(unit.transform.position, new Vector3(35, 0, 10)) <= 0.55f);
        Assert.True(agent.remainingDistance <= agent.stoppingDistance);

        // Taking the wall away frees its cells: a straight path again.
        GameObject.Destroy(wall);
        // The path is requested only after a step, so the wall's cells need not be free the moment
        // Destroy returns.
        loop.Step(1f / 60f);
        var straight = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(5, 0, 10), new Vector3(35, 0, 10), NavMesh.AllAreas, straight));
        Assert.Equal(2, straight.CornerCount);
    }

    [Fact]
    public void Stopping_and_warping_an_agent()
    {
        NavMesh.Build(Vector3.Zero, 40f, 20f);
        var unit = new GameObject("unit");
        unit.transform.position = new Vector3(5, 0, 10);
        var agent = unit.AddComponent<NavMeshAgent>();
        agent.SetDestination(new Vector3(35, 0, 10));
        agent.isStopped = true;
        loop.Run(30, 1f / 60f);
        Assert.Equal(new Vector3(5, 0, 10), unit.transform.position);
        Assert.True(agent.Warp(new Vector3(30, 0, 5)));
        // Warping drops the old destination's path, so the agent does not set off for it again.
        Assert.False(agent.hasPath);
        // The point lies 10 units beyond the field's edge at x = 40, within the search distance of
        // 20.
        Assert.True(NavMesh.SamplePosition(new Vector3(50, 0, 5), out var hit, 20f, NavMesh.AllAreas));
        Assert.True(hit.position.X < 40f);
        unit.SetActive(false);
        Assert.False(agent.isOnNavMesh);
    }
}
