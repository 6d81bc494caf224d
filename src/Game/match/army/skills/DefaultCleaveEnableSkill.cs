namespace Fivefold;

/// <summary>Its owner's basic attack hits an area (cleave) for as long as the skill lives.</summary>
public class DefaultCleaveEnableSkill : Effector
{
    public override void OnSetupDone()
    {
        base.OnSetupDone();
        EnableCleave();
    }

    protected void EnableCleave() => SetCleave(true, Rule.maxTarget);

    protected void SetCleave(bool on, int maxTarget) =>
        AttackOf(Caster)?.damage.SetToCleave(on, maxTarget, Rule.GetAoeRadius(skillLevel));

    public override bool AllowAffectChampion() => true;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        AttackOf(Caster)?.damage.SetToCleave(false, 1, 1f);
    }
}
