using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Navigation;

/// <summary>
/// Something agents must walk round. With carving on it cuts its footprint (inflated by the agent
/// radius) out of the ground while it stands, and gives the cells back when it moves, is switched
/// off or is destroyed.
/// </summary>
public sealed class NavMeshObstacle : Behaviour
{
    public NavMeshObstacleShape shape = NavMeshObstacleShape.Box;
    public Vector3 center;
    public Vector3 size = Vector3.One;
    public float radius = 0.5f;
    public float height = 2f;
    [SerializeField] private bool carvingValue;
    public bool carveOnlyStationary = true;
    public float carvingMoveThreshold = 0.1f;
    public float carvingTimeToStationary = 0.5f;

    private NavGrid? carvedOn;
    private int carve = -1;
    private Vector3 carvedAt;
    private Quaternion carvedRotation;
    private Vector3 carvedScale;
    private (NavMeshObstacleShape Shape, Vector3 Center, Vector3 Size, float Radius) carvedShape;
    private Vector3 restingAt = new(float.NaN);
    private float restingFor;

    /// <summary>Switching carving on cuts the footprint at once; switching it off gives the cells back.</summary>
    public bool carving
    {
        get => carvingValue;
        set
        {
            carvingValue = value;
            if (isActiveAndEnabled && NavigationSystem.Current?.Grid is { } grid)
            {
                Refresh(grid, 0f, immediate: true);
            }
        }
    }

    /// <summary>Whether the obstacle's footprint is cut out of the ground right now.</summary>
    public bool isCarving => carve >= 0;

    protected override void OnEnable()
    {
        var system = NavigationSystem.Require();
        system.Add(this);
        // A freshly placed obstacle carves at once, so paths planned this frame already go round it.
        if (system.Grid is { } grid)
        {
            Refresh(grid, 0f, immediate: true);
        }
    }

    protected override void OnDisable() => NavigationSystem.Current?.Remove(this);

    internal void Forget()
    {
        if (carve >= 0)
        {
            carvedOn?.Release(carve);
        }
        carve = -1;
        carvedOn = null;
    }

    internal void Refresh(NavGrid grid, float dt, bool immediate = false)
    {
        if (!carvingValue || !isActiveAndEnabled)
        {
            Forget();
            return;
        }
        var t = transform;
        var position = t.position;
        var rotation = t.rotation;
        var scale = t.lossyScale;
        if (carve >= 0 && ReferenceEquals(carvedOn, grid) && Vector3.Distance(position, carvedAt) <= carvingMoveThreshold &&
            rotation == carvedRotation && scale == carvedScale && carvedShape == (shape, center, size, radius))
        {
            return;
        }
        var reshapedInPlace = carve >= 0 && Vector3.Distance(position, carvedAt) <= carvingMoveThreshold;
        if (carve >= 0)
        {
            Forget();
        }
        // A moving obstacle that carves only at rest waits until it has kept still long enough;
        // one that was carving and only changed its footprint in place carves again at once.
        if (carveOnlyStationary && !immediate && !reshapedInPlace)
        {
            if (Vector3.Distance(position, restingAt) > carvingMoveThreshold || float.IsNaN(restingAt.X))
            {
                restingAt = position;
                restingFor = 0f;
                return;
            }
            restingFor += dt;
            if (restingFor < carvingTimeToStationary)
            {
                return;
            }
        }
        var worldCenter = t.TransformPoint(center);
        var yaw = Geometry.ToEuler(rotation).Y;
        if (shape == NavMeshObstacleShape.Box)
        {
            var half = new Vector2(MathF.Abs(size.X * scale.X), MathF.Abs(size.Z * scale.Z)) * 0.5f;
            carve = grid.CarveBox(worldCenter, half, yaw);
        }
        else
        {
            carve = grid.CarveCircle(worldCenter, radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        }
        carvedOn = grid;
        carvedAt = position;
        carvedRotation = rotation;
        carvedScale = scale;
        carvedShape = (shape, center, size, radius);
        restingAt = position;
    }
}
