/*
 * Keeps the live volumes and mutes in vxAudioSetting and pushes each change to its own sources
 * and, for effects, to every group in SFXList. Awake fills that state from Settings, so Settings
 * must be assigned before the object wakes, which Create arranges. Each setter also calls
 * TriggerSaveAudioSetting, which gathers quick changes into one delayed save. Music changes go
 * through FadeChangeBGM, where a tween drives both music sources from the live volume. The named
 * Play methods pass a clip from audioAsset to the 2D source.
 */
using System.Collections;
using Fivefold.Engine.Audio;
using Fivefold.Engine.Tweening;

namespace Fivefold;

/// <summary>
/// The game's audio layer: music with a cross-fade, a 2D source for interface and announcer
/// one-shots, the effect volume and mute pushed to every registered source group, and the
/// volumes written back to the settings record a second after the last change.
/// </summary>
public sealed class AudioManager : SingletonBehaviour<AudioManager>, IAudioSettingsTarget
{
    /// <summary>
    /// A struct that the setters change in place through the field; changes made to a local copy
    /// would not reach the manager.
    /// </summary>
    [Serializable]
    public struct VxAudioSetting
    {
        public float bgmVolume;
        public float sfxVolume;
        public bool sfxMute;
        public bool bgmMute;
    }

    /// <summary>
    /// The 2000 is a starting capacity, not a limit. Entries are not checked for duplicates, so a
    /// group registered twice is called twice and needs two removals.
    /// </summary>
    public readonly List<IAudioSFXSource> SFXList = new(2000);
    public AudioAssets audioAsset = new();
    public AudioSource? bgmAudioSource;
    public AudioSource? bgmFadeAudioSource;
    public AudioSource? sfx2DAudioSource;
    public VxAudioSetting vxAudioSetting;
    /// <summary>
    /// The Time.time up to which AllowSkillVoice refuses; one value shared by every caller.
    /// </summary>
    public float skillVoiceTimer;
    /// <summary>
    /// Seconds left before the waiting save; each change sets it back to 1.
    /// </summary>
    public float saveAudioSettingDelay;

    /// <summary>
    /// Not null only while a delayed save is waiting, which is what IsSavePending reports.
    /// </summary>
    private Coroutine? saveAudioSettingCor;

    protected override bool BoundToItsLoop => true;

    public float BGMVolume => vxAudioSetting.bgmVolume;

    public float SFXVolume => vxAudioSetting.sfxVolume;

    public bool SFXMute => vxAudioSetting.sfxMute;

    /// <summary>The settings record the volumes are read from and saved to.</summary>
    public GameSetting Settings { get; set; } = GameSetting.Current;

    public bool IsSavePending => saveAudioSettingCor is not null;

    /// <summary>Builds the manager with its three sources on one object.</summary>
    public static AudioManager Create(GameSetting? settings = null)
    {
        var go = new GameObject(nameof(AudioManager));
        // Kept inactive while it is put together, so that Awake runs at SetActive(true) and finds
        // Settings and the sources already assigned.
        go.SetActive(false);
        var manager = go.AddComponent<AudioManager>();
        manager.Settings = settings ?? GameSetting.Current;
        manager.bgmAudioSource = NewSource(go, "Music", loop: true);
        manager.bgmFadeAudioSource = NewSource(go, "MusicFade", loop: true);
        manager.sfx2DAudioSource = NewSource(go, "Sfx2D", loop: false);
        go.SetActive(true);
        return manager;
    }

    private static AudioSource NewSource(GameObject parent, string name, bool loop)
    {
        var child = new GameObject(name);
        // As children, the sources are switched on and off, and destroyed, with the manager's
        // object.
        child.transform.SetParent(parent.transform);
        var source = child.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.loop = loop;
        // Zero makes the source fully 2D, so its loudness does not depend on where the listener
        // is.
        source.spatialBlend = 0f;
        return source;
    }

