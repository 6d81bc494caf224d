/*
 * Lists the light shapes; Spot is zero, so Light sets Directional explicitly.
 */
namespace Fivefold.Engine.Rendering;

public enum LightType
{
    Spot,
    Directional,
    Point,
}
