namespace Fivefold;

/// <summary>The transport helicopter's door gunner: a plain burst.</summary>
public class MI17Skill : DefaultBurstProjectileSkill
{
}
