namespace Fivefold;

/// <summary>What the settings record drives of the audio layer when it is loaded or reset.</summary>
public interface IAudioSettingsTarget
{
    void SetBGMMuteOn(bool status);

    void SetSFXMuteOn(bool status);

    void SetBGMVolume(float volume);

    void SetSFXVolume(float volume);
}
