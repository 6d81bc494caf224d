namespace Fivefold;

/// <summary>The settings of a scene light the performance presets change.</summary>
public interface ILightState
{
    LightShadows shadows { get; set; }

    float shadowBias { get; set; }

    float shadowNormalBias { get; set; }

    LightShadowResolution shadowResolution { get; set; }

    LightRenderMode renderMode { get; set; }
}
