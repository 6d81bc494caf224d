namespace Fivefold.Engine.Rendering;

/// <summary>The universal pipeline; the game tests for it by type and reads its shadow and scale settings.</summary>
public sealed class UniversalRenderPipelineAsset : RenderPipelineAsset
{
    public float renderScale = 1f;
    public float shadowDistance = 50f;
    public int msaaSampleCount = 1;
    public bool supportsHDR = true;
}
