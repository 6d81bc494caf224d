/*
 * Checks two animation helpers: one shows a panel by playing a clip and hides it by playing back,
 * the other swaps sets of clip overrides on an animator. Panel builds a one-state controller and
 * collects the completion reports in a list, and Frames moves time on so that clips run to their
 * end or are cut off midway.
 */
using Fivefold.Engine.Animation;
using Fivefold.Engine.Scenes;

namespace Fivefold.Game.Tests.Foundation;

public sealed class AnimationUtilityTests : FoundationTest
{
    private (VxAnimationUtility util, List<bool> completions) Panel()
    {
        var controller = new AnimatorController { name = "Panel" };
        controller.AddParameter("Speed", AnimatorControllerParameterType.Float).defaultFloat = 1f;
        var layer = controller.AddLayer("Base Layer");
        var show = layer.AddState("Show", new AnimationClip("show", 0.5f, false));
        // The state takes its speed from the parameter, whose default of 1 plays the clip forwards
        // at normal pace. A default of 0 would hold it still.
        show.speedParameter = "Speed";
        show.AddStateMachineBehaviour<VxAnimationCallback>();
        var go = new GameObject("panel");
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        var util = go.AddComponent<VxAnimationUtility>();
        util.anim = animator;
        var completions = new List<bool>();
        util.onAnimCompleted = completions.Add;
        return (util, completions);
    }

    [Fact]
    public void A_show_reports_once_and_a_hide_midway_plays_back_and_disables_the_panel()
    {
        var (util, completions) = Panel();
        util.disableAfterHide = true;
        util.ShowAnim(true);
        Frames(20);
        Assert.Equal(new[] { true }, completions);
        Assert.True(util.IsShowing());

        util.ShowAnim(true);
        // Five frames end inside the half-second clip, so the hide starts from a half-shown panel.
        Frames(5);
        util.ShowAnim(false);
        Assert.False(util.IsShowing());
        Frames(20);
        // The last two reports are compared: the hide must come last, with a finished show
        // directly before it.
        Assert.Equal(new[] { true, false }, completions.Skip(completions.Count - 2));
        Assert.False(util.gameObject.activeSelf);
    }

    [Fact]
    public void Override_sets_swap_by_position_and_reset_restores_the_first_set()
    {
        var attack = new AnimationClip("attack", 1f, false);
        var idle = new AnimationClip("idle", 1f, true);
        var controller = new AnimatorController { name = "Unit" };
        var layer = controller.AddLayer("Base Layer");
        layer.AddState("Idle", idle);
        layer.AddState("Attack", attack);
        var baseOverride = new AnimatorOverrideController(controller);
        var animator = new GameObject("unit").AddComponent<Animator>();
        animator.runtimeAnimatorController = baseOverride;
        var helper = new AnimOverrideHelper(animator);
        Assert.Same(helper.aoc, animator.runtimeAnimatorController);

        var skill = new AnimatorOverrideController(controller);
        var cast = new AnimationClip("cast", 1f, false);
        skill[attack] = cast;
        helper.Swap(skill);
        Assert.Same(cast, helper.aoc[attack]);
        Assert.Same(idle, helper.aoc[idle]);
        // This set replaces nothing, and such entries are skipped, so cast stays in place until
        // ResetX brings back the first set.
        helper.Swap(new AnimatorOverrideController(controller));
        Assert.Same(cast, helper.aoc[attack]);
        helper.ResetX();
        Assert.Same(attack, helper.aoc[attack]);

        var list = new AnimationClipOverrides(2);
        helper.aoc.GetOverrides(list);
        // Writing a clip name that the set does not hold is ignored: it neither throws nor adds an
        // entry.
        list["nothing"] = cast;
        Assert.Null(list["nothing"]);
        // An animator without a controller gives the helper nothing to override, so the
        // constructor refuses it.
        Assert.Throws<ArgumentException>(() => new AnimOverrideHelper(new GameObject("plain").AddComponent<Animator>()));
    }
}
