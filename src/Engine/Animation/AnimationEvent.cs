namespace Fivefold.Engine.Animation;

/// <summary>A named call at a moment of a clip (seconds from its start).</summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = string.Empty;
    public float floatParameter;
    public int intParameter;
    public string stringParameter = string.Empty;
    public object? objectReferenceParameter;

    /// <summary>Set while the event is being delivered: the state and clip it came from.</summary>
    public AnimatorStateInfo animatorStateInfo { get; internal set; }
    public AnimationClip? clip { get; internal set; }
}
