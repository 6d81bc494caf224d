/*
 * Lists the states that Unit.SetAnimState turns into animator parameters; dead is final there.
 */
namespace Varrow;

public enum UnitAnimState
{
    idle = 0,
    building = 1,
    collecting = 2,
    moving = 3,
    attacking = 4,
    healing = 5,
    converting = 6,
    takingDamage = 7,
    dead = 8,
}
