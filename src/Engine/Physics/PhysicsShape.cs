using System.Numerics;

namespace Fivefold.Engine.Physics;

/// <summary>
/// The world's record of one collider: local geometry (as the collider's fields give it), a pose
/// (its transform's position, rotation and scale) and the world geometry derived from both.
/// </summary>
public sealed class PhysicsShape
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private Vector3 _size = Vector3.One;
    private float _height = 2f;
    private int _direction = 1;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _scale = Vector3.One;
    private bool _enabled = true;
    private bool _isTrigger;
    private int _layer;

    internal PhysicsWorld? World;
    internal int Proxy = -1;
    internal int Index = -1;
    internal PhysicsBody? BodyRef;
    internal bool WasTouched;

    public PhysicsShape(ShapeKind kind)
    {
        Kind = kind;
        Recompute();
    }

    public ShapeKind Kind { get; }

    /// <summary>Stable number given when the shape joins a world; orders contact reports.</summary>
    public int Id { get; internal set; } = -1;

    /// <summary>The component or object this shape stands for; queries hand it back.</summary>
    public object? Owner { get; set; }

    public PhysicsBody? Body => BodyRef;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled != value)
            {
                _enabled = value;
                World?.Relabel(this);
            }
        }
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                World?.Touched(this);
            }
        }
    }

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            }
            if (_layer != value)
            {
                _layer = value;
                World?.Relabel(this);
            }
        }
    }

    public Vector3 Center { get => _center; set { _center = value; Changed(); } }

    /// <summary>Sphere and capsule radius before scaling.</summary>
    public float Radius { get => _radius; set { _radius = value; Changed(); } }

    /// <summary>Box size before scaling (full lengths, not half).</summary>
    public Vector3 Size { get => _size; set { _size = value; Changed(); } }

    /// <summary>Capsule height end to end, caps included.</summary>
    public float Height { get => _height; set { _height = value; Changed(); } }

    /// <summary>Capsule axis: 0 = x, 1 = y, 2 = z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            _direction = CheckedDirection(value);
            Changed();
        }
    }

    internal static int CheckedDirection(int value) =>
        value is < 0 or > 2
            ? throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule direction is 0 (x), 1 (y) or 2 (z).")
            : value;

    /// <summary>The layer bit queries look for, none while the shape takes part in nothing.</summary>
    internal uint QueryLayers => _enabled ? 1u << _layer : 0u;

    public Vector3 Position => _position;
    public Quaternion Rotation => _rotation;
    public Vector3 Scale => _scale;

    // World geometry, valid after every change.
    public Vector3 WorldCenter { get; private set; }
    public float WorldRadius { get; private set; }
    public Vector3 SegmentA { get; private set; }
    public Vector3 SegmentB { get; private set; }
    public BoxGeometry Box { get; private set; }
    public Aabb Bounds { get; private set; }

    /// <summary>Counts the changes of the pose, so a collider that posed it knows whether the world has moved it since.</summary>
    internal int PoseChanges { get; private set; }

    /// <summary>Places the shape; cheap when nothing moved.</summary>
    public void SetPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (position == _position && rotation == _rotation && scale == _scale)
        {
            return;
        }
        _position = position;
        _rotation = rotation;
        _scale = scale;
        PoseChanges++;
        Changed();
        // Moved by the world (a dynamic body's step): its collider poses it from the transform again.
        (Owner as Collider)?.Changed();
    }

    private void Changed()
    {
        var (center, radius, a, b, box) = (WorldCenter, WorldRadius, SegmentA, SegmentB, Box);
        Recompute();
        // A unit that turns on the spot turns its spheres with it: their world geometry, all a pair
        // is judged by, stays bit for bit what it was, so their pairs stand and are not looked at again.
        if (World is { } world && !SameGeometry(center, radius, a, b, box))
        {
            world.Moved(this);
            world.Touched(this);
        }
    }

    private bool SameGeometry(Vector3 center, float radius, Vector3 a, Vector3 b, in BoxGeometry box) =>
        Scenes.Transform.Same(center, WorldCenter)
        && BitConverter.SingleToInt32Bits(radius) == BitConverter.SingleToInt32Bits(WorldRadius)
        && Scenes.Transform.Same(a, SegmentA) && Scenes.Transform.Same(b, SegmentB)
        && Scenes.Transform.Same(box.Center, Box.Center) && Scenes.Transform.Same(box.Half, Box.Half)
        && Scenes.Transform.Same(box.AxisX, Box.AxisX) && Scenes.Transform.Same(box.AxisY, Box.AxisY)
        && Scenes.Transform.Same(box.AxisZ, Box.AxisZ);

    private void Recompute()
    {
        var absScale = Vector3.Abs(_scale);
        WorldCenter = _position + Vector3.Transform(_center * _scale, _rotation);
        switch (Kind)
        {
            case ShapeKind.Sphere:
                WorldRadius = MathF.Abs(_radius) * MathF.Max(absScale.X, MathF.Max(absScale.Y, absScale.Z));
                SegmentA = SegmentB = WorldCenter;
                Box = new BoxGeometry(WorldCenter, new Vector3(WorldRadius), Quaternion.Identity);
                Bounds = Aabb.FromCenterExtents(WorldCenter, new Vector3(WorldRadius));
                break;
            case ShapeKind.Box:
                Box = new BoxGeometry(WorldCenter, _size * 0.5f * absScale, _rotation);
                WorldRadius = Box.Half.Length();
                SegmentA = SegmentB = WorldCenter;
                Bounds = Box.Bounds;
                break;
            default:
                var axisScale = _direction switch { 0 => absScale.X, 1 => absScale.Y, _ => absScale.Z };
                var across = _direction switch
                {
                    0 => MathF.Max(absScale.Y, absScale.Z),
                    1 => MathF.Max(absScale.X, absScale.Z),
                    _ => MathF.Max(absScale.X, absScale.Y),
                };
                WorldRadius = MathF.Abs(_radius) * across;
                var halfCore = MathF.Max(0f, MathF.Abs(_height) * axisScale * 0.5f - WorldRadius);
                var localAxis = _direction switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
                var axis = Vector3.Transform(localAxis, _rotation);
                SegmentA = WorldCenter - axis * halfCore;
                SegmentB = WorldCenter + axis * halfCore;
                Box = new BoxGeometry(WorldCenter, new Vector3(WorldRadius), Quaternion.Identity);
                Bounds = new Aabb(Vector3.Min(SegmentA, SegmentB) - new Vector3(WorldRadius), Vector3.Max(SegmentA, SegmentB) + new Vector3(WorldRadius));
                break;
        }
    }

    /// <summary>Point of this shape nearest to p (p itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 p)
    {
        if (Kind == ShapeKind.Box)
        {
            return ShapeMath.ClosestOnBox(p, Box);
        }
        var core = ShapeMath.ClosestOnSegment(p, SegmentA, SegmentB, out _);
        var offset = p - core;
        var distance = offset.Length();
        return distance <= WorldRadius ? p : core + offset * (WorldRadius / distance);
    }
}
