/*
 * Receives the start of a drag; InputField treats it as a first drag step.
 */
namespace Fivefold.Engine.UI;

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
