using System.Numerics;
using Fivefold.Engine.Desktop;
using Raylib_cs;

namespace Fivefold.Engine.Tests.Rendering;

public class GlyphBatchTests
{
    // Four glyphs at an atlas size of 10 with a padding of 1: 'A', '?', 'B' (no advance of its own) and ' '.
    private static GlyphSet Atlas() => new(
        new int[] { 'A', '?', 'B', ' ' },
        new[]
        {
            new GlyphSet.Glyph(new Rectangle(10, 20, 6, 8), 1, 2, 7),
            new GlyphSet.Glyph(new Rectangle(30, 20, 5, 8), 0, 2, 6),
            new GlyphSet.Glyph(new Rectangle(50, 20, 4, 8), 2, 2, 0),
            new GlyphSet.Glyph(new Rectangle(70, 20, 0, 0), 0, 0, 3),
        },
        baseSize: 10, padding: 1, textureWidth: 100, textureHeight: 50, textureId: 7);

    [Theory]
    [InlineData('A', 0)]
    [InlineData('B', 2)]
    [InlineData('Z', 1)]
    [InlineData(0x1F600, 1)]
    public void A_character_the_atlas_lacks_is_drawn_as_its_question_mark(int codepoint, int glyph)
    {
        Assert.Equal(glyph, Atlas().IndexOf(codepoint));
        Assert.Equal(glyph != 1 || codepoint == '?', Atlas().Has(codepoint));
    }

    [Fact]
    public void A_pair_of_surrogates_is_one_character_and_a_lone_one_the_replacement_character()
    {
        string text = "\uD83D\uDE00x\uD83D";
        int i = 0;
        Assert.Equal(0x1F600, GlyphSet.Next(text, ref i));
        Assert.Equal('x', GlyphSet.Next(text, ref i));
        Assert.Equal(0xFFFD, GlyphSet.Next(text, ref i));
        Assert.Equal(text.Length, i);
    }

    [Fact]
    public void Glyphs_are_laid_along_the_line_with_their_padding_and_spaces_only_advance()
    {
        var batch = new GlyphBatch();
        var color = new Color(10, 20, 30, 40);
        Assert.True(batch.Add(Atlas(), "A B", new Vector2(100f, 50f), 20f, color));

        // Two quads: the space moves the pen by its advance but draws nothing.
        Assert.Equal(2, batch.Quads);
        // 'A' at scale 2: left = 100 + 1*2 - 1*2, top = 50 + 2*2 - 1*2, size (6+2)*2 by (8+2)*2.
        AssertQuad(batch, 0, 100f, 52f, 16f, 20f, 9f / 100f, 19f / 50f, 17f / 100f, 29f / 50f);
        // 'B' after 'A' (7) and ' ' (3): pen at 100 + 14 + 6; it has no advance of its own, so a later glyph would move by its width.
        AssertQuad(batch, 1, 120f + 4f - 2f, 52f, 12f, 20f, 49f / 100f, 19f / 50f, 55f / 100f, 29f / 50f);
        for (int v = 0; v < 8; v++)
        {
            Assert.Equal(new byte[] { 10, 20, 30, 40 }, batch.Colors.AsSpan(v * 4, 4).ToArray());
        }
    }

    [Fact]
    public void A_line_is_measured_as_the_window_library_measures_it()
    {
        // 'A' 7, ' ' 3, 'B' without an advance: its offset and width (2 + 4), an unknown character the '?' (6).
        Assert.Equal(7f + 3f + 6f + 6f, Atlas().Advances("A B\u00e9"));
    }

    [Fact]
    public void Another_atlas_waits_until_the_gathered_glyphs_are_drawn()
    {
        var batch = new GlyphBatch();
        Assert.True(batch.Add(Atlas(), "A", Vector2.Zero, 10f, Color.White));
        Assert.False(batch.Add(Atlas(), "B", Vector2.Zero, 10f, Color.White));
        Assert.Equal(1, batch.Quads);
        batch.Clear();
        Assert.True(batch.Add(Atlas(), "B", Vector2.Zero, 10f, Color.White));
    }

    // The corners go top left, bottom left, bottom right, top right, as the window library draws a quad.
    private static void AssertQuad(GlyphBatch batch, int quad, float left, float top, float width, float height, float u0, float v0, float u1, float v1)
    {
        var expected = new[] { (left, top, u0, v0), (left, top + height, u0, v1), (left + width, top + height, u1, v1), (left + width, top, u1, v0) };
        for (int c = 0; c < 4; c++)
        {
            int v = quad * 4 + c;
            Assert.Equal(expected[c].Item1, batch.Positions[v * 3], 4);
            Assert.Equal(expected[c].Item2, batch.Positions[v * 3 + 1], 4);
            Assert.Equal(expected[c].Item3, batch.TexCoords[v * 2], 5);
            Assert.Equal(expected[c].Item4, batch.TexCoords[v * 2 + 1], 5);
        }
    }
}
