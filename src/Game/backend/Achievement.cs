namespace Fivefold;

/// <summary>The search's achievement slot of a player; it carries nothing (the ids are read with <c>GetAchievement</c>).</summary>
[Serializable]
public sealed class Achievement
{
}
