using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Fivefold.Services.Client.Relay;

/// <summary>What became of one received datagram.</summary>
internal enum SealVerdict
{
    Opened,

    /// <summary>Its counter was already seen, or is too far behind: a copy, dropped.</summary>
    Replayed,

    /// <summary>It does not open with this connection's key: changed on the way, or never ours.</summary>
    Forged,
}

/// <summary>
/// AES-GCM over each datagram of one UDP connection, a key per direction. A datagram is
/// [stream][counter, 8 bytes][cipher text][tag]; the stream (channel and reliability) and the
/// counter make the nonce, so neither can be changed without the tag failing. Each stream keeps
/// its own counters: a reliable channel delivers in sending order, so a late bulk transfer on one
/// stream never pushes the small messages of another out of the replay window.
/// Callers hold a lock on the seal from <see cref="Seal"/> to the send, so the counters leave in
/// the order they were given.
/// </summary>
internal sealed class DatagramSeal : IDisposable
{
    public const int Overhead = 1 + 8 + 16;

    private const int Streams = 4;
    private const int TagSize = 16;

    private readonly AesGcm sending;
    private readonly AesGcm receiving;
    private readonly ulong[] nextCounter = new ulong[Streams];
    private readonly ReplayWindow[] windows = [new(), new(), new(), new()];
    private readonly object receiveGate = new();

    public DatagramSeal(ReadOnlySpan<byte> sendKey, ReadOnlySpan<byte> receiveKey)
    {
        sending = new AesGcm(sendKey, TagSize);
        receiving = new AesGcm(receiveKey, TagSize);
    }

    /// <summary>The stream a datagram travels on: one per channel and reliability.</summary>
    public static int Stream(byte channel, bool reliable) => (channel & 1) * 2 + (reliable ? 1 : 0);

    public byte[] Seal(ReadOnlySpan<byte> data, int stream)
    {
        var datagram = new byte[data.Length + Overhead];
        ulong counter = nextCounter[stream]++;
        datagram[0] = (byte)stream;
        BinaryPrimitives.WriteUInt64BigEndian(datagram.AsSpan(1, 8), counter);
        Span<byte> nonce = stackalloc byte[12];
        Nonce(nonce, stream, counter);
        sending.Encrypt(nonce, data, datagram.AsSpan(9, data.Length), datagram.AsSpan(9 + data.Length, TagSize));
        return datagram;
    }

    public SealVerdict Open(ReadOnlySpan<byte> datagram, out byte[] data)
    {
        data = [];
        if (datagram.Length < Overhead || datagram[0] >= Streams)
        {
            return SealVerdict.Forged;
        }

        int stream = datagram[0];
        ulong counter = BinaryPrimitives.ReadUInt64BigEndian(datagram.Slice(1, 8));
        int length = datagram.Length - Overhead;
        lock (receiveGate)
        {
            var window = windows[stream];
            if (!window.IsFresh(counter))
            {
                return SealVerdict.Replayed;
            }

            var plain = new byte[length];
            Span<byte> nonce = stackalloc byte[12];
            Nonce(nonce, stream, counter);
            try
            {
                receiving.Decrypt(nonce, datagram.Slice(9, length), datagram.Slice(9 + length, TagSize), plain);
            }
            catch (AuthenticationTagMismatchException)
            {
                return SealVerdict.Forged;
            }
            window.Mark(counter);
            data = plain;
            return SealVerdict.Opened;
        }
    }

    public void Dispose()
    {
        sending.Dispose();
        receiving.Dispose();
    }

    private static void Nonce(Span<byte> nonce, int stream, ulong counter)
    {
        nonce.Clear();
        nonce[0] = (byte)stream;
        BinaryPrimitives.WriteUInt64BigEndian(nonce[4..], counter);
    }

    /// <summary>The newest counter seen and which of the 1,024 before it were seen too.</summary>
    private sealed class ReplayWindow
    {
        private const int Size = 1024;

        private readonly ulong[] seen = new ulong[Size / 64];
        private ulong highest;
        private bool any;

        public bool IsFresh(ulong counter)
        {
            if (!any || counter > highest)
            {
                return true;
            }

            ulong behind = highest - counter;
            return behind < Size && (seen[(int)(counter % Size) / 64] & Bit(counter)) == 0;
        }

        public void Mark(ulong counter)
        {
            if (!any || counter > highest)
            {
                // Bits that fall out of the window as it moves belong to counters now too old to take.
                ulong step = any ? counter - highest : Size;
                if (step >= Size)
                {
                    Array.Clear(seen);
                }
                else
                {
                    for (ulong c = highest + 1; c < counter; c++)
                    {
                        seen[(int)(c % Size) / 64] &= ~Bit(c);
                    }
                }
                highest = counter;
                any = true;
            }
            seen[(int)(counter % Size) / 64] |= Bit(counter);
        }

        private static ulong Bit(ulong counter) => 1UL << (int)(counter % 64);
    }
}
