namespace Fivefold;

/// <summary>A race's damage factors against the other races; a race without an entry deals factor 1.</summary>
public sealed class RaceWeakness
{
    public Race race;
    public RaceWeaknessValue[] weaknessResult = [];
}
