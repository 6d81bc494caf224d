namespace Fivefold.Engine.Animation;

/// <summary>A snapshot of a layer's state: which state, and how far through it.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, string layerName, float normalizedTime, float length, float speed, float speedMultiplier, bool loop)
    {
        shortNameHash = state.nameHash;
        fullPathHash = Animator.StringToHash(layerName + "." + state.name);
        tagHash = Animator.StringToHash(state.tag);
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.speedMultiplier = speedMultiplier;
        this.loop = loop;
    }

    public int shortNameHash { get; }
    public int fullPathHash { get; }
    public int nameHash => fullPathHash;
    public int tagHash { get; }

    /// <summary>Whole loops plus the fraction of the current one; keeps growing past 1 and goes below 0 when played backwards.</summary>
    public float normalizedTime { get; }

    public float length { get; }
    public float speed { get; }
    public float speedMultiplier { get; }
    public bool loop { get; }

    /// <summary>True for the state's short name or its "Layer.State" path.</summary>
    public bool IsName(string name)
    {
        var hash = Animator.StringToHash(name);
        return hash == shortNameHash || hash == fullPathHash;
    }

    public bool IsTag(string tag) => Animator.StringToHash(tag) == tagHash;
}
