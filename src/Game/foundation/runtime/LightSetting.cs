namespace Fivefold;

public enum LightShadows
{
    None = 0,
    Hard = 1,
    Soft = 2,
}

public enum LightShadowResolution
{
    FromQualitySettings = -1,
    Low = 0,
    Medium = 1,
    High = 2,
    VeryHigh = 3,
}

public enum LightRenderMode
{
    Auto = 0,
    ForcePixel = 1,
    ForceVertex = 2,
}

/// <summary>A light's shadow and render settings, recorded or applied as one preset.</summary>
public record struct LightSetting(LightShadows shadows, LightShadowResolution resolution, float bias, float normalBias, LightRenderMode renderMode);
