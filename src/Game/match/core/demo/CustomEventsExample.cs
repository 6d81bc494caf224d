namespace Varrow;

/// <summary>Shows how to listen to the match's events: a line when the local player creates a unit.</summary>
public class CustomEventsExample : Behaviour
{
    protected override void OnEnable() => CustomEvents.UnitCreated += OnUnitCreated;

    protected override void OnDisable() => CustomEvents.UnitCreated -= OnUnitCreated;

    private void OnUnitCreated(Unit unit)
    {
        if (unit.FactionID == GameManager.PlayerFactionID)
        {
            Log.Info("Local player created a new Unit");
        }
    }
}
