/*
 * Lists the render modes for a light, with Auto as the zero value.
 */
namespace Fivefold.Engine.Rendering;

public enum LightRenderMode
{
    Auto,
    ForcePixel,
    ForceVertex,
}
