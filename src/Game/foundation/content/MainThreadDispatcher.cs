using Fivefold.Services.Client.Transport;

namespace Fivefold;

/// <summary>Hands service callbacks to the engine's main-thread queue; they run at the start of the next frame.</summary>
public sealed class MainThreadDispatcher(MainThreadQueue queue) : ICallbackDispatcher
{
    public void Post(Action callback) => queue.Post(callback);
}
