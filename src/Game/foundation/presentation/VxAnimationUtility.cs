/*
 * ShowAnim sets the sign of the Speed parameter and plays the state from where it stands.
 * VxAnimationCallback then calls OnAnimationCompleted when playback leaves 0..1, which tells the
 * listeners and may deactivate the panel.
 */
using Fivefold.Engine.Animation;

namespace Fivefold;

/// <summary>
/// Shows and hides a panel with one animator state played forwards to show and backwards to
/// hide, and tells <see cref="onAnimCompleted"/> when each show or hide has finished.
/// </summary>
public class VxAnimationUtility : Behaviour
{
    public static readonly int SPEED_ID = Animator.StringToHash("Speed");
    public static readonly int SHOW_STATE_ID = Animator.StringToHash("Show");
    public static readonly int HIDE_STATE_ID = Animator.StringToHash("Hide");
    public static readonly int ANIM_ID = Animator.StringToHash("animID");
    public static readonly int SPEED_MULT_ID = Animator.StringToHash("speedMult");

    public Animator? anim;
    public string lastAnimName = "Show";
    public bool disableAfterHide;
    public Action<bool>? onAnimCompleted;

    /// <summary>
    /// Looked up on first use, inactive children included; an Animator is added when none is found,
    /// so callers need no null check.
    /// </summary>
    public Animator Anim => anim ??= GetComponentInChildren<Animator>(includeInactive: true) ?? gameObject.AddComponent<Animator>();

    public string LastAnimName
    {
        get => lastAnimName;
        set => lastAnimName = value;
    }

    public virtual int LastAnimID() => 0;

    public virtual float LastAnimSpeedMult() => 0f;

    public void ShowAnim(bool show)
    {
        if (show)
        {
            gameObject.SetActive(true);
        }
        var animator = Anim;
        animator.SetFloat(SPEED_ID, show ? 1f : -1f);
        Log.Info(gameObject.name + " SHow: " + show);
        // Normalized time can run past the ends. A hide begun at 1.4 starts from 1, so it reverses
        // at once instead of first playing back the extra 0.4.
        float time = Math.Clamp(animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 0f, 1f);
        animator.Play(lastAnimName, 0, time);
    }

    public void ShowAnim(string stateName)
    {
        lastAnimName = stateName;
        ShowAnim(true);
    }

    public void DefaultShowAnim(bool show)
    {
        if (show)
        {
            gameObject.SetActive(true);
        }
        Anim.Play(show ? SHOW_STATE_ID : HIDE_STATE_ID);
    }

    /// <summary>
    /// Tells the direction last set by ShowAnim, not whether the animation has finished;
    /// DefaultShowAnim leaves it unchanged.
    /// </summary>
    public bool IsShowing() => Anim.GetFloat(SPEED_ID) > 0f;

    public void OnAnimationCompleted(bool isShow)
    {
        // Listeners run before the panel is deactivated, so they still find it active.
        onAnimCompleted?.Invoke(isShow);
        if (disableAfterHide && !isShow)
        {
            gameObject.SetActive(false);
        }
    }
}
