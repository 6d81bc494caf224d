using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>
/// The player's settings record: stored as JSON in the backend's player data under "setting"
/// and copied into the preference "st1".
/// </summary>
[Serializable]
public sealed class GameSetting
{
    static GameSetting() => ClassWide.Forgets(typeof(GameSetting), ForgetClassWide);

    public const string PreferenceKey = "st1";
    public const string BackendKey = "setting";

    [Serializable]
    public sealed class Data
    {
        public bool soundOn;
        public float sfxVolume;
        public float bgmVolume;
        public float zoomSensitivity;
        public int textureQuality;
        public bool shadownOn;
        public int vfxQuality;
        public bool vignetteOn;

        public static Data Defaults() => new()
        {
            soundOn = true,
            sfxVolume = 0.5f,
            bgmVolume = 0.5f,
            zoomSensitivity = 1f,
            textureQuality = 2,
            shadownOn = true,
            vfxQuality = 2,
            vignetteOn = true,
        };
    }

    /// <summary>The signed-in player's record; the account layer replaces it at sign-in.</summary>
    public static GameSetting Current { get; set; } = new();

    public Data data = Data.Defaults();
    public RenderPipelineAsset[] SRPZoomOutVersion = Array.Empty<RenderPipelineAsset>();
    public RenderPipelineAsset? curSRP;
    public int srpIndex = 5;

    /// <summary>Where <see cref="Save"/> writes the backend copy; none until the account layer signs in.</summary>
    public IPlayerBackend? Backend { get; set; }

    /// <summary>The audio layer the record drives; none before the audio manager exists.</summary>
    public IAudioSettingsTarget? Audio { get; set; }

    /// <summary>Engine quality level for a texture quality: 2 high → 5, 1 medium → 0, 0 low → 6; null otherwise.</summary>
    public static int? QualityLevelFor(int textureQuality) => textureQuality switch
    {
        2 => 5,
        1 => 0,
        0 => 6,
        _ => null,
    };

    public void OnGraphicChanged(int qualityIndex)
    {
        srpIndex = qualityIndex;
        curSRP = GraphicsSettings.currentRenderPipeline;
    }

    public RenderPipelineAsset SRPGetZoomOutVersion()
    {
        if (SRPZoomOutVersion.Length == 0)
        {
            throw new InvalidOperationException("The settings record has no zoom-out pipeline variant.");
        }
        return SRPZoomOutVersion[Math.Clamp(srpIndex, 0, SRPZoomOutVersion.Length - 1)];
    }

    public string ToJson() => EngineJson.ToJson(data);

    public void Save()
    {
        string json = ToJson();
        PlayerPrefs.SetString(PreferenceKey, json);
        Backend?.SetPlayerData(new Dictionary<string, string> { [BackendKey] = json });
    }

    /// <summary>Applies a stored record; a malformed one keeps the current settings and is logged.</summary>
    public void Load(string json)
    {
        try
        {
            data = EngineJson.FromJson<Data>(json) ?? throw new FormatException("empty record");
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or FormatException)
        {
            Log.Error($"Settings record could not be read ({e.Message}); the current settings stay.");
            return;
        }
        ApplyQuality();
        ApplyAudio();
    }

    public void SetDefault()
    {
        data = Data.Defaults();
        ApplyAudio();
        ApplyQuality();
        Save();
    }

    /// <summary>Sets the engine quality level from the texture quality (other values change nothing).</summary>
    public void ApplyQuality()
    {
        if (QualityLevelFor(data.textureQuality) is int level)
        {
            QualitySettings.SetQualityLevel(level);
            OnGraphicChanged(level);
        }
    }

    public void ApplyAudio()
    {
        if (Audio is null)
        {
            return;
        }
        Audio.SetBGMMuteOn(!data.soundOn);
        Audio.SetSFXMuteOn(!data.soundOn);
        Audio.SetBGMVolume(data.bgmVolume);
        Audio.SetSFXVolume(data.sfxVolume);
    }

    private static void ForgetClassWide()
    {
        Current = new GameSetting();
    }
}
