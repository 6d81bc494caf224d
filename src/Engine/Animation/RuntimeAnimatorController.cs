using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Animation;

/// <summary>What an animator plays: a controller, or an override set on top of one.</summary>
public abstract class RuntimeAnimatorController : EngineObject
{
    public override string name { get; set; } = string.Empty;

    /// <summary>Every clip the states play, once each, after overrides.</summary>
    public abstract AnimationClip[] animationClips { get; }

    internal abstract AnimatorController? Source { get; }

    /// <summary>The clip that plays in place of a controller clip.</summary>
    internal virtual AnimationClip? Resolve(AnimationClip? clip) => clip;
}
