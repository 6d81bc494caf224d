namespace Fivefold;

/// <summary>Where an effect is placed on its target.</summary>
public enum EffectPos
{
    Bottom = 0,
    Mid = 1,
    Top = 2,
    Ground = 3,
    SkillSpawnPos = 4,
}
