/*
 * Receives the pointer's arrival, sent through ExecuteEvents.pointerEnterHandler.
 */
namespace Fivefold.Engine.UI;

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
