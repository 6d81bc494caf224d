using System.Buffers.Binary;
using System.Text.Json;

namespace Fivefold.Services.Client.Sheets;

/// <summary>
/// The loopback framing of sheets messages: a 4-byte big-endian length, then that many bytes
/// of UTF-8 JSON. Lengths are bounded so a bad peer cannot make the reader allocate at will.
/// </summary>
public static class SheetsWire
{
    public const int MaxRequestBytes = 1 << 20;
    public const int MaxReplyBytes = 64 << 20;

    public static async Task WriteAsync<T>(Stream stream, T message, CancellationToken cancellation)
    {
        byte[] body = JsonSerializer.SerializeToUtf8Bytes(message);
        byte[] header = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(header, body.Length);
        await stream.WriteAsync(header, cancellation).ConfigureAwait(false);
        await stream.WriteAsync(body, cancellation).ConfigureAwait(false);
        await stream.FlushAsync(cancellation).ConfigureAwait(false);
    }

    public static async Task<T> ReadAsync<T>(Stream stream, int maxBytes, CancellationToken cancellation)
    {
        byte[] header = new byte[4];
        await stream.ReadExactlyAsync(header, cancellation).ConfigureAwait(false);
        int length = BinaryPrimitives.ReadInt32BigEndian(header);
        if (length < 0 || length > maxBytes)
        {
            throw new InvalidDataException($"sheets message of {length} bytes is outside 0..{maxBytes}");
        }

        byte[] body = new byte[length];
        await stream.ReadExactlyAsync(body, cancellation).ConfigureAwait(false);
        return JsonSerializer.Deserialize<T>(body) ?? throw new InvalidDataException("empty sheets message");
    }
}
