/*
 * Holds what one state plays and at what speed, together with its ways out and the behaviours
 * attached to it. The short name hash is computed once, as the name is fixed, and
 * AnimatorControllerLayer.FindState compares against it. Transitions and behaviours are exposed as
 * read-only lists and grow through the Add methods, in the order added.
 */
namespace Fivefold.Engine.Animation;

public sealed class AnimatorState
{
    private readonly List<AnimatorStateTransition> transitionList = new();
    private readonly List<StateMachineBehaviour> behaviourList = new();

    public AnimatorState(string name)
    {
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        nameHash = Animator.StringToHash(name);
    }

    public string name { get; }
    public int nameHash { get; }
    public string tag { get; set; } = string.Empty;
    public AnimationClip? motion { get; set; }
    public float speed { get; set; } = 1f;

    /// <summary>Float parameter multiplying the speed (for example "AttackSpeed"); empty for none.</summary>
    public string speedParameter { get; set; } = string.Empty;

    public IReadOnlyList<AnimatorStateTransition> transitions => transitionList;
    public IReadOnlyList<StateMachineBehaviour> behaviours => behaviourList;

    /// <summary>
    /// The destination must not be null: the transition's constructor throws before the list is
    /// touched.
    /// </summary>
    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var transition = new AnimatorStateTransition(destination);
        transitionList.Add(transition);
        return transition;
    }

    public T AddStateMachineBehaviour<T>() where T : StateMachineBehaviour, new()
    {
        var behaviour = new T();
        behaviourList.Add(behaviour);
        return behaviour;
    }

    public void AddStateMachineBehaviour(StateMachineBehaviour behaviour) =>
        behaviourList.Add(behaviour ?? throw new ArgumentNullException(nameof(behaviour)));

    public override string ToString() => name;
}
