namespace Fivefold.Engine.Audio;

/// <summary>Where sounds go: the window plugs one in; without it the engine plays silently and only keeps time.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a sound heard from a place; returns a handle for Stop and SetVolume.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop, SoundPlace place, float startTime);

    void Stop(int handle);

    void SetVolume(int handle, float volume);
}
