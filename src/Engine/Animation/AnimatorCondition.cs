/*
 * Immutable test on one named parameter, keeping the name's hash beside it.
 */
namespace Fivefold.Engine.Animation;

public readonly struct AnimatorCondition
{
    public AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        this.mode = mode;
        // A null name throws here, before hashing; a default value bypasses this check.
        this.parameter = parameter ?? throw new ArgumentNullException(nameof(parameter));
        this.threshold = threshold;
        parameterHash = Animator.StringToHash(parameter);
    }

    public AnimatorConditionMode mode { get; }
    public string parameter { get; }
    public int parameterHash { get; }
    public float threshold { get; }
}
