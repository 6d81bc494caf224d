/*
 * Receives the pointer's departure, sent through ExecuteEvents.pointerExitHandler.
 */
namespace Fivefold.Engine.UI;

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
