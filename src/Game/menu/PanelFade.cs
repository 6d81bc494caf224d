using Fivefold.Engine.Animation;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// A panel shown and hidden through its animation: the "Show" state fades the panel in when
/// played forwards and out when played backwards, and reports each end to its
/// <see cref="VxAnimationUtility"/>.
/// </summary>
public sealed class PanelFade : StateMachineBehaviour
{
    public const float Seconds = 0.25f;

    // Each panel has a controller of its own: the callback on its state keeps the panel it reports to.
    private static AnimatorController Controller()
    {
        var made = new AnimatorController { name = "PanelFade" };
        made.AddParameter("Speed", AnimatorControllerParameterType.Float).defaultFloat = 1f;
        var layer = made.AddLayer("Base Layer");
        var show = layer.AddState("Show", new AnimationClip("Show", Seconds, false));
        show.speedParameter = "Speed";
        show.AddStateMachineBehaviour<VxAnimationCallback>();
        show.AddStateMachineBehaviour<PanelFade>();
        return made;
    }

    /// <summary>Gives a panel its fading show and hide.</summary>
    public static VxAnimationUtility AddTo(GameObject panel)
    {
        if (panel.GetComponent<CanvasGroup>() is null)
        {
            panel.AddComponent<CanvasGroup>();
        }
        var animator = panel.AddComponent<Animator>();
        animator.runtimeAnimatorController = Controller();
        var util = panel.AddComponent<VxAnimationUtility>();
        util.anim = animator;
        return util;
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (animator.GetComponent<CanvasGroup>() is { } group)
        {
            group.alpha = Math.Clamp(stateInfo.normalizedTime, 0f, 1f);
        }
    }
}
