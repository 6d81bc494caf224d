namespace Fivefold;

/// <summary>An area around its owner, who stands still while it heals; only the listed heroes are affected, magic-immune or not.</summary>
public class CombatMedicSkill : DefaultAOESkill
{
    public static readonly List<int> allowCastToHeroId = [0, 1, 2, 3, 4, 10, 12, 13, 14];

    private ArmyUnit? held;

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        if (Caster is { } owner)
        {
            transform.SetParent(owner.transform, true);
            held = owner as ArmyUnit;
            held?.AllowMove(false);
        }
    }

    public override bool IsCanEffect(ArmyBase armyBase) => allowCastToHeroId.Contains(armyBase.choosedHeroId);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (held is not null && IsAlive(held))
        {
            held.AllowMove(true);
        }

        held = null;
    }
}
