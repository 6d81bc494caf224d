using System.Buffers.Binary;

namespace Fivefold.Engine.Desktop;

/// <summary>
/// The characters a TrueType font has glyphs for, read from its character map (formats 4 and 12,
/// Unicode subtables), so each character can be taken from the first font that has it.
/// </summary>
internal sealed class FontCoverage
{
    private readonly List<(uint first, uint last)> ranges = new();

    private FontCoverage()
    {
    }

    public bool Has(int codepoint)
    {
        uint c = (uint)codepoint;
        foreach (var (first, last) in ranges)
        {
            if (c >= first && c <= last)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The font's coverage, or null when the file is not a TrueType font this can read.</summary>
    public static FontCoverage? Read(byte[] font)
    {
        try
        {
            return Parse(font);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    private static FontCoverage? Parse(ReadOnlySpan<byte> font)
    {
        ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b[at..]);
        uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b[at..]);
        int tables = U16(font, 4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + i * 16;
            if (U32(font, record) == 0x636D6170)
            {
                cmap = (int)U32(font, record + 8);
            }
        }
        if (cmap < 0)
        {
            return null;
        }
        var coverage = new FontCoverage();
        int subtables = U16(font, cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < subtables; i++)
        {
            int platform = U16(font, cmap + 4 + i * 8);
            int encoding = U16(font, cmap + 6 + i * 8);
            int offset = cmap + (int)U32(font, cmap + 8 + i * 8);
            int format = U16(font, offset);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            // The full-range map where there is one; else the basic plane's.
            if (unicode && (format == 12 || (format == 4 && bestFormat != 12)))
            {
                best = offset;
                bestFormat = format;
            }
        }
        if (best < 0)
        {
            return null;
        }
        if (bestFormat == 12)
        {
            uint groups = U32(font, best + 12);
            for (uint g = 0; g < groups; g++)
            {
                int at = best + 16 + (int)g * 12;
                coverage.ranges.Add((U32(font, at), U32(font, at + 4)));
            }
            return coverage;
        }
        int segments = U16(font, best + 6) / 2;
        int ends = best + 14, starts = ends + segments * 2 + 2;
        for (int s = 0; s < segments; s++)
        {
            uint first = U16(font, starts + s * 2), last = U16(font, ends + s * 2);
            if (first != 0xFFFF)
            {
                coverage.ranges.Add((first, last));
            }
        }
        return coverage;
    }
}
