/*
 * Names a renderer's shadow setting; Off is 0, but renderers start at On.
 */
namespace Fivefold.Engine.Rendering;

public enum ShadowCastingMode
{
    Off,
    On,
    TwoSided,
    ShadowsOnly,
}
