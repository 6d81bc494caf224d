using System.Numerics;

namespace Fivefold.Engine.Navigation;

/// <summary>One agent of a crowd: its settings, its path and its motion state, all readable for the renderer.</summary>
public sealed class NavCrowdAgent
{
    private float _speed = 3.5f;
    private float _radius = 0.5f;

    internal readonly NavMeshPath PathBuffer = new();
    internal float[] Remaining = new float[16];
    internal int CornerIndex;
    internal int PathVersion;
    internal bool NeedsPath;
    internal int Slot;

    internal NavCrowdAgent(NavCrowd crowd, Vector3 position)
    {
        Crowd = crowd;
        Position = position;
        Destination = position;
    }

    public NavCrowd Crowd { get; }

    public Vector3 Position { get; internal set; }
    public Vector3 Velocity { get; internal set; }
    public Vector3 DesiredVelocity { get; internal set; }

    /// <summary>Heading in degrees about the vertical axis; 0 faces +z, 90 faces +x.</summary>
    public float Yaw { get; set; }

    public float Radius
    {
        get => _radius;
        set => _radius = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "An agent radius cannot be negative.");
    }

    public float Height { get; set; } = 2f;

    public float Speed
    {
        get => _speed;
        set => _speed = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "An agent speed cannot be negative.");
    }

    public float Acceleration { get; set; } = 8f;

    /// <summary>Degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    public float StoppingDistance { get; set; }
    public bool AutoBraking { get; set; } = true;
    public int AreaMask { get; set; } = NavAreas.AllAreas;
    public ObstacleAvoidanceType ObstacleAvoidanceType { get; set; } = ObstacleAvoidanceType.HighQualityObstacleAvoidance;
    public bool IsStopped { get; set; }
    public bool UpdatePosition { get; set; } = true;
    public bool UpdateRotation { get; set; } = true;
    public bool Enabled { get; set; } = true;

    public Vector3 Destination { get; private set; }
    public bool HasPath => PathBuffer.CornerCount > 0;
    public NavMeshPathStatus PathStatus => PathBuffer.status;
    public NavMeshPath Path => PathBuffer;

    /// <summary>The corner the agent is heading for.</summary>
    public Vector3 SteeringTarget => HasPath ? PathBuffer.GetCorner(Math.Min(CornerIndex, PathBuffer.CornerCount - 1)) : Position;

    /// <summary>Distance left along the path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath)
            {
                return 0f;
            }
            var index = Math.Min(CornerIndex, PathBuffer.CornerCount - 1);
            return Flat(SteeringTarget - Position).Length() + Remaining[index];
        }
    }

    /// <summary>True once the agent is within its stopping distance of the path's end.</summary>
    public bool HasArrived { get; internal set; }

    public bool IsOnNavMesh => Crowd.Grid.IsWalkable(Position, AreaMask);

    public Vector3 Forward
    {
        get
        {
            var yaw = Yaw * (MathF.PI / 180f);
            return new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        }
    }

    /// <summary>Plans a path to the point at once; false when no path exists.</summary>
    public bool SetDestination(Vector3 target)
    {
        Destination = target;
        var ok = Crowd.Grid.CalculatePath(Position, target, AreaMask, PathBuffer);
        AdoptPath();
        return ok;
    }

    /// <summary>Follows a path computed elsewhere.</summary>
    public bool SetPath(NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.status == NavMeshPathStatus.PathInvalid || path.CornerCount == 0)
        {
            ResetPath();
            return false;
        }
        PathBuffer.CopyFrom(path);
        Destination = PathBuffer.GetCorner(PathBuffer.CornerCount - 1);
        AdoptPath();
        return true;
    }

    public void ResetPath()
    {
        PathBuffer.ClearCorners();
        CornerIndex = 0;
        HasArrived = false;
        NeedsPath = false;
    }

    /// <summary>Moves the agent without steering (a teleport); its path is dropped.</summary>
    public void Warp(Vector3 position)
    {
        Position = new Vector3(position.X, Crowd.Grid.Height, position.Z);
        Velocity = Vector3.Zero;
        ResetPath();
    }

    /// <summary>Moves by an offset, staying on walkable ground.</summary>
    public void Move(Vector3 offset) => Position = Crowd.Slide(this, Position, Flat(offset));

    internal void AdoptPath()
    {
        CornerIndex = PathBuffer.CornerCount > 1 ? 1 : 0;
        HasArrived = false;
        NeedsPath = false;
        PathVersion = Crowd.Grid.Version;
        var count = PathBuffer.CornerCount;
        if (Remaining.Length < count)
        {
            Remaining = new float[Math.Max(count, Remaining.Length * 2)];
        }
        if (count == 0)
        {
            return;
        }
        // Suffix lengths: distance from each corner to the end.
        Remaining[count - 1] = 0f;
        for (var i = count - 2; i >= 0; i--)
        {
            Remaining[i] = Remaining[i + 1] + Flat(PathBuffer.GetCorner(i + 1) - PathBuffer.GetCorner(i)).Length();
        }
    }

    internal void Replan()
    {
        Crowd.Grid.CalculatePath(Position, Destination, AreaMask, PathBuffer);
        var arrived = HasArrived;
        AdoptPath();
        HasArrived = arrived && RemainingDistance <= StoppingDistance;
    }

    internal static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
