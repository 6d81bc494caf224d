/*
 * Checks the audio manager and the sound groups: delayed saving of volumes, muting, the music
 * cross-fade, the limit on skill voices and the fading of a group. The constructor joins an
 * AudioManager to settings whose backend counts writes, so a test changes a volume, steps frames
 * and reads saves to learn when the change was stored. xUnit builds a new instance for each test,
 * so the count starts at zero.
 */
using Fivefold.Engine.Audio;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Storage;

namespace Fivefold.Game.Tests.Foundation;

public sealed class AudioTests : FoundationTest
{
    private sealed class Group : IAudioSFXSource
    {
        /// <summary>
        /// A volume of -1 and a null mute mean that the manager has not called this group yet.
        /// </summary>
        public float Volume = -1f;
        public bool? Muted;

        public void SetVolume(float volume) => Volume = volume;

        public void SetMute(bool status) => Muted = status;
    }

    private readonly GameSetting settings = new();
    private readonly AudioManager audio;
    private int saves;

    public AudioTests()
    {
        settings.data = GameSetting.Data.Defaults();
        settings.Backend = new CountingBackend(() => saves++);
        audio = AudioManager.Create(settings);
    }

    private sealed class CountingBackend(Action onWrite) : IPlayerBackend
    {
        /// <summary>
        /// Writing player data is what counts as a save; the other two calls just finish at once.
        /// </summary>
        public void SetPlayerData(IReadOnlyDictionary<string, string> keyValues) => onWrite();

        public void BackSkillPoint(int point, Action onFinish) => onFinish();

        public void SetLeaderBoard(string name, int value, Action? onFinish) => onFinish?.Invoke();
    }

    [Fact]
    public void Three_quick_changes_save_once_a_second_or_so_after_the_last()
    {
        for (int i = 0; i < 3; i++)
        {
            audio.SetSFXVolume(0.1f * (i + 1));
            Frames(4);
        }
        Assert.Equal(0, saves);
        // The save waits in half-second steps that each change pushes back to a full second.
        int frames = StepUntil(() => saves > 0);
        // The loop ran four frames after the last change, so they belong to the measured wait.
        Assert.InRange(4 * Step + frames * Step, 0.5f, 1.05f);
        // A second save still waiting from an earlier change would show up during these frames.
        Frames(40);
        Assert.Equal(1, saves);
        Assert.Equal(0.3f, settings.data.sfxVolume, 3);
        Assert.Contains("\"sfxVolume\":0.3", PlayerPrefs.GetString(GameSetting.PreferenceKey));
    }

    [Fact]
    public void A_change_while_the_manager_is_switched_off_is_saved_and_switching_off_saves_a_waiting_change()
    {
        audio.SetSFXVolume(0.2f);
        Frames(4);
        audio.gameObject.SetActive(false);
        // No frame runs between switching off and this check, so the waiting change is written
        // during the switch itself.
        Assert.Equal(1, saves);
        Assert.Equal(0.2f, settings.data.sfxVolume, 3);
        audio.SetBGMVolume(0.7f);
        // A switched-off manager cannot wait out the delay, so the change is written at once.
        Assert.Equal(2, saves);
        Assert.Equal(0.7f, settings.data.bgmVolume, 3);

        audio.gameObject.SetActive(true);
        audio.SetSFXVolume(0.6f);
        StepUntil(() => saves > 2);
        Assert.Equal(0.6f, settings.data.sfxVolume, 3);
        Assert.False(audio.IsSavePending);
    }

    [Fact]
    public void Sound_off_mutes_the_sources_and_the_groups_and_a_late_group_starts_muted()
    {
        var early = new Group();
        audio.RegisterSFX(early);
        settings.data.soundOn = false;
        settings.ApplyAudio();
        Assert.False(audio.bgmAudioSource!.enabled);
        Assert.False(audio.sfx2DAudioSource!.enabled);
        Assert.True(early.Muted);
        var late = new Group();
        audio.SetSFXVolume(0.7f);
        audio.RegisterSFX(late);
        Assert.True(late.Muted);
        // The volume was changed while the sound was off. It is still kept and handed to the late
        // group together with the mute.
        Assert.Equal(0.7f, late.Volume);
        audio.RemoveSFX(late);
        Assert.Single(audio.SFXList);
    }

    [Fact]
    public void The_music_cross_fades_over_one_second_keeping_the_sum()
    {
        var old = AudioClip.CreateSilent("menu", 60f);
        audio.bgmAudioSource!.clip = old;
        audio.bgmAudioSource.volume = 0.5f;
        audio.bgmAudioSource.Play();
        Frames(10);
        audio.audioAsset.gameplayBGMClip = AudioClip.CreateSilent("battle", 60f);
        audio.PlayGameplayBGM();
        // The old clip moves to the fade source and keeps playing there, while the main source
        // takes the new one.
        Assert.Same(old, audio.bgmFadeAudioSource!.clip);
        Assert.True(audio.bgmFadeAudioSource.isPlaying);
        Frames(10);
        float sum = audio.bgmAudioSource.volume + audio.bgmFadeAudioSource.volume;
        // What one source loses the other gains: with 0.2 reached on the new clip, the old one
        // stands at 0.3.
        Assert.Equal(0.5f, sum, 3);
        Assert.InRange(audio.bgmAudioSource.volume, 0.01f, 0.49f);
        Frames(15);
        Assert.False(audio.bgmFadeAudioSource.isPlaying);
        Assert.Equal(0.5f, audio.bgmAudioSource.volume, 3);
    }

    [Fact]
    public void The_skill_voice_gate_opens_at_most_once_in_five_seconds()
    {
        Frames(1);
        Assert.True(AudioManager.AllowSkillVoice());
        Assert.False(AudioManager.AllowSkillVoice());
        // Eighty frames still fall within the five seconds; the 130 after them go past the limit.
        Frames(80);
        Assert.False(AudioManager.AllowSkillVoice());
        Frames(130);
        Assert.True(AudioManager.AllowSkillVoice());
    }

    [Fact]
    public void A_group_fades_once_and_gets_its_volume_back_when_enabled_again()
    {
        var go = new GameObject("fx");
        var source = go.AddComponent<AudioSource>();
        var helper = go.AddComponent<AudioHelper>();
        helper.sfxAudio = new AudioSource?[] { source };
        helper.originalVol = new[] { 0.8f };
        helper.SetVolume(0.5f);
        // The group's own volume is scaled by the set one: 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, source.volume, 3);
        helper.SmoothFadeOut(1f);
        // The second call must not start another fade. One fade alone brings 0.4 down to about 0.2
        // halfway through the second.
        helper.SmoothFadeOut(1f);
        Frames(10);
        Assert.InRange(source.volume, 0.15f, 0.25f);
        Frames(15);
        Assert.False(helper.isDoingFadeOut);
        Assert.True(helper.resetVolumeOnEnable);
        go.SetActive(false);
        go.SetActive(true);
        // Enabling again restores the scaled 0.4, not the group's own 0.8.
        Assert.Equal(0.4f, source.volume, 3);
        Assert.Contains(helper, audio.SFXList);
        GameObject.DestroyImmediate(go);
        // Destroying the object takes the group off the manager's list, so no later volume change
        // reaches a dead source.
        Assert.DoesNotContain(helper, audio.SFXList);
    }
}
