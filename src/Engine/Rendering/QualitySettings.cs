namespace Fivefold.Engine.Rendering;

/// <summary>Named quality levels, the current one, and the settings that go with it.</summary>
public static class QualitySettings
{
    private static readonly string[] levelNames = { "Very Low", "Low", "Medium", "High", "Very High", "Ultra", "Mobile" };
    private static readonly RenderPipelineAsset?[] pipelines = new RenderPipelineAsset?[levelNames.Length];
    private static int level = 3;

    public static string[] names => (string[])levelNames.Clone();

    public static int GetQualityLevel() => level;

    /// <summary>Switches level; out-of-range numbers are clamped to the levels that exist.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        level = Math.Clamp(index, 0, levelNames.Length - 1);
        LevelChanged?.Invoke(level);
    }

    public static event Action<int>? LevelChanged;

    /// <summary>The current level's pipeline (null: the graphics settings' default).</summary>
    public static RenderPipelineAsset? renderPipeline
    {
        get => pipelines[level];
        set => pipelines[level] = value;
    }

    public static RenderPipelineAsset? GetRenderPipelineAssetAt(int index) =>
        (uint)index < (uint)pipelines.Length ? pipelines[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public static float shadowDistance { get; set; } = 50f;
    public static int antiAliasing { get; set; }
    public static int vSyncCount { get; set; } = 1;
    public static float lodBias { get; set; } = 1f;
}
