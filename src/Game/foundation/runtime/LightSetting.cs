using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>A light's shadow and render settings, recorded or applied as one preset.</summary>
public record struct LightSetting(LightShadows shadows, LightShadowResolution resolution, float bias, float normalBias, LightRenderMode renderMode);
