namespace Fivefold.Engine.Animation;

/// <summary>A way out of a state (or out of any state): conditions, exit time and a cross-fade.</summary>
public sealed class AnimatorStateTransition
{
    private readonly List<AnimatorCondition> conditionList = new();

    public AnimatorStateTransition(AnimatorState destinationState)
    {
        this.destinationState = destinationState ?? throw new ArgumentNullException(nameof(destinationState));
    }

    public AnimatorState destinationState { get; }

    public IReadOnlyList<AnimatorCondition> conditions => conditionList;

    public bool hasExitTime { get; set; }

    /// <summary>Normalized time of the source state at which the transition may start.</summary>
    public float exitTime { get; set; } = 0.75f;

    /// <summary>Fade length: seconds with a fixed duration, else a fraction of the source state's length.</summary>
    public float duration { get; set; } = 0.25f;

    public bool hasFixedDuration { get; set; } = true;

    /// <summary>Normalized time the destination starts at.</summary>
    public float offset { get; set; }

    public bool canTransitionToSelf { get; set; }

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        conditionList.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }
}
