/*
 * Tests the effect stage with small components that record what it asks of them, in place of real
 * effects. Stage builds a manager around the given models and lets it start, after which the tests
 * swap models or set modes. They check the buttons shown, the order of effect calls, the
 * animator's speed and the carrier's rotation.
 */
using Fivefold.Engine.Animation;
using Fivefold.Engine.Scenes;

namespace Fivefold.Game.Tests.Foundation;

public sealed class EffectStageTests : FoundationTest
{
    /// <summary>
    /// Writes each request into Calls in the order it arrives, so a test can compare the whole
    /// sequence.
    /// </summary>
    private sealed class Effects : Behaviour, IPreviewEffects, IPreviewSpeedTable
    {
        public readonly List<string> Calls = new();
        public bool hasSkill = true;

        public bool IsHaveSkill() => hasSkill;

        public void InstantiateParticle() => Calls.Add("attack");

        public void InstantiateSkill() => Calls.Add("skill");

        public void InstantiateStun() => Calls.Add("stun");

        public void DestroyStun() => Calls.Add("unstun");

        public void InstantiateTransformVFX() => Calls.Add("transform");

        public void OnDeadUnit(bool isDead) => Calls.Add("dead " + isDead);

        public void OnMoveUnit(bool isMove) => Calls.Add("move " + isMove);

        /// <summary>
        /// Gives each mode a speed of its own, so the animator's speed tells which mode was looked
        /// up: mode 2 gives 1.2 and mode 5 gives 1.5.
        /// </summary>
        public float GetSpeed(int mode) => 1f + mode / 10f;
    }

    private sealed class Buttons : Behaviour, IPreviewButtonSet
    {
        /// <summary>
        /// Null until the stage first calls SetActive, which sets "never told" apart from "told to
        /// hide".
        /// </summary>
        public bool? shown;

        public void SetActive(bool active) => shown = active;
    }

    private static GameObject Model(string name)
    {
        var go = new GameObject(name);
        EffectPreviewScene.Animate(go);
        return go;
    }

    private static GameObject Button(string name) => new(name);

    /// <summary>
    /// Everything is assigned before the frame is stepped, because the manager reads it when it
    /// starts.
    /// </summary>
    private VFXPreviewManager Stage(params GameObject[] models)
    {
        var stage = new GameObject("stage").AddComponent<VFXPreviewManager>();
        stage.heroTransform = new GameObject("carrier").transform;
        stage.heroesList = models;
        // Beyond the end of the lists used here; the first test expects the stage to begin at
        // index 0 instead.
        stage.startIndex = 9;
        (stage.skillButton, stage.stunButton, stage.udText, stage.runB, stage.stunB, stage.buttonSetUnit) =
            (Button("skill"), Button("stun"), Button("ud"), Button("run"), Button("stunB"), Button("set"));
        Frames(1);
        return stage;
    }

    [Fact]
    public void The_panel_follows_what_the_shown_model_carries()
    {
        var knight = Model("knight");
        knight.AddComponent<Effects>();
        var dragon = Model("dragon");
        dragon.AddComponent<IsFlyingUnit>();
        dragon.AddComponent<UnderDevelopment>();
        var tower = Model("tower");
        var towerButtons = tower.AddComponent<Buttons>();
        var stage = Stage(knight, dragon, tower);

        Assert.Equal(0, stage.heroesIndex);
        Assert.Equal((true, false, false), (knight.activeSelf, dragon.activeSelf, tower.activeSelf));
        Assert.Equal((true, true, false), (stage.skillButton!.activeSelf, stage.stunButton!.activeSelf, stage.udText!.activeSelf));
        Assert.True(stage.isSpeedMod);
        // The idle speed from the table, 1 + 5 / 10.
        Assert.Equal(1.5f, stage.heroes!.anim!.speed, 3);

        stage.SwapHeroIndex(true);
        Assert.Equal((false, true), (knight.activeSelf, dragon.activeSelf));
        Assert.Equal((false, false, true), (stage.skillButton.activeSelf, stage.stunButton.activeSelf, stage.udText.activeSelf));
        Assert.False(stage.isSpeedMod);

        stage.SwapHeroIndex(true);
        Assert.Equal((false, true), (stage.buttonSetUnit!.activeSelf, towerButtons.shown));
        // The third swap goes past the last model and wraps to the knight, which also brings the
        // unit buttons back.
        stage.SwapHeroIndex(true);
        Assert.Equal((true, false), (stage.buttonSetUnit.activeSelf, towerButtons.shown));
        Assert.True(knight.activeSelf);
    }

    [Fact]
    public void A_skill_plays_its_effect_then_the_idle_speed_returns_once_the_idle_clip_plays()
    {
        var knight = Model("knight");
        var effects = knight.AddComponent<Effects>();
        var stage = Stage(knight);
        var anim = stage.heroes!.anim!;
        stage.SetMode(2);
        // The complete list, so it also shows that starting the stage asked for no effect. Any old
        // stun is removed before the skill plays.
        Assert.Equal(["unstun", "skill", "dead False", "move False"], effects.Calls);
        Assert.Equal(1.2f, anim.speed, 3);
        Assert.True(anim.GetCurrentAnimatorStateInfo(2).IsName("Skill 1"));
        Assert.False(stage.isIdling);

        // Puts the animator into the idle clip by hand instead of waiting for the skill clip to
        // end; the stage has to notice this by itself.
        anim.Play("Idle", 2);
        StepUntil(() => stage.isIdling, maxFrames: 60);
        Assert.Equal(1.5f, anim.speed, 3);
        Assert.Single(logs, l => l.text == "idle speed");
        Frames(20);
        // Still one entry after 20 more idle frames: the speed is restored once on the return to
        // idle, not on each frame.
        Assert.Single(logs, l => l.text == "idle speed");
    }

    [Fact]
    public void Choosing_the_playing_mode_again_only_resets_the_stage_rotation()
    {
        var knight = Model("knight");
        var effects = knight.AddComponent<Effects>();
        var stage = Stage(knight);
        var anim = stage.heroes!.anim!;
        stage.SetMode(6);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Stun"));
        // Remembered so that the repeated choice can be shown to add no effect calls.
        int calls = effects.Calls.Count;
        stage.heroTransform!.localEulerAngles = new Vector3(0, 45, 0);
        stage.SetMode(6);
        Assert.Equal(calls, effects.Calls.Count);
        Assert.Equal(0f, stage.heroTransform.localEulerAngles.Y, 3);

        stage.heroTransform.localEulerAngles = new Vector3(0, 45, 0);
        stage.SetMode(3);
        // Changing to another mode leaves the rotation alone; only repeating the current one
        // resets it.
        Assert.Equal(45f, stage.heroTransform.localEulerAngles.Y, 2);
        // Second from the end because the move call comes after the dead call, as in the sequence
        // for a skill.
        Assert.Equal("dead True", effects.Calls[^2]);
    }
}
