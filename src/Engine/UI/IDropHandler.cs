/*
 * Receives a drop, sent through ExecuteEvents.dropHandler with pointer data.
 */
namespace Fivefold.Engine.UI;

public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}
