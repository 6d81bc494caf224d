namespace Fivefold.Engine.Audio;

/// <summary>
/// How many sounds may play at once: a battle of hundreds of units swings, fires and lands blows
/// many times a second, and every voice of it would make a roar and cost the mixer. A new voice
/// past the limit, or past the limit of one clip (the same swing forty times over is no louder
/// to the ear, only muddier), is not started.
/// </summary>
public sealed class VoiceBudget
{
    public const int DefaultVoices = 32, DefaultOfOneClip = 4;

    private readonly Dictionary<AudioClip, int> playing = new(ReferenceEqualityComparer.Instance);

    public VoiceBudget(int maxVoices = DefaultVoices, int maxOfOneClip = DefaultOfOneClip)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxVoices, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxOfOneClip, 1);
        MaxVoices = maxVoices;
        MaxOfOneClip = maxOfOneClip;
    }

    public int MaxVoices { get; }

    public int MaxOfOneClip { get; }

    /// <summary>Voices started and not yet ended.</summary>
    public int Playing { get; private set; }

    /// <summary>Takes a voice for the clip when there is room; false leaves the sound unplayed.</summary>
    public bool TryStart(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int ofClip = playing.GetValueOrDefault(clip);
        if (Playing >= MaxVoices || ofClip >= MaxOfOneClip)
        {
            return false;
        }
        playing[clip] = ofClip + 1;
        Playing++;
        return true;
    }

    /// <summary>Gives back a voice taken for the clip.</summary>
    public void Ended(AudioClip clip)
    {
        if (!playing.TryGetValue(clip, out int ofClip))
        {
            return;
        }
        if (ofClip <= 1)
        {
            playing.Remove(clip);
        }
        else
        {
            playing[clip] = ofClip - 1;
        }
        Playing--;
    }
}
