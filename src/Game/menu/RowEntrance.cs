using Fivefold.Engine.Animation;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// A list row's entrance, played when its animator's "Start" is set (a list's cascade sets the
/// trigger row by row; the achievement rows set a switch when they are filled): the row fades
/// up from faint over a third of a second. A row whose start never comes simply stands as it is.
/// </summary>
public sealed class RowEntrance : StateMachineBehaviour
{
    static RowEntrance() => ClassWide.Forgets(typeof(RowEntrance), ForgetControllers);

    public const string Trigger = "Start";
    public const float Seconds = 0.35f;
    private const float Faint = 0.15f;

    private static AnimatorController? onTrigger, onSwitch;

    /// <summary>The controller the animated rows share: standing, and entering on the trigger (or, with <paramref name="switched"/>, once the switch is on).</summary>
    public static AnimatorController Controller(bool switched = false)
    {
        if ((switched ? onSwitch : onTrigger) is { } made0)
        {
            return made0;
        }
        var made = new AnimatorController { name = switched ? "RowEntranceOnSwitch" : "RowEntrance" };
        made.AddParameter(Trigger, switched ? AnimatorControllerParameterType.Bool : AnimatorControllerParameterType.Trigger);
        var layer = made.AddLayer("Base Layer");
        layer.AddState("Standing", new AnimationClip("Standing", 1f, true));
        var entering = layer.AddState("Entering", new AnimationClip("Entering", Seconds));
        entering.AddStateMachineBehaviour<RowEntrance>();
        var enter = layer.AddAnyStateTransition(entering);
        enter.AddCondition(AnimatorConditionMode.If, 0f, Trigger);
        enter.duration = 0f;
        // A trigger may start the entrance again; a switch that stays on plays it once.
        enter.canTransitionToSelf = !switched;
        return switched ? onSwitch = made : onTrigger = made;
    }

    /// <summary>Gives a row the animator and the fade it enters with.</summary>
    public static Animator AddTo(GameObject row, bool switched = false)
    {
        if (row.GetComponent<CanvasGroup>() is null)
        {
            row.AddComponent<CanvasGroup>();
        }
        var animator = row.AddComponent<Animator>();
        animator.runtimeAnimatorController = Controller(switched);
        return animator;
    }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Fade(animator, Faint);

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        Fade(animator, Faint + (1f - Faint) * Math.Clamp(stateInfo.normalizedTime, 0f, 1f));

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Fade(animator, 1f);

    private static void Fade(Animator animator, float alpha)
    {
        if (animator.GetComponent<CanvasGroup>() is { } group)
        {
            group.alpha = alpha;
        }
    }

    internal static void ForgetControllers() => (onTrigger, onSwitch) = (null, null);
}
