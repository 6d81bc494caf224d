using Fivefold.Engine.Tweening;

namespace Varrow;

/// <summary>
/// The rig the match camera hands the view to for a scripted move: it glides to a pose in a
/// second and then runs the caller's action. It does nothing per frame.
/// </summary>
public class GameplayPreviewerCamera : Behaviour
{
    public const float TransitionTime = 1f;

    public Action? onShowDone;
    public Action? onDisableDone;

    public void Show(Vector3 position, Vector3 eulerAngles, Action? onShowDone)
    {
        this.onShowDone = onShowDone;
        MoveTo(position, eulerAngles, OnShowTransitionDone);
    }

    public void Disable(Vector3 position, Vector3 eulerAngles, Action? onDisableDone)
    {
        this.onDisableDone = onDisableDone;
        MoveTo(position, eulerAngles, OnDisableTransitionDone);
    }

    /// <summary>A new move replaces the one under way, whose action then never runs.</summary>
    private void MoveTo(Vector3 position, Vector3 eulerAngles, Action onArrived)
    {
        TweenSystem.Require().Engine.KillTarget(transform);
        transform.TweenMove(position, TransitionTime).OnComplete(onArrived);
        transform.TweenRotate(eulerAngles, TransitionTime);
    }

    private void OnShowTransitionDone()
    {
        var done = onShowDone;
        onShowDone = null;
        done?.Invoke();
    }

    private void OnDisableTransitionDone()
    {
        var done = onDisableDone;
        onDisableDone = null;
        done?.Invoke();
    }
}
