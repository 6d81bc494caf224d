/*
 * Receives pointer releases, sent through ExecuteEvents.pointerUpHandler with pointer data.
 */
namespace Fivefold.Engine.UI;

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
