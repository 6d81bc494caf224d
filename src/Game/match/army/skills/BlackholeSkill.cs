using System.Collections;
using System.Numerics;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;

namespace Fivefold;

/// <summary>
/// A sphere at the target unit's position for the skill's duration that pulls nearby physical
/// objects toward its centre, one after another, on its own clock. Every peer runs its own.
/// </summary>
public class BlackholeSkill : Effector
{
    public Action? OnHitEvent { get; set; }
    public int hitMask = ~0;
    public GameObject? caster;
    public float startTime;
    public Vector3 castPosition;
    public bool isActive;
    public float duration;
    public float radius;
    public float suckRate;
    public float suckPower;

    public override void OnSetupDone() => Cast();

    public void Cast()
    {
        // The spell book casts at the point its player taps, never at a unit: its black hole opens
        // at that point. Any other caster's needs a target unit.
        bool atPoint = skillOwner is { isSpellBook: true };
        if (!atPoint && !Standing(target) || skillInfo is null)
        {
            Log.Warning("[BlackholeSkill] a black hole needs a target unit");
            Destroy(gameObject);
            return;
        }
        caster = skillOwner?.gameObject;
        duration = skillInfo.GetDuration(skillLevel);
        radius = Rule.GetAoeRadius(skillLevel);
        castPosition = Standing(target) ? target!.transform.position : skillTargetPos;
        suckRate = 0.5f;
        suckPower = 2f;
        transform.position = castPosition;
        isActive = true;
        transform.localScale = new Vector3(2f * radius);
        startTime = Time.time;
        gameObject.SetActive(true);
        StartCoroutine(Pull());
    }

    // The black hole keeps its own clock: the base timers do not run for it.
    public override void BatchUpdate(float deltaTime)
    {
        if (isActive && duration <= Time.time - startTime)
        {
            OnDurationEnded();
        }
    }

    public void OnDurationEnded()
    {
        isActive = false;
        Destroy(gameObject);
    }

    private IEnumerator Pull()
    {
        while (isActive)
        {
            var found = Physics.OverlapSphere(castPosition, radius, ~0, QueryTriggerInteraction.Collide);
            foreach (var col in found)
            {
                if (!isActive)
                {
                    yield break;
                }

                if (col is null || !IsAlive(col) || col.GetComponent<Rigidbody>() is null || (hitMask & (1 << col.gameObject.layer)) == 0
                    || ReferenceEquals(col.gameObject, caster))
                {
                    continue;
                }

                var pulled = col.transform;
                for (float t = 0f; t < suckRate; t += Time.fixedDeltaTime)
                {
                    yield return new WaitForEndOfFrame();
                    if (!IsAlive(pulled.gameObject) || !isActive)
                    {
                        break;
                    }

                    var away = pulled.position - castPosition;
                    if (away.LengthSquared() > 1e-8f)
                    {
                        pulled.position -= Vector3.Normalize(away) * suckPower * t;
                    }

                    yield return null;
                }
                OnHitEvent?.Invoke();
                Log.Info("Suck this!!");
            }
            yield return new WaitForSeconds(suckRate);
        }
    }
}
