/*
 * Holds the listed limb bodies still from Awake on, until Trigger hands them over to physics.
 */
using Fivefold.Engine.Physics;

namespace VarrowDemo;

/// <summary>Lets a unit's limbs fall loose with a random push.</summary>
public class UnitRagdollEffect : Behaviour
{
    public Rigidbody[] rigidbodies = [];
    public FloatRange forceIntensityRange = new(-2.5f, 2.5f);

    protected override void Awake()
    {
        foreach (var body in rigidbodies)
        {
            body.isKinematic = true;
            body.useGravity = false;
            if (body.GetComponent<Collider>() is { } collider)
            {
                collider.isTrigger = true;
                collider.enabled = false;
            }
        }
    }

    public void Trigger()
    {
        // The unit's own collider could push against the limbs inside it, and a running animator
        // would keep overwriting their pose, so both are switched off first.
        if (GetComponent<Collider>() is { } own)
        {
            own.enabled = false;
        }
        if (GetComponent<Fivefold.Engine.Animation.Animator>() is { } animator)
        {
            animator.enabled = false;
        }
        foreach (var body in rigidbodies)
        {
            body.isKinematic = false;
            body.useGravity = true;
            if (body.GetComponent<Collider>() is { } collider)
            {
                collider.enabled = true;
                collider.isTrigger = false;
            }
            // Each axis draws its own value, by default between -2.5 and 2.5, so the limbs
            // scatter. The body must be non-kinematic by now, or the impulse would not move it.
            body.AddForce(new Vector3(forceIntensityRange.getRandomValue(), forceIntensityRange.getRandomValue(), forceIntensityRange.getRandomValue()),
                ForceMode.Impulse);
        }
    }
}
