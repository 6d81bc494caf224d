using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Fivefold.Services.Client.Database;

/// <summary>
/// Database messages over one WebSocket, one text frame each. Used by clients (see
/// <see cref="ConnectAsync"/>) and by the host for its end of each accepted socket.
/// </summary>
public sealed class WebSocketDatabaseConnection : IDatabaseConnection
{
    /// <summary>Large enough for a 1 MiB file in base64 plus its envelope.</summary>
    public const int MaxMessageBytes = 4 * 1024 * 1024;

    public const int DefaultMaxQueuedMessages = 10_000;

    /// <summary>Counted as the memory the queued texts hold (two bytes a character).</summary>
    public const long DefaultMaxQueuedBytes = 16 * 1024 * 1024;

    /// <summary>A binary frame reaches the receiver as this mark followed by the frame read as UTF-8: it is never a request.</summary>
    public const char BinaryFrameMark = '\u0001';

    private readonly WebSocket socket;
    // A peer that stops reading must not make us hold its messages without bound: past either
    // limit the connection closes and its queue is dropped.
    private readonly Channel<string> outgoing = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly int maxQueuedMessages;
    private readonly long maxQueuedBytes;
    private int queuedMessages;
    private long queuedBytes;
    private readonly CancellationTokenSource stopping = new();
    private readonly TaskCompletionSource completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Action? onClosed;
    private int closedOnce;
    private int loopsRunning;

    public WebSocketDatabaseConnection(WebSocket socket, int maxQueuedMessages = DefaultMaxQueuedMessages,
        long maxQueuedBytes = DefaultMaxQueuedBytes)
    {
        this.socket = socket ?? throw new ArgumentNullException(nameof(socket));
        this.maxQueuedMessages = maxQueuedMessages;
        this.maxQueuedBytes = maxQueuedBytes;
    }

    /// <summary>Messages handed to <see cref="Send"/> and not yet written to the socket.</summary>
    public int QueuedMessages => Volatile.Read(ref queuedMessages);

    public long QueuedBytes => Interlocked.Read(ref queuedBytes);

    /// <summary>Finishes when the connection has closed and both of its loops have ended.</summary>
    public Task Completion => completion.Task;

    /// <param name="certificate">The check of the host's TLS certificate (a pin) for a wss address; the system's own without one.</param>
    public static async Task<WebSocketDatabaseConnection> ConnectAsync(Uri uri, CancellationToken cancellation = default,
        System.Net.Security.RemoteCertificateValidationCallback? certificate = null)
    {
        var socket = new ClientWebSocket();
        if (certificate is not null)
        {
            socket.Options.RemoteCertificateValidationCallback = certificate;
        }

        try
        {
            await socket.ConnectAsync(uri, cancellation).ConfigureAwait(false);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        return new WebSocketDatabaseConnection(socket);
    }

    public void Start(Action<string> onMessage, Action onClosed)
    {
        ArgumentNullException.ThrowIfNull(onMessage);
        this.onClosed = onClosed ?? throw new ArgumentNullException(nameof(onClosed));
        loopsRunning = 2;
        _ = Task.Run(() => ReceiveLoop(onMessage));
        _ = Task.Run(SendLoop);
    }

    public bool Send(string message)
    {
        if (Volatile.Read(ref closedOnce) != 0)
        {
            return false;
        }

        bool withinBounds = Interlocked.Increment(ref queuedMessages) <= maxQueuedMessages
            & Interlocked.Add(ref queuedBytes, 2L * message.Length) <= maxQueuedBytes;
        if (withinBounds && outgoing.Writer.TryWrite(message))
        {
            return true;
        }

        Close();
        return false;
    }

    public void Dispose() => Close();

    private async Task ReceiveLoop(Action<string> onMessage)
    {
        // Pooled: a host meets connections that come and go by the thousand (some never say a
        // word), and a fresh buffer for each would be collected over and over, pausing every other one.
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(64 * 1024);
        var message = new MemoryStream();
        try
        {
            while (!stopping.IsCancellationRequested)
            {
                var result = await socket.ReceiveAsync(buffer, stopping.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    break;
                }

                message.Write(buffer, 0, result.Count);
                if (message.Length > MaxMessageBytes)
                {
                    break;
                }

                if (!result.EndOfMessage)
                {
                    continue;
                }

                string text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                onMessage(result.MessageType == WebSocketMessageType.Text ? text : BinaryFrameMark + text);
                message.SetLength(0);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            // The peer went away; the close below tells the owner.
        }
        finally
        {
            Close();
            LoopEnded();
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private async Task SendLoop()
    {
        try
        {
            await foreach (var text in outgoing.Reader.ReadAllAsync(stopping.Token).ConfigureAwait(false))
            {
                await socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, stopping.Token).ConfigureAwait(false);
                Interlocked.Decrement(ref queuedMessages);
                Interlocked.Add(ref queuedBytes, -2L * text.Length);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
        }
        finally
        {
            Close();
            LoopEnded();
        }
    }

    private void Close()
    {
        if (Interlocked.Exchange(ref closedOnce, 1) != 0)
        {
            return;
        }

        outgoing.Writer.TryComplete();
        // What was never sent is let go now, not when the last reference to the connection goes.
        while (outgoing.Reader.TryRead(out _)) { }
        stopping.Cancel();
        try
        {
            socket.Abort();
        }
        catch (ObjectDisposedException)
        {
        }
        onClosed?.Invoke();
        if (Volatile.Read(ref loopsRunning) == 0)
        {
            completion.TrySetResult();
        }
    }

    private void LoopEnded()
    {
        if (Interlocked.Decrement(ref loopsRunning) == 0)
        {
            socket.Dispose();
            completion.TrySetResult();
        }
    }
}
