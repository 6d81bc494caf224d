namespace Fivefold.Services.Client.Relay;

/// <summary>The values one view sends in one state update, read back in the order written.</summary>
public sealed class RelayStream
{
    private readonly List<object?> values;
    private int readIndex;

    internal RelayStream(bool isWriting, object?[]? received = null)
    {
        IsWriting = isWriting;
        values = received == null ? new List<object?>() : new List<object?>(received);
    }

    public bool IsWriting { get; }

    public bool IsReading => !IsWriting;

    public int Count => values.Count;

    public void SendNext(object? value)
    {
        if (!IsWriting)
        {
            throw new InvalidOperationException("this stream is being read");
        }

        if (!RelaySerializer.IsSupported(value))
        {
            throw new ArgumentException($"type {value?.GetType().Name} cannot be sent");
        }

        values.Add(value);
    }

    /// <summary>The next value, or null when the sender wrote fewer values than this reader expects.</summary>
    public object? ReceiveNext()
    {
        if (IsWriting)
        {
            throw new InvalidOperationException("this stream is being written");
        }

        return readIndex < values.Count ? values[readIndex++] : null;
    }

    internal object?[] ToArray() => values.ToArray();
}
