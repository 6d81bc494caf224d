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
    private InProcessDatabaseConnection peer = null!;
    private Action? onClosed;
    private int closed;

    public static (IDatabaseConnection Client, IDatabaseConnection Host) CreatePair()
    {
        var client = new InProcessDatabaseConnection();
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
                    if (Volatile.Read(ref closed) != 0) break;
                    onMessage(message);
                }
            }
            finally
            {
                Close();
            }
        });
    }

    public bool Send(string message) => Volatile.Read(ref closed) == 0 && peer.inbound.Writer.TryWrite(message);

    public void Dispose() => Close();

    private void Close()
    {
        if (Interlocked.Exchange(ref closed, 1) != 0) return;
        inbound.Writer.TryComplete();
        onClosed?.Invoke();
        peer.Close();
    }
}
