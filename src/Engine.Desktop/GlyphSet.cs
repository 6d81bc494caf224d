using Raylib_cs;

namespace Fivefold.Engine.Desktop;

/// <summary>
/// One glyph atlas's metrics in managed arrays, with a codepoint-to-glyph table: looking a
/// character up is one array read instead of the window library's walk over every glyph, and
/// the answer is the library's own (the first glyph of that codepoint, else the last '?', else
/// the first glyph).
/// </summary>
internal sealed class GlyphSet
{
    /// <summary>Where a glyph sits in the atlas and how it stands on the line, at the atlas's size.</summary>
    public readonly record struct Glyph(Rectangle Rec, int OffsetX, int OffsetY, int AdvanceX);

    private readonly int[] basic = new int[65536];
    private readonly Dictionary<int, int> astral = new();

    public GlyphSet(int[] codepoints, Glyph[] glyphs, int baseSize, int padding, int textureWidth, int textureHeight, uint textureId)
    {
        Glyphs = glyphs;
        BaseSize = baseSize;
        Padding = padding;
        TextureWidth = textureWidth;
        TextureHeight = textureHeight;
        TextureId = textureId;
        Array.Fill(basic, -1);
        for (int i = 0; i < codepoints.Length; i++)
        {
            int codepoint = codepoints[i];
            if (codepoint == '?')
            {
                Fallback = i;
            }
            if (codepoint is >= 0 and < 65536)
            {
                if (basic[codepoint] < 0)
                {
                    basic[codepoint] = i;
                }
            }
            else
            {
                astral.TryAdd(codepoint, i);
            }
        }
    }

    public Glyph[] Glyphs { get; }

    public int BaseSize { get; }

    public int Padding { get; }

    public int TextureWidth { get; }

    public int TextureHeight { get; }

    public uint TextureId { get; }

    /// <summary>The glyph drawn for a codepoint the atlas lacks.</summary>
    public int Fallback { get; }

    public bool Has(int codepoint) => Find(codepoint) >= 0;

    public int IndexOf(int codepoint) => Find(codepoint) is >= 0 and var index ? index : Fallback;

    private int Find(int codepoint) =>
        codepoint is >= 0 and < 65536 ? basic[codepoint] : astral.TryGetValue(codepoint, out int index) ? index : -1;

    /// <summary>The codepoint at a text's position, stepping past it: a pair of surrogates is one, a lone one stands for the replacement character its UTF-8 copy would hold.</summary>
    public static int Next(string text, ref int i)
    {
        char c = text[i++];
        if (!char.IsSurrogate(c))
        {
            return c;
        }
        if (char.IsHighSurrogate(c) && i < text.Length && char.IsLowSurrogate(text[i]))
        {
            return char.ConvertToUtf32(c, text[i++]);
        }
        return 0xFFFD;
    }

    /// <summary>A line's width in atlas units as the window library measures it (a glyph without an advance counts its offset and width).</summary>
    public float Advances(string text)
    {
        float width = 0f;
        for (int i = 0; i < text.Length;)
        {
            var glyph = Glyphs[IndexOf(Next(text, ref i))];
            width += glyph.AdvanceX > 0 ? glyph.AdvanceX : glyph.Rec.Width + glyph.OffsetX;
        }
        return width;
    }
}
