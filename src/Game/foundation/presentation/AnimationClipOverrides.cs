using Fivefold.Engine.Animation;

namespace Fivefold;

/// <summary>An ordered list of (base clip, override clip) pairs, as an override controller reads and writes them.</summary>
public sealed class AnimationClipOverrides : List<KeyValuePair<AnimationClip, AnimationClip?>>
{
    public AnimationClipOverrides(int capacity) : base(capacity)
    {
    }

    public AnimationClip? this[string name]
    {
        get
        {
            int i = FindIndex(p => p.Key.name == name);
            return i >= 0 ? this[i].Value : null;
        }
        set
        {
            int i = FindIndex(p => p.Key.name == name);
            if (i >= 0)
            {
                this[i] = new KeyValuePair<AnimationClip, AnimationClip?>(this[i].Key, value);
            }
        }
    }

    /// <summary>Takes every override clip the other list has, pair by pair; empty entries keep the current clip.</summary>
    public void ChangeAllExistClips(AnimationClipOverrides aoc)
    {
        if (aoc.Count < Count)
        {
            throw new ArgumentException("The swap set has fewer entries than the current set.", nameof(aoc));
        }
        for (int i = 0; i < Count; i++)
        {
            if (aoc[i].Value is { } clip)
            {
                Log.Info("[AOC swap Debug] key(" + this[i].Key + ") Replaced!");
                this[i] = new KeyValuePair<AnimationClip, AnimationClip?>(this[i].Key, clip);
            }
        }
    }

    public void Debugs()
    {
        foreach (var (key, value) in this)
        {
            Log.Info(value is null ? "[AOC swap Debug] " + key + " is NULL!" : "[AOC swap Debug] " + key + " == " + value.name);
        }
    }
}
