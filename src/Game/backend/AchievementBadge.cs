namespace Fivefold;

/// <summary>What an achievement's icon shows: the deed its rule counts.</summary>
public enum AchievementBadge
{
    Spell,
    Defeat,
    Building,
    Mvp,
    Strike,
    Core,
    Match,
    Damage,
}
