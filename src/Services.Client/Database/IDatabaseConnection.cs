namespace Fivefold.Services.Client.Database;

/// <summary>
/// A message channel to a database host. Messages arrive in the order the host sent them,
/// on a thread of the connection's own; the client never blocks that thread.
/// </summary>
public interface IDatabaseConnection : IDisposable
{
    /// <summary>Begins delivery. <paramref name="onClosed"/> runs once, when the channel ends for any reason.</summary>
    void Start(Action<string> onMessage, Action onClosed);

    /// <summary>Queues one message; returns false when the channel has closed.</summary>
    bool Send(string message);
}
