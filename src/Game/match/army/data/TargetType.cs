namespace Fivefold;

/// <summary>Whose entities a skill may target.</summary>
public enum TargetType
{
    Enemy = 0,
    Friendly = 1,
    Neutral = 2,
    All = 3,
}
