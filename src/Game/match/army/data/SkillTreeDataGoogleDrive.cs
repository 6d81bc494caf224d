namespace Fivefold;

/// <summary>A parsed row of the "SpellBook" table.</summary>
public sealed class SkillTreeDataGoogleDrive : SkillDataGoogleDrive
{
    public CastConsume[] UnlockConsume = [];
}
