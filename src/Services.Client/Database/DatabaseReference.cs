using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fivefold.Services.Client.Database;

/// <summary>A location in the database tree. Cheap to make; nothing is sent until an operation is called.</summary>
public sealed class DatabaseReference
{
    private readonly DatabaseClient client;
    private readonly string[] segments;

    internal DatabaseReference(DatabaseClient client, string[] segments)
    {
        this.client = client;
        this.segments = segments;
        Path = DatabasePath.Join(segments);
    }

    /// <summary>Slash-separated path from the root; "" for the root.</summary>
    public string Path { get; }

    /// <summary>The last segment; null for the root.</summary>
    public string? Key => segments.Length == 0 ? null : segments[^1];

    public DatabaseReference? Parent => segments.Length == 0 ? null : new DatabaseReference(client, segments[..^1]);

    public DatabaseReference Root => client.Root;

    /// <summary>A reference below this one; throws <see cref="ArgumentException"/> when a segment is unusable.</summary>
    public DatabaseReference Child(string path)
    {
        var added = DatabasePath.Split(path);
        if (segments.Length + added.Length > DatabasePath.MaxDepth)
        {
            throw new ArgumentException($"the path is deeper than {DatabasePath.MaxDepth} levels", nameof(path));
        }

        return new DatabaseReference(client, [.. segments, .. added]);
    }

    /// <summary>A child with a new time-ordered key. Writes nothing.</summary>
    public DatabaseReference Push() => new(client, [.. segments, client.PushKeys.Next()]);

