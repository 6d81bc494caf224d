namespace Fivefold;

/// <summary>How an automatic caster picks the target of a skill.</summary>
public enum AutoCastPriority
{
    None = 0,
    LowHealth = 1,
    Attacked = 2,
    Attacking = 3,
    ASAP = 4,
    HighestVit = 5,
}
