using Fivefold.Engine.Diagnostics;

namespace Fivefold;

/// <summary>A timed buff for a badly hurt unit: it may be cast only on a unit at 30 % health or less, and its buff goes with it.</summary>
public class CenturionSkill : DefaultActiveBuffSkill
{
    public override bool AllowCastTo(FactionEntity factionEntity, SkillUnit skillOwner, SkillInfo skillInfo, int skillLevel) =>
        factionEntity.EntityHealthComp is { } health && health.CurrHealth <= 0.3f * health.MaxHealth;

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        Log.Info("[skill success, Centurion Skill] success!");
    }

    protected override void OnDestroy()
    {
        if (target is { } army && IsAlive(army))
        {
            army.OnEffectorDestroyed(this);
        }

        base.OnDestroy();
    }
}