    protected override void Awake()
    {
        TakeIns();
        var data = Settings.data;
        vxAudioSetting.bgmVolume = data.bgmVolume;
        vxAudioSetting.sfxVolume = data.sfxVolume;
        // One soundOn switch feeds both mutes, inverted: soundOn false starts with effects and
        // music muted.
        vxAudioSetting.sfxMute = !data.soundOn;
        vxAudioSetting.bgmMute = !data.soundOn;
        // The first manager to wake keeps this slot, and OnDestroy clears it only if it still
        // holds this one, so a second manager cannot unhook the first.
        Settings.Audio ??= this;
        // The framework's sounds (tasks, selection, falls) take the effect volume and mute from here.
        Varrow.AudioManager.SfxSettings = static () => Ins is { } live ? (live.SFXVolume, live.SFXMute) : (1f, false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Settings.Audio, this))
        {
            Settings.Audio = null;
        }
        LetGoOfIns();
    }

    public void RegisterSFX(IAudioSFXSource audio)
    {
        SFXList.Add(audio);
        // Later pushes happen only when a setting changes, so a newcomer is given the current mute
        // and volume here.
        audio.SetMute(vxAudioSetting.sfxMute);
        audio.SetVolume(vxAudioSetting.sfxVolume);
    }

    public void RemoveSFX(IAudioSFXSource audio) => SFXList.Remove(audio);

    public void SetBGMVolume(float volume)
    {
        vxAudioSetting.bgmVolume = volume;
        if (bgmAudioSource is not null)
        {
            // During a cross-fade the next tween step overwrites this, but it works from
            // vxAudioSetting and so follows the new volume too.
            bgmAudioSource.volume = volume;
        }
        TriggerSaveAudioSetting();
    }

    public void SetBGMMuteOn(bool status)
    {
        vxAudioSetting.bgmMute = status;
        if (bgmAudioSource is not null)
        {
            bgmAudioSource.enabled = !status;
        }
        TriggerSaveAudioSetting();
    }

    public void SetSFXVolume(float volume)
    {
        vxAudioSetting.sfxVolume = volume;
        if (sfx2DAudioSource is not null)
        {
            sfx2DAudioSource.volume = volume;
        }
        // Loops over a copy, because a group that registers or removes itself during the call
        // would change SFXList and break the enumeration.
        foreach (var group in SFXList.ToArray())
        {
            group.SetVolume(volume);
        }
        TriggerSaveAudioSetting();
    }

    public void SetSFXMuteOn(bool status)
    {
        vxAudioSetting.sfxMute = status;
        if (sfx2DAudioSource is not null)
        {
            sfx2DAudioSource.enabled = !status;
        }
        foreach (var group in SFXList.ToArray())
        {
            group.SetMute(status);
        }
        TriggerSaveAudioSetting();
    }

    /// <summary>
    /// Saves once after a burst of changes. A change at 0 s sets the delay to 1 and the tick at 0.5
    /// s leaves 0.5; a change at 0.6 s sets it to 1 again, so the ticks at 1.0 s and 1.5 s bring it
    /// to 0 and the save runs at 1.5 s.
    /// </summary>
    public void TriggerSaveAudioSetting()
    {
        saveAudioSettingDelay = 1f;
        // The running routine reads the delay afresh on each pass, so resetting it above is
        // enough; a second routine would count it down twice as fast.
        if (saveAudioSettingCor is not null)
        {
            return;
        }
        if (gameObject.activeInHierarchy)
        {
            saveAudioSettingCor = StartCoroutine(DelayedSave());
        }
        else
        {
            // No routine runs on a switched-off object: the change is kept at once instead of never.
            saveAudioSettingDelay = 0f;
            Save();
        }
    }

    protected override void OnDisable()
    {
        // Switching the object off ends its routines; a save still waiting is made now, and the
        // next change starts a routine of its own.
        if (saveAudioSettingCor is not null)
        {
            saveAudioSettingCor = null;
            saveAudioSettingDelay = 0f;
            Save();
        }
    }

    private IEnumerator DelayedSave()
    {
        while (saveAudioSettingDelay > 0f)
        {
            yield return new WaitForSeconds(0.5f);
            saveAudioSettingDelay -= 0.5f;
        }
        // Cleared before saving, so that IsSavePending is false by then and the next change starts
        // a new routine.
        saveAudioSettingCor = null;
        Save();
    }

    public void Save()
    {
        Settings.data.bgmVolume = vxAudioSetting.bgmVolume;
        Settings.data.sfxVolume = vxAudioSetting.sfxVolume;
        Settings.Save();
    }

    /// <summary>
    /// Runs on pausing and on resuming alike, as the argument is not read. A waiting delayed save
    /// is left in place and saves again later.
    /// </summary>
    protected override void OnApplicationPause(bool paused) => Save();

    /// <summary>True at most once per 5 to 10 s across all heroes.</summary>
    public static bool AllowSkillVoice()
    {
        // A true result also claims the slot, so ask only when a voice is about to play. At 20 s
        // with a draw of 7, calls are refused up to and including 27 s. Without a manager the
        // answer is false.
        var manager = Ins;
        if (manager is null || Time.time <= manager.skillVoiceTimer)
        {
            return false;
        }
        manager.skillVoiceTimer = Time.time + GameRandom.Range(5f, 10f);
        return true;
    }

    public void DefaultPlaySFX(AudioClip? clip) => PlayOn(sfx2DAudioSource, clip);

    /// <summary>
    /// Plays over the running music on the music source, so it takes that source's volume and mute
    /// and leaves its clip alone.
    /// </summary>
    public void PlayOneShotBGM(AudioClip? clip) => PlayOn(bgmAudioSource, clip);

    private static void PlayOn(AudioSource? source, AudioClip? clip)
    {
        if (source is not null && clip is not null)
        {
            source.PlayOneShot(clip);
        }
    }

    public void PlayGameplayBGM() => FadeChangeBGM(audioAsset.gameplayBGMClip, 1f);

    /// <summary>Cross-fades to a new clip; the old one carries on from where it was on the fade source.</summary>
    public void FadeChangeBGM(AudioClip? newClip, float time)
    {
        // Both sources are needed; if either is missing, the current music is left as it is.
        if (bgmAudioSource is null || bgmFadeAudioSource is null)
        {
            return;
        }
        // The fade source must take the clip, volume and position before the music source is
        // stopped and given the new clip, or the old track could not carry on from its place.
        bgmFadeAudioSource.clip = bgmAudioSource.clip;
        bgmFadeAudioSource.volume = bgmAudioSource.volume;
        bgmFadeAudioSource.Play();
        bgmFadeAudioSource.time = bgmAudioSource.time;
        bgmAudioSource.Stop();
        bgmAudioSource.clip = newClip;
        // Starts silent; FadeChangeBGMValue raises it as the tween runs.
        bgmAudioSource.volume = 0f;
        bgmAudioSource.Play();
        // The fade always takes one second, whatever the caller asked for.
        Tweener.Value(gameObject, 0f, 1f, 1f, FadeChangeBGMValue).OnComplete(OnFadeChangeBGMComplete);
    }

    /// <summary>
    /// Splits the live music volume between the sources so that the two always add up to it. At
    /// volume 0.8 and time 0.25 the new clip gets 0.2 and the old one 0.6.
    /// </summary>
    public void FadeChangeBGMValue(float theNormalizedTime)
    {
        float volume = vxAudioSetting.bgmVolume;
        if (bgmAudioSource is not null)
        {
            bgmAudioSource.volume = volume * theNormalizedTime;
        }
        if (bgmFadeAudioSource is not null)
        {
            bgmFadeAudioSource.volume = volume - volume * theNormalizedTime;
        }
    }

    /// <summary>
    /// By now the old clip is at volume zero, so stopping it is not heard.
    /// </summary>
    public void OnFadeChangeBGMComplete() => bgmFadeAudioSource?.Stop();

    public void PlayDefaultUIButton() => DefaultPlaySFX(audioAsset.uiDefaultBtnClip);
    public void PlayUINoButton() => DefaultPlaySFX(audioAsset.uiNoBtnClip);
    public void PlayUIYesButton() => DefaultPlaySFX(audioAsset.uiYesBtnClip);
    public void PlayUIPlayButton() => DefaultPlaySFX(audioAsset.uiPlayBtnClip);
    public void PlayUIEquipButton() => DefaultPlaySFX(audioAsset.uiEquipClip);
    public void PlayUIUnequipButton() => DefaultPlaySFX(audioAsset.uiEquipClip);
    public void PlayIncomingChat() => DefaultPlaySFX(audioAsset.incomingChatClip);
    public void PlayIncomingInvite() => DefaultPlaySFX(audioAsset.incomingInviteClip);
    public void PlayAchievementMuncul() => DefaultPlaySFX(audioAsset.achievementMunculClip);
    public void PlaySkillTreeBtnClip() => DefaultPlaySFX(audioAsset.skillTreeBtnClip);
    public void PlayStartSelectFaction() => DefaultPlaySFX(audioAsset.selectFactionStartingClip);
    public void PlayUIPopUp() => DefaultPlaySFX(audioAsset.popUpClip);
    public void PlayPopUpAttack() => DefaultPlaySFX(audioAsset.popUpAttackClip);
    public void PlayInsuficentFundsSFX() => DefaultPlaySFX(audioAsset.insufficentFundsGameplaySFX);
    public void PlayUpgradeSuccessSFX() => DefaultPlaySFX(audioAsset.upgradeUnitSuccessSFX);
    public void PlayUpgradeFailedSFX() => DefaultPlaySFX(audioAsset.upgradeFailedSFX);
    public void PlaySellBtnSFX() => DefaultPlaySFX(audioAsset.sellUnitSFX);
    public void PlayAncChampionActivated() => DefaultPlaySFX(audioAsset.ancChampionActivated);
    public void PlayAncEnemyChampionActivated() => DefaultPlaySFX(audioAsset.ancEnemyChampionActivated);
    public void PlayAncChampionBuildingDestroyed() => DefaultPlaySFX(audioAsset.ancChampionBuildingDestroyed);
    public void PlayAncEnemyChampionBuildingDestroyed() => DefaultPlaySFX(audioAsset.ancEnemyChampionBuildingDestroyed);
    public void PlayAncLegendaryUnitDeployed() => DefaultPlaySFX(audioAsset.ancLegendaryUnitDeployed);
    public void PlayAncTurretAttacked() => DefaultPlaySFX(audioAsset.ancTurretAtked);
    public void PlayAncTurretDestroyed() => DefaultPlaySFX(audioAsset.ancTurretDestroyed);
    public void PlayAncAllTurretDestroyed() => DefaultPlaySFX(audioAsset.ancAllTurretDestroyed);
    public void PlayAncEnemyAllTurretDestroyed() => DefaultPlaySFX(audioAsset.ancEnemyAllTurretDestroyed);
    public void PlayAncCoreAtked() => DefaultPlaySFX(audioAsset.ancCoreAtked);
    public void PlayAncCoreCrit() => DefaultPlaySFX(audioAsset.ancCoreHPCritical);
    public void PlayAncEnemyCoreCrit() => DefaultPlaySFX(audioAsset.ancEnemyCoreHpCritical);
    public void PlayAncMatchWin() => DefaultPlaySFX(audioAsset.ancWin);
    public void PlayAncMatchLose() => DefaultPlaySFX(audioAsset.ancLose);
}
