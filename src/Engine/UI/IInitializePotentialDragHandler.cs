/*
 * Receives notice of a possible drag, sent through ExecuteEvents.initializePotentialDrag.
 */
namespace Fivefold.Engine.UI;

public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
