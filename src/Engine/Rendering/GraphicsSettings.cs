namespace Fivefold.Engine.Rendering;

public static class GraphicsSettings
{
    /// <summary>The pipeline used when the quality level names none.</summary>
    public static RenderPipelineAsset? renderPipelineAsset { get; set; }

    public static RenderPipelineAsset? defaultRenderPipeline
    {
        get => renderPipelineAsset;
        set => renderPipelineAsset = value;
    }

    /// <summary>The pipeline in effect: the quality level's, else the default.</summary>
    public static RenderPipelineAsset? currentRenderPipeline => QualitySettings.renderPipeline ?? renderPipelineAsset;
}
