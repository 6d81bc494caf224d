using System.Collections.Concurrent;
using Fivefold.Services.Client.Backend;

namespace Fivefold.Services.Host.Backend;

/// <summary>
/// Password hashing on threads of its own, one per core. A hash takes tens of milliseconds of
/// one core; run on the request pool or under the store lock it would hold back every other
/// caller. The queue is bounded: past it a request is refused at once instead of piling up.
/// </summary>
public sealed class PasswordWorkers : IDisposable
{
    private readonly BlockingCollection<Action> queue;
    private readonly Thread[] threads;

    public PasswordWorkers(int threadCount, int maxQueued)
    {
        if (threadCount < 1)
            throw new ArgumentOutOfRangeException(nameof(threadCount));
        queue = new BlockingCollection<Action>(new ConcurrentQueue<Action>(), maxQueued);
        threads = new Thread[threadCount];
        for (int i = 0; i < threadCount; i++)
        {
            threads[i] = new Thread(Work) { IsBackground = true, Name = "password hashing " + i };
            threads[i].Start();
        }
    }

    public Task<string> HashAsync(string password, int iterations) => Run(() => PasswordHasher.Hash(password, iterations));

    public Task<bool> VerifyAsync(string password, string stored) => Run(() => PasswordHasher.Verify(password, stored));

    private long completed;

    /// <summary>Hashes and checks run so far.</summary>
    public long Completed => Interlocked.Read(ref completed);

    private Task<T> Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        bool queued;
        try
        {
            queued = queue.TryAdd(() =>
            {
                try
                {
                    var result = work();
                    Interlocked.Increment(ref completed);
                    done.SetResult(result);
                }
                catch (Exception failure)
                {
                    done.SetException(failure);
                }
            });
        }
        catch (InvalidOperationException)
        {
            queued = false; // shut down
        }
        if (!queued)
            done.SetException(new BackendFault(BackendErrorCode.ServiceUnavailable,
                "The sign-in service is busy; try again in a moment.", 503));
        return done.Task;
    }

    private void Work()
    {
        try
        {
            foreach (var job in queue.GetConsumingEnumerable())
                job();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        queue.CompleteAdding();
        foreach (var thread in threads)
            thread.Join(TimeSpan.FromSeconds(5));
        queue.Dispose();
    }
}
