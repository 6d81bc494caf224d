namespace Fivefold.ContentGen;

/// <summary>
/// The HUD's faction pictures: a field in the faction's colour, lighter at the top, with a rim and
/// the faction's own pattern pressed into it, quiet enough that a slot's texts stay readable on it.
/// </summary>
public static class FactionSkins
{
    public const int Size = 96;

    public static readonly string[] Names = ["human", "robot", "angel", "demon", "orc"];

    private static readonly (byte R, byte G, byte B)[] Colours =
    [
        (0x3b, 0x7d, 0xd8), (0x9a, 0xa4, 0xad), (0xf2, 0xd4, 0x6b), (0xc2, 0x35, 0x2b), (0x4f, 0x9a, 0x3a),
    ];

    public static byte[] Draw(int faction)
    {
        var (r, g, b) = Colours[faction];
        var rgba = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // From 1.15 at the top to 0.8 at the bottom, the motif a little lighter and the rim darker.
                float shade = 1.15f - 0.35f * y / (Size - 1f);
                if (Motif(faction, x, y))
                {
                    shade += 0.18f;
                }
                int edge = Math.Min(Math.Min(x, y), Math.Min(Size - 1 - x, Size - 1 - y));
                if (edge < 3)
                {
                    shade *= 0.6f;
                }
                int i = (y * Size + x) * 4;
                rgba[i] = Channel(r, shade);
                rgba[i + 1] = Channel(g, shade);
                rgba[i + 2] = Channel(b, shade);
                rgba[i + 3] = 255;
            }
        }
        return rgba;
    }

    private static byte Channel(byte value, float shade) => (byte)Math.Clamp((int)MathF.Round(value * shade), 0, 255);

    /// <summary>Whether the pixel belongs to the faction's pattern.</summary>
    private static bool Motif(int faction, int x, int y)
    {
        switch (faction)
        {
            case 0:
                // Human: banners' diagonal stripes.
                return (x + y) % 16 < 4;
            case 1:
                // Robot: a circuit board's grid of traces with pads at the crossings.
                return x % 24 is 11 or 12 || y % 24 is 11 or 12 || (x % 24 is >= 9 and <= 14 && y % 24 is >= 9 and <= 14);
            case 2:
            {
                // Angel: rays from a sun above the top edge.
                float angle = MathF.Atan2(y + 24f, x - Size / 2f + 0.5f);
                return (int)MathF.Floor(angle / (MathF.PI / 18f)) % 2 == 0;
            }
            case 3:
                // Demon: rows of downward spikes.
                return y % 24 < 12 && Math.Abs(x % 16 - 8) < 8 - (y % 24) * 2 / 3;
            default:
            {
                // Orc: jagged teeth in bands across the field.
                int row = y % 20, tooth = Math.Abs(x % 12 - 6);
                return row < 10 && row >= tooth;
            }
        }
    }
}
