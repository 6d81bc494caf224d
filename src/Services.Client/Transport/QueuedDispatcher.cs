using System.Collections.Concurrent;

namespace Fivefold.Services.Client.Transport;

/// <summary>
/// A dispatcher that holds callbacks until its owner drains them. Tests drain it by hand;
/// a headless tool drains it once per loop turn.
/// </summary>
public sealed class QueuedDispatcher : ICallbackDispatcher
{
    private readonly ConcurrentQueue<Action> pending = new();

    public int PendingCount => pending.Count;

    public void Post(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        pending.Enqueue(callback);
    }

    /// <summary>Runs everything queued so far; callbacks queued while draining wait for the next call.</summary>
    public int Drain()
    {
        int count = pending.Count;
        int ran = 0;
        while (ran < count && pending.TryDequeue(out var callback))
        {
            callback();
            ran++;
        }
        return ran;
    }
}
