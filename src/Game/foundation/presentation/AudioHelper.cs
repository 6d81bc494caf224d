using System.Collections;
using Fivefold.Engine.Audio;

namespace Fivefold;

/// <summary>The effect sources of one effect object, each with its base volume, following the effect volume.</summary>
public class AudioHelper : Behaviour, IAudioSFXSource
{
    public AudioSource?[] sfxAudio = Array.Empty<AudioSource?>();
    public float[] originalVol = Array.Empty<float>();
    public bool isDoingFadeOut;
    public bool resetVolumeOnEnable;

    protected override void Awake() => Register();

    protected override void OnDestroy() => Unregister();

    protected virtual void Register() => AudioManager.Ins?.RegisterSFX(this);

    protected virtual void Unregister() => AudioManager.Ins?.RemoveSFX(this);

    private static float EffectVolume => (AudioManager.Ins?.Settings ?? GameSetting.Current).data.sfxVolume;

    protected override void OnEnable()
    {
        if (resetVolumeOnEnable)
        {
            StopAllCoroutines();
            isDoingFadeOut = false;
            SetVolume(EffectVolume);
        }
    }

    public virtual void SetVolume(float volume)
    {
        for (int i = 0; i < sfxAudio.Length; i++)
        {
            if (sfxAudio[i] is not { } source || i >= originalVol.Length)
            {
                break;
            }
            source.volume = originalVol[i] * volume;
        }
        resetVolumeOnEnable = false;
    }

    public virtual void SetMute(bool status)
    {
        foreach (var source in sfxAudio)
        {
            if (source is not null)
            {
                source.enabled = !status;
            }
        }
    }

    public void SmoothFadeOut(float dur)
    {
        if (gameObject.activeInHierarchy)
        {
            StartCoroutine(FadeOut(dur));
        }
    }

    private IEnumerator FadeOut(float dur)
    {
        if (sfxAudio.Length == 0 || isDoingFadeOut)
        {
            yield break;
        }
        isDoingFadeOut = true;
        resetVolumeOnEnable = true;
        float remaining = dur;
        while (remaining > 0f)
        {
            float share = Math.Max(0.001f, remaining) / dur * EffectVolume;
            for (int i = 0; i < sfxAudio.Length && i < originalVol.Length; i++)
            {
                if (sfxAudio[i] is { } source)
                {
                    source.volume = share * originalVol[i];
                }
            }
            remaining -= Time.deltaTime;
            yield return null;
        }
        isDoingFadeOut = false;
    }
}
