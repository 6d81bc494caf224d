/*
 * Runs a controller's state machine on normalized playheads, where 1.0 is one pass of the state's
 * clip, with one LayerRun per layer. A step moves the current playhead, fires the events it
 * crossed, then either carries a running fade forward or looks for a transition to take. Play, the
 * cross-fades and transitions change a layer through SwitchTo or StartFade, which raise its
 * Generation so that a step in progress can tell that a callback moved the state, and stop. Layers
 * and parameter values are built from the controller by Bind, which EnsureBound calls when the
 * controller reference has changed.
 */
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;

namespace Fivefold.Engine.Animation;

/// <summary>
/// Plays a controller on its object: per layer a current state (and, while fading, the next one)
/// with a normalized time, transitions by parameterValues, cross-fades, events fired exactly once as
/// their moment is crossed, and state behaviours. Time advances each frame by the scaled delta,
/// or by hand through <see cref="Update(float)"/>.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// A value written straight into this field, without the property, is noticed by EnsureBound,
    /// which compares it with boundController.
    /// </summary>
    [SerializeField] private RuntimeAnimatorController? controllerValue;
    [SerializeField] private float speedValue = 1f;

    public bool keepAnimatorStateOnDisable;
    public AnimatorCullingMode cullingMode;
    public bool applyRootMotion;

    /// <summary>
    /// Keyed by name hash and filled by Bind with the parameters the controller declares. The
    /// values are structs, so a changed copy has to be stored back.
    /// </summary>
    private readonly Dictionary<int, Parameter> parameterValues = new();
    /// <summary>
    /// Event names and parameter ids already warned about. Bind does not clear these sets, so a
    /// rebind does not repeat the warnings.
    /// </summary>
    private readonly HashSet<string> missingReceivers = new(StringComparer.Ordinal);
    private readonly HashSet<int> missingParameters = new();
    /// <summary>
    /// Bind replaces the whole array, so a LayerRun held across a rebind is no longer the one being
    /// played.
    /// </summary>
    private LayerRun[] layers = Array.Empty<LayerRun>();
    private RuntimeAnimatorController? boundController;
    /// <summary>
    /// Set by OnDisable only, so the first OnEnable keeps parameters and states set up before it.
    /// </summary>
    private bool wasDisabled;

    private Renderer[]? cullRenderers;
    private int cullRefreshFrame = int.MinValue;

    /// <summary>
    /// The position in a recorded playback, in seconds. The engine records no playback, so the
    /// value is only kept; the game's match end rewinds it with the rest of a unit's shut-down.
    /// </summary>
    public float playbackTime { get; set; }

    /// <summary>For objects without renderers: whether they count as on screen for cull-completely.</summary>
    public bool isVisible { get; set; } = true;

    // Renderers below the animator are looked up again now and then, so ones added later count too.
    private bool OnScreen()
    {
        // The renderer list is reused for up to 30 frames. The null test has to come first: on the
        // first call, subtracting int.MinValue would wrap to a negative number and the age test
        // would fail.
        var frame = Time.frameCount;
        if (cullRenderers is null || frame - cullRefreshFrame >= 30)
        {
            cullRenderers = GetComponentsInChildren<Renderer>(includeInactive: true);
            cullRefreshFrame = frame;
        }
        if (cullRenderers.Length == 0)
        {
            return isVisible;
        }
        foreach (var renderer in cullRenderers)
        {
            // The list can be some frames old, so renderers destroyed since then are passed over
            // here.
            if (IsAlive(renderer) && renderer.isVisible)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A stable hash of a state, parameter or tag name.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            // FNV-1a over the low and then the high byte of each UTF-16 unit. Unlike
            // string.GetHashCode it gives the same number in every run, so ids can be kept in
            // static fields or stored. The multiplication is meant to wrap, hence unchecked.
            var hash = 2166136261u;
            foreach (var c in name)
            {
                hash = (hash ^ (uint)(c & 0xFF)) * 16777619u;
                hash = (hash ^ (uint)(c >> 8)) * 16777619u;
            }
            return (int)hash;
        }
    }

    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => controllerValue;
        set
        {
            controllerValue = value;
            // Assigning rebinds even when the controller is the same one: layers go back to their
            // default states, while parameters whose name and type still match keep their values.
            Bind(keepParameters: true);
        }
    }

    public float speed
    {
        get => speedValue;
        // NaN or infinity would spread into every playhead through Step. Zero holds the animation
        // still and a negative speed plays it backwards.
        set => speedValue = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The animator speed must be a finite number.");
    }

    public int layerCount
    {
        get
        {
            EnsureBound();
            return layers.Length;
        }
    }

    public bool isInitialized => controllerValue is not null;

    /// <summary>
    /// A fresh array of the declared parameters with their defaults; the current values are read
    /// through the Get methods.
    /// </summary>
    public AnimatorControllerParameter[] parameters =>
        controllerValue?.Source?.parameters.ToArray() ?? Array.Empty<AnimatorControllerParameter>();

    public int parameterCount => controllerValue?.Source?.parameters.Count ?? 0;

    // ---- parameterValues ----

    private struct Parameter
    {
        /// <summary>
        /// The declared type. The setters do not check it; Holds uses it to choose the number to
        /// compare, and Take to find the triggers.
        /// </summary>
        public AnimatorControllerParameterType Type;
        public float Float;
        public int Int;
        public bool Bool;
    }

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);
    public void SetFloat(int id, float value) => SetFloat(id, value, null);
    public float GetFloat(string name) => Get(StringToHash(name), name).Float;
    public float GetFloat(int id) => Get(id, null).Float;
    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value, name);
    public void SetInteger(int id, int value) => SetInteger(id, value, null);
    public int GetInteger(string name) => Get(StringToHash(name), name).Int;
    public int GetInteger(int id) => Get(id, null).Int;
    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);
    public void SetBool(int id, bool value) => SetBool(id, value, null);
    public bool GetBool(string name) => Get(StringToHash(name), name).Bool;
    public bool GetBool(int id) => Get(id, null).Bool;
    public void SetTrigger(string name) => SetTriggerValue(StringToHash(name), true, name);
    public void SetTrigger(int id) => SetTriggerValue(id, true, null);
    public void ResetTrigger(string name) => SetTriggerValue(StringToHash(name), false, name);
    public void ResetTrigger(int id) => SetTriggerValue(id, false, null);

    private void SetFloat(int id, float value, string? name)
    {
        if (Find(id, name, out var p))
        {
            p.Float = value;
            // Both number fields are kept in step, so either getter answers: SetFloat with 2.7 on
            // an Int parameter leaves Int at 2, and conditions then compare 2.
            p.Int = (int)value;
            parameterValues[id] = p;
        }
    }

    private void SetInteger(int id, int value, string? name)
    {
        if (Find(id, name, out var p))
        {
            p.Int = value;
            // Mirrored so that GetFloat and a state's speed multiplier, which read Float, also
            // work with an Int parameter.
            p.Float = value;
            parameterValues[id] = p;
        }
    }

    private void SetBool(int id, bool value, string? name)
    {
        if (Find(id, name, out var p))
        {
            p.Bool = value;
            parameterValues[id] = p;
        }
    }

    private void SetTriggerValue(int id, bool value, string? name)
    {
        if (Find(id, name, out var p))
        {
            // A trigger is stored as a bool that stays set until a transition that tests it is
            // taken, or until ResetTrigger.
            p.Bool = value;
            parameterValues[id] = p;
        }
    }

    /// <summary>
    /// An unknown parameter reads as 0 or false, after the one warning from Find.
    /// </summary>
    private Parameter Get(int id, string? name) => Find(id, name, out var p) ? p : default;

    private bool Find(int id, string? name, out Parameter parameter)
    {
        EnsureBound();
        if (parameterValues.TryGetValue(id, out parameter))
        {
            return true;
        }
        // Said once per name: game code sets parameters every frame, and one line is enough to find the slip.
        if (controllerValue is not null && missingParameters.Add(id))
        {
            // Callers that passed only a hash have no name to show, so the number is printed
            // instead.
            Log.Warning($"Animator on \"{SafeName()}\": parameter \"{name ?? id.ToString()}\" does not exist.");
        }
        return false;
    }

    private string SafeName() => IsAlive(this) ? name : nameof(Animator);

    // ---- layers ----

    private sealed class LayerRun
    {
        public AnimatorControllerLayer Definition = null!;
        /// <summary>
        /// SetLayerWeight keeps this between 0 and 1. Stepping does not look at it: a layer of
        /// weight 0 still advances, fires events and takes transitions.
        /// </summary>
        public float Weight;
        /// <summary>
        /// Null when the layer has no default state and nothing has been played on it; Advance then
        /// does nothing.
        /// </summary>
        public AnimatorState? State;
        /// <summary>
        /// Normalized and not wrapped: 2.25 is a quarter into the third pass of a looping clip. The
        /// whole part tells FireEvents and ExitReached which loop they are in.
        /// </summary>
        public double Time;
        /// <summary>
        /// True until the state's first step, so that an event lying exactly on the start moment
        /// fires.
        /// </summary>
        public bool Fresh;
        /// <summary>
        /// The state being faded to. It is not null exactly while a fade runs, which is what
        /// IsInTransition reports.
        /// </summary>
        public AnimatorState? Next;
        public double NextTime;
        public bool NextFresh;
        /// <summary>
        /// FadeDuration and FadeElapsed are in seconds, unlike the playheads.
        /// </summary>
        public float FadeDuration;
        public float FadeElapsed;
        /// <summary>
        /// Raised by SwitchTo, StartFade and FinishFade. Code that calls out to handlers remembers
        /// it beforehand and stops if it differs afterwards.
        /// </summary>
        public int Generation;
    }

    public string GetLayerName(int layerIndex) => Layer(layerIndex).Definition.name;

    public int GetLayerIndex(string layerName)
    {
        EnsureBound();
        // Gives -1 when no layer has the name. Passed on to Play as a layer, -1 means a search
        // through all layers.
        return Array.FindIndex(layers, l => l.Definition.name == layerName);
    }

    public float GetLayerWeight(int layerIndex) => Layer(layerIndex).Weight;

    public void SetLayerWeight(int layerIndex, float weight)
    {
        // The base layer always counts fully.
        Layer(layerIndex).Weight = layerIndex == 0 ? 1f : Math.Clamp(weight, 0f, 1f);
    }

    private LayerRun Layer(int layerIndex)
    {
        EnsureBound();
        // The unsigned comparison refuses negative indexes in the same test, as -1 becomes
        // 4294967295.
        if ((uint)layerIndex >= (uint)layers.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(layerIndex), layerIndex, $"The animator has {layers.Length} layers.");
        }
        return layers[layerIndex];
    }

    private void EnsureBound()
    {
        if (!ReferenceEquals(boundController, controllerValue))
        {
            Bind(keepParameters: true);
        }
    }

    /// <summary>Back to every layer's default state at time 0, parameterValues at their defaults.</summary>
    public void Rebind() => Bind(keepParameters: false);

    private void Bind(bool keepParameters)
    {
        // Recorded before the early return below, so an animator with no controller is not bound
        // again on each call.
        boundController = controllerValue;
        var source = controllerValue?.Source;
        // Copied before the clear, because parameterValues is refilled in place.
        var old = keepParameters ? new Dictionary<int, Parameter>(parameterValues) : null;
        parameterValues.Clear();
        if (source is null)
        {
            layers = Array.Empty<LayerRun>();
            return;
        }
        foreach (var definition in source.parameters)
        {
            var value = new Parameter
            {
                Type = definition.type,
                Float = definition.defaultFloat,
                Int = definition.defaultInt,
                Bool = definition.defaultBool,
            };
            // A value survives only if the new controller declares the same name with the same
            // type; a Bool that has become a Trigger starts from its default.
            if (old is not null && old.TryGetValue(definition.nameHash, out var kept) && kept.Type == definition.type)
            {
                value = kept;
            }
            parameterValues[definition.nameHash] = value;
        }
        // Default states start at time 0 and fresh, and running fades are dropped. No enter or
        // exit behaviours are called here.
        layers = source.layers.Select((l, i) => new LayerRun
        {
            Definition = l,
            Weight = i == 0 ? 1f : l.defaultWeight,
            State = l.defaultState,
            Fresh = true,
        }).ToArray();
    }

    // ---- playback control ----

    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateNameHash, layer, normalizedTime, null);

    private void Play(int hash, int layer, float normalizedTime, string? label)
    {
        if (!Resolve(hash, layer, label, out var run, out var state, out var index))
        {
            return;
        }
        // The layer already plays this state and is not fading away from it.
        var same = ReferenceEquals(run.State, state) && run.Next is null;
        var time = float.IsNegativeInfinity(normalizedTime) ? (same ? run.Time : 0d) : normalizedTime;
        // Negative infinity stands for "no time given". Without one, Play on the state already
        // playing does nothing, so it can be called every frame; with an explicit 0 it restarts
        // the state and calls the exit and enter behaviours.
        if (same && float.IsNegativeInfinity(normalizedTime))
        {
            return;
        }
        SwitchTo(run, index, state, time);
    }

    public void PlayInFixedTime(string stateName, int layer = -1, float fixedTime = 0f)
    {
        if (Resolve(StringToHash(stateName), layer, stateName, out var run, out var state, out var index))
        {
            // Turns seconds into normalized time: 0.5 s into a 2 s clip is 0.25. Unlike Play
            // without a time, this restarts a state that is already playing.
            SwitchTo(run, index, state, fixedTime / Length(state));
        }
    }

    /// <summary>Fades to a state over a fraction of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        CrossFade(StringToHash(stateName), normalizedTransitionDuration, layer, normalizedTimeOffset, stateName);

    public void CrossFade(int stateHashName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        CrossFade(stateHashName, normalizedTransitionDuration, layer, normalizedTimeOffset, null);

    private void CrossFade(int hash, float normalizedDuration, int layer, float offset, string? label)
    {
        if (!Resolve(hash, layer, label, out var run, out var state, out var index))
        {
            return;
        }
        // A duration of 0.25 over a current clip of 2 s fades for 0.5 s. With no current state
        // there is nothing to fade from, and 0 makes StartFade switch at once.
        var seconds = run.State is null ? 0f : normalizedDuration * Length(run.State);
        StartFade(run, index, state, seconds, float.IsNegativeInfinity(offset) ? 0d : offset);
    }

    /// <summary>Fades to a state over seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f)
    {
        if (Resolve(StringToHash(stateName), layer, stateName, out var run, out var state, out var index))
        {
            // The duration is already in seconds; only the offset has to become normalized, by the
            // target state's length.
            StartFade(run, index, state, fixedTransitionDuration, fixedTimeOffset / Length(state));
        }
    }

    public void CrossFadeInFixedTime(int stateHashName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f)
    {
        if (Resolve(stateHashName, layer, null, out var run, out var state, out var index))
        {
            StartFade(run, index, state, fixedTransitionDuration, fixedTimeOffset / Length(state));
        }
    }

    public bool HasState(int layerIndex, int stateId) => Layer(layerIndex).Definition.FindState(stateId) is not null;

    private bool Resolve(int hash, int layer, string? label, out LayerRun run, out AnimatorState state, out int index)
    {
        EnsureBound();
        // These stay null when the method returns false, so callers must test the result before
        // using them.
        run = null!;
        state = null!;
        index = -1;
        if (layer >= layers.Length)
        {
            Log.Warning($"Animator on \"{SafeName()}\": there is no layer {layer}.");
            return false;
        }
        // A negative layer searches from layer 0 upwards and the first layer with the state wins;
        // otherwise the loop runs once, for the layer asked for.
        for (var i = layer < 0 ? 0 : layer; i < (layer < 0 ? layers.Length : layer + 1); i++)
        {
            if (layers[i].Definition.FindState(hash) is { } found)
            {
                run = layers[i];
                state = found;
                index = i;
                return true;
            }
        }
        if (controllerValue is not null)
        {
            Log.Warning($"Animator on \"{SafeName()}\": state \"{label ?? hash.ToString()}\" could not be found.");
        }
        return false;
    }

    // ---- state queries ----

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        var run = Layer(layerIndex);
        return run.State is null ? default : Info(run, run.State, run.Time);
    }

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        var run = Layer(layerIndex);
        return run.Next is null ? default : Info(run, run.Next, run.NextTime);
    }

    public bool IsInTransition(int layerIndex) => Layer(layerIndex).Next is not null;

    public AnimatorClipInfo[] GetCurrentAnimatorClipInfo(int layerIndex)
    {
        var run = Layer(layerIndex);
        var clip = Clip(run.State);
        if (clip is null)
        {
            return Array.Empty<AnimatorClipInfo>();
        }
        // The share of the current state falls as the fade goes on: 0.1 s into a 0.4 s fade gives
        // 0.75.
        var weight = run.Next is null || run.FadeDuration <= 0f ? 1f : 1f - run.FadeElapsed / run.FadeDuration;
        return new[] { new AnimatorClipInfo(clip, weight) };
    }

    /// <summary>
    /// The clip a layer shows and how far through it (normalized), without allocating: the
    /// state being faded to once the fade is half done. Read by renderers after the frame's update.
    /// </summary>
    internal AnimationClip? ShownClip(int layerIndex, out double normalizedTime, out string stateName)
    {
        normalizedTime = 0d;
        stateName = string.Empty;
        // Does not bind and does not throw: before the first bind, or for a layer that does not
        // exist, there is simply no clip.
        if (layers.Length <= layerIndex || layerIndex < 0)
        {
            return null;
        }
        var run = layers[layerIndex];
        var state = run.State;
        var time = run.Time;
        // The change comes at the midpoint: in a 0.4 s fade the next state is shown from 0.2 s on.
        if (run.Next is { } next && run.FadeDuration > 0f && run.FadeElapsed * 2f >= run.FadeDuration)
        {
            state = next;
            time = run.NextTime;
        }
        if (state is null)
        {
            return null;
        }
        // Passed on unwrapped, so a looping clip in its third pass reports 2 and a fraction.
        normalizedTime = time;
        stateName = state.name;
        return Clip(state);
    }

    /// <summary>A bool parameter's value, false when the controller has none; never logs.</summary>
    internal bool PeekBool(int id) => parameterValues.TryGetValue(id, out var p) && p.Bool;

    public int GetCurrentAnimatorClipInfoCount(int layerIndex) => Clip(Layer(layerIndex).State) is null ? 0 : 1;

    private AnimatorStateInfo Info(LayerRun run, AnimatorState state, double time)
    {
        var clip = Clip(state);
        return new AnimatorStateInfo(state, run.Definition.name, (float)time, Length(state), state.speed, Multiplier(state), clip?.isLooping ?? false);
    }

    /// <summary>
    /// The controller may put another clip in place of the state's motion; when it has none to
    /// offer, the motion itself is used.
    /// </summary>
    private AnimationClip? Clip(AnimatorState? state) => state is null ? null : controllerValue?.Resolve(state.motion) ?? state.motion;

    /// <summary>
    /// A state without a clip counts as one second long, so its playhead still moves and exit times
    /// still come due.
    /// </summary>
    private float Length(AnimatorState state) => Clip(state)?.EffectiveLength ?? 1f;

    private float Multiplier(AnimatorState state)
    {
        if (state.speedParameter.Length == 0)
        {
            return 1f;
        }
        // A parameter the controller lacks leaves the speed unchanged, while one that exists with
        // value 0 stops the state.
        return parameterValues.TryGetValue(StringToHash(state.speedParameter), out var p) ? p.Float : 1f;
    }

    // ---- stepping ----

    protected override void Update()
    {
        // Skipping the step stops events, fades and transitions too, not just the picture. Calling
        // Update with a delta by hand does not pass this test.
        if (cullingMode == AnimatorCullingMode.CullCompletely && !OnScreen())
        {
            return;
        }
        Update(Time.deltaTime);
    }

    protected override void OnEnable()
    {
        if (wasDisabled && !keepAnimatorStateOnDisable)
        {
            Rebind();
        }
        wasDisabled = false;
    }

    protected override void OnDisable() => wasDisabled = true;

    /// <summary>Advances every layer by seconds of animator time (before the speed is applied).</summary>
    public void Update(float deltaTime)
    {
        EnsureBound();
        // The field is read again on each round, as a handler called from Advance may rebind and
        // replace the array.
        for (var i = 0; i < layers.Length; i++)
        {
            Advance(layers[i], i, deltaTime);
        }
    }

    private void Advance(LayerRun run, int index, float dt, int depth = 0)
    {
        var state = run.State;
        if (state is null)
        {
            return;
        }
        // Compared after each batch of events, since a handler may call Play or CrossFade on this
        // very layer.
        var generation = run.Generation;
        var previous = run.Time;
        // Moved before the events fire, so a handler that asks for the state sees where this step
        // ends, while the event itself carries its own moment.
        run.Time += Step(state, dt);
        var fresh = run.Fresh;
        run.Fresh = false;
        FireEvents(run, index, state, previous, run.Time, fresh, generation);
        if (run.Generation != generation)
        {
            return; // an event handler changed the state
        }

        // While a fade runs both playheads advance and no transition is tried, so a trigger set
        // meanwhile stays set until a step after the fade.
        if (run.Next is { } next)
        {
            var nextPrevious = run.NextTime;
            run.NextTime += Step(next, dt);
            var nextFresh = run.NextFresh;
            run.NextFresh = false;
            FireEvents(run, index, next, nextPrevious, run.NextTime, nextFresh, generation);
            if (run.Generation != generation)
            {
                return;
            }
            // Fades follow the animator's speed but not the states' own speeds. The absolute value
            // lets a fade finish when playing backwards; at speed 0 it waits.
            run.FadeElapsed += dt * MathF.Abs(speedValue);
            if (run.FadeElapsed >= run.FadeDuration)
            {
                // The step that ends a fade calls the old state's exit but no update behaviours.
                FinishFade(run, index);
                return;
            }
            Updated(run, index, state, run.Time);
            Updated(run, index, next, run.NextTime);
            return;
        }

        if (TryTransition(run, index, state, previous, out double leftover))
        {
            // The time past an exit moment belongs to the next state: a looping swing keeps its
            // rate however long the frames are.
            if (leftover > 0d && depth < MaxTransitionsPerStep && run.Generation != generation)
            {
                // Moves the new state by the unused time within the same frame. Once the depth
                // limit is reached, the remaining time is dropped.
                Advance(run, index, (float)leftover, depth + 1);
            }
            return;
        }
        Updated(run, index, state, run.Time);
    }

    /// <summary>Transitions one step may chain through, so an exit time of zero cannot loop for ever.</summary>
    private const int MaxTransitionsPerStep = 8;

    /// <summary>Animator seconds a state's normalized time span takes at the current speeds; 0 when it stands still.</summary>
    private double Seconds(AnimatorState state, double normalized)
    {
        // The normalized distance covered in one second of delta, with all speeds included. For a
        // 2 s clip at speed 1 that is 0.5, so an overrun of 0.1 is worth 0.2 s. A state standing
        // still or playing backwards gives 0.
        var perSecond = Step(state, 1f);
        return perSecond > 0d && normalized > 0d ? normalized / perSecond : 0d;
    }

    /// <summary>
    /// Normalized distance for a delta: 0.1 s at animator speed 2 on a 0.5 s clip moves 0.4. The
    /// speeds multiply, so one negative factor plays backwards and a zero stops the state.
    /// </summary>
    private double Step(AnimatorState state, float dt) => dt * speedValue * state.speed * Multiplier(state) / Length(state);

    private void Updated(LayerRun run, int index, AnimatorState state, double time)
    {
        // Returns before the state info is built, as this runs for each playing state on each
        // step.
        if (state.behaviours.Count == 0)
        {
            return;
        }
        TellUpdated(state, Info(run, state, time), index);
    }

    // Apart from Updated, so its lambda's captures are not allocated for the states without behaviours.
    private void TellUpdated(AnimatorState state, AnimatorStateInfo info, int index)
    {
        foreach (var behaviour in state.behaviours)
        {
            Guard(() => behaviour.OnStateUpdate(this, info, index));
        }
    }

    private bool TryTransition(LayerRun run, int index, AnimatorState state, double previous, out double leftover)
    {
        leftover = 0d;
        // Transitions from any state are tried before the state's own, and within each list the
        // first that passes wins, so their order is their priority.
        foreach (var transition in run.Definition.anyStateTransitions)
        {
            // Without this test, a condition that stays true would restart the destination state
            // on every step.
            if ((transition.canTransitionToSelf || !ReferenceEquals(transition.destinationState, state)) &&
                Passes(transition, state, previous, run.Time, out double moment))
            {
                // Measured before Take, which may replace run.Time with the new state's playhead.
                // For a 1 s clip with exit time 1, a step from 0.9 to 1.2 leaves 0.2 s. Without an
                // exit time the moment is now, so nothing is left.
                leftover = Seconds(state, run.Time - moment);
                Take(run, index, state, transition);
                return true;
            }
        }
        foreach (var transition in state.transitions)
        {
            if (Passes(transition, state, previous, run.Time, out double moment))
            {
                leftover = Seconds(state, run.Time - moment);
                Take(run, index, state, transition);
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether a transition may be taken now, and the normalized moment it became due (now, without an exit time).</summary>
    private bool Passes(AnimatorStateTransition transition, AnimatorState state, double previous, double time, out double moment)
    {
        moment = time;
        if (transition.hasExitTime && !ExitReached(transition.exitTime, state, previous, time, out moment))
        {
            return false;
        }
        if (!transition.hasExitTime && transition.conditions.Count == 0)
        {
            return false; // a transition with nothing to wait for would fire every frame
        }
        foreach (var condition in transition.conditions)
        {
            // All conditions must hold, and one on a parameter the controller does not declare
            // counts as not met.
            if (!parameterValues.TryGetValue(condition.parameterHash, out var p) || !Holds(condition, p))
            {
                return false;
            }
        }
        return true;
    }

    private bool ExitReached(float exitTime, AnimatorState state, double previous, double time, out double moment)
    {
        var looping = Clip(state)?.isLooping ?? false;
        // Here the exit time is a single threshold that stays reached. With exit time 0.9, a step
        // from 0.85 to 0.95 gives the moment 0.9; a later step from 0.95 to 1.05 gives 1.05, so no
        // time is carried over.
        if (!looping || exitTime >= 1f)
        {
            // Reached long ago (the conditions held only now) counts from now, not from then.
            moment = previous >= exitTime ? time : exitTime;
            return time >= exitTime;
        }
        // A looping state offers a short exit time once per loop, as that moment goes by.
        for (var k = Math.Floor(previous); k <= Math.Floor(time); k++)
        {
            // With exit time 0.25 and a step from 1.9 to 2.3, loop 1 gives 1.25, already past, and
            // loop 2 gives 2.25, which is due.
            moment = k + exitTime;
            // The start is excluded and the end included, so a moment on the border of two steps
            // is offered in the first one only.
            if (moment > previous && moment <= time)
            {
                return true;
            }
        }
        moment = time;
        return false;
    }

    private static bool Holds(AnimatorCondition condition, Parameter p)
    {
        // Bool and Trigger parameters are tested through If and IfNot; the number comparisons fail
        // for them whatever the threshold.
        var isNumber = p.Type is AnimatorControllerParameterType.Float or AnimatorControllerParameterType.Int;
        var value = p.Type == AnimatorControllerParameterType.Int ? p.Int : p.Float;
        return condition.mode switch
        {
            AnimatorConditionMode.If => p.Bool,
            AnimatorConditionMode.IfNot => !p.Bool,
            AnimatorConditionMode.Greater => isNumber && value > condition.threshold,
            AnimatorConditionMode.Less => isNumber && value < condition.threshold,
            AnimatorConditionMode.Equals => isNumber && value == condition.threshold,
            AnimatorConditionMode.NotEqual => isNumber && value != condition.threshold,
            _ => false,
        };
    }

    private void Take(LayerRun run, int index, AnimatorState from, AnimatorStateTransition transition)
    {
        // Triggers are spent by the transition that used them.
        foreach (var condition in transition.conditions)
        {
            // Only the triggers this transition tests are cleared; others stay set for later. It
            // happens before the fade starts, so the behaviours called from there see them as
            // spent.
            if (parameterValues.TryGetValue(condition.parameterHash, out var p) && p.Type == AnimatorControllerParameterType.Trigger)
            {
                p.Bool = false;
                parameterValues[condition.parameterHash] = p;
            }
        }
        // A duration that is not fixed is a fraction of the state being left: 0.25 of a 2 s clip
        // gives 0.5 s.
        var seconds = transition.hasFixedDuration ? transition.duration : transition.duration * Length(from);
        StartFade(run, index, transition.destinationState, seconds, transition.offset);
    }

    private void StartFade(LayerRun run, int index, AnimatorState target, float seconds, double startTime)
    {
        // With nothing to fade from, or no time to fade in, the target becomes current at once,
        // without ever being Next.
        if (run.State is null || seconds <= 0f)
        {
            SwitchTo(run, index, target, startTime);
            return;
        }
        if (run.Next is { } interrupted)
        {
            // A new fade replaces the one under way: the half-entered state is left at once.
            Exited(run, index, interrupted, run.NextTime);
        }
        run.Generation++;
        // State stays the old one until FinishFade, and both play side by side until then.
        run.Next = target;
        run.NextTime = startTime;
        run.NextFresh = true;
        run.FadeDuration = seconds;
        run.FadeElapsed = 0f;
        // Called last, so a behaviour that starts another fade or asks for the next state finds
        // this one fully set up.
        Entered(run, index, target, startTime);
    }

    private void FinishFade(LayerRun run, int index)
    {
        // Kept aside because the fields are overwritten below and the exit call needs the old
        // state and its time.
        var old = run.State!;
        var oldTime = run.Time;
        run.Generation++;
        run.State = run.Next;
        run.Time = run.NextTime;
        // The state has been stepping as Next, so its start moment was handled there; marking it
        // fresh could fire a start event twice. Its enter behaviours also ran when the fade began.
        run.Fresh = false;
        run.Next = null;
        run.FadeDuration = 0f;
        run.FadeElapsed = 0f;
        Exited(run, index, old, oldTime);
    }

    private void SwitchTo(LayerRun run, int index, AnimatorState target, double time)
    {
        var old = run.State;
        var oldTime = run.Time;
        var pending = run.Next;
        // The layer is changed completely before any behaviour is called, so one that queries the
        // animator sees the target state. Behaviours then hear the exit of a half-entered state,
        // the exit of the old one and the enter of the target, in that order.
        run.Generation++;
        run.State = target;
        run.Time = time;
        run.Fresh = true;
        run.Next = null;
        run.FadeDuration = 0f;
        run.FadeElapsed = 0f;
        if (pending is not null)
        {
            // NextTime was not reset above, so it still holds the time of the abandoned state.
            Exited(run, index, pending, run.NextTime);
        }
        if (old is not null)
        {
            Exited(run, index, old, oldTime);
        }
        Entered(run, index, target, time);
    }

    private void Entered(LayerRun run, int index, AnimatorState state, double time)
    {
        if (state.behaviours.Count == 0)
        {
            return;
        }
        // Built once, so the behaviours of the state are all given the same info.
        var info = Info(run, state, time);
        foreach (var behaviour in state.behaviours)
        {
            Guard(() => behaviour.OnStateEnter(this, info, index));
        }
    }

    private void Exited(LayerRun run, int index, AnimatorState state, double time)
    {
        if (state.behaviours.Count == 0)
        {
            return;
        }
        var info = Info(run, state, time);
        foreach (var behaviour in state.behaviours)
        {
            Guard(() => behaviour.OnStateExit(this, info, index));
        }
    }

    // ---- events ----

    /// <summary>
    /// Fires each event whose moment lies between the two times, in playing order, once per pass:
    /// looping clips pass their events once per loop, others once; a frame that jumps over several
    /// moments fires them all. The very first step of a state includes its start moment.
    /// </summary>
    private void FireEvents(LayerRun run, int index, AnimatorState state, double from, double to, bool includeStart, int generation)
    {
        var clip = Clip(state);
        // A playhead that did not move crosses nothing, except on a fresh step, where an event
        // exactly at the start is still due.
        if (clip is null || clip.EventList.Count == 0 || (from == to && !includeStart))
        {
            return;
        }
        var length = clip.EffectiveLength;
        var events = clip.EventList;
        var forward = to >= from;
        var low = Math.Min(from, to);
        var high = Math.Max(from, to);
        // Looping clips are checked for each whole loop the step touches. A clip that does not
        // loop has only loop 0, so its events do not come round again after its end.
        var firstLoop = clip.isLooping ? (long)Math.Floor(low) : 0;
        var lastLoop = clip.isLooping ? (long)Math.Floor(high) : 0;
        var loops = lastLoop - firstLoop;
        // Counts loops rather than running over their numbers, so the same code walks them upwards
        // or, when playing backwards, downwards.
        for (long n = 0; n <= loops; n++)
        {
            var k = forward ? firstLoop + n : lastLoop - n;
            for (var e = 0; e < events.Count; e++)
            {
                var ev = events[forward ? e : events.Count - 1 - e];
                // The event's time on the unwrapped playhead. For a 1 s looping clip with an event
                // at 0.1 s, a step from 0.95 to 1.15 tests 0.1, which is outside, and 1.1, which
                // fires.
                var moment = k + ev.time / length;
                var inside = forward
                    ? (moment > from || (includeStart && moment == from)) && moment <= to
                    : (moment < from || (includeStart && moment == from)) && moment >= to;
                if (!inside)
                {
                    continue;
                }
                // Written into the clip's own event object, which is used again for later
                // deliveries; a receiver that wants these values afterwards has to copy them.
                ev.animatorStateInfo = Info(run, state, moment);
                ev.clip = clip;
                Deliver(ev);
                // Once a handler has changed the state or destroyed the animator, the remaining
                // events of this step no longer apply and are dropped.
                if (run.Generation != generation || isDestroyed)
                {
                    return;
                }
            }
        }
    }

    private void Deliver(AnimationEvent ev)
    {
        if (ev.functionName.Length == 0 || isDestroyed)
        {
            return;
        }
        // The receiving method's parameter type decides what it is given, through Argument.
        var delivered = MethodMessages.Send(gameObject, ev.functionName, type => Argument(type, ev));
        // Warns once per function name on this animator, as a looping clip would otherwise repeat
        // the line on every pass.
        if (!delivered && missingReceivers.Add(ev.functionName))
        {
            Log.Warning($"Animation event \"{ev.functionName}\" on \"{SafeName()}\" has no receiver.");
        }
    }

    private static object? Argument(Type type, AnimationEvent ev)
    {
        if (type == typeof(AnimationEvent))
        {
            return ev;
        }

        if (type == typeof(float))
        {
            return ev.floatParameter;
        }

        if (type == typeof(int))
        {
            return ev.intParameter;
        }

        if (type == typeof(string))
        {
            return ev.stringParameter;
        }

        // Types other than those above get the object reference, which may be null.
        return ev.objectReferenceParameter;
    }

    private static void Guard(Action action)
    {
        try
        {
            // An exception from one behaviour is logged and goes no further, so the other
            // behaviours and the rest of the layer's step still run.
            action();
        }
        catch (Exception exception)
        {
            Log.Exception(exception);
        }
    }
}
