namespace Fivefold;

/// <summary>One effect of a buff level.</summary>
public struct GeneralEffect : IEquatable<GeneralEffect>
{
    /// <summary>The first application waits one <see cref="cooldown"/>.</summary>
    public bool waitCooldown;
    /// <summary>Seconds between two applications of a repeating effect.</summary>
    public float cooldown;
    /// <summary>Seconds one application lasts; -1 while its effector exists.</summary>
    public float duration;
    public EffectedTo effectedTo;
    /// <summary>Chance in percent; 100 always lands.</summary>
    public float percentage;
    public int maxTarget;
    /// <summary>How many times a repeating effect is applied (1 or less: once).</summary>
    public int maxTrigger;
    public DamageData damageData;

    /// <summary>The effector that applied it; set on application.</summary>
    public object? Effector { get; set; }

    /// <summary>The hit effect shown when it lands; set on application.</summary>
    public object? OnHitVfx { get; set; }

    /// <summary>
    /// Binds the effect to the effector applying it, with that effector's buff hit effect.
    /// </summary>
    public void SetEffector(object? effector, object? buffVfx)
    {
        Effector = effector;
        OnHitVfx = buffVfx;
    }

    /// <summary>
    /// Value equality used to find an applied effect again; the same values from two
    /// effectors are two effects. Target and trigger counts are not part of it.
    /// </summary>
    public readonly bool Equals(GeneralEffect other) =>
        ReferenceEquals(Effector, other.Effector) && effectedTo == other.effectedTo
        && damageData.Equals(other.damageData) && waitCooldown == other.waitCooldown
        && cooldown == other.cooldown && duration == other.duration && percentage == other.percentage;

    public override readonly bool Equals(object? obj) => obj is GeneralEffect other && Equals(other);

    public override readonly int GetHashCode() =>
        HashCode.Combine(effectedTo, damageData, waitCooldown, cooldown, duration, percentage);
}
