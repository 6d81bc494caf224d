/*
 * Separates the start and end of trigger overlaps from those of solid contacts.
 */
namespace Fivefold.Engine.Physics;

public enum ContactKind
{
    TriggerEnter,
    TriggerExit,
    CollisionEnter,
    CollisionExit,
}
