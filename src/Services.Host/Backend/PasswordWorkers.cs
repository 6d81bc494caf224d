using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Fivefold.Services.Client.Backend;

namespace Fivefold.Services.Host.Backend;

/// <summary>
/// Password hashing on threads of its own, one per core. A hash takes tens of milliseconds of
/// one core; run on the request pool or under the store lock it would hold back every other
/// caller. The queue is bounded: past it a request is refused at once instead of piling up.
/// The threads run below normal priority, so a flood of sign-ins (wrong passwords included)
/// takes the cores only when the other requests leave them idle.
/// </summary>
public sealed class PasswordWorkers : IDisposable
{
    private readonly BlockingCollection<Action> queue;
    private readonly Thread[] threads;

    public PasswordWorkers(int threadCount, int maxQueued)
    {
        if (threadCount < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(threadCount));
        }

        queue = new BlockingCollection<Action>(new ConcurrentQueue<Action>(), maxQueued);
        threads = new Thread[threadCount];
        running = threadCount;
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
        {
            done.SetException(new BackendFault(BackendErrorCode.ServiceUnavailable,
                "The sign-in service is busy; try again in a moment.", 503));
        }

        return done.Task;
    }

    private int running;

    private void Work()
    {
        LowerPriority();
        try
        {
            foreach (var job in queue.GetConsumingEnumerable())
            {
                job();
            }
        }
        catch (ObjectDisposedException)
        {
        }
        finally
        {
            // The last worker out releases the queue: nobody waits for the workers to leave.
            if (Interlocked.Decrement(ref running) == 0)
            {
                queue.Dispose();
            }
        }
    }

    // Linux ignores .NET thread priorities; a higher nice value for this thread alone does the same.
    private static void LowerPriority()
    {
        try
        {
            if (OperatingSystem.IsLinux())
            {
                setpriority(PriorityProcess, gettid(), 10);
            }
            else
            {
                Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
            }
        }
        catch (Exception failure) when (failure is DllNotFoundException or EntryPointNotFoundException or PlatformNotSupportedException)
        {
            // Hashing still runs, only at the normal priority.
        }
    }

    private const int PriorityProcess = 0;

    [DllImport("libc", SetLastError = true)]
    private static extern int setpriority(int which, int who, int priority);

    [DllImport("libc")]
    private static extern int gettid();

    /// <summary>
    /// Takes no more work and lets the workers go. It does not wait for them: they run below
    /// normal priority, so on a busy machine each one wakes late, and waiting for them one by one
    /// held a stopping server's store close back by seconds. A hash still running finishes on
    /// its own; its answer has nowhere to go once the service stops.
    /// </summary>
    public void Dispose()
    {
        try
        {
            queue.CompleteAdding();
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
