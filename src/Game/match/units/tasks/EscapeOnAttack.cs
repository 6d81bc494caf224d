namespace Varrow;

public class EscapeOnAttack : Behaviour
{
    private Unit? unit;

    public void Init(GameManager gameMgr, Unit owner) => unit = owner;

    public void Trigger()
    {
    }

    public void TriggerLocal(Vector3 targetPosition) => unit?.GameMgr?.MvtMgr?.Move(unit, targetPosition, 0f, null, InputMode.unitEscape, false);

    /// <summary>Speed cap of an escape run.</summary>
    public float escapeSpeed = 10f;

    public float GetSpeed() => escapeSpeed;
}
