namespace Fivefold.Services.Client.Transport;

/// <summary>
/// Where service callbacks run. The game hands every client the engine's main-thread
/// queue, so success and error callbacks never run on a network or storage thread.
/// </summary>
public interface ICallbackDispatcher
{
    void Post(Action callback);
}
