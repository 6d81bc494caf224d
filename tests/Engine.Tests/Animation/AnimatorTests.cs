/*
 * Drives an Animator with hand-picked time steps and checks what comes out: current state,
 * normalized time, fired events, blends and layer weights. Clip and Rig build the clips, the
 * controller and a unit object. EventSender on that object records animation events, and Journal
 * records a state's enter, update and exit. A test usually calls Play or sets parameters, then
 * Update with a step in seconds, then reads state back. The culling test steps the whole engine
 * loop instead, because visibility comes from drawn frames.
 */
using Fivefold.Engine.Animation;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Tests.Animation;

public class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own loop
    /// and Dispose ends it afterwards.
    /// </summary>
    private readonly EngineLoop loop = new();

    public void Dispose() => loop.Dispose();

    /// <summary>
    /// Nothing here calls these private methods directly: the animator finds them through an
    /// event's functionName, so the names must match the strings given to Clip. The three
    /// signatures cover no argument, the whole event and a string.
    /// </summary>
    private sealed class EventSender : Behaviour
    {
        public readonly List<string> Calls = new();

        private void OnAttackCasted() => Calls.Add("OnAttackCasted");

        /// <summary>
        /// The state info carries the event's own moment, not the end of the step: a single 5 s
        /// step still reports 0.6. Two decimals hide float noise.
        /// </summary>
        private void OnSkillCasted(AnimationEvent e) => Calls.Add($"OnSkillCasted {e.intParameter} {e.animatorStateInfo.normalizedTime:0.##}");

        private void SwapTexture(string which) => Calls.Add($"SwapTexture {which}");
    }

    private sealed class Journal : StateMachineBehaviour
    {
        public readonly List<string> Lines = new();

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Lines.Add($"enter {layerIndex}");

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Lines.Add("update");

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Lines.Add("exit");
    }

    private static AnimationClip Clip(string name, float length, bool loop, params (float Time, string Function)[] events)
    {
        var clip = new AnimationClip(name, length, loop);
        foreach (var (time, function) in events)
        {
            // Event time is in seconds from the clip's start. Each event carries both the 7 and
            // "hit", and the receiver's signature decides what it gets.
            clip.AddEvent(new AnimationEvent { time = time, functionName = function, intParameter = 7, stringParameter = "hit" });
        }
        return clip;
    }

    /// <summary>
    /// Puts the sender and the animator on one object, so events reach the sender. Idle is added
    /// first and is the state the animator starts in. No transition leads to Attack, so tests enter
    /// it with Play.
    /// </summary>
    private (Animator Animator, EventSender Sender, AnimatorController Controller) Rig(AnimationClip attack, AnimationClip idle)
    {
        var controller = new AnimatorController { name = "Unit" };
        controller.AddParameter("IsMoving", AnimatorControllerParameterType.Bool);
        controller.AddParameter("End", AnimatorControllerParameterType.Trigger);
        // Attack's pace is multiplied by this parameter, so it has to default to 1: at 0 the
        // state's time would stand still.
        controller.AddParameter("AttackSpeed", AnimatorControllerParameterType.Float).defaultFloat = 1f;
        controller.AddParameter("SkillId", AnimatorControllerParameterType.Int);
        var baseLayer = controller.AddLayer("Base Layer");
        var idleState = baseLayer.AddState("Idle", idle);
        var attackState = baseLayer.AddState("Attack", attack);
        attackState.speedParameter = "AttackSpeed";
        // Moving reuses the idle clip, which is why an override set over this controller counts
        // two clips and not three.
        var moving = baseLayer.AddState("Moving", idle);
        var end = baseLayer.AddState("End");
        idleState.AddTransition(moving).AddCondition(AnimatorConditionMode.If, 0, "IsMoving").duration = 0.25f;
        moving.AddTransition(idleState).AddCondition(AnimatorConditionMode.IfNot, 0, "IsMoving").duration = 0f;
        baseLayer.AddAnyStateTransition(end).AddCondition(AnimatorConditionMode.If, 0, "End").duration = 0f;
        var upper = controller.AddLayer("Upper");
        upper.AddState("Empty");
        var go = new GameObject("unit");
        var sender = go.AddComponent<EventSender>();
        var animator = go.AddComponent<Animator>();
        // Assigned once the layers and states are complete. Idle can be read as the current state
        // straight away, before any Update.
        animator.runtimeAnimatorController = controller;
        return (animator, sender, controller);
    }

    [Theory]
    // clip length, looping, speed, step seconds, steps -> calls
    [InlineData(1f, false, 1f, 0.1f, 20, "OnAttackCasted|OnSkillCasted 7 0.6")]   // once each, not again past the end
    [InlineData(1f, false, 1f, 5f, 1, "OnAttackCasted|OnSkillCasted 7 0.6")]      // one step jumps over both
    [InlineData(1f, true, 1f, 0.7f, 4, "OnAttackCasted|OnSkillCasted 7 0.6|OnAttackCasted|OnSkillCasted 7 1.6|OnAttackCasted|OnSkillCasted 7 2.6")] // 2.8 loops
    [InlineData(1f, true, 2f, 0.25f, 2, "OnAttackCasted|OnSkillCasted 7 0.6")]    // double speed: a whole loop in 0.5 s
    [InlineData(2f, false, 1f, 0.5f, 1, "")]                                      // 0.5 of 2 s is 0.25: nothing yet
    public void Events_fire_once_each_as_their_moment_passes(float length, bool looping, float speed, float step, int steps, string expected)
    {
        // The moments scale with the length, so they lie at normalized 0.3 and 0.6 in each row.
        // For the 2 s clip that is 0.6 s and 1.2 s.
        var attack = Clip("Attack", length, looping, (0.3f * length, "OnAttackCasted"), (0.6f * length, "OnSkillCasted"));
        var (animator, sender, _) = Rig(attack, Clip("Idle", 1f, true));
        animator.speed = speed;
        animator.Play("Attack", 0, 0f);
        // In the 0.7 s looping row, time reaches 0.7, 1.4, 2.1 and 2.8. The first step passes 0.3
        // and 0.6, the second 1.3, the third 1.6, the fourth 2.3 and 2.6.
        for (var i = 0; i < steps; i++)
        {
            animator.Update(step);
        }
        Assert.Equal(expected, string.Join("|", sender.Calls));
    }

    [Fact]
    public void Negative_speed_runs_time_below_zero_and_passes_events_backwards()
    {
        var attack = Clip("Attack", 1f, false, (0.3f, "OnAttackCasted"), (0.6f, "OnSkillCasted"));
        var (animator, sender, _) = Rig(attack, Clip("Idle", 1f, true));
        // Starts at the clip's end. Running back 1.5 s gives 1 - 1.5 = -0.5, with no stop at zero,
        // and passes 0.6 before 0.3, hence the reversed order of calls.
        animator.Play("Attack", 0, 1f);
        animator.speed = -1f;
        animator.Update(1.5f);
        Assert.Equal(-0.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal(new[] { "OnSkillCasted 7 0.6", "OnAttackCasted" }, sender.Calls);
    }

    [Fact]
    public void Normalized_time_keeps_counting_past_one_and_the_speed_parameter_scales_it()
    {
        var (animator, _, _) = Rig(Clip("Attack", 2f, false), Clip("Idle", 1f, true));
        animator.Play("Attack");
        animator.SetFloat("AttackSpeed", 2f);
        // 3 s at double speed over a 2 s clip is 3 * 2 / 2 = 3 lengths. The clip does not loop,
        // yet the count is not held at 1.
        animator.Update(3f);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(3f, info.normalizedTime, 4);
        // A state answers to its short name and to its name prefixed with the layer's, while
        // shortNameHash covers the short name alone.
        Assert.True(info.IsName("Attack") && info.IsName("Base Layer.Attack") && !info.IsName("Idle"));
        Assert.Equal(Animator.StringToHash("Attack"), info.shortNameHash);
    }

    [Fact]
    public void An_override_set_swaps_clips_and_can_be_read_and_reset()
    {
        var attack = Clip("Attack", 1f, false, (0.5f, "OnAttackCasted"));
        var idle = Clip("Idle", 1f, true);
        var (animator, sender, controller) = Rig(attack, idle);
        var heavy = Clip("HeavyAttack", 2f, false, (1.5f, "SwapTexture"));
        var overrides = new AnimatorOverrideController(controller);
        Assert.Equal(2, overrides.overridesCount);
        // Overrides are keyed by the controller's own clip, not by state name, so a replacement
        // reaches every state that uses that clip.
        overrides[attack] = heavy;
        animator.runtimeAnimatorController = overrides;

        animator.Play("Attack", 0, 0f);
        Assert.Same(heavy, animator.GetCurrentAnimatorClipInfo(0)[0].clip);
        animator.Update(1f);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4); // the longer clip sets the pace
        // This second moves time from 0.5 to 1 and passes the heavy clip's event at 1.5 / 2 =
        // 0.75. The replaced clip's event at 0.5 s must stay silent.
        animator.Update(1f);
        Assert.Equal(new[] { "SwapTexture hit" }, sender.Calls);

        var pairs = new List<KeyValuePair<AnimationClip, AnimationClip?>>();
        overrides.GetOverrides(pairs);
        // Clips without a replacement are listed too, with a null value. Idle comes first, as in
        // the order Rig adds the states, so index 1 below is Attack.
        Assert.Equal(new[] { ("Idle", (string?)null), ("Attack", "HeavyAttack") }, pairs.Select(p => (p.Key.name, p.Value?.name)));
        // A null value clears the override, after which the indexer gives back the original clip.
        pairs[1] = new KeyValuePair<AnimationClip, AnimationClip?>(attack, null);
        overrides.ApplyOverrides(pairs);
        Assert.Same(attack, overrides[attack]);
        animator.Play("Attack", 0, 0f);
        Assert.Same(attack, animator.GetCurrentAnimatorClipInfo(0)[0].clip);
    }

    [Fact]
    public void Parameters_drive_transitions_with_cross_fades_and_triggers_are_spent()
    {
        var (animator, _, _) = Rig(Clip("Attack", 1f, false), Clip("Idle", 1f, true));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        animator.SetBool("IsMoving", true);
        // This update only starts the 0.25 s blend. The next one brings it to 0.2 s, still short,
        // and the third to 0.3 s, which ends it.
        animator.Update(0.1f);
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("Moving"));
        animator.Update(0.2f);
        Assert.True(animator.IsInTransition(0));
        animator.Update(0.1f);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Moving"));

        animator.SetTrigger("End");
        // The any-state transition has zero duration, so a single update both takes it and
        // arrives. Taking it also resets the trigger, which GetBool then reads as false.
        animator.Update(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("End"));
        Assert.False(animator.GetBool("End"));
        animator.Update(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("End")); // a spent trigger does not fire again

        // This fade counts from the call: 0.2 s is still inside 0.25 s, 0.3 s is past it. IsMoving
        // is still true, so Idle may start leaving again at once, and the last check reads just
        // the current state.
        animator.CrossFadeInFixedTime("Idle", 0.25f, 0);
        animator.Update(0.2f);
        Assert.True(animator.IsInTransition(0));
        animator.Update(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Layers_weights_and_bad_names()
    {
        var (animator, _, _) = Rig(Clip("Attack", 1f, false), Clip("Idle", 1f, true));
        Assert.Equal(2, animator.layerCount);
        Assert.Equal(0f, animator.GetLayerWeight(1));
        animator.SetLayerWeight(1, 0.5f);
        // The base layer's weight stays at 1 whatever is set, while the upper layer starts at 0
        // and takes the value given.
        animator.SetLayerWeight(0, 0.2f);
        Assert.Equal(0.5f, animator.GetLayerWeight(1));
        Assert.Equal(1f, animator.GetLayerWeight(0));
        Assert.Equal(1, animator.GetLayerIndex("Upper"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(1).IsName("Empty"));
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.GetLayerWeight(5));

        var lines = new List<string>();
        // An unknown state or parameter name is logged and otherwise ignored, unlike a bad layer
        // index, which throws. The sink can be called from other tests' threads, so the list is
        // locked.
        using (Fivefold.Engine.Diagnostics.Log.AddSink((_, line) => { lock (lines) { lines.Add(line); } }))
        {
            animator.Play("NoSuchState");
            animator.SetBool("NoSuchParameter", true);
        }
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // The log is shared by tests running side by side: count only this animator's lines.
        lock (lines)
        {
            Assert.Equal(2, lines.Count(l => l.Contains("NoSuchState") || l.Contains("NoSuchParameter")));
        }
        // A parameter can be written by the hash of its name and read by the name itself.
        animator.SetInteger(Animator.StringToHash("SkillId"), 3);
        Assert.Equal(3, animator.GetInteger("SkillId"));
    }

    [Fact]
    public void State_behaviours_hear_enter_update_and_exit()
    {
        var (animator, _, controller) = Rig(Clip("Attack", 1f, false), Clip("Idle", 1f, true));
        // The behaviour is added after the animator already has the controller, and this same
        // instance must still be the one called.
        var journal = controller.layers[0].states.Single(s => s.name == "Attack").AddStateMachineBehaviour<Journal>();
        animator.Play("Attack", 0, 0f);
        animator.Update(0.1f);
        animator.Update(0.1f);
        // The exit line must appear without another Update, so Play itself has to leave the old
        // state.
        animator.Play("Idle", 0, 0f);
        Assert.Equal(new[] { "enter 0", "update", "update", "exit" }, journal.Lines);
    }

    [Fact]
    public void Cull_completely_stops_time_while_no_camera_sees_the_object()
    {
        var (animator, _, _) = Rig(Clip("Attack", 1f, false), Clip("Idle", 1f, true));
        // Visibility is judged by a renderer, so the object needs one for culling to apply.
        animator.gameObject.AddComponent<Fivefold.Engine.Rendering.MeshRenderer>();
        animator.cullingMode = AnimatorCullingMode.CullCompletely;
        loop.Run(10, 0.1f); // no camera: nothing is seen
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
        var eye = new GameObject("Main Camera") { tag = "MainCamera" };
        eye.transform.position = new System.Numerics.Vector3(0, 0, -10);
        eye.AddComponent<Fivefold.Engine.Rendering.Camera>();
        // Time still stands in the first of these 11 frames, as nothing has been drawn yet. The
        // other ten add 10 * 0.1 = 1 s, one length of Idle.
        loop.Run(11, 0.1f); // seen from the first drawn frame on
        Assert.Equal(1f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
    }

    [Fact]
    public void Disabling_resets_the_state_unless_told_to_keep_it()
    {
        var (animator, _, _) = Rig(Clip("Attack", 1f, false), Clip("Idle", 1f, true));
        animator.Play("Attack", 0, 0.5f);
        animator.keepAnimatorStateOnDisable = true;
        animator.enabled = false;
        animator.enabled = true;
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Attack"));
        // With the flag off, the same switching off and on drops Attack and returns to the
        // controller's starting state.
        animator.keepAnimatorStateOnDisable = false;
        animator.enabled = false;
        animator.enabled = true;
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    /// <summary>
    /// Hits fall at the start of each swing. 29.7 s holds starts at 0 to 29 s, so 30 hits; with
    /// recovery they come at 0, 1.5 and so on to 28.5 s, so 20.
    /// </summary>
    [Theory]
    // step seconds, steps, recovery seconds (0: the swing chains to itself) -> hits
    [InlineData(0.45f, 66, 0f, 30)]          // 29.7 s: a hit each second, not one per three frames
    [InlineData(1f / 60f, 1790, 0f, 30)]
    [InlineData(2.3f, 13, 0f, 30)]           // a frame longer than two swings passes through both
    [InlineData(0.45f, 66, 0.5f, 20)]        // swing and recovery: one hit each 1.5 s
    public void A_swing_chained_by_exit_time_keeps_its_rate_at_long_frames(float step, int steps, float recovery, int hits)
    {
        var controller = new AnimatorController();
        var layer = controller.AddLayer("Base Layer");
        // The event sits at time 0, so it has to fire on each entry to the state, the first one
        // included.
        var swing = layer.AddState("Attack", Clip("Attack", 1f, false, (0f, "OnAttackCasted")));
        var next = recovery > 0f ? layer.AddState("Recover", Clip("Recover", recovery, false)) : swing;
        var done = swing.AddTransition(next);
        done.hasExitTime = true;
        done.exitTime = 1f;
        // With no blend, one cycle lasts exactly the sum of the clip lengths. Time left over at
        // the exit must carry into the next state: three 0.45 s frames make 1.35 s, and dropping
        // the 0.35 s would leave 22 hits in 66 frames.
        done.duration = 0f;
        // When the swing chains to itself, the transition above already closes the circle.
        if (next != swing)
        {
            var back = next.AddTransition(swing);
            back.hasExitTime = true;
            back.exitTime = 1f;
            back.duration = 0f;
        }
        var go = new GameObject("unit");
        var sender = go.AddComponent<EventSender>();
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        for (int i = 0; i < steps; i++)
        {
            animator.Update(step);
        }
        Assert.Equal(hits, sender.Calls.Count);
    }
}
