/*
 * Matches outgoing requests and listeners with what the host sends back over one connection.
 * Request and Listen take an id from a shared counter, enter the callbacks in a table and only
 * then send; OnMessage looks the id up again and posts the callback through the dispatcher.
 * OnClosed ends whatever is still in the tables. The lock guards the tables, the counter and the
 * closed flag, and is released before anything is sent or posted, so callbacks never run under it.
 */
using Fivefold.Services.Client.Transport;

namespace Fivefold.Services.Client.Database;

/// <summary>
/// A connection to the realtime database, its sign-in and its file storage. Every request
/// answers exactly once, through its success or its error callback, posted through the
/// dispatcher; a request made after the connection closed fails with <see cref="DatabaseErrorCode.Disconnected"/>.
/// </summary>
public sealed class DatabaseClient : IDisposable
{
    public const string DependencyAvailable = "available";
    public const string DependencyUnavailable = "unavailable";

    private readonly IDatabaseConnection connection;
    private readonly object gate = new();
    /// <summary>
    /// Requests sent and not yet answered, by id. Removing an entry gives the right to answer it,
    /// so a reply, a failed send and a close cannot all answer the same request.
    /// </summary>
    private readonly Dictionary<long, PendingRequest> pending = new();
    private readonly Dictionary<long, DatabaseListener> listeners = new();
    /// <summary>
    /// Numbers requests and listeners alike, counting up before use: a first request gets 1, a
    /// listener made next gets 2.
    /// </summary>
    private long nextId;
    private bool closed;

    public DatabaseClient(IDatabaseConnection connection, ICallbackDispatcher dispatcher)
    {
        this.connection = connection ?? throw new ArgumentNullException(nameof(connection));
        Dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        Root = new DatabaseReference(this, []);
        Auth = new DatabaseAuth(this);
        Storage = new FileStorage(this);
        // Started last, so a message or a close that arrives at once finds the dispatcher and the
        // other properties already set.
        connection.Start(OnMessage, OnClosed);
    }

    public DatabaseReference Root { get; }
    public DatabaseAuth Auth { get; }
    public FileStorage Storage { get; }
    public PushKeyGenerator PushKeys { get; } = new();
    internal ICallbackDispatcher Dispatcher { get; }

    public bool IsConnected
    {
        get { lock (gate)
            {
                return !closed;
            }
        }
    }

    /// <summary>Raised once, through the dispatcher, when the connection has ended (the host closed it, or <see cref="Dispose"/>).</summary>
    public event Action? Closed;

    /// <summary>A reference to <paramref name="path"/>; throws <see cref="ArgumentException"/> on a bad segment.</summary>
    public DatabaseReference Reference(string path) => Root.Child(path);

    /// <summary>Reports "available" while the host can be reached, as the game's set-up step expects.</summary>
    public void CheckDependencies(Action<string> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        // The status is taken at the time of the call, so a connection that ends before the
        // callback runs is still reported as available.
        string status = IsConnected ? DependencyAvailable : DependencyUnavailable;
        Dispatcher.Post(() => onDone(status));
    }

    public void Dispose()
    {
        connection.Dispose();
        // Called directly so that requests and listeners are ended even if the connection does not
        // report its own disposal. If it does, the closed flag turns the second call into a no-op.
        OnClosed();
    }

    internal void Request(DatabaseWireMessage message, Action<DatabaseWireMessage> onReply, Action<DatabaseError>? onError)
    {
        bool registered;
        string text;
        lock (gate)
        {
            // After the close handler has emptied the table nothing would ever answer a new entry,
            // so a late request is not registered and fails further down.
            registered = !closed;
            message.Id = ++nextId;
            if (registered)
            {
                // Registered before the send, because the reply may arrive on another thread
                // before Send returns.
                pending[message.Id] = new PendingRequest(onReply, onError);
            }
        }
        try
        {
            text = message.ToJson();
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException)
        {
            // A value JSON cannot hold (a NaN, say) fails through the callback like any other error.
            if (!registered || Unregister(message.Id))
            {
                Fail(onError, new DatabaseError(DatabaseErrorCode.InvalidValue, $"the value cannot be sent: {e.Message}"));
            }

            return;
        }
        if (!registered || !connection.Send(text))
        {
            // Whoever takes the request out of the table answers it: here, or the close handler.
            if (!registered || Unregister(message.Id))
            {
                Fail(onError, new DatabaseError(DatabaseErrorCode.Disconnected, "the database connection is closed"));
            }
        }
    }

    private bool Unregister(long id)
    {
        lock (gate)
        {
            // True for just one caller per id; false means that a reply or the close handler has
            // taken the request and will answer it.
            return pending.Remove(id);
        }
    }

