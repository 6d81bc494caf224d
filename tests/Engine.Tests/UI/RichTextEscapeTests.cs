/*
 * Puts each sample, escaped, inside a coloured span and parses the whole, so a tag that survived
 * escaping would show up as missing text, bold, a size, or a colour wrongly reaching the final "
 * hi".
 */
using Fivefold.Engine.UI;

namespace Fivefold.Engine.Tests.UI;

public class RichTextEscapeTests
{
    [Theory]
    [InlineData("plain")]
    [InlineData("<color=red>red</color>")]
    [InlineData("</color><b>bold")]
    [InlineData("a < b > c")]
    [InlineData("</noparse><size=90>big")]
    [InlineData("<noparse>")]
    public void Escaped_text_shows_as_written_and_opens_no_tag(string text)
    {
        var runs = RichText.Parse("<color=#FFD84A>" + RichText.Escape(text) + ":</color> hi");
        Assert.Equal(text + ": hi", string.Concat(runs.Select(r => r.Text)));
        Assert.All(runs, r => Assert.False(r.Bold));
        Assert.All(runs, r => Assert.Null(r.Size));
        Assert.NotNull(runs[0].Color);
        Assert.Null(runs[^1].Color);
    }
}
