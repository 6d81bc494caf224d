namespace Fivefold.Services.Client.Transport;

/// <summary>Runs callbacks at once on the posting thread; for single-threaded tools only.</summary>
public sealed class InlineDispatcher : ICallbackDispatcher
{
    public static readonly InlineDispatcher Instance = new();

    public void Post(Action callback) => callback();
}
