using System.Numerics;

namespace Fivefold;

/// <summary>An attack modifier that ends after a number of projectile hits; melee hits do not count.</summary>
public class DefaultAtkModifierWithLimit : DefaultAttackModifierSkill
{
    public int limit = 3;

    // The counted hit carries the buff too: a modifier that takes the attack's damage away
    // must leave something in its place on the units its projectiles reach.
    public override void OnTargetReached(ArmyBase? armyBase)
    {
        if (armyBase is null || !IsAlive(armyBase))
        {
            return;
        }

        base.OnTargetReached(armyBase);
        OnTargetReached(armyBase.transform.position);
    }

    public override void OnTargetReached(Vector3 position)
    {
        limit--;
        if (limit <= 0 && IsAlive(this))
        {
            Destroy(gameObject);
        }
    }
}
