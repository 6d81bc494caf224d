/*
 * Keeps a walking unit's transform and its agent in the crowd simulation in step. The settings
 * live here and are copied into the crowd agent, which exists only between Attach and Detach;
 * without it, queries return fallback values. NavigationSystem calls BeforeStep and AfterStep
 * around each crowd step: Sync first carries outside changes of the transform into the crowd, then
 * Write carries the result back. The lastWritten fields hold the pose both sides last agreed on,
 * which is how Sync recognises an outside change.
 */
using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Navigation;

/// <summary>
/// A unit that walks the scene's ground: it plans a path to its destination and its crowd agent
/// steers along it; the agent's position and heading are written to the transform after each step.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    [SerializeField] private float radiusValue = 0.5f;
    [SerializeField] private float heightValue = 2f;
    [SerializeField] private float speedValue = 3.5f;
    [SerializeField] private float accelerationValue = 8f;
    [SerializeField] private float angularSpeedValue = 120f;
    [SerializeField] private float stoppingDistanceValue;
    [SerializeField] private bool autoBrakingValue = true;
    [SerializeField] private int areaMaskValue = NavAreas.AllAreas;
    [SerializeField] private ObstacleAvoidanceType avoidanceValue = ObstacleAvoidanceType.HighQualityObstacleAvoidance;
    [SerializeField] private bool updatePositionValue = true;
    [SerializeField] private bool updateRotationValue = true;

    public int avoidancePriority = 50;
    public float baseOffset;

    private NavCrowdAgent? agent;
    /// <summary>
    /// NaN equals nothing, so no position can match until Attach or Warp stores a real one.
    /// </summary>
    private Vector3 lastWritten = new(float.NaN);
    private Quaternion lastWrittenRotation;
    /// <summary>
    /// Kept here as well as in the crowd agent, so a stop outlives Detach and is pushed again on
    /// Attach.
    /// </summary>
    private bool stoppedValue;

    /// <summary>
    /// Each of these setters stores first and then pushes; with no crowd agent the value simply
    /// waits for Attach.
    /// </summary>
    public float radius { get => radiusValue; set { radiusValue = value; Push(); } }
    public float height { get => heightValue; set { heightValue = value; Push(); } }
    public float speed { get => speedValue; set { speedValue = value; Push(); } }
    public float acceleration { get => accelerationValue; set { accelerationValue = value; Push(); } }
    public float angularSpeed { get => angularSpeedValue; set { angularSpeedValue = value; Push(); } }
    public float stoppingDistance { get => stoppingDistanceValue; set { stoppingDistanceValue = value; Push(); } }
    public bool autoBraking { get => autoBrakingValue; set { autoBrakingValue = value; Push(); } }
    public int areaMask { get => areaMaskValue; set { areaMaskValue = value; Push(); } }
    public ObstacleAvoidanceType obstacleAvoidanceType { get => avoidanceValue; set { avoidanceValue = value; Push(); } }
    public bool updatePosition { get => updatePositionValue; set { updatePositionValue = value; Push(); } }
    public bool updateRotation { get => updateRotationValue; set { updateRotationValue = value; Push(); } }

    public bool isStopped
    {
        get => stoppedValue;
        set
        {
            stoppedValue = value;
            Push();
        }
    }

    public bool isOnNavMesh => agent is not null && agent.IsOnNavMesh;
    public bool hasPath => agent?.HasPath ?? false;
    public bool pathPending => false;
    public NavMeshPathStatus pathStatus => agent?.PathStatus ?? NavMeshPathStatus.PathInvalid;
    /// <summary>
    /// Infinity without an agent, so a "close enough" test cannot pass by accident.
    /// </summary>
    public float remainingDistance => agent?.RemainingDistance ?? float.PositiveInfinity;
    public Vector3 velocity => agent?.Velocity ?? Vector3.Zero;
    public Vector3 desiredVelocity => agent?.DesiredVelocity ?? Vector3.Zero;
    public Vector3 steeringTarget => agent?.SteeringTarget ?? transform.position;
    /// <summary>
    /// The crowd's own position, without the baseOffset that Write adds to the transform.
    /// </summary>
    public Vector3 nextPosition => agent?.Position ?? transform.position;

    /// <summary>True once the agent has come within its stopping distance of its path's end.</summary>
    public bool hasArrived => agent?.HasArrived ?? false;

    public Vector3 destination
    {
        get => agent?.Destination ?? transform.position;
        set => SetDestination(value);
    }

    /// <summary>A copy of the current path; setting one makes the agent follow it.</summary>
    public NavMeshPath path
    {
        get
        {
            var copy = new NavMeshPath();
            if (agent is not null)
            {
                copy.CopyFrom(agent.Path);
            }
            return copy;
        }
        set => SetPath(value);
    }

    public bool SetDestination(Vector3 target)
    {
        if (!RequireAgent(nameof(SetDestination)))
        {
            return false;
        }
        // Brings the crowd agent to where game code may just have put the transform, before it
        // receives the target.
        Sync();
        return agent!.SetDestination(target);
    }

    public bool CalculatePath(Vector3 targetPosition, NavMeshPath result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (!RequireAgent(nameof(CalculatePath)))
        {
            // Empties a reused path so the caller cannot mistake old corners for an answer.
            result.ClearCorners();
            return false;
        }
        // Starts from the transform and fills only the caller's path. The status test turns away
        // PathInvalid alone, so a partial path still passes it.
        return agent!.Crowd.Grid.CalculatePath(transform.position, targetPosition, areaMaskValue, result) &&
               result.status != NavMeshPathStatus.PathInvalid;
    }

    public bool SetPath(NavMeshPath newPath) => RequireAgent(nameof(SetPath)) && agent!.SetPath(newPath);

    public void ResetPath() => agent?.ResetPath();

    public bool Warp(Vector3 newPosition)
    {
        // The transform moves even when there is no crowd agent; the result is then false.
        transform.position = newPosition;
        if (agent is null)
        {
            return false;
        }
        agent.Warp(newPosition);
        // Without this the next Sync would take the warp for an outside move and push the agent
        // again.
        lastWritten = transform.position;
        return agent.IsOnNavMesh;
    }

    public void Move(Vector3 offset)
    {
        if (agent is null)
        {
            return;
        }
        // Picks up a pending transform change first, since Write below would otherwise overwrite
        // it.
        Sync();
        agent.Move(offset);
        Write();
    }

    /// <summary>
    /// Attaches at once if a crowd exists; otherwise the agent stays listed until SetGrid builds
    /// one.
    /// </summary>
    protected override void OnEnable() => NavigationSystem.Require().Add(this);

    /// <summary>
    /// Uses Current rather than Require, so disabling without a running loop does not throw.
    /// </summary>
    protected override void OnDisable() => NavigationSystem.Current?.Remove(this);

    private bool RequireAgent(string operation)
    {
        if (agent is not null)
        {
            return true;
        }
        Diagnostics.Log.Error($"\"{operation}\" can only be called on an active agent that has been placed on a NavMesh (\"{name}\").");
        return false;
    }

    internal void Attach(NavCrowd crowd)
    {
        // Add may be called again for an agent already in the crowd; a second crowd agent must not
        // be created.
        if (agent is not null)
        {
            return;
        }
        agent = crowd.AddAgent(transform.position);
        agent.Yaw = transform.eulerAngles.Y;
        // Y comes from the transform, so a height difference alone does not look like an outside
        // move to the next Sync.
        lastWritten = agent.Position with { Y = transform.position.Y };
        lastWrittenRotation = transform.rotation;
        Push();
    }

    internal void Detach()
    {
        if (agent is null)
        {
            return;
        }
        agent.Crowd.RemoveAgent(agent);
        agent = null;
    }

    /// <summary>
    /// Copies every setting whichever one changed, so Attach can use it too. A new setting must be
    /// added here or the crowd agent will not see it.
    /// </summary>
    private void Push()
    {
        if (agent is null)
        {
            return;
        }
        agent.Radius = radiusValue;
        agent.Height = heightValue;
        agent.Speed = speedValue;
        agent.Acceleration = accelerationValue;
        agent.AngularSpeed = angularSpeedValue;
        agent.StoppingDistance = stoppingDistanceValue;
        agent.AutoBraking = autoBrakingValue;
        agent.AreaMask = areaMaskValue;
        agent.ObstacleAvoidanceType = avoidanceValue;
        agent.IsStopped = stoppedValue;
        agent.UpdatePosition = updatePositionValue;
        agent.UpdateRotation = updateRotationValue;
    }

    // A transform moved or turned by game code since the agent last wrote it takes the agent along.
    private void Sync()
    {
        if (agent is null)
        {
            return;
        }
        var position = transform.position;
        if (position != lastWritten)
        {
            // The offset is measured from the agent, not from lastWritten: with the agent at X 2
            // and the transform moved to X 5, it moves by 3 and the two meet again, even if they
            // had drifted apart while updatePosition was off.
            agent.Move(position - agent.Position);
            lastWritten = position;
        }
        var rotation = transform.rotation;
        if (rotation != lastWrittenRotation)
        {
            // Only the turn about Y reaches the crowd; Write sets pitch and roll to zero when
            // updateRotation is on.
            agent.Yaw = Geometry.ToEuler(rotation).Y;
            lastWrittenRotation = rotation;
        }
    }

    internal void BeforeStep()
    {
        if (isActiveAndEnabled)
        {
            Sync();
        }
    }

    internal void AfterStep()
    {
        if (agent is not null && isActiveAndEnabled)
        {
            Write();
        }
    }

    private void Write()
    {
        if (agent is null)
        {
            return;
        }
        // When off, lastWritten stays as it was too, so an untouched transform does not pull the
        // agent back.
        if (updatePositionValue)
        {
            var p = agent.Position;
            transform.position = new Vector3(p.X, p.Y + baseOffset, p.Z);
            // Read back from the transform because Sync compares exactly, and the getter's value
            // may differ from the one assigned by rounding.
            lastWritten = transform.position;
        }
        if (updateRotationValue)
        {
            transform.rotation = Geometry.Euler(0f, agent.Yaw, 0f);
            lastWrittenRotation = transform.rotation;
        }
    }
}
