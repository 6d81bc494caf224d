namespace Fivefold;

/// <summary>One player's level and creation count of one hero id during a match.</summary>
public sealed class OwnedUnitData
{
    public int level;
    public int createdCount;
}