    /// <summary>Writes a value (null removes the node). See <see cref="DatabaseValue.FromObject"/> for what a value may be.</summary>
    public void SetValue(object? value, Action? onSuccess = null, Action<DatabaseError>? onError = null)
    {
        JsonNode? node;
        try
        {
            node = DatabaseValue.FromObject(value);
        }
        catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException)
        {
            client.Fail(onError, new DatabaseError(DatabaseErrorCode.InvalidValue, $"the value cannot be stored: {e.Message}"));
            return;
        }
        Write(node, onSuccess, onError);
    }

    /// <summary>Writes JSON text as it stands; each field becomes a child node.</summary>
    public void SetRawJsonValue(string? json, Action? onSuccess = null, Action<DatabaseError>? onError = null)
    {
        JsonNode? node = null;
        if (json is not null)
        {
            try
            {
                node = JsonNode.Parse(json);
            }
            catch (JsonException e)
            {
                client.Fail(onError, new DatabaseError(DatabaseErrorCode.InvalidValue, $"the text is not JSON: {e.Message}"));
                return;
            }
        }
        Write(node, onSuccess, onError);
    }

    public void RemoveValue(Action? onSuccess = null, Action<DatabaseError>? onError = null) => Write(null, onSuccess, onError);

    /// <summary>
    /// Writes several children at once, keyed by paths relative to this node. All of them are
    /// stored, or, when any is refused, none is.
    /// </summary>
    public void UpdateChildren(IReadOnlyDictionary<string, object?> updates, Action? onSuccess = null, Action<DatabaseError>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(updates);
        var nodes = new JsonObject();
        try
        {
            foreach (var (childPath, value) in updates)
            {
                if (!DatabasePath.TrySplit(childPath, out var childSegments, out var problem) || childSegments.Length == 0)
                {
                    client.Fail(onError, new DatabaseError(DatabaseErrorCode.InvalidPath, problem ?? "an update names no child"));
                    return;
                }
                nodes[DatabasePath.Join(childSegments)] = DatabaseValue.FromObject(value);
            }
        }
        catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException or ArgumentException)
        {
            client.Fail(onError, new DatabaseError(DatabaseErrorCode.InvalidValue, $"an update cannot be stored: {e.Message}"));
            return;
        }
        client.Request(new DatabaseWireMessage { Op = DatabaseWireMessage.Update, Path = Path, Updates = nodes },
            _ => onSuccess?.Invoke(), onError);
    }

    public void GetValue(Action<DataSnapshot> onSuccess, Action<DatabaseError>? onError = null) =>
        Read(new DatabaseWireMessage { Op = DatabaseWireMessage.Get, Path = Path }, onSuccess, onError);

    /// <summary>Children whose <paramref name="child"/> is compared by the query's equality test.</summary>
    public DatabaseQuery OrderByChild(string child) => new(this, DatabaseWireMessage.OrderByChildName, DatabasePath.Join(DatabasePath.Split(child)));

    public DatabaseQuery OrderByKey() => new(this, DatabaseWireMessage.OrderByKeyName, null);

    /// <summary>Runs at once with the stored value (null when absent), then at every change.</summary>
    public DatabaseListener ListenValue(Action<DataSnapshot> onValue, Action<DatabaseError>? onError = null) =>
        client.Listen(this, DatabaseListenerKind.Value, onValue, onError);

    /// <summary>Runs for every stored child in key order, then for each child added later.</summary>
    public DatabaseListener ListenChildAdded(Action<DataSnapshot> onChild, Action<DatabaseError>? onError = null) =>
        client.Listen(this, DatabaseListenerKind.ChildAdded, onChild, onError);

    public DatabaseListener ListenChildChanged(Action<DataSnapshot> onChild, Action<DatabaseError>? onError = null) =>
        client.Listen(this, DatabaseListenerKind.ChildChanged, onChild, onError);

    /// <summary>Runs with the old value of each child removed.</summary>
    public DatabaseListener ListenChildRemoved(Action<DataSnapshot> onChild, Action<DatabaseError>? onError = null) =>
        client.Listen(this, DatabaseListenerKind.ChildRemoved, onChild, onError);

    public override string ToString() => "/" + Path;

    internal void Read(DatabaseWireMessage message, Action<DataSnapshot> onSuccess, Action<DatabaseError>? onError)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        client.Request(message, reply => onSuccess(new DataSnapshot(Key, reply.Value)), onError);
    }

    /// <summary>How often a transaction reads again after others changed the node under it.</summary>
    public const int TransactionAttempts = 25;

    /// <summary>
    /// Changes the node in one step against every other writer: <paramref name="change"/> gets a
    /// copy of the stored value (null when absent) and returns the new one; the host stores it
    /// only while the node still holds what the change saw, else the change runs again on the
    /// fresh value. A change that returns the value unchanged writes nothing.
    /// <paramref name="onCommitted"/> gets the value stored at the end.
    /// </summary>
    public void RunTransaction(Func<JsonNode?, JsonNode?> change, Action<JsonNode?>? onCommitted = null, Action<DatabaseError>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(change);
        Read(new DatabaseWireMessage { Op = DatabaseWireMessage.Get, Path = Path },
            snapshot => Attempt(change, JsonNode.Parse(snapshot.GetRawJsonValue() ?? "null"), TransactionAttempts, onCommitted, onError), onError);
    }

    private void Attempt(Func<JsonNode?, JsonNode?> change, JsonNode? seen, int attemptsLeft, Action<JsonNode?>? onCommitted, Action<DatabaseError>? onError)
    {
        JsonNode? wanted;
        try
        {
            wanted = change(seen?.DeepClone());
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException)
        {
            client.Fail(onError, new DatabaseError(DatabaseErrorCode.InvalidValue, $"the transaction's change failed: {e.Message}"));
            return;
        }
        if (JsonNode.DeepEquals(seen, wanted))
        {
            onCommitted?.Invoke(seen);
            return;
        }
        client.Request(new DatabaseWireMessage { Op = DatabaseWireMessage.Set, Path = Path, Value = wanted?.DeepClone(), Conditional = true, Expected = seen?.DeepClone() },
            reply =>
            {
                if (reply.Committed)
                {
                    onCommitted?.Invoke(wanted);
                }
                else if (attemptsLeft > 1)
                {
                    Attempt(change, reply.Value, attemptsLeft - 1, onCommitted, onError);
                }
                else
                {
                    onError?.Invoke(new DatabaseError(DatabaseErrorCode.Conflict, $"{Path} kept changing under the transaction"));
                }
            }, onError);
    }

    private void Write(JsonNode? node, Action? onSuccess, Action<DatabaseError>? onError) =>
        client.Request(new DatabaseWireMessage { Op = DatabaseWireMessage.Set, Path = Path, Value = node },
            _ => onSuccess?.Invoke(), onError);
}
