/*
 * Ties an area effect to its target unit: setup hangs the visual on the unit and listens for its
 * death, and destruction undoes both.
 */
namespace Fivefold;

/// <summary>An area on its target unit that affects robots only and ends with the target.</summary>
public class TinkerSkill : DefaultAOESkill
{
    private ArmyBase? watched;

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        if (target is { } army && IsAlive(army))
        {
            watched = army;
            army.OnDeadEv += OnUnitDead;
            theEffectHelper?.transform.SetParent(army.transform, true);
        }
    }

    /// <summary>
    /// A unit without armyData yields null, which does not equal Robot, so it is refused.
    /// </summary>
    public override bool IsCanEffect(ArmyBase armyBase) => armyBase.armyData?.race == Race.Robot;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (watched is not null && IsAlive(watched))
        {
            watched.OnDeadEv = (Action<ArmyBase, ArmyBase?>)Delegate.Remove(watched.OnDeadEv, (Action<ArmyBase, ArmyBase?>)OnUnitDead)!;
        }

        watched = null;
        if (theEffectHelper is not null && IsAlive(theEffectHelper))
        {
            // Released from the unit, keeping its world position, before being disabled.
            theEffectHelper.transform.SetParent(null, true);
            theEffectHelper.VxDisable();
        }
    }
}
