/*
 * Lists the shadow kinds, with None as the zero value.
 */
namespace Fivefold.Engine.Rendering;

public enum LightShadows
{
    None,
    Hard,
    Soft,
}
