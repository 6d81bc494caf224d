/*
 * On Space, plays the attack state and, if a bullet template is set, launches a copy from the
 * muzzle that is destroyed after half a second.
 */
using Fivefold.Engine.Animation;
using Fivefold.Engine.Inputs;
using Fivefold.Engine.Physics;

namespace Fivefold;

/// <summary>A scene test script: Space plays the attack and fires a short-lived bullet forwards.</summary>
public sealed class Respawn : Behaviour
{
    public GameObject? bullet;
    public Transform? muzzle;

    private Animator? animator;

    protected override void Start() => animator = GetComponentInChildren<Animator>();

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Space))
        {
            return;
        }
        animator?.Play("attack");
        if (bullet is null)
        {
            return;
        }
        // Without a muzzle, this object's own position and direction are used.
        var from = muzzle ?? transform;
        var shot = Instantiate(bullet, from.position, from.rotation);
        // A bullet with no Rigidbody is still spawned, but gets no push.
        shot.GetComponent<Rigidbody>()?.AddForce(from.forward * 800f);
        Destroy(shot, 0.5f);
    }
}
