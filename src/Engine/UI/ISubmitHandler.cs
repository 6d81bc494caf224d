/*
 * Receives a submit with plain event data; an unfocused InputField starts editing.
 */
namespace Fivefold.Engine.UI;

public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}