    /// <summary>
    /// Posts the error instead of calling back directly, so the caller's method returns without its
    /// own callback running inside it, as far as the dispatcher defers. Without a callback nothing
    /// is posted.
    /// </summary>
    internal void Fail(Action<DatabaseError>? onError, DatabaseError error)
    {
        if (onError is not null)
        {
            Dispatcher.Post(() => onError(error));
        }
    }

    internal DatabaseListener Listen(DatabaseReference reference, DatabaseListenerKind kind,
        Action<DataSnapshot> onEvent, Action<DatabaseError>? onError)
    {
        ArgumentNullException.ThrowIfNull(onEvent);
        DatabaseListener listener;
        bool open;
        lock (gate)
        {
            listener = new DatabaseListener(this, ++nextId, reference, kind, onEvent, onError);
            open = !closed;
            if (open)
            {
                // Entered before the listen message goes out, so the first event finds its
                // listener.
                listeners[listener.Id] = listener;
            }
        }
        var message = new DatabaseWireMessage
        {
            Op = DatabaseWireMessage.Listen, Listener = listener.Id, Path = reference.Path, Kind = kind.ToString(),
        };
        if (!open || !connection.Send(message.ToJson()))
        {
            // If the close handler cancels the same listener too, the second cancel finds it
            // inactive and does nothing, so its error callback runs once. The caller gets a
            // listener back in either case.
            Cancel(listener, new DatabaseError(DatabaseErrorCode.Disconnected, "the database connection is closed"));
        }

        return listener;
    }

    internal void Unlisten(DatabaseListener listener)
    {
        bool known;
        lock (gate)
        {
            // A listener the host or a close has already cancelled is no longer in the table, so
            // no unlisten message is sent for it.
            known = listeners.Remove(listener.Id);
        }

        if (known)
        {
            connection.Send(new DatabaseWireMessage { Op = DatabaseWireMessage.Unlisten, Listener = listener.Id }.ToJson());
        }
    }

    /// <summary>
    /// Takes the listener out of the table first, so later events for its id are dropped, then
    /// posts the cancel. The listener stays active until that post runs.
    /// </summary>
    private void Cancel(DatabaseListener listener, DatabaseError error)
    {
        lock (gate)
        {
            listeners.Remove(listener.Id);
        }

        Dispatcher.Post(() => listener.Cancel(error));
    }

    private void OnMessage(string text)
    {
        var message = DatabaseWireMessage.Parse(text);
        if (message is null)
        {
            return;
        }

        switch (message.Op)
        {
            case DatabaseWireMessage.Reply:
            {
                PendingRequest? request;
                lock (gate)
                {
                    // A reply whose id is unknown, such as one that arrives after the close
                    // handler failed the request, is ignored.
                    if (!pending.Remove(message.Id, out request))
                        {
                            return;
                        }
                    }
                if (message.Ok)
                    {
                        Dispatcher.Post(() => request.OnReply(message));
                    }
                    else
                    {
                        Fail(request.OnError, message.ToError());
                    }

                    break;
            }
            case DatabaseWireMessage.Event:
            {
                DatabaseListener? listener;
                lock (gate)
                    {
                        listeners.TryGetValue(message.Listener, out listener);
                    }

                    if (listener is null)
                    {
                        return;
                    }

                    var snapshot = new DataSnapshot(message.Key, message.Value);
                // Deliver checks again that the listener is active when the post runs, which drops
                // events that were waiting when it was removed.
                Dispatcher.Post(() => listener.Deliver(snapshot));
                break;
            }
            case DatabaseWireMessage.Cancel:
            {
                DatabaseListener? listener;
                lock (gate)
                    {
                        listeners.TryGetValue(message.Listener, out listener);
                    }

                    if (listener is not null)
                    {
                        Cancel(listener, message.ToError());
                    }

                    break;
            }
        }
    }

    /// <summary>
    /// Reached from the connection and from Dispose; only the first call gets past the flag. The
    /// flag is set and the tables are copied under one lock, so a request is either in the copy and
    /// failed here, or sees the flag and fails itself.
    /// </summary>
    private void OnClosed()
    {
        List<PendingRequest> failed;
        List<DatabaseListener> cancelled;
        lock (gate)
        {
            if (closed)
            {
                return;
            }

            closed = true;
            failed = pending.Values.ToList();
            pending.Clear();
            // Copied but not cleared, since Cancel removes each listener from the table.
            cancelled = listeners.Values.ToList();
        }
        var error = new DatabaseError(DatabaseErrorCode.Disconnected, "the database connection closed");
        foreach (var request in failed)
        {
            Fail(request.OnError, error);
        }

        foreach (var listener in cancelled)
        {
            Cancel(listener, error);
        }

        // Posted after the failures above. The event is read when the post runs, so a handler
        // added in between is called as well.
        Dispatcher.Post(() => Closed?.Invoke());
    }

    private sealed record PendingRequest(Action<DatabaseWireMessage> OnReply, Action<DatabaseError>? OnError);
}
