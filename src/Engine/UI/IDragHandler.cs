/*
 * Receives drag movement, with which InputField moves the end of its selection.
 */
namespace Fivefold.Engine.UI;

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
