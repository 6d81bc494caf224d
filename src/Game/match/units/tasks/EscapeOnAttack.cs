/*
 * Turns a hit into an escape order in two steps. Trigger picks the point and either runs
 * TriggerLocal directly or, online, sends the point as a command, so that one peer's random choice
 * is the one used. TriggerLocal starts the move. Both do nothing before Init has supplied the
 * unit.
 */
namespace Varrow;

/// <summary>Makes a hit unit flee to a random point around it.</summary>
public class EscapeOnAttack : Behaviour
{
    public bool isActive = true;
    public bool NPCOnly;
    public FloatRange range = new(20f, 40f);
    /// <summary>Speed cap of an escape run.</summary>
    public float speed = 10f;
    public object? escapeAnimatorOverride;
    private Unit? unit;
    private GameManager? gameMgr;

    public bool IsActive() => isActive;

    public float GetSpeed() => speed;

    public void Init(GameManager gameMgr, Unit owner)
    {
        this.gameMgr = gameMgr;
        unit = owner;
        // A faction that cannot be found counts as not being an NPC, so the component is switched
        // off then too.
        if (NPCOnly && gameMgr.GetFaction(owner.FactionID)?.IsNPCFaction() != true)
        {
            isActive = false;
        }
        // The modifier can only raise the cap: 0.5 leaves 10 as it is, while 2 makes it 20.
        speed *= Math.Max(gameMgr.GetSpeedModifier(), 1f);
    }

    public void Trigger()
    {
        if (!isActive || unit is null || gameMgr?.MvtMgr is not { } movement)
        {
            return;
        }
        var point = movement.GetRandomMovablePosition(unit.transform.position, unit, range.getRandomValue());
        if (!GameManager.MultiplayerGame)
        {
            TriggerLocal(point);
            return;
        }
        if (RTSHelper.VxIsLocalPlayer(unit))
        {
            var input = new NetworkInput(InputMode.unit, InputMode.unitEscape) { initialPosition = unit.transform.position, targetPosition = point };
            InputManager.SendInput(input, unit, null, false);
        }
    }

    public void TriggerLocal(Vector3 targetPosition)
    {
        if (!isActive || unit is null)
        {
            return;
        }
        gameMgr?.MvtMgr?.PrepareMove(unit, targetPosition, 0f, null, InputMode.unitEscape, false, false, MovementManager.AttackModes.none, null);
        // Without an override the unit flees with the animations it already has.
        if (escapeAnimatorOverride is not null)
        {
            unit.SetAnimatorOverrideController(escapeAnimatorOverride);
        }
    }
}
