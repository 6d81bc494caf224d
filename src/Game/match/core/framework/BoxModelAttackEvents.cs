namespace Fivefold;

/// <summary>
/// The attack moment of a unit drawn as a box: a box model has no animation to carry the hit
/// event, so the hit lands when the swing starts (the attack's delay is the wind-up).
/// </summary>
public sealed class BoxModelAttackEvents : Behaviour
{
    protected override void LateUpdate()
    {
        if (GetComponent<Unit>()?.AttackComp is { canTriggerAnimation: false } attack && attack.Target is not null)
        {
            attack.OnAttackCasted();
        }
    }
}
