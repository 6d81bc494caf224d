/*
 * Enabling the object plays the intro on track 0 and starts a coroutine that puts the looping idle
 * on that track once the intro completes.
 */
using System.Collections;
using Fivefold.Engine.Animation;

namespace Fivefold;

/// <summary>Plays a skeleton animation's intro once each time it is shown, then its idle loop.</summary>
public sealed class SpineAnimHelper : Behaviour
{
    public SkeletonGraphic? skeleton;
    public string intro = "";
    public string idle = "";

    public SkeletonGraphic? Skeleton => skeleton;

    protected override void OnEnable()
    {
        // Without an intro the idle is not started either, because only ThenIdle sets it.
        if (string.IsNullOrEmpty(intro) || skeleton is null)
        {
            return;
        }
        skeleton.SetAnimation(0, intro, false);
        StartCoroutine(ThenIdle());
    }

    private IEnumerator ThenIdle()
    {
        for (int i = 0; i < 4; i++)
        {
            yield return new WaitForEndOfFrame();
        }
        // An empty track also ends the wait, since null fails the inner pattern.
        yield return new WaitUntil(() => skeleton!.AnimationState.GetCurrent(0) is not { IsComplete: false });
        skeleton!.AnimationState.ClearTrack(0);
        skeleton.SetAnimation(0, idle, true);
    }
}
