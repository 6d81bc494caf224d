/*
 * Receives raised events, each carrying its code, data and sender's actor number.
 */
namespace Fivefold.Services.Client.Relay;

public interface IOnEventCallback
{
    void OnEvent(EventData eventData);
}
