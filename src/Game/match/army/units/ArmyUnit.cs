namespace Fivefold;

/// <summary>The army component of units.</summary>
public class ArmyUnit : ArmyBase
{
    public bool isGridUnit;

    public void SetGridUnit(bool value) => isGridUnit = value;

    public virtual void OnHealthUpdated(int curHP, FactionEntity? source)
    {
    }
}
