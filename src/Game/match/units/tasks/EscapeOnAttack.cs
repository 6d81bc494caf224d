namespace Varrow;

public class EscapeOnAttack : Behaviour
{
    private Unit? unit;

    public void Init(GameManager gameMgr, Unit owner) => unit = owner;

    public void Trigger()
    {
    }

    public void TriggerLocal(Vector3 targetPosition) => unit?.MovementComp?.SetDestination(targetPosition, null, InputMode.unitEscape);
}
