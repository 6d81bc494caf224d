/*
 * Lets code ask a draggable object whether it counts as a flying unit.
 */
namespace Fivefold;

public interface IDragObjectHelper
{
    bool IsFlyingUnit();
}
