/*
 * Receives updates while selected; InputField reads its keys here while focused.
 */
namespace Fivefold.Engine.UI;

public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
