/*
 * Receives scrolling, sent through ExecuteEvents.scrollHandler with pointer data.
 */
namespace Fivefold.Engine.UI;

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
