using System.Threading.Channels;
using Fivefold.Services.Client.Database;

namespace Fivefold.Services.Host.Database;

/// <summary>
/// One end of an in-process message pair. Each end delivers what the other sends on a task of
/// its own, in order, so a client never runs host work on the game's main thread.
/// </summary>
internal sealed class InProcessDatabaseConnection : IDatabaseConnection
{
    private readonly Channel<string> inbound = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    // What this end's receiver has not taken yet; a receiver that stops taking is cut off past the limits.
    private int maxQueuedMessages = int.MaxValue;
    private long maxQueuedBytes = long.MaxValue;
    private int queuedMessages;
    private long queuedBytes;
    private InProcessDatabaseConnection peer = null!;
    private Action? onClosed;
    private int closed;

    /// <param name="maxQueuedMessages">How much the client end may leave unread before it is disconnected.</param>
    public static (IDatabaseConnection Client, IDatabaseConnection Host) CreatePair(int maxQueuedMessages = int.MaxValue,
        long maxQueuedBytes = long.MaxValue)
    {
        var client = new InProcessDatabaseConnection { maxQueuedMessages = maxQueuedMessages, maxQueuedBytes = maxQueuedBytes };
        var host = new InProcessDatabaseConnection();
        client.peer = host;
        host.peer = client;
        return (client, host);
    }

    public void Start(Action<string> onMessage, Action onClosed)
    {
        this.onClosed = onClosed;
        _ = Task.Run(async () =>
        {
            try
            {
                await foreach (var message in inbound.Reader.ReadAllAsync().ConfigureAwait(false))
                {
                    if (Volatile.Read(ref closed) != 0)
                    {
                        break;
                    }

                    Interlocked.Decrement(ref queuedMessages);
                    Interlocked.Add(ref queuedBytes, -2L * message.Length);
                    onMessage(message);
                }
            }
            finally
            {
                Close();
            }
        });
    }

    public bool Send(string message)
    {
        if (Volatile.Read(ref closed) != 0)
        {
            return false;
        }

        if (peer.Accept(message))
        {
            return true;
        }

        Close();
        return false;
    }

    private bool Accept(string message) =>
        (Interlocked.Increment(ref queuedMessages) <= maxQueuedMessages & Interlocked.Add(ref queuedBytes, 2L * message.Length) <= maxQueuedBytes)
        && inbound.Writer.TryWrite(message);

    public void Dispose() => Close();

    private void Close()
    {
        if (Interlocked.Exchange(ref closed, 1) != 0)
        {
            return;
        }

        inbound.Writer.TryComplete();
        while (inbound.Reader.TryRead(out _)) { }
        onClosed?.Invoke();
        peer.Close();
    }
}
