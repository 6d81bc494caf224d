/*
 * Takes damage from a target's health at intervals until the duration runs out, the target dies or
 * is destroyed, or Disable is called. Init overwrites the whole state, so an inactive component
 * can be used again for another hit.
 */
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;

namespace Varrow;

/// <summary>A damage over time left on its target by a hit; the target's health reuses inactive ones.</summary>
public class DamageOverTime : Behaviour
{
    public bool IsActive;
    public int damage;
    public FactionEntity? source;
    public FactionEntityHealth? target;
    public DoTAttributes attributes;
    public float cycleTimer;

    public void Init(int damage, DoTAttributes attributes, FactionEntity? source, FactionEntityHealth target)
    {
        this.damage = damage;
        this.attributes = attributes;
        this.source = source;
        this.target = target;
        // Zero makes the first Update deal damage at once instead of waiting a cycle.
        cycleTimer = 0f;
        IsActive = true;
        enabled = true;
    }

    public void Disable()
    {
        IsActive = false;
        enabled = false;
    }

    protected override void Update()
    {
        if (!IsActive || target is null || target.IsDestroyed || target.IsDead())
        {
            Disable();
            return;
        }
        if (!attributes.infinite)
        {
            if (attributes.duration <= 0f)
            {
                Disable();
                return;
            }
            // The attributes are a struct copy, so counting down here leaves the caller's settings
            // untouched.
            attributes.duration -= Time.deltaTime;
        }
        if (cycleTimer > 0f)
        {
            cycleTimer -= Time.deltaTime;
            return;
        }
        target.AddHealth(-damage, source, false);
        // The frame that uses up the timer returns without damage and the next one deals it, so
        // ticks lie slightly further apart than cycleDuration.
        cycleTimer = attributes.cycleDuration;
    }
}
