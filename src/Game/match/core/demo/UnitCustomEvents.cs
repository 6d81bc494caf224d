namespace VarrowDemo;

/// <summary>Listens to unit deaths and does nothing with them: the place a death effect would go.</summary>
public class UnitCustomEvents : Behaviour
{
    protected override void OnEnable() => CustomEvents.UnitDead += OnUnitDead;

    protected override void OnDisable() => CustomEvents.UnitDead -= OnUnitDead;

    private void OnUnitDead(Unit unit)
    {
    }
}
