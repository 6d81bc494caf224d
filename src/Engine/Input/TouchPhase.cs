/*
 * Stage of a touch in one frame, which InputSystem derives from button edges and movement.
 */
namespace Fivefold.Engine.Inputs;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
