/*
 * Stops the animator once playback is half a state length past either end. The speed is not
 * restored here, so whoever plays the animator next must raise it again.
 */
using Fivefold.Engine.Animation;

namespace Fivefold;

/// <summary>Freezes the animator a little beyond either end of its state.</summary>
public sealed class VxAnimationStoper : StateMachineBehaviour
{
    public bool hasCalled;

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        float t = stateInfo.normalizedTime;
        if ((t > 1.5f || t < -0.5f) && !hasCalled)
        {
            animator.speed = 0f;
            hasCalled = true;
        }
        else if (t >= -0.5f && t <= 1.5f)
        {
            hasCalled = false;
        }
    }
}
