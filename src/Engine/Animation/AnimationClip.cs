/*
 * Holds a clip's timing data for the animator: its length, loop flag and a list of events kept in
 * time order. Both ways of filling the list, the events setter and AddEvent, keep that order, and
 * playback reads it through EventList and divides by EffectiveLength.
 */
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Animation;

/// <summary>A clip as the animator needs it: a name, a length, whether it loops, and its timed events.</summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<AnimationEvent> eventList = new();
    private float lengthValue = 1f;

    public AnimationClip()
    {
    }

    public AnimationClip(string name, float length, bool loop = false)
    {
        this.name = name;
        this.length = length;
        isLooping = loop;
    }

    public override string name { get; set; } = string.Empty;

    /// <summary>Seconds; a zero-length clip is treated as one frame long so time still advances.</summary>
    public float length
    {
        get => lengthValue;
        set
        {
            // Written as a negated comparison so that NaN, which fails every comparison, is
            // refused along with negative numbers.
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A clip length is a finite number of seconds, not negative.");
            }
            lengthValue = value;
        }
    }

    public float frameRate { get; set; } = 30f;

    public bool isLooping { get; set; }

    public AnimationEvent[] events
    {
        get => eventList.ToArray();
        set
        {
            eventList.Clear();
            eventList.AddRange(value ?? Array.Empty<AnimationEvent>());
            eventList.Sort((a, b) => a.time.CompareTo(b.time));
        }
    }

    internal IReadOnlyList<AnimationEvent> EventList => eventList;

    /// <summary>
    /// A zero length at 30 frames a second gives 1/30 s; frame rates below 1 count as 1.
    /// </summary>
    internal float EffectiveLength => lengthValue > 0f ? lengthValue : 1f / MathF.Max(1f, frameRate);

    public void AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        // Goes in after events of the same time: adding 0.5 to 0.2, 0.5, 0.5 gives index 3, and
        // with no earlier event -1 + 1 gives 0.
        var index = eventList.FindLastIndex(e => e.time <= animationEvent.time) + 1;
        eventList.Insert(index, animationEvent);
    }

    public override string ToString() => name;
}
