namespace Fivefold.Services.Client.Database;

/// <summary>An equality query on the children of one node; the only kind the game asks for.</summary>
public sealed class DatabaseQuery
{
    private readonly DatabaseReference reference;
    private readonly string orderBy;
    private readonly string? child;
    private object? equalTo;
    private bool hasEqualTo;

    internal DatabaseQuery(DatabaseReference reference, string orderBy, string? child)
    {
        this.reference = reference;
        this.orderBy = orderBy;
        this.child = child;
    }

    public DatabaseReference Reference => reference;

    /// <summary>Keeps the children whose ordering value (the key, or the named child) equals <paramref name="value"/>.</summary>
    public DatabaseQuery EqualTo(object? value)
    {
        if (value is not (string or bool or int or long or double or float))
        {
            throw new ArgumentException("a query compares with a text, a number or a bool", nameof(value));
        }

        equalTo = value;
        hasEqualTo = true;
        return this;
    }

    /// <summary>The matching children, in key order, as the children of one snapshot of the queried node.</summary>
    public void GetValue(Action<DataSnapshot> onSuccess, Action<DatabaseError>? onError = null)
    {
        var message = new DatabaseWireMessage
        {
            Op = DatabaseWireMessage.Get, Path = reference.Path, OrderBy = orderBy, OrderChild = child,
            EqualTo = hasEqualTo ? DatabaseValue.FromObject(equalTo) : null,
        };
        reference.Read(message, onSuccess, onError);
    }
}
