/*
 * Encodes a tightly packed RGBA buffer, top row first, as a complete PNG in memory. Encode filters
 * the rows, compresses them as one zlib stream and writes the signature followed by the header,
 * data and end chunks. Chunk frames each of these with its length and a checksum from Crc, which
 * uses a table built once.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Fivefold.Engine.Rendering;

/// <summary>Writes 8-bit RGBA pictures as PNG, deflated at a fixed level so the bytes repeat run to run.</summary>
public static class PngEncoder
{
    private static readonly uint[] CrcTable = BuildTable();

    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        // Each row takes one extra leading byte for its filter type. The input must hold at least
        // width * height * 4 bytes, or the reads below run out of range.
        var raw = new byte[(width * 4 + 1) * height];
        for (int y = 0; y < height; y++)
        {
            // Filter "up" for every row but the first: flat colours then deflate to little.
            int row = y * (width * 4 + 1);
            raw[row] = (byte)(y == 0 ? 0 : 2);
            for (int x = 0; x < width * 4; x++)
            {
                byte value = rgba[y * width * 4 + x];
                byte above = y == 0 ? (byte)0 : rgba[(y - 1) * width * 4 + x];
                // The difference wraps modulo 256, as the filter requires: 10 below 250 is stored
                // as 16, and a decoder gets 250 + 16 = 266, which wraps to 10.
                raw[row + 1 + x] = (byte)(value - above);
            }
        }
        using var compressed = new MemoryStream();
        // Has to be disposed before compressed is read, because closing it writes the last block
        // and the zlib checksum.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            zlib.Write(raw);
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 and colour type 6 mean 8-bit RGBA. The three bytes left at zero select
        // deflate, the standard filter set and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        var length = new byte[4];
        // The length counts the data alone, while the checksum covers the type and the data, which
        // is why those two are joined in one array.
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        output.Write(length);
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++)
        {
            typed[i] = (byte)type[i];
        }
        data.CopyTo(typed, 4);
        output.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(typed));
        output.Write(crc);
    }

    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            // Handles a byte per step: the low byte of the running value picks the table entry
            // that stands for eight single-bit steps.
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // One bit step of the reflected CRC-32 polynomial. For n = 128, seven shifts bring
                // the bit down to 1 and the eighth step yields 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
