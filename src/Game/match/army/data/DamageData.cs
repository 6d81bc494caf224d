namespace Fivefold;

/// <summary>An effect's amount.</summary>
public struct DamageData : IEquatable<DamageData>
{
    public bool isDamaging;
    public DamageType damageType;
    public int amount;
    /// <summary>Percent of the <see cref="percentRef"/> stat added to <see cref="amount"/> on application.</summary>
    public float percentageAmount;
    public EffectedTo percentRef;

    /// <summary>The signed health change: harmful amounts are negative.</summary>
    public readonly int GetAmount() => isDamaging ? -amount : amount;

    /// <summary>Finds an applied effect again; <see cref="percentRef"/> is deliberately not part of it.</summary>
    public readonly bool Equals(DamageData other) =>
        damageType == other.damageType && amount == other.amount
        && isDamaging == other.isDamaging && percentageAmount == other.percentageAmount;

    public override readonly bool Equals(object? obj) => obj is DamageData other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(damageType, amount, isDamaging, percentageAmount);

    public override readonly string ToString() =>
        "isDamaging: " + isDamaging + "\ndamageType: " + damageType + "\namount: " + amount + "\npercentageAmount: " + percentageAmount;
}
