/*
 * Moves its object to targetPos in one of two ways: a linear flight is stepped in Update, while a
 * Melambung flight is handed once, in SetPos, to a path tween. The arc reads speed, easeType and
 * melambungRange only at that call, so set them and moveType first. A spent timer or a trigger hit
 * destroys the object, and OnDestroy then spawns the templates where it stood.
 */
using System.Numerics;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Timing;
using Fivefold.Engine.Tweening;

namespace Fivefold;

/// <summary>A self-moving effect object: straight toward its target, or along an arc.</summary>
public class Projectile : Behaviour
{
    public const float melambungHeight = 5f;

    public float timer;
    public bool destroyOnHit;
    public bool useTimer;
    public float speed = 5f;
    public MoveType moveType = MoveType.Linear;
    public EaseType easeType = EaseType.Linear;
    public float melambungRange = 0.5f;
    public List<GameObject> objToSpawnAfterDestroyed = new();
    public Vector3 targetPos;
    public Vector3 direction;

    public enum MoveType
    {
        Linear = 0,
        Melambung = 1,
    }

    /// <summary>
    /// Overwrites any useTimer set beforehand; a timer of zero or less means no time limit.
    /// </summary>
    protected override void Start() => useTimer = timer > 0f;

    /// <summary>Authoring: gives the object what a projectile needs, an effect object, a trigger and a kinematic body.</summary>
    public void AddSomeComponent()
    {
        if (GetComponent<EffectObj>() is null)
        {
            gameObject.AddComponent<EffectObj>();
        }

        var trigger = GetComponent<Collider>() ?? gameObject.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        var body = GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.collisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
    }

    public void SetPos(Vector3 position)
    {
        targetPos = position;
        if (moveType != MoveType.Melambung)
        {
            return;
        }

        var way = position - transform.position;
        float distance = way.Length();
        // At zero distance the division would give NaN, so the direction stays zero.
        direction = distance > 0f ? way / distance : Vector3.Zero;
        // From (0,0,0) to (10,0,0) with a range of 0.5, the middle point is (5,5,0).
        var middle = transform.position + direction * distance * melambungRange + Vector3.UnitY * melambungHeight;
        // Written as a negation so that a NaN speed also jumps straight to the target.
        if (!(speed > 0f))
        {
            transform.position = position;
            return;
        }
        // Up over the middle point and down onto the target, nose first, eased as the skill asks.
        transform.TweenPath([middle, position], speed, orientToPath: true).SetEase(easeType);
    }

    protected override void Update()
    {
        if (useTimer)
        {
            if (timer > 0f)
            {
                timer -= Time.deltaTime;
            }

            // Tested again after the subtraction, so the object goes in the same frame its time
            // runs out.
            if (timer <= 0f)
            {
                Destroy(gameObject);
                return;
            }
        }
        if (moveType == MoveType.Linear)
        {
            var way = targetPos - transform.position;
            float step = speed * Time.deltaTime;
            // Snapping within one step prevents overshoot: at speed 5 and a 0.1 s frame the step
            // is 0.5, so 0.4 away lands exactly.
            transform.position = way.Length() <= step ? targetPos : transform.position + Vector3.Normalize(way) * step;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (destroyOnHit && !other.CompareTag(EffectReceiver.EffectorTag))
        {
            Destroy(gameObject);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var template in objToSpawnAfterDestroyed)
        {
            if (template is not null)
            {
                // Takes the template's own rotation, not the heading of the flight.
                Instantiate(template, transform.position, template.transform.rotation);
            }
        }
    }
}
