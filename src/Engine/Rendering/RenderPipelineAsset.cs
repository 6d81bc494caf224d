namespace Fivefold.Engine.Rendering;

/// <summary>A rendering set-up the quality levels and graphics settings point at.</summary>
public class RenderPipelineAsset : Scenes.EngineObject
{
    public override string name { get; set; } = string.Empty;
}
