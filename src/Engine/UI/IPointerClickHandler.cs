/*
 * Receives clicks; InputField starts editing on a left one.
 */
namespace Fivefold.Engine.UI;

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
