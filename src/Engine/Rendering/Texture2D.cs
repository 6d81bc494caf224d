using System.Buffers.Binary;

namespace Fivefold.Engine.Rendering;

/// <summary>A texture made from encoded image bytes (PNG or JPEG); the bytes are kept for the window to decode.</summary>
public sealed class Texture2D : Texture
{
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width} x {height}.");
        }
        this.width = width;
        this.height = height;
    }

    private float[]? readValues;

    /// <summary>Copies a render texture's painted values (sampled to this size), so the game can read them any time.</summary>
    public void ReadPixels(RenderTexture source)
    {
        readValues ??= new float[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                readValues[y * width + x] = source.GetValue(x * source.width / width, y * source.height / height);
            }
        }
    }

    /// <summary>The value <see cref="ReadPixels"/> last copied at a pixel; 0 outside the texture or before any copy.</summary>
    public float GetPixelValue(int x, int y) => readValues is not null && x >= 0 && y >= 0 && x < width && y < height ? readValues[y * width + x] : 0f;

    /// <summary>The encoded image last loaded, or null.</summary>
    public byte[]? encodedData { get; private set; }

    /// <summary>A texture of 8-bit RGBA pixels, rows from the top, drawn by the game itself rather than loaded.</summary>
    public static Texture2D FromPixels(byte[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"{width} x {height} RGBA pixels take {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        }
        var texture = new Texture2D(width, height);
        texture.LoadImage(PngEncoder.Encode(rgba, width, height));
        return texture;
    }

    /// <summary>Reads the size from a PNG or JPEG and keeps the bytes; false (texture unchanged) for anything else.</summary>
    public bool LoadImage(byte[] data)
    {
        if (data is null || !TryReadSize(data, out var w, out var h))
        {
            return false;
        }
        width = w;
        height = h;
        encodedData = (byte[])data.Clone();
        version++;
        return true;
    }

    private static bool TryReadSize(byte[] data, out int w, out int h)
    {
        w = h = 0;
        ReadOnlySpan<byte> png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length >= 24 && data.AsSpan(0, 8).SequenceEqual(png))
        {
            w = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(16, 4));
            h = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(20, 4));
            return w > 0 && h > 0;
        }
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8)
        {
            // Walk the JPEG segments to the first start-of-frame marker.
            var i = 2;
            while (i + 9 < data.Length)
            {
                if (data[i] != 0xFF)
                {
                    return false;
                }
                var marker = data[i + 1];
                var length = (data[i + 2] << 8) | data[i + 3];
                if (marker is >= 0xC0 and <= 0xCF && marker is not 0xC4 and not 0xC8 and not 0xCC)
                {
                    h = (data[i + 5] << 8) | data[i + 6];
                    w = (data[i + 7] << 8) | data[i + 8];
                    return w > 0 && h > 0;
                }
                if (length < 2)
                {
                    return false;
                }
                i += 2 + length;
            }
        }
        return false;
    }
}
