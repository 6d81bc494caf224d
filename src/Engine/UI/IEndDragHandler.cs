/*
 * Receives the end of a drag, sent through ExecuteEvents.endDragHandler.
 */
namespace Fivefold.Engine.UI;

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
