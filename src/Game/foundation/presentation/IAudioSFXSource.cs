namespace Fivefold;

/// <summary>A group of positional effect sources that follows the effect volume and mute.</summary>
public interface IAudioSFXSource
{
    void SetVolume(float volume);

    void SetMute(bool status);
}
