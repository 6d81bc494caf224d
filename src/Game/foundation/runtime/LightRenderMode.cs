/*
 * Names the render modes that ILightState and LightSetting carry for a light.
 */
namespace Fivefold;

public enum LightRenderMode
{
    Auto = 0,
    ForcePixel = 1,
    ForceVertex = 2,
}
