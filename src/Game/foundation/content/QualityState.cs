namespace Fivefold;

/// <summary>
/// The engine quality level and the render-pipeline variant in use, as state the game sets
/// and reads; the window renderer reads it to pick its detail.
/// </summary>
public static class QualityState
{
    public static int QualityLevel { get; set; } = 5;

    /// <summary>The pipeline variant in use (an opaque content object; null for the default).</summary>
    public static object? RenderPipeline { get; set; }

    public static event Action<int>? QualityChanged;

    public static void SetQualityLevel(int level)
    {
        QualityLevel = level;
        QualityChanged?.Invoke(level);
    }
}
