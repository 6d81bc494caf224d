/*
 * Checks how GameSetting moves between its JSON record, the stored preference, the player backend,
 * the audio target and the engine quality level. Nested recorders implement the backend and audio
 * interfaces and keep what they are given, so a test can compare the writes and the order of
 * calls. SetDefault is checked as the saving path and Load as the applying path.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Storage;

namespace Fivefold.Game.Tests.Foundation;

public sealed class GameSettingTests : FoundationTest
{
    /// <summary>
    /// Keeps each written map and runs callbacks at once, so no test has to wait for an answer.
    /// </summary>
    private sealed class Backend : IPlayerBackend
    {
        public readonly List<IReadOnlyDictionary<string, string>> Writes = new();

        public void SetPlayerData(IReadOnlyDictionary<string, string> keyValues) => Writes.Add(keyValues);

        public void BackSkillPoint(int point, Action onFinish) => onFinish();

        public void SetLeaderBoard(string name, int value, Action? onFinish) => onFinish?.Invoke();
    }

    /// <summary>
    /// Logs calls as text in one list, which makes their order testable as well as their values.
    /// </summary>
    private sealed class Audio : IAudioSettingsTarget
    {
        public readonly List<string> Calls = new();

        public void SetBGMMuteOn(bool status) => Calls.Add("bgmMute " + status);

        public void SetSFXMuteOn(bool status) => Calls.Add("sfxMute " + status);

        public void SetBGMVolume(float volume) => Calls.Add("bgm " + volume);

        public void SetSFXVolume(float volume) => Calls.Add("sfx " + volume);
    }

    /// <summary>
    /// Compared as text, so key order, spacing and the spelling of each key matter, shadownOn
    /// included.
    /// </summary>
    private const string DefaultsJson = "{\"soundOn\":true,\"sfxVolume\":0.5,\"bgmVolume\":0.5,\"zoomSensitivity\":1,\"textureQuality\":2,\"shadownOn\":true,\"vfxQuality\":2,\"vignetteOn\":true}";

    [Fact]
    public void Defaults_are_saved_to_the_preference_and_the_backend_as_the_same_JSON()
    {
        var backend = new Backend();
        var audio = new Audio();
        var setting = new GameSetting { Backend = backend, Audio = audio };
        setting.SetDefault();
        Assert.Equal(DefaultsJson, PlayerPrefs.GetString(GameSetting.PreferenceKey));
        Assert.Equal(DefaultsJson, Assert.Single(backend.Writes)["setting"]);
        // The sound flag arrives inverted: soundOn true becomes mute False. Both mutes come before
        // both volumes.
        Assert.Equal(new[] { "bgmMute False", "sfxMute False", "bgm 0.5", "sfx 0.5" }, audio.Calls);
        Assert.Equal(5, QualitySettings.GetQualityLevel());
        Assert.Equal(5, setting.srpIndex);
    }

    /// <summary>
    /// Quality 1 gives level 0 and quality 0 gives level 6. The value 7 matches no case, so the
    /// level and index set to 3 beforehand stay.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 6, 6)]
    [InlineData(7, 3, 3)]
    public void Texture_quality_picks_the_engine_quality_level(int textureQuality, int expectedLevel, int expectedIndex)
    {
        QualitySettings.SetQualityLevel(3);
        var setting = new GameSetting { srpIndex = 3 };
        setting.Load("{\"textureQuality\":" + textureQuality + "}");
        Assert.Equal(expectedLevel, QualitySettings.GetQualityLevel());
        Assert.Equal(expectedIndex, setting.srpIndex);
    }

    [Fact]
    public void A_missing_key_reads_as_off_and_a_broken_record_keeps_the_settings()
    {
        var audio = new Audio();
        var setting = new GameSetting { Audio = audio };
        // vignetteOn is absent and reads as false, although the defaults have it true: a loaded
        // record is not filled up from the defaults.
        setting.Load("{\"soundOn\":false,\"bgmVolume\":0.3}");
        Assert.False(setting.data.vignetteOn);
        Assert.Equal(0.3f, setting.data.bgmVolume);
        Assert.Equal("bgmMute True", audio.Calls[0]);
        // Unreadable text is logged, not thrown, and the 0.3 from the load before survives.
        setting.Load("{broken");
        Assert.Equal(0.3f, setting.data.bgmVolume);
        Assert.True(Logged("Settings record could not be read"));
    }

    [Fact]
    public void The_zoom_out_variant_is_clamped_to_the_list()
    {
        var variants = Enumerable.Range(0, 4).Select(i => new RenderPipelineAsset { name = "v" + i }).ToArray();
        var setting = new GameSetting { SRPZoomOutVersion = variants, srpIndex = 6 };
        // With four variants, index 6 is held to 3 and index -1 to 0. Without a list there is
        // nothing to clamp to, so the call throws.
        Assert.Same(variants[3], setting.SRPGetZoomOutVersion());
        setting.srpIndex = -1;
        Assert.Same(variants[0], setting.SRPGetZoomOutVersion());
        Assert.Throws<InvalidOperationException>(() => new GameSetting().SRPGetZoomOutVersion());
    }
}
