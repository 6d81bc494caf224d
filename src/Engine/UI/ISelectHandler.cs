/*
 * Receives selection with plain event data; InputField starts editing on it.
 */
namespace Fivefold.Engine.UI;

public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}
