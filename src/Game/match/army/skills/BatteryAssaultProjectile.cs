/*
 * Moves a shot toward a living target, or toward a fallback point chosen in Setup, until it
 * touches that target or its lifetime runs out. Setup must run first, since it supplies the speed,
 * the target and the timed destruction.
 */
using System.Numerics;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;

namespace Fivefold;

/// <summary>A battery's short-lived shot: it homes on its target, or drifts to a random point above its start without one.</summary>
public class BatteryAssaultProjectile : Behaviour
{
    public Action? OnHitEvent { get; set; }
    public Transform? target;
    public float lifeTime;
    public float speed;
    public Vector3 randomPos;

    public void Setup(Transform? target, float lifeTime, float speed, float radius, Action? callback)
    {
        randomPos = transform.position + GameRandom.insideUnitSphere * radius;
        // Keeps the drift upward: from height 2, a pick at 1.4 becomes 2.5.
        if (randomPos.Y <= transform.position.Y)
        {
            randomPos.Y = transform.position.Y + 0.5f;
        }

        this.target = target;
        OnHitEvent = callback;
        this.lifeTime = lifeTime;
        this.speed = speed;
        gameObject.SetActive(true);
        Destroy(gameObject, lifeTime);
    }

    protected override void Update()
    {
        var to = target is not null && IsAlive(target.gameObject) ? target.position : randomPos;
        // Each frame covers a share of the remaining distance, 20% at speed 10 and 0.02 s, so the
        // shot slows as it closes in. The clamp stops a long frame from overshooting.
        transform.position = Vector3.Lerp(transform.position, to, Math.Clamp(Time.deltaTime * speed, 0f, 1f));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (target is not null && ReferenceEquals(other.transform, target))
        {
            OnHitEvent?.Invoke();
            Destroy(gameObject);
        }
    }
}
