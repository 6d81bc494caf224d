namespace Fivefold;

/// <summary>A timed buff its owner may cast only while above 30 % health.</summary>
public class OutRunnerSkill : DefaultActiveBuffSkill
{
    public override bool AllowCastTo(FactionEntity factionEntity, SkillUnit skillOwner, SkillInfo skillInfo, int skillLevel) =>
        skillOwner.armyBase is { MaxHp: > 0f } owner && owner.CurHp / owner.MaxHp > 0.3f;
}
