namespace Fivefold;

/// <summary>The two-form hero that also carries a reveal area.</summary>
public class FarrunerSkill : SeraphineSkill
{
    public DefaultRevealInviSkill? defaultRevealInviSkill;

    protected override void OnFormSetup()
    {
        if (defaultRevealInviSkill is not null && skillInfo is { } skill)
        {
            defaultRevealInviSkill.Setup(skill, skillId, usedBuff, skillOwner, target, skillTargetPos);
        }
    }
}
