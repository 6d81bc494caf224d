namespace Varrow;

public class Wander : Behaviour
{
    public bool isActive;
    private Unit? unit;

    public void Init(GameManager gameMgr, Unit owner) => unit = owner;

    public void Toggle()
    {
        isActive = !isActive;
        if (unit is not null)
        {
            CustomEvents.OnUnitWanderToggled(unit);
        }
    }
}
