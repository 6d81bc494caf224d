/*
 * Receives the loss of selection, where InputField ends its edit.
 */
namespace Fivefold.Engine.UI;

public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(BaseEventData eventData);
}
