/*
 * Holds a body's settings as serialized fields on the component and hands them to a lazily created
 * PhysicsBody, which carries the live velocity. Most setters change only the field, so the body
 * sees a new value when Apply next runs. Position and rotation bypass the body and go through the
 * transform. Registration with PhysicsSystem starts in the constructor, is repeated on attach and
 * ends on detach.
 */
using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Physics;

/// <summary>
/// Puts an object under the physics step. Kinematic bodies follow their transform and only take
/// part in contacts; dynamic ones fall, take forces and impulses and write their transform back.
/// </summary>
public sealed class Rigidbody : Component
{
    [SerializeField] private float massValue = 1f;
    [SerializeField] private float dragValue;
    [SerializeField] private bool useGravityValue = true;
    [SerializeField] private bool isKinematicValue;
    [SerializeField] private bool detectCollisionsValue = true;
    [SerializeField] private CollisionDetectionMode collisionDetectionModeValue;
    [SerializeField] private RigidbodyConstraints constraintsValue;

    private PhysicsBody? body;
    /// <summary>
    /// NaN is unequal to every number, so an equality test against a real position fails until a
    /// first position has been stored here.
    /// </summary>
    internal Vector3 lastWrittenPosition = new(float.NaN);
    internal bool tracked;
    internal bool adopted;

    public Rigidbody()
    {
        PhysicsSystem.Track(this);
    }

    /// <summary>
    /// Created on first use and then kept, so velocity set before the first Apply is not lost.
    /// </summary>
    internal PhysicsBody Body => body ??= new PhysicsBody { Owner = this };

    public float mass
    {
        get => massValue;
        set
        {
            // Assigned before the field, so a value the body rejects by throwing leaves massValue
            // unchanged.
            Body.Mass = value; // validates
            massValue = value;
        }
    }

    public float drag
    {
        get => dragValue;
        set => dragValue = Math.Max(0f, value);
    }

    public bool useGravity
    {
        get => useGravityValue;
        set => useGravityValue = value;
    }

    public bool isKinematic
    {
        get => isKinematicValue;
        set => isKinematicValue = value;
    }

    public bool detectCollisions
    {
        get => detectCollisionsValue;
        set => detectCollisionsValue = value;
    }

    public CollisionDetectionMode collisionDetectionMode
    {
        get => collisionDetectionModeValue;
        set => collisionDetectionModeValue = value;
    }

    public RigidbodyConstraints constraints
    {
        get => constraintsValue;
        set => constraintsValue = value;
    }

    public bool freezeRotation
    {
        // True only when all bits of the FreezeRotation mask are set; a partial lock reads as
        // false.
        get => (constraintsValue & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        // Setting false clears the whole mask, including rotation bits that were set individually
        // through constraints.
        set => constraintsValue = value ? constraintsValue | RigidbodyConstraints.FreezeRotation : constraintsValue & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>
    /// Velocity lives only in the body; Apply does not copy it, so refreshing the settings leaves
    /// motion alone.
    /// </summary>
    public Vector3 velocity
    {
        get => Body.Velocity;
        set => Body.Velocity = value;
    }

    public Vector3 angularVelocity
    {
        get => Body.AngularVelocity;
        set => Body.AngularVelocity = value;
    }

    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        // Settings go first, so the force meets the current mass and constraints rather than those
        // of the last Apply.
        Apply();
        Body.AddForce(force, mode);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Moves a body to a point; for kinematic bodies the usual way to drive them.</summary>
    public void MovePosition(Vector3 target) => transform.position = target;

    public void MoveRotation(Quaternion target) => transform.rotation = target;

    /// <summary>Copies the component's settings into the world's body.</summary>
    internal void Apply()
    {
        var b = Body;
        b.Mass = massValue;
        b.Drag = dragValue;
        b.UseGravity = useGravityValue;
        b.IsKinematic = isKinematicValue;
        b.DetectCollisions = detectCollisionsValue;
        b.CollisionDetectionMode = collisionDetectionModeValue;
        b.Constraints = constraintsValue;
    }

    internal override void OnAttachedInternal() => PhysicsSystem.Track(this);

    internal override void OnDetachedInternal() => PhysicsSystem.Untrack(this);
}
