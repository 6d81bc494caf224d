using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Audio;

/// <summary>A sound: its length and format, and samples when it was synthesised or decoded (silent stand-ins have none).</summary>
public sealed class AudioClip : EngineObject
{
    private float[]? data;

    private AudioClip(string name, int lengthSamples, int channels, int frequency)
    {
        this.name = name;
        samples = lengthSamples;
        this.channels = channels;
        this.frequency = frequency;
    }

    public override string name { get; set; }
    public int samples { get; }
    public int channels { get; }
    public int frequency { get; }
    public float length => frequency > 0 ? (float)samples / frequency : 0f;

    /// <summary>A silent clip of a given length, for sounds whose files are not shipped.</summary>
    public static AudioClip CreateSilent(string name, float seconds, int frequency = 44100)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A clip length is a finite number of seconds, not negative.");
        }
        return Create(name, (int)MathF.Round(seconds * frequency), 1, frequency, stream: false);
    }

    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (lengthSamples < 0 || channels <= 0 || frequency <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), "A clip needs a non-negative length, at least one channel and a positive frequency.");
        }
        return new AudioClip(name, lengthSamples, channels, frequency);
    }

    /// <summary>A short tone, for clicks and cues when no recorded sound exists.</summary>
    public static AudioClip CreateTone(string name, float hertz, float seconds, float volume = 0.3f, int frequency = 22050)
    {
        var clip = Create(name, Math.Max(1, (int)(seconds * frequency)), 1, frequency, stream: false);
        var samples = new float[clip.samples];
        for (var i = 0; i < samples.Length; i++)
        {
            // A linear fade-out keeps the tone from clicking at its end.
            var fade = 1f - (float)i / samples.Length;
            samples[i] = MathF.Sin(2f * MathF.PI * hertz * i / frequency) * volume * fade;
        }
        clip.SetData(samples, 0);
        return clip;
    }

    public bool SetData(float[] values, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(values);
        var total = samples * channels;
        if (offsetSamples < 0 || offsetSamples * channels > total)
        {
            return false;
        }
        data ??= new float[total];
        Array.Copy(values, 0, data, offsetSamples * channels, Math.Min(values.Length, total - offsetSamples * channels));
        return true;
    }

    public bool GetData(float[] values, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(values);
        var total = samples * channels;
        if (offsetSamples < 0 || offsetSamples * channels > total)
        {
            return false;
        }
        var available = Math.Min(values.Length, total - offsetSamples * channels);
        if (data is null)
        {
            Array.Clear(values, 0, available);
        }
        else
        {
            Array.Copy(data, offsetSamples * channels, values, 0, available);
        }
        return true;
    }

    /// <summary>True when the clip has samples (synthesised or decoded), false for a silent stand-in.</summary>
    public bool hasData => data is not null;
}
