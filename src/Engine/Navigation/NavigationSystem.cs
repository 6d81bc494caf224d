using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Physics;

namespace Fivefold.Engine.Navigation;

/// <summary>
/// Moves the scene's agents. The crowd advances in fixed steps of its own, taken at the start of
/// each frame from the frame's scaled time, so a run is the same whatever the frame rate.
/// </summary>
public sealed class NavigationSystem : IEngineSystem
{
    public const float StepTime = 1f / 60f;
    private const int MaxStepsPerFrame = 4;

    private readonly EngineLoop loop;
    private readonly List<NavMeshAgent> agents = new();
    private readonly List<NavMeshObstacle> obstacles = new();
    private double accumulated;

    private NavigationSystem(EngineLoop loop) => this.loop = loop;

    public NavGrid? Grid { get; private set; }
    public NavCrowd? Crowd { get; private set; }

    public int Order => 100;

    /// <summary>The system of the loop running on this thread, added to it on first use.</summary>
    public static NavigationSystem? Current => LoopSystem<NavigationSystem>.Current(static loop => new NavigationSystem(loop));

    public static NavigationSystem Require() =>
        Current ?? throw new InvalidOperationException("No engine loop runs on this thread; create an EngineLoop first.");

    internal void SetGrid(NavGrid grid)
    {
        foreach (var obstacle in obstacles)
        {
            obstacle.Forget();
        }
        foreach (var agent in agents)
        {
            agent.Detach();
        }
        Grid = grid;
        Crowd = new NavCrowd(grid);
        foreach (var agent in agents.ToArray())
        {
            agent.Attach(Crowd);
        }
    }

    internal void Add(NavMeshAgent agent)
    {
        if (!agents.Contains(agent))
        {
            agents.Add(agent);
        }
        if (Crowd is null)
        {
            Log.Warning($"NavMeshAgent on \"{agent.name}\" was enabled before the scene's walkable ground was built.");
            return;
        }
        agent.Attach(Crowd);
    }

    internal void Remove(NavMeshAgent agent)
    {
        agents.Remove(agent);
        agent.Detach();
    }

    internal void Add(NavMeshObstacle obstacle)
    {
        if (!obstacles.Contains(obstacle))
        {
            obstacles.Add(obstacle);
        }
    }

    internal void Remove(NavMeshObstacle obstacle)
    {
        obstacles.Remove(obstacle);
        obstacle.Forget();
    }

    void IEngineSystem.OnInput()
    {
        if (Crowd is null)
        {
            return;
        }
        accumulated += loop.Clock.DeltaTime;
        var steps = 0;
        while (accumulated >= StepTime - 1e-9 && steps < MaxStepsPerFrame)
        {
            accumulated -= StepTime;
            steps++;
            Step(StepTime);
        }
        if (steps == MaxStepsPerFrame)
        {
            accumulated = 0; // after a stall, catch up no further
        }
    }

    /// <summary>One crowd step: obstacles carve, agents read moved transforms, steer, and write back.</summary>
    public void Step(float dt)
    {
        if (Crowd is null)
        {
            return;
        }
        // By index: a carve never adds or removes obstacles, and this keeps the step free of allocation.
        for (var i = 0; i < obstacles.Count; i++)
        {
            if (!obstacles[i].isDestroyed)
            {
                obstacles[i].Refresh(Grid!, dt);
            }
        }
        agents.RemoveAll(a => a.isDestroyed);
        foreach (var agent in agents)
        {
            agent.BeforeStep();
        }
        Crowd.Step(dt);
        foreach (var agent in agents)
        {
            agent.AfterStep();
        }
    }
}
