namespace Varrow;

/// <summary>
/// Turns move and attack orders into per-unit movement. Until the movement layer lands, an
/// order only hands each unit its destination.
/// </summary>
public class MovementManager : Behaviour
{
    /// <summary>Navigation area bit of the ground.</summary>
    public const int DefaultGroundAreaMask = 1;

    public float stoppingDistance = 0.3f;
    public int groundUnitAreaMask = DefaultGroundAreaMask;
    private GameManager? gameMgr;

    public void Init(GameManager gameMgr) => this.gameMgr = gameMgr;

    public void PrepareMove(List<Unit> units, Vector3 destination, float offsetRadius, Entity? target, InputMode targetMode,
        bool playerCommand, bool attackMovement, int attackMode, FactionEntity? targetEntity)
    {
        foreach (var unit in units)
        {
            PrepareMove(unit, destination, offsetRadius, target, targetMode, playerCommand, attackMovement, attackMode, targetEntity);
        }
    }

    public void PrepareMove(Unit unit, Vector3 destination, float offsetRadius, Entity? target, InputMode targetMode,
        bool playerCommand, bool attackMovement, int attackMode, FactionEntity? targetEntity)
    {
        unit.MovementComp?.SetDestination(destination, target, targetMode);
        if (attackMovement && unit.AttackComp is { } attack)
        {
            attack.SetTargetLocal(targetEntity, destination);
        }
    }

    public void Move(List<Unit> units, Vector3 destination, float offsetRadius, Entity? target, InputMode targetMode, bool playerCommand)
    {
        if (units.Count == 0)
        {
            return;
        }
        if (units.Count > 1 && GameManager.MultiplayerGame)
        {
            if (RTSHelper.VxIsLocalPlayer(units[0]))
            {
                var input = new NetworkInput(InputMode.unitGroup, targetMode)
                {
                    groupSourceID = InputManager.UnitListToString(units),
                    targetPosition = destination,
                    value = (int)MathF.Floor(offsetRadius),
                    playerCommand = playerCommand,
                };
                InputManager.SendInput(input, null, target, false);
            }
            return;
        }
        if (units.Count == 1 && GameManager.MultiplayerGame && units[0].ArmyBase is not null && !MatchNetwork.IsMasterClient)
        {
            return;
        }
        PrepareMove(units, destination, offsetRadius, null, targetMode, playerCommand, false, 0, null);
    }

    public void LaunchAttack(List<Unit> units, FactionEntity targetEntity, Vector3 targetPosition, int attackMode, bool playerCommand)
    {
        if (units.Count == 0)
        {
            return;
        }
        if (units.Count > 1 && GameManager.MultiplayerGame)
        {
            if (RTSHelper.VxIsLocalPlayer(units[0]))
            {
                var input = new NetworkInput(InputMode.unitGroup, InputMode.attack)
                {
                    groupSourceID = InputManager.UnitListToString(units),
                    targetPosition = targetPosition,
                    value = attackMode,
                    playerCommand = playerCommand,
                };
                InputManager.SendInput(input, null, targetEntity, false);
            }
            return;
        }
        PrepareMove(units, targetPosition, targetEntity.GetRadius(), targetEntity, InputMode.attack, playerCommand, true, attackMode, targetEntity);
    }
}
