/*
 * Watches the normalized time of the state it sits on and tells the panel's VxAnimationUtility
 * when playback has run off either end. The flag callbackHasGiven limits this to one report until
 * playback is back inside the range.
 */
using Fivefold.Engine.Animation;

namespace Fivefold;

/// <summary>On a panel's show state: reports once each time playback leaves 0..1 (past the end a show, before the start a hide).</summary>
public sealed class VxAnimationCallback : StateMachineBehaviour
{
    public VxAnimationUtility? m_animUtil;
    public bool callbackHasGiven;

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        float t = stateInfo.normalizedTime;
        if (t >= 0f && t <= 1f)
        {
            callbackHasGiven = false;
            return;
        }
        if (callbackHasGiven)
        {
            return;
        }
        callbackHasGiven = true;
        if (m_animUtil is null)
        {
            m_animUtil = animator.GetComponent<VxAnimationUtility>();
            Log.Info("[VxAnimationCallback] animator caching VxAnimationUtility ** animator == " + animator);
            if (m_animUtil is null)
            {
                // If the parents have none either, nothing is reported for this exit, and the
                // search is repeated at the next one.
                m_animUtil = animator.GetComponentInParent<VxAnimationUtility>();
                Log.Warning("[VxAnimationCallback] animator NOT FOUND in " + animator.gameObject + " searching on parent... and caching VxAnimationUtility ** animator == " + animator);
            }
        }
        // A time of 1.02 reports a finished show, −0.01 a finished hide.
        m_animUtil?.OnAnimationCompleted(t > 1f);
    }
}
