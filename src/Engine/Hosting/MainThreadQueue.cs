using System.Collections.Concurrent;
using Fivefold.Engine.Diagnostics;

namespace Fivefold.Engine.Hosting;

/// <summary>
/// Work handed to the main thread from any thread (service callbacks, storage completions).
/// It runs at the start of the next frame; work posted while draining waits one more frame,
/// so a callback that posts again cannot stall the frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> pending = new();

    public int PendingCount => pending.Count;

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        pending.Enqueue(work);
    }

    public int Drain()
    {
        int count = pending.Count;
        int ran = 0;
        while (ran < count && pending.TryDequeue(out var work))
        {
            ran++;
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        return ran;
    }
}
