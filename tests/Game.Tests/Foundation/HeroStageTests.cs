/*
 * Checks the hero preview stage: which model it shows, how its sliders move the carrier, and which
 * animation each mode number plays. Template builds a hero with an animator and a SetupHeroHelper,
 * and Stage wires a PreviewManager to two of them, one melee and one ranged. Stage then runs one
 * frame, after which the first model is up.
 */
using Fivefold.Engine.Animation;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.UI;

namespace Fivefold.Game.Tests.Foundation;

public sealed class HeroStageTests : FoundationTest
{
    /// <summary>
    /// Layers are read by index in the tests: 0 is the base, 1 is Move and 2 is Actions, so the
    /// order of the AddLayer calls matters. State names must match those the stage plays.
    /// </summary>
    private static GameObject Template(string name, bool ranged)
    {
        var controller = new AnimatorController { name = name };
        controller.AddParameter("IsIdle", AnimatorControllerParameterType.Bool);
        controller.AddParameter("IsMoving", AnimatorControllerParameterType.Bool);
        controller.AddLayer("Base Layer").AddState("Idle", new AnimationClip("Idle", 1f, true));
        controller.AddLayer("Move").AddState("Empty", new AnimationClip("empty", 1f, true));
        var actions = controller.AddLayer("Actions");
        actions.AddState("Empty", new AnimationClip("empty", 1f, true));
        foreach (var state in new[] { "Attacking", "Skill 1", "Skill 2", "Skill 3", "Dead", "Opening" })
        {
            actions.AddState(state, new AnimationClip(state, 1f, false));
        }
        var go = new GameObject(name);
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        var helper = go.AddComponent<SetupHeroHelper>();
        helper.anim = animator;
        helper.isRangedUnit = ranged;
        // Hidden, so the template does not act as a model in the scene.
        go.SetActive(false);
        return go;
    }

    private PreviewManager Stage()
    {
        var stage = new GameObject("stage").AddComponent<PreviewManager>();
        stage.heroTransform = new GameObject("carrier").transform;
        stage.zoomSlider = new GameObject("zoom").AddComponent<Slider>();
        stage.rotationSlider = new GameObject("rotation").AddComponent<Slider>();
        stage.heroesList = [Template("knight", ranged: false), Template("archer", ranged: true)];
        // The carrier, sliders and hero list have to be set before this frame, because the stage
        // builds its first model from them.
        Frames(1);
        return stage;
    }

    [Fact]
    public void The_stage_shows_one_model_and_a_step_back_from_the_first_wraps_to_the_last()
    {
        var stage = Stage();
        Assert.Same(stage, PreviewManager.Ins);
        var first = stage.currentInstance!;
        Assert.Same(stage.heroTransform, first.transform.parent);
        // The movement layer starts without weight and the action layer with full weight.
        Assert.Equal((0f, 1f), (stage.heroes!.anim!.GetLayerWeight(1), stage.heroes.anim.GetLayerWeight(2)));

        stage.zoomSlider!.value = 1f;
        // Setting the slider moves the carrier at once: full zoom puts it at z = -5.
        Assert.Equal(new Vector3(0, 0, -5), stage.heroTransform!.position);
        // False steps back, so index 0 wraps to 1, the last of two.
        stage.SwapHeroIndex(false);
        Frames(1);
        Assert.Equal(1, stage.heroesIndex);
        Assert.False(EngineObject.IsAlive(first));
        Assert.True(stage.heroes!.isRangedUnit);
        // A swap also resets the view: zoom 0, rotation in the middle at 0.5 and the carrier at
        // the origin.
        Assert.Equal((0f, 0.5f), (stage.zoomSlider.value, stage.rotationSlider!.value));
        Assert.Equal(Vector3.Zero, stage.heroTransform.position);
    }

    [Fact]
    public void Modes_play_their_state_and_a_melee_model_without_its_sound_says_so()
    {
        var stage = Stage();
        var anim = stage.heroes!.anim!;
        stage.SetMode(0);
        Assert.True(anim.GetCurrentAnimatorStateInfo(2).IsName("Attacking"));
        // The knight has no melee sound assigned; that is only logged, and the attack state still
        // plays.
        Assert.True(Logged("MeleeAtkAudio not found"));
        // Mode numbers do not follow skill numbers: 6 plays Skill 2. Modes 5 and 1 instead set the
        // two bools, idle and moving, which must be opposite.
        stage.SetMode(6);
        Assert.True(anim.GetCurrentAnimatorStateInfo(2).IsName("Skill 2"));
        stage.SetMode(5);
        Assert.Equal((true, false), (anim.GetBool("IsIdle"), anim.GetBool("IsMoving")));
        stage.SetMode(1);
        Assert.Equal((false, true), (anim.GetBool("IsIdle"), anim.GetBool("IsMoving")));
        Assert.Equal(1, stage.mode);
    }
}
