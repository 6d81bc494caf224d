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

    /// <summary>
    /// Groups the sources on an object under one helper at base volume 1, so they follow the effect
    /// volume and the sound switch; on a template every copy registers as it wakes.
    /// </summary>
    public static AudioHelper Attach(GameObject owner, params AudioSource[] sources)
    {
        var helper = owner.GetComponent<AudioHelper>() ?? owner.AddComponent<AudioHelper>();
        helper.sfxAudio = sources;
        helper.originalVol = sources.Select(_ => 1f).ToArray();
        if (AudioManager.Ins is { } manager && manager.SFXList.Contains(helper))
        {
            // Already awake and registered (a live object, not a template): take the settings now.
            helper.SetMute(manager.SFXMute);
            helper.SetVolume(manager.SFXVolume);
        }
        return helper;
    }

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
