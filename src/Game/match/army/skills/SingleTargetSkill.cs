namespace Fivefold;

/// <summary>A cast whose buff lands on the cast target at once; the object goes when its duration ends.</summary>
public class SingleTargetSkill : Effector
{
    /// <summary>The effect shown at the effector when the cast lands.</summary>
    public EffectObj? castedVFX;

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        if (castedVFX is not null)
        {
            target?.FactionEntity?.GameMgr?.EffectPool?.SpawnEffectObj(castedVFX, transform.position, transform.rotation);
        }

        if (target is { } army && IsAlive(army))
        {
            if (IsCanEffect(army))
            {
                army.AddEffector(this);
            }

            if (!receiver.Contains(army))
            {
                receiver.Add(army);
            }
        }
        // A skill without a duration never times out by itself. It stays while its effects run,
        // so they still name the caster as their source, then goes.
        if (durationLeft <= 0f)
        {
            Destroy(gameObject, LongestEffect());
        }
    }

    private float LongestEffect()
    {
        float longest = 0f;
        if (usedBuff is { } buff && skillLevel < buff.buffData.Length)
        {
            foreach (var effect in buff.buffData[skillLevel].effect ?? [])
            {
                longest = MathF.Max(longest, (effect.waitCooldown ? effect.cooldown : 0f) + effect.cooldown * Math.Max(effect.maxTrigger - 1, 0) + MathF.Max(effect.duration, 0f));
            }
        }
        return MathF.Max(longest, 0.1f);
    }

    public override void OnTimedOut()
    {
        base.OnTimedOut();
        Destroy(gameObject);
    }
}
