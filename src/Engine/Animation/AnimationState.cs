namespace Fivefold.Engine.Animation;

/// <summary>One clip of a legacy animation component: its playhead, speed and weight.</summary>
public sealed class AnimationState
{
    internal AnimationState(AnimationClip clip)
    {
        this.clip = clip;
    }

    public AnimationClip clip { get; }
    public string name => clip.name;
    public float length => clip.length;
    public bool enabled { get; set; }
    public float weight { get; set; } = 1f;

    /// <summary>Playback rate; negative plays backwards (panels hide by playing their show clip in reverse).</summary>
    public float speed { get; set; } = 1f;

    /// <summary>Seconds into the clip.</summary>
    public float time { get; set; }

    public float normalizedTime
    {
        get => clip.length > 0f ? time / clip.length : 0f;
        set => time = value * clip.length;
    }
}
