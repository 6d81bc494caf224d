/*
 * Holds the motion state of one body and advances it by fixed steps. AddForce either queues a
 * force or acceleration or changes the velocity at once, and Integrate uses up what is queued,
 * applies gravity, drag and frozen axes, then moves the position. Attach and Detach keep the
 * body's shape list and each shape's BodyRef in agreement. Changes that affect contacts are
 * reported to the shape's world through Touched.
 */
using System.Numerics;

namespace Fivefold.Engine.Physics;

/// <summary>
/// A body moved by the world. Kinematic bodies are moved by their owner and only take part in
/// contacts; dynamic ones integrate gravity, forces and impulses and are pushed out of solid shapes.
/// </summary>
public sealed class PhysicsBody
{
    private readonly List<PhysicsShape> _shapes = new();
    private Vector3 _pendingForce;
    private Vector3 _pendingAcceleration;
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _detectCollisions = true;

    internal PhysicsWorld? World;

    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            // Setting the same value again is ignored, so owners can assign it repeatedly without
            // touching the shapes.
            if (_isKinematic != value)
            {
                _isKinematic = value;
                TouchShapes();
            }
        }
    }
    public bool UseGravity { get; set; } = true;
    public bool DetectCollisions
    {
        get => _detectCollisions;
        set
        {
            if (_detectCollisions != value)
            {
                _detectCollisions = value;
                TouchShapes();
            }
        }
    }

    // Whether a shape looks for contacts, and with whom, follows its body's kind.
    private void TouchShapes()
    {
        foreach (var shape in _shapes)
        {
            // A shape that is not in a world has nobody to tell and is skipped.
            shape.World?.Touched(shape);
        }
    }
    public float Drag { get; set; }
    public RigidbodyConstraints Constraints { get; set; }
    public CollisionDetectionMode CollisionDetectionMode { get; set; }
    public object? Owner { get; set; }

    public float Mass
    {
        get => _mass;
        set
        {
            // Written as a negated test so that NaN, which fails every comparison, is rejected
            // along with zero and negatives. AddForce and Integrate divide by the mass and rely on
            // this.
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass must be a positive number.");
            }
            _mass = value;
        }
    }

    public IReadOnlyList<PhysicsShape> Shapes => _shapes;

    public bool IsDynamic => !IsKinematic;

    public void Attach(PhysicsShape shape)
    {
        if (shape.BodyRef == this)
        {
            return;
        }
        // Leaves the previous body first, so a shape is never listed by two bodies at once.
        shape.BodyRef?._shapes.Remove(shape);
        shape.BodyRef = this;
        _shapes.Add(shape);
        shape.World?.Touched(shape);
    }

    public void Detach(PhysicsShape shape)
    {
        if (shape.BodyRef != this)
        {
            return;
        }
        _shapes.Remove(shape);
        shape.BodyRef = null;
        shape.World?.Touched(shape);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        // Kinematic bodies drop the force outright, so nothing is saved up for when they turn
        // dynamic.
        if (IsKinematic)
        {
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                _pendingForce += force;
                break;
            case ForceMode.Acceleration:
                _pendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                // Impulses and velocity changes show in Velocity immediately, without waiting for
                // a step, and take no account of its length.
                Velocity += force / _mass;
                break;
            default:
                Velocity += force;
                break;
        }
    }

    /// <summary>Integrates one fixed step; forces added since the last step act over this one.</summary>
    internal void Integrate(float dt, Vector3 gravity)
    {
        // The queue is emptied before the kinematic test, so forces added before a body became
        // kinematic are discarded instead of acting later.
        var acceleration = _pendingForce / _mass + _pendingAcceleration;
        _pendingForce = Vector3.Zero;
        _pendingAcceleration = Vector3.Zero;
        if (IsKinematic)
        {
            return;
        }
        if (UseGravity)
        {
            acceleration += gravity;
        }
        // Velocity is updated first and the new value moves the position. From rest, with mass 2,
        // force 10, a step of 0.02 and no gravity or drag, acceleration is 5, velocity 0.1 and the
        // move 0.002.
        var velocity = Velocity + acceleration * dt;
        if (Drag > 0f)
        {
            // The factor stops at zero so that strong drag halts the body instead of reversing it:
            // drag 60 over 0.02 would otherwise give -0.2.
            velocity *= MathF.Max(0f, 1f - Drag * dt);
        }
        // Runs after forces, gravity and drag, so none of them can move the body along a frozen
        // axis.
        velocity = Freeze(velocity);
        Velocity = velocity;
        Position += velocity * dt;
    }

    internal Vector3 Freeze(Vector3 v)
    {
        if ((Constraints & RigidbodyConstraints.FreezePositionX) != 0)
        {
            v.X = 0f;
        }

        if ((Constraints & RigidbodyConstraints.FreezePositionY) != 0)
        {
            v.Y = 0f;
        }

        if ((Constraints & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            v.Z = 0f;
        }

        return v;
    }

    /// <summary>Drops forces that were queued but not yet applied.</summary>
    public void ClearForces()
    {
        // Velocity already gained from impulses or earlier steps is kept.
        _pendingForce = Vector3.Zero;
        _pendingAcceleration = Vector3.Zero;
    }
}
