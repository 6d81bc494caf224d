/*
 * Lets unit code drive the engine's animator through IUnitAnimator by forwarding its calls.
 */
using Fivefold.Engine.Animation;

namespace Varrow;

/// <summary>A unit's view of the engine's animator on its model.</summary>
public sealed class EngineUnitAnimator(Animator animator) : IUnitAnimator
{
    public Animator Animator { get; } = animator;

    public bool HasController => Animator.runtimeAnimatorController is not null;

    public object? OverrideController
    {
        get => Animator.runtimeAnimatorController;
        set
        {
            // Null or a value of another type is ignored, so the present controller cannot be
            // cleared this way.
            if (value is RuntimeAnimatorController controller)
            {
                Animator.runtimeAnimatorController = controller;
            }
        }
    }

    public void SetBool(string parameter, bool value) => Animator.SetBool(parameter, value);

    public bool GetBool(string parameter) => Animator.GetBool(parameter);

    public void ReplayCurrentState()
    {
        if (Animator.isInitialized)
        {
            // Restarts the current state of layer 0 from time 0; the check above skips an animator
            // that is not yet initialised.
            Animator.Play(Animator.GetCurrentAnimatorStateInfo(0).fullPathHash, 0, 0f);
        }
    }
}
