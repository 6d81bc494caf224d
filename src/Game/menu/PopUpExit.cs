using System.Collections;
using Fivefold.Engine.Animation;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The way a menu pop-up leaves: its animator's "End" trigger fades it out over half a second,
/// taking no more clicks, and then the pop-up is hidden and made whole again for its next opening.
/// </summary>
public sealed class PopUpExit : StateMachineBehaviour
{
    static PopUpExit() => ClassWide.Forgets(typeof(PopUpExit), ForgetController);

    public const string Trigger = "End";
    public const float Seconds = 0.5f;

    private static AnimatorController? controller;

    private static AnimatorController Controller()
    {
        if (controller is { } made0)
        {
            return made0;
        }
        var made = new AnimatorController { name = "PopUpExit" };
        made.AddParameter(Trigger, AnimatorControllerParameterType.Trigger);
        var layer = made.AddLayer("Base Layer");
        layer.AddState("Open", new AnimationClip("Open", 1f, true));
        var closing = layer.AddState("Closing", new AnimationClip("Closing", Seconds));
        closing.AddStateMachineBehaviour<PopUpExit>();
        var close = layer.AddAnyStateTransition(closing);
        close.AddCondition(AnimatorConditionMode.If, 0f, Trigger);
        close.duration = 0f;
        close.canTransitionToSelf = false;
        return controller = made;
    }

    /// <summary>Gives a pop-up the animator and the fade it leaves with.</summary>
    public static Animator AddTo(GameObject popUp)
    {
        if (popUp.GetComponent<CanvasGroup>() is null)
        {
            popUp.AddComponent<CanvasGroup>();
        }
        var animator = popUp.AddComponent<Animator>();
        animator.runtimeAnimatorController = Controller();
        return animator;
    }

    /// <summary>Fires the pop-up's "End", waits half a second and hides it.</summary>
    public static IEnumerator Close(GameObject? popUp)
    {
        if (popUp is null)
        {
            yield break;
        }
        popUp.GetComponent<Animator>()?.SetTrigger(Trigger);
        yield return new WaitForSeconds(Seconds);
        popUp.SetActive(false);
        Restore(popUp);
    }

    /// <summary>Undoes a fade that was under way or done, so the pop-up opens whole.</summary>
    public static void Restore(GameObject? popUp)
    {
        if (popUp?.GetComponent<CanvasGroup>() is { } group)
        {
            group.alpha = 1f;
            group.interactable = true;
            group.blocksRaycasts = true;
        }
        popUp?.GetComponent<Animator>()?.Rebind();
    }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (animator.GetComponent<CanvasGroup>() is { } group)
        {
            group.interactable = false;
            group.blocksRaycasts = false;
        }
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (animator.GetComponent<CanvasGroup>() is { } group)
        {
            group.alpha = 1f - Math.Clamp(stateInfo.normalizedTime, 0f, 1f);
        }
    }

    internal static void ForgetController() => controller = null;
}
