using System.Numerics;
using Fivefold.Engine.Audio;
using Fivefold.Engine.Diagnostics;
using Raylib_cs;

namespace Fivefold.Engine.Desktop;

/// <summary>
/// Plays the engine's audio sources through the window library's audio device: one sound per clip
/// (loaded from its samples on first use) and an alias of it per playing voice, at the volume and
/// pitch the source asks for, faded by its distance from the scene's ears and panned to its side
/// (followed each frame, as the camera moves over the field), within a budget of voices; looping
/// voices start again as they end. Where no audio device opens (a virtual screen without sound),
/// the engine keeps playing silently.
/// </summary>
internal sealed class DesktopAudio : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> ended = new();
    private readonly VoiceBudget budget = new();
    private int nextHandle = 1;

    private DesktopAudio()
    {
    }

    /// <summary>The device's backend, or null when the machine has no audio device.</summary>
    public static DesktopAudio? TryOpen()
    {
        if (!MayHaveDevice())
        {
            Log.Info("No audio device: the game plays silently.");
            return null;
        }
        // A machine without sound is no fault of the game's: the library's own complaint is not shown.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("No audio device: the game plays silently.");
            return null;
        }
        return new DesktopAudio();
    }

    /// <summary>
    /// On Linux, whether a sound server or a sound card is there at all: without one the sound
    /// libraries print their failures to the console on the way to finding none.
    /// </summary>
    private static bool MayHaveDevice()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        if (Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 })
        {
            return true;
        }
        if (Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") is { Length: > 0 } runtime
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
        {
            return true;
        }
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>A playing alias, with what its level and side are made from.</summary>
    private sealed class Voice(AudioClip clip, Sound sound, bool loop, SoundPlace place, float volume)
    {
        public readonly AudioClip clip = clip;
        public Sound sound = sound;
        public bool loop = loop;
        public SoundPlace place = place;
        public float volume = volume;
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop, SoundPlace place, float startTime)
    {
        if (!clip.hasData || clip.samples == 0 || SoundOf(clip) is not { } sound)
        {
            return -1;
        }
        // A one-shot out of hearing is not worth a voice; a loop may come into hearing as the camera moves.
        var ears = AudioListener.Ears;
        if (!loop && ears is { } at && place.HeardFrom(at.position, at.rotation).gain <= 0f)
        {
            return -1;
        }
        if (!budget.TryStart(clip))
        {
            return -1;
        }
        var voice = new Voice(clip, Raylib.LoadSoundAlias(sound), loop, place, Math.Clamp(volume, 0f, 1f));
        Mix(voice, ears);
        Raylib.SetSoundPitch(voice.sound, Math.Clamp(pitch, 0.1f, 4f));
        Raylib.PlaySound(voice.sound);
        int handle = nextHandle++;
        voices[handle] = voice;
        return handle;
    }

    /// <summary>
    /// The voice's level and side for the ears where they are now. The library's pan gives the
    /// left channel's share: 1 is all left, 0.5 the middle, 0 all right.
    /// </summary>
    private static void Mix(Voice voice, (Vector3 position, Quaternion rotation)? ears)
    {
        var (gain, side) = ears is { } at ? voice.place.HeardFrom(at.position, at.rotation) : (1f, 0f);
        Raylib.SetSoundVolume(voice.sound, voice.volume * gain);
        Raylib.SetSoundPan(voice.sound, 0.5f - 0.5f * side);
    }

    public void Stop(int handle)
    {
        if (voices.Remove(handle, out var playing))
        {
            Raylib.StopSound(playing.sound);
            Raylib.UnloadSoundAlias(playing.sound);
            budget.Ended(playing.clip);
        }
    }

    public void SetVolume(int handle, float volume)
    {
        if (voices.TryGetValue(handle, out var playing))
        {
            playing.volume = Math.Clamp(volume, 0f, 1f);
            Mix(playing, AudioListener.Ears);
        }
    }

    /// <summary>Once a frame: placed voices follow the ears, looping voices that ended start again, the others are let go.</summary>
    public void Update()
    {
        var ears = AudioListener.Ears;
        foreach (var (handle, playing) in voices)
        {
            if (playing.place.SpatialBlend > 0f)
            {
                Mix(playing, ears);
            }
            if (Raylib.IsSoundPlaying(playing.sound))
            {
                continue;
            }
            if (playing.loop)
            {
                Raylib.PlaySound(playing.sound);
            }
            else
            {
                ended.Add(handle);
            }
        }
        foreach (int handle in ended)
        {
            Stop(handle);
        }
        ended.Clear();
    }

    private Sound? SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var known))
        {
            return known;
        }
        var samples = new float[clip.samples * clip.channels];
        clip.GetData(samples, 0);
        var wave = Raylib.LoadWaveFromMemory(".wav", Wav(samples, clip.channels, clip.frequency));
        if (!Raylib.IsWaveValid(wave))
        {
            Log.Warning($"Sound '{clip.name}' could not be made; it stays silent.");
            return null;
        }
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        sounds[clip] = sound;
        return sound;
    }

    /// <summary>Samples as a 16-bit PCM WAV, the form the device's loader reads.</summary>
    private static byte[] Wav(float[] samples, int channels, int rate)
    {
        using var output = new MemoryStream();
        using var w = new BinaryWriter(output);
        w.Write("RIFF"u8);
        w.Write(36 + samples.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (float s in samples)
        {
            w.Write((short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767));
        }
        w.Flush();
        return output.ToArray();
    }

    public void Dispose()
    {
        foreach (var handle in voices.Keys.ToList())
        {
            Stop(handle);
        }
        foreach (var sound in sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
