using Fivefold.Engine.Diagnostics;

namespace Fivefold;

/// <summary>
/// An optional add-on behaviour of a unit or building, named by its model; the army component
/// binds it and forwards selection and death to it.
/// </summary>
public class ArmyManipulator : Behaviour
{
    public Effector? effector;
    public ArmyBase? armyBase;

    public Effector? Effector => effector;

    public void Setup(ArmyBase army)
    {
        armyBase = army;
        OnSetupDone();
        Log.Info($"[ArmyManipulator] {name} bound to {army.name}");
    }

    public virtual void OnSetupDone() => effector?.OnSetupDone();

    public virtual void OnSelected()
    {
    }

    public virtual void OnKilled(FactionEntity? killer)
    {
    }

    /// <summary>The tutorial brings a building down to a given health with it.</summary>
    public void SetHP(float hp)
    {
        if (armyBase is not null)
        {
            armyBase.CurHp = hp;
        }
    }
}
