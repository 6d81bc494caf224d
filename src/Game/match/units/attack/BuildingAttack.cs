namespace Varrow;

/// <summary>A building's attack component.</summary>
public class BuildingAttack : AttackEntity
{
    /// <summary>The sending form of a new target.</summary>
    public void SetTarget(FactionEntity? newTarget, Vector3 position)
    {
        if (!GameManager.MultiplayerGame)
        {
            SetTargetLocal(newTarget, position);
            return;
        }
        InputManager.SendInput(new NetworkInput(InputMode.building, InputMode.attack) { targetPosition = position }, factionEntity, newTarget, false);
    }
}
