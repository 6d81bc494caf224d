using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold.Engine.Tests.UI;

/// <summary>Text beyond Latin: Arabic shaped and set right to left; alignment by the glyphs drawn.</summary>
public class TextTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    private static string Visual(TextLayout.Line line) => string.Concat(line.Pieces.Select(p => p.Text));

    [Theory]
    // "bbb" joins: initial, medial, final; read right to left, so drawn final-medial-initial from the left.
    [InlineData("\u0628\u0628\u0628", "\uFE90\uFE92\uFE91")]
    // Lam-alef takes its ligature.
    [InlineData("\u0644\u0627", "\uFEFB")]
    // Two words: the first read is drawn on the right.
    [InlineData("\u0628\u0628 \u0644\u0627", "\uFEFB \uFE90\uFE91")]
    // A Latin name and the number after it keep their reading order inside the Arabic line.
    [InlineData("\u0628 Google Play 42", "Google Play 42 \uFE8F")]
    // Already shaped and ordered (as the phrase fixer leaves it): drawn as it is.
    [InlineData("\uFE90\uFE92\uFE91", "\uFE90\uFE92\uFE91")]
    public void Arabic_is_shaped_and_each_line_set_right_to_left(string logical, string drawn)
    {
        var layout = TextLayout.Build(new[] { new RichTextRun(logical, null, false, false, null) }, 14, float.PositiveInfinity, 1f, Color.white);
        Assert.Equal(drawn, Visual(layout.Lines[0]));
        // The pieces follow one another from the left with no gaps.
        float x = 0f;
        foreach (var piece in layout.Lines[0].Pieces)
        {
            Assert.Equal(x, piece.X, 3);
            x += piece.Width;
        }
    }

    [Fact]
    public void A_long_arabic_text_wraps_in_reading_order_the_first_words_on_the_first_line()
    {
        // Three two-letter words, each 0.55 * 10 * 2 = 11 wide, spaces 5.5: two words to a 30-wide line.
        string text = "\u0628\u0628 \u062A\u062A \u062B\u062B";
        var layout = TextLayout.Build(new[] { new RichTextRun(text, null, false, false, null) }, 10, 30, 1f, Color.white);
        Assert.Equal(2, layout.Lines.Count);
        Assert.Equal("\uFE96\uFE97 \uFE90\uFE91", Visual(layout.Lines[0]).Trim());
        Assert.Equal("\uFE9A\uFE9B", Visual(layout.Lines[1]).Trim());
    }

    [Theory]
    [InlineData(false, TextAnchor.UpperRight, 200f - 6 * 7.7f - 7.7f * 2)]
    [InlineData(true, TextAnchor.UpperRight, 200f - 6 * 7.7f)]
    [InlineData(false, TextAnchor.UpperCenter, (200f - 8 * 7.7f) / 2f)]
    [InlineData(true, TextAnchor.UpperCenter, (200f - 6 * 7.7f) / 2f)]
    public void Aligning_by_geometry_leaves_out_trailing_spaces(bool byGeometry, TextAnchor alignment, float left)
    {
        var text = ui.Box("label", 0, 0, 200, 40).AddComponent<Text>();
        text.text = "abcdef  ";
        text.alignment = alignment;
        text.alignByGeometry = byGeometry;
        var layout = text.Layout();
        Assert.Equal(left, TextGeometry.LineLeft(text, layout.Lines[0], 200f), 2);
    }

    [Fact]
    public void Aligning_by_geometry_drops_the_gap_under_the_last_line()
    {
        var text = ui.Box("label", 0, 0, 200, 100).AddComponent<Text>();
        text.text = "one\ntwo";
        text.fontSize = 20;
        text.alignment = TextAnchor.LowerLeft;
        var layout = text.Layout();
        Assert.Equal(100f - 48f, TextGeometry.BlockTop(text, layout, 100f), 3);
        text.alignByGeometry = true;
        // The last line is measured to its glyphs' size, without the 0.2 of line gap under them.
        Assert.Equal(100f - 44f, TextGeometry.BlockTop(text, layout, 100f), 3);
    }

    [Fact]
    public void Italic_markup_and_style_reach_the_pieces_drawn()
    {
        var text = ui.Box("label", 0, 0, 400, 40).AddComponent<Text>();
        text.text = "plain <i>leaning</i>";
        var pieces = text.Layout().Lines[0].Pieces;
        Assert.False(pieces.First(p => p.Text.StartsWith("plain", StringComparison.Ordinal)).Italic);
        Assert.True(pieces.First(p => p.Text.StartsWith("leaning", StringComparison.Ordinal)).Italic);
        text.fontStyle = FontStyle.BoldAndItalic;
        Assert.All(text.Layout().Lines[0].Pieces, p => Assert.True(p.Italic && p.Bold));
    }

    [Fact]
    public void A_word_cut_to_fit_a_line_never_splits_a_surrogate_pair()
    {
        // Headless every char is 5.5 wide at size 10: a 23-wide line takes four chars, which would end inside the third emoji.
        string emoji = "a" + string.Concat(Enumerable.Repeat("\U0001F600", 6));
        var layout = TextLayout.Build(new[] { new RichTextRun(emoji, null, false, false, null) }, 10, 23, 1f, Color.white);
        Assert.True(layout.Lines.Count > 1);
        foreach (var piece in layout.Lines.SelectMany(l => l.Pieces))
        {
            Assert.False(char.IsLowSurrogate(piece.Text[0]), $"piece starts inside a pair: {piece.Text}");
            Assert.False(char.IsHighSurrogate(piece.Text[^1]), $"piece ends inside a pair: {piece.Text}");
        }
        Assert.Equal(emoji, string.Concat(layout.Lines.SelectMany(l => l.Pieces).Select(p => p.Text)));
    }
}
