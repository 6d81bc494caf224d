namespace Fivefold.Services.Client.Database;

/// <summary>
/// One registered watch on a path. Removing it stops it at once: events the host sent before
/// the removal and that still wait in the dispatcher are dropped, not delivered.
/// </summary>
public sealed class DatabaseListener
{
    private readonly DatabaseClient client;
    private readonly Action<DataSnapshot> onEvent;
    private readonly Action<DatabaseError>? onError;
    private volatile bool active = true;

    internal DatabaseListener(DatabaseClient client, long id, DatabaseReference reference, DatabaseListenerKind kind,
        Action<DataSnapshot> onEvent, Action<DatabaseError>? onError)
    {
        this.client = client;
        Id = id;
        Reference = reference;
        Kind = kind;
        this.onEvent = onEvent;
        this.onError = onError;
    }

    internal long Id { get; }
    public DatabaseReference Reference { get; }
    public DatabaseListenerKind Kind { get; }
    public bool IsActive => active;

    public void Remove()
    {
        if (!active)
        {
            return;
        }

        active = false;
        client.Unlisten(this);
    }

    internal void Deliver(DataSnapshot snapshot)
    {
        if (active)
        {
            onEvent(snapshot);
        }
    }

    /// <summary>The host ended the watch (refused, signed out, disconnected): one error, then silence.</summary>
    internal void Cancel(DatabaseError error)
    {
        if (!active)
        {
            return;
        }

        active = false;
        onError?.Invoke(error);
    }
}
