using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;

namespace Fivefold.Engine.Animation;

/// <summary>
/// A two-dimensional skeleton animation on a canvas: a named skin, slots that can be put back to
/// their set-up pose, and tracks that each play one named animation, once or looping. Animation
/// lengths come with the skeleton's data; the window draws the skin as its element's picture.
/// </summary>
public class SkeletonGraphic : Behaviour
{
    /// <summary>Each animation's length in seconds; a name not listed lasts no time.</summary>
    public Dictionary<string, float> animationLengths = new();

    public string skinName { get; private set; } = "";

    /// <summary>How often the slots were put back to their set-up pose.</summary>
    public int setupPoseCount { get; private set; }

    /// <summary>How often the element was redrawn on request.</summary>
    public int redrawCount { get; private set; }

    public SkeletonAnimationState AnimationState { get; } = new();

    public void SetSkin(string name) => skinName = name ?? "";

    public void SetSlotsToSetupPose() => setupPoseCount++;

    /// <summary>Draws the element again at once, rather than at the next frame.</summary>
    public void Redraw() => redrawCount++;

    /// <summary>Starts an animation on a track; its length is looked up by name.</summary>
    public SkeletonTrackEntry SetAnimation(int track, string animation, bool loop) =>
        AnimationState.SetAnimation(track, animation, loop, animationLengths.GetValueOrDefault(animation));

    protected override void Update() => AnimationState.Update(Time.deltaTime);
}

/// <summary>The tracks of a skeleton animation: one entry per track, advanced by the element each frame.</summary>
public sealed class SkeletonAnimationState
{
    private readonly Dictionary<int, SkeletonTrackEntry> tracks = new();

    public SkeletonTrackEntry SetAnimation(int track, string animation, bool loop, float length)
    {
        var entry = new SkeletonTrackEntry(animation, loop, length);
        tracks[track] = entry;
        return entry;
    }

    public SkeletonTrackEntry? GetCurrent(int track) => tracks.GetValueOrDefault(track);

    public void ClearTrack(int track) => tracks.Remove(track);

    public void Update(float deltaTime)
    {
        foreach (var entry in tracks.Values)
        {
            entry.Advance(deltaTime);
        }
    }
}

/// <summary>One animation playing on a track. A single play completes when its length has passed; a loop never does.</summary>
public sealed class SkeletonTrackEntry
{
    public SkeletonTrackEntry(string animation, bool loop, float length)
    {
        Animation = animation;
        Loop = loop;
        Length = Math.Max(length, 0f);
    }

    public string Animation { get; }

    public bool Loop { get; }

    public float Length { get; }

    public float TrackTime { get; private set; }

    public bool IsComplete => !Loop && TrackTime >= Length;

    internal void Advance(float deltaTime) => TrackTime += deltaTime;
}
