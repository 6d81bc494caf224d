/*
 * Decodes a PNG file into a flat array of bytes so that a test can look up pixels by coordinate.
 * Read walks the chunks, takes the size and channel count from the header, joins the compressed
 * parts, inflates them and passes the rows to Unfilter, which restores the bytes with Paeth's
 * help. The finished image is not changed afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Fivefold.EndToEnd.Tests;

/// <summary>Reads the 8-bit RGB or RGBA PNG files the game's screenshots are, into pixels.</summary>
public sealed class PngImage
{
    /// <summary>
    /// Rows from the top, without filter bytes; the length is Width * Height * channels.
    /// </summary>
    private readonly byte[] pixels;
    private readonly int channels;

    private PngImage(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        this.channels = channels;
        this.pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Red, green and blue at (x, y), origin top left.</summary>
    public (int r, int g, int b) this[int x, int y]
    {
        get
        {
            // With a width of 10 and 4 channels, (3, 2) starts at (2 * 10 + 3) * 4 = 92. Alpha, if
            // present, is skipped.
            int at = (y * Width + x) * channels;
            return (pixels[at], pixels[at + 1], pixels[at + 2]);
        }
    }

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        // The length is tested first because reading eight bytes from a shorter span throws.
        if (data.Length < 8 || BinaryPrimitives.ReadUInt64BigEndian(data) != 0x89504E470D0A1A0A)
        {
            throw new InvalidDataException($"'{path}' is not a PNG file.");
        }
        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        for (int at = 8; at + 8 <= data.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Byte 8 is the bit depth, 9 the colour type (2 RGB, 6 RGBA) and 12 the interlace
                // method.
                if (body[8] != 8 || body[12] != 0 || (body[9] != 2 && body[9] != 6))
                {
                    throw new InvalidDataException("Only 8-bit, non-interlaced RGB or RGBA images are read here.");
                }
                channels = body[9] == 6 ? 4 : 3;
            }
            else if (type == "IDAT")
            {
                // One zlib stream may be split across several IDAT chunks, so they are joined
                // before inflating.
                compressed.Write(body);
            }
            else if (type == "IEND")
            {
                break;
            }
            // Length, type and checksum take 4 bytes each around the body.
            at += 12 + length;
        }
        // Writing left the position at the end, where inflating would find nothing.
        compressed.Position = 0;
        using var inflate = new ZLibStream(compressed, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflate.CopyTo(raw);
        return new PngImage(width, height, channels, Unfilter(raw.ToArray(), width, height, channels));
    }

    /// <summary>
    /// Each raw row is a filter byte followed by stride bytes. At width 2 with 3 channels, row 1
    /// has its filter at raw[7] and its data from raw[8], written from result[6].
    /// </summary>
    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        int stride = width * channels;
        var result = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            int source = y * (stride + 1) + 1;
            int row = y * stride;
            for (int x = 0; x < stride; x++)
            {
                // Neighbours are read from restored bytes, so rows must run downwards and bytes
                // left to right. Those outside the image count as 0.
                int left = x >= channels ? result[row + x - channels] : 0;
                int up = y > 0 ? result[row - stride + x] : 0;
                int upLeft = x >= channels && y > 0 ? result[row - stride + x - channels] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"Unknown PNG row filter {filter}."),
                };
                // The sum wraps modulo 256: 200 + 100 gives 44.
                result[row + x] = (byte)(raw[source + x] + predicted);
            }
        }
        return result;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
