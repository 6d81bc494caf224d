using Fivefold.Engine.Audio;

namespace Varrow;

/// <summary>Plays a clip on a source with the game's sound-effect volume and mute.</summary>
public class AudioManager : Behaviour
{
    static AudioManager() => ClassWide.Forgets(typeof(AudioManager), () => SfxSettings = FullVolume);

    /// <summary>The game's sound-effect volume and mute; the game's audio settings stand behind it.</summary>
    public static Func<(float Volume, bool Mute)> SfxSettings { get; set; } = FullVolume;

    private static (float Volume, bool Mute) FullVolume() => (1f, false);

    public static void Play(AudioSource? source, AudioClip? clip, bool loop)
    {
        if (source is null || clip is null)
        {
            return;
        }
        source.Stop();
        var (volume, mute) = SfxSettings();
        source.volume = volume;
        source.mute = mute;
        source.clip = clip;
        source.loop = loop;
        source.Play();
    }

    public static void Stop(AudioSource? source) => source?.Stop();
}
