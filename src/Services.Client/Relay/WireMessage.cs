using System.Buffers;

namespace Fivefold.Services.Client.Relay;

/// <summary>
/// One message on a service connection: a code byte and a positional argument list. Both the
/// relay and the chat service speak it; the readers throw <see cref="RelayPayloadException"/>
/// so that a receiver drops a malformed message as a whole.
/// </summary>
internal readonly struct WireMessage
{
    public WireMessage(byte code, object?[] args)
    {
        Code = code;
        Args = args;
    }

    public byte Code { get; }

    public object?[] Args { get; }

    // A relay encodes a message for every one it passes on: the buffer it writes into is kept
    // per thread, so only the message itself is new.
    [ThreadStatic] private static ArrayBufferWriter<byte>? scratch;

    public static byte[] Encode(byte code, params object?[] args)
    {
        var buffer = scratch ??= new ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        try
        {
            buffer.GetSpan(1)[0] = code;
            buffer.Advance(1);
            RelaySerializer.Write(buffer, args, 0);
            return buffer.WrittenSpan.ToArray();
        }
        finally
        {
            // A rare large message does not keep its room on the thread.
            if (buffer.Capacity > 64 * 1024)
            {
                scratch = null;
            }
        }
    }

    public static WireMessage Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < 2)
        {
            throw new RelayPayloadException($"message of {data.Length} bytes");
        }

        if (RelaySerializer.Deserialize(data[1..]) is not object?[] args)
        {
            throw new RelayPayloadException("message arguments are not a list");
        }
        return new WireMessage(data[0], args);
    }

    public int Count => Args.Length;

    public object? Raw(int index)
    {
        if (index >= Args.Length)
        {
            throw new RelayPayloadException($"message {Code} lacks argument {index}");
        }

        return Args[index];
    }

    public T Get<T>(int index)
    {
        object? value = Raw(index);
        if (value is T typed)
        {
            return typed;
        }

        throw new RelayPayloadException(
            $"message {Code} argument {index} is {value?.GetType().Name ?? "null"}, not {typeof(T).Name}");
    }

    /// <summary>An argument that may be null (absent option, deleted key).</summary>
    public T? Optional<T>(int index) where T : class => Raw(index) switch
    {
        null => null,
        T typed => typed,
        var other => throw new RelayPayloadException(
            $"message {Code} argument {index} is {other.GetType().Name}, not {typeof(T).Name}"),
    };

    public string String(int index, int maxLength)
    {
        string value = Get<string>(index);
        if (value.Length > maxLength)
        {
            throw new RelayPayloadException($"message {Code} argument {index} longer than {maxLength}");
        }

        return value;
    }

    public Dictionary<string, object?> Table(int index) => Get<Dictionary<string, object?>>(index);

    public Dictionary<string, object?>? OptionalTable(int index) => Optional<Dictionary<string, object?>>(index);

    /// <summary>A list of strings, sent as an object list since the format has no string array.</summary>
    public string[] Strings(int index, int maxCount, int maxLength)
    {
        var items = Get<object?[]>(index);
        if (items.Length > maxCount)
        {
            throw new RelayPayloadException($"message {Code} argument {index} has more than {maxCount} items");
        }

        var result = new string[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            if (items[i] is not string s || s.Length > maxLength)
            {
                throw new RelayPayloadException($"message {Code} argument {index} item {i} is not a short string");
            }
            result[i] = s;
        }
        return result;
    }
}
