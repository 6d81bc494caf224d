namespace Fivefold;

/// <summary>A spell of the skill tree and the spell book.</summary>
public sealed class SkillTreeInfo : SkillInfo
{
    /// <summary>The unlock price as loaded from the sheet.</summary>
    public CastConsume[] UnlockConsume = [];
}
