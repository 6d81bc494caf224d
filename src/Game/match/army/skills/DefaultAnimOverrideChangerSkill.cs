using Fivefold.Engine.Animation;

namespace Fivefold;

/// <summary>Swaps its owner's animation set for the skill's duration, with the skill's buff on the target meanwhile.</summary>
public class DefaultAnimOverrideChangerSkill : Effector
{
    public AnimatorOverrideController[] aoc = [];

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        ChangeToIndex(0);
        if (target is { } army && IsAlive(army))
        {
            army.AddEffector(this);
        }
    }

    public void ChangeToIndex(int index)
    {
        if (index >= 0 && index < aoc.Length && aoc[index] is { } set)
        {
            skillOwner?.AnimOverrideHelper?.Swap(set);
        }
    }

    public void ChangeToDefault() => skillOwner?.AnimOverrideHelper?.ResetX();

    public override void OnTimedOut()
    {
        base.OnTimedOut();
        ChangeToDefault();
        Destroy(gameObject);
    }
}
