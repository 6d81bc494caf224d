/*
 * Gives an animator a new override controller built from its current one, so Swap and ResetX
 * change clips only there. Pairs are matched by position, so a swap controller must list its clips
 * in the same order.
 */
using Fivefold.Engine.Animation;

namespace Fivefold;

/// <summary>Gives an animator its own override controller so a clip set can be swapped in and later restored.</summary>
public sealed class AnimOverrideHelper
{
    public readonly AnimatorOverrideController aoc;
    public readonly AnimationClipOverrides aco;

    public AnimOverrideHelper(Animator m_anim)
    {
        if (m_anim.runtimeAnimatorController is not AnimatorOverrideController current)
        {
            throw new ArgumentException("The animator needs an override controller.", nameof(m_anim));
        }
        aoc = new AnimatorOverrideController(current);
        aco = new AnimationClipOverrides(aoc.overridesCount);
        // ResetX applies this list again, so editing it changes what a reset restores.
        current.GetOverrides(aco);
        m_anim.runtimeAnimatorController = aoc;
    }

    public void Swap(AnimatorOverrideController aocToSwap)
    {
        var swap = new AnimationClipOverrides(aocToSwap.overridesCount);
        aocToSwap.GetOverrides(swap);
        var now = new AnimationClipOverrides(aoc.overridesCount);
        aoc.GetOverrides(now);
        // Empty entries keep the current clip, so successive swaps add up until ResetX.
        now.ChangeAllExistClips(swap);
        aoc.ApplyOverrides(now);
    }

    public void ResetX() => aoc.ApplyOverrides(aco);
}
