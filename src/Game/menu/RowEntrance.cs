using Fivefold.Engine.Animation;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// A list row's entrance, played when its animator's "Start" trigger is set (the list's cascade
/// sets it row by row): the row fades up from faint over a third of a second. A row whose
/// trigger never comes simply stands as it is.
/// </summary>
public sealed class RowEntrance : StateMachineBehaviour
{
    public const string Trigger = "Start";
    public const float Seconds = 0.35f;
    private const float Faint = 0.15f;

    private static AnimatorController? controller;

    /// <summary>The one controller every animated row shares: standing, and entering on the trigger.</summary>
    public static AnimatorController Controller()
    {
        if (controller is not null)
        {
            return controller;
        }
        var made = new AnimatorController { name = "RowEntrance" };
        made.AddParameter(Trigger, AnimatorControllerParameterType.Trigger);
        var layer = made.AddLayer("Base Layer");
        layer.AddState("Standing", new AnimationClip("Standing", 1f, true));
        var entering = layer.AddState("Entering", new AnimationClip("Entering", Seconds));
        entering.AddStateMachineBehaviour<RowEntrance>();
        var enter = layer.AddAnyStateTransition(entering);
        enter.AddCondition(AnimatorConditionMode.If, 0f, Trigger);
        enter.duration = 0f;
        enter.canTransitionToSelf = true;
        return controller = made;
    }

    /// <summary>Gives a row the animator and the fade it enters with.</summary>
    public static void AddTo(GameObject row)
    {
        if (row.GetComponent<CanvasGroup>() is null)
        {
            row.AddComponent<CanvasGroup>();
        }
        row.AddComponent<Animator>().runtimeAnimatorController = Controller();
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
}
