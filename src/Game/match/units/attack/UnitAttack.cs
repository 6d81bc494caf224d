namespace Varrow;

/// <summary>A unit's attack component.</summary>
public class UnitAttack : AttackEntity
{
}
