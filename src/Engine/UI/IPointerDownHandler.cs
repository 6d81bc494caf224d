/*
 * Receives pointer presses, sent through ExecuteEvents.pointerDownHandler with pointer data.
 */
namespace Fivefold.Engine.UI;

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
