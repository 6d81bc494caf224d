/*
 * Holds the states of one named animator layer and the transitions that can leave any of them.
 * States enter through AddState, which asks FindState first and refuses a name whose hash already
 * finds one, and the first state added becomes the default. Lookups scan the list in the order
 * added.
 */
namespace Fivefold.Engine.Animation;

public sealed class AnimatorControllerLayer
{
    private readonly List<AnimatorState> stateList = new();
    private readonly List<AnimatorStateTransition> anyStateList = new();

    public AnimatorControllerLayer(string name)
    {
        this.name = name ?? throw new ArgumentNullException(nameof(name));
    }

    public string name { get; }
    public float defaultWeight { get; set; } = 1f;
    public IReadOnlyList<AnimatorState> states => stateList;
    public IReadOnlyList<AnimatorStateTransition> anyStateTransitions => anyStateList;
    public AnimatorState? defaultState { get; set; }

    public AnimatorState AddState(string stateName, AnimationClip? motion = null)
    {
        // Names are compared by hash, full path included, so with a state "Run" in layer "Base"
        // both "Run" and "Base.Run" are refused.
        if (FindState(Animator.StringToHash(stateName)) is not null)
        {
            throw new ArgumentException($"The layer \"{name}\" already has a state \"{stateName}\".", nameof(stateName));
        }
        var state = new AnimatorState(stateName) { motion = motion };
        stateList.Add(state);
        defaultState ??= state;
        return state;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        // A null destination throws in the constructor, before the list changes.
        var transition = new AnimatorStateTransition(destination);
        anyStateList.Add(transition);
        return transition;
    }

    /// <summary>A state by short name hash, or by the hash of "Layer.State".</summary>
    public AnimatorState? FindState(int hash)
    {
        foreach (var state in stateList)
        {
            if (state.nameHash == hash || Animator.StringToHash(name + "." + state.name) == hash)
            {
                return state;
            }
        }
        return null;
    }
}
