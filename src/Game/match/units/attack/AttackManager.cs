using Fivefold.Engine.Inputs;

namespace Varrow;

/// <summary>The match's terrain attack: selected units whose attack needs no target can be ordered onto a ground position.</summary>
public class AttackManager : Behaviour
{
    public bool terrainAttackEnabled = true;
    public KeyCode terrainAttackKey = KeyCode.T;
    public GameManager? gameMgr;

    public void Init(GameManager gameMgr) => this.gameMgr = gameMgr;

    /// <summary>True when an order went out: forced, or with the terrain-attack key held.</summary>
    public bool LaunchTerrainAttack(List<Unit> units, Vector3 position, bool force)
    {
        if (!terrainAttackEnabled || !(force || Input.GetKey(terrainAttackKey)))
        {
            return false;
        }
        var able = units.Where(u => u.AttackComp is { } attack && !attack.RequireTarget()).ToList();
        if (able.Count == 0 || gameMgr?.MvtMgr is not { } movement)
        {
            return false;
        }
        movement.LaunchAttack(able, null, position, MovementManager.AttackModes.full, true);
        return true;
    }
}
