/*
 * Checks the size rules of ScreenFitting and the digit test of JUtility with tables of inputs,
 * calling static methods directly without a scene or a frame loop.
 */
namespace Fivefold.Game.Tests.Foundation;

public sealed class ScreenFittingTests
{
    /// <summary>
    /// The larger of the two scales wins: 2400 / 1920 is 1.25 and 1080 / 1080 is 1, so the picture
    /// becomes 2400 by 1350 and overflows in height instead of leaving a gap at the sides.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 1f, 2400f, 1350f)]
    [InlineData(1920, 1080, 0f, 1920f, 1080f)]
    public void Backgrounds_cover_the_screen_and_wide_screens_match_by_width(int w, int h, float match, float bw, float bh)
    {
        Assert.Equal(match, ScreenFitting.CanvasMatch(w, h, 0f, 1f));
        var size = ScreenFitting.BackgroundSize(w, h, 1920, 1080);
        Assert.Equal(bw, size.X, 0);
        Assert.Equal(bh, size.Y, 0);
    }

    /// <summary>
    /// The flag is2160 selects the 2160 by 1080 limit instead of 1440 by 720. A screen equal to the
    /// limit counts as more than it, so 1440 by 720 passes the small limit and fails the large one.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, false, true, true)]
    [InlineData(1440, 720, true, false, true)]
    [InlineData(1440, 720, true, true, false)]
    [InlineData(2160, 1080, true, true, true)]
    [InlineData(1920, 1080, false, false, false)]
    public void Rescale_entries_apply_by_screen_size(int w, int h, bool isMoreThan, bool is2160, bool applies) =>
        Assert.Equal(applies, ScreenFitting.AppliesTo(new System.Numerics.Vector2(w, h), isMoreThan, is2160, new(1440, 720), new(2160, 1080)));

    /// <summary>
    /// Only 0 to 9 count. The Arabic-Indic digits in the last row are digits to Unicode, and
    /// char.IsDigit would accept them, yet false is expected.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("0123", true)]
    [InlineData("12a", false)]
    [InlineData("١٢", false)]
    public void Digit_only_text(string? text, bool expected) => Assert.Equal(expected, JUtility.IsDigitOnly(text));
}
