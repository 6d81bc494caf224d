using System.Collections;
using System.Numerics;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;

namespace Fivefold;

/// <summary>
/// Rides on the caster for the skill's duration and every half second shoots a short-lived shot
/// at the nearest object around it. Every peer runs its own.
/// </summary>
public class BatteryAssaultSkill : Effector
{
    public const int MaxHits = 1000;

    private static readonly Collider[] hits = new Collider[MaxHits];

    public Action? OnHitEvent { get; set; }
    public int hitMask = ~0;
    public BatteryAssaultProjectile? projectile;
    public GameObject? caster;
    public float startTime;
    public bool isActive;
    public float duration;
    public float radius;
    public float attackRate;
    public float projectileLifetime;
    public float projectileSpeed;

    public override void OnSetupDone() => Cast();

    // The battery casts again when it starts: two loops fire side by side (its shots leave in
    // pairs) and the duration counts from this second cast.
    protected override void Start() => Cast();

    public void Cast()
    {
        if (skillInfo is null)
        {
            return;
        }

        duration = skillInfo.GetDuration(skillLevel);
        radius = Rule.GetAoeRadius(skillLevel);
        projectileSpeed = Rule.GetProjectileSpeed(skillLevel);
        attackRate = 0.5f;
        projectileLifetime = 0.3f;
        caster = skillOwner?.gameObject;
        isActive = true;
        startTime = Time.time;
        if (caster is not null)
        {
            transform.SetParent(caster.transform, true);
            transform.localPosition = Vector3.Zero;
        }
        gameObject.SetActive(true);
        StartCoroutine(Fire());
    }

    protected override void FixedUpdate()
    {
        if (isActive && duration <= Time.time - startTime)
        {
            OnDurationEnded();
        }
    }

    public void OnDurationEnded()
    {
        isActive = false;
        Log.Info("End duration battery");
        Destroy(gameObject);
    }

    private IEnumerator Fire()
    {
        while (isActive)
        {
            var from = caster is not null && IsAlive(caster) ? caster.transform.position : transform.position;
            int count = Physics.OverlapSphereNonAlloc(from, radius, hits, hitMask, QueryTriggerInteraction.Collide);
            Transform? nearest = null;
            float best = float.MaxValue;
            for (int i = 0; i < count; i++)
            {
                var col = hits[i];
                // The caster's own parts (its pick volume, this battery riding on it) are not targets.
                if (col is null || ReferenceEquals(col.gameObject, caster) || col.transform.IsChildOf(transform)
                    || (caster is not null && IsAlive(caster) && col.transform.IsChildOf(caster.transform)))
                {
                    continue;
                }

                float d = Vector3.Distance(col.transform.position, from);
                if (d < best)
                {
                    best = d;
                    nearest = col.transform;
                }
            }
            Array.Clear(hits, 0, count);
            if (projectile is not null)
            {
                var shot = Instantiate(projectile, from, Quaternion.Identity);
                shot.Setup(nearest, projectileLifetime, projectileSpeed, radius, () => OnHitEvent?.Invoke());
            }
            yield return new WaitForSeconds(attackRate);
        }
    }
}
