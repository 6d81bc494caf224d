/*
 * Lists shadow resolutions, where -1 defers to the quality settings and levels rise from 0.
 */
namespace Fivefold.Engine.Rendering;

public enum LightShadowResolution
{
    FromQualitySettings = -1,
    Low = 0,
    Medium = 1,
    High = 2,
    VeryHigh = 3,
}
