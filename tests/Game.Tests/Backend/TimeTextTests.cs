/*
 * Pins how times become text and come back: `TimeText.Write` gives one UTC form with seven
 * fraction digits, and `TimeText.TryRead` accepts that form and looser ones, reporting failure by
 * returning false.
 */
namespace Fivefold.Game.Tests.Backend;

public sealed class TimeTextTests
{
    private static readonly DateTime Moment = new(2026, 12, 27, 5, 4, 3, DateTimeKind.Utc);

    [Fact]
    public void A_time_is_written_in_one_form_in_universal_time_whatever_its_kind()
    {
        Assert.Equal("2026-12-27T05:04:03.0000000Z", TimeText.Write(Moment));
        Assert.Equal(TimeText.Write(Moment), TimeText.Write(Moment.ToLocalTime()));
        Assert.Equal(TimeText.Write(Moment), TimeText.Write(DateTime.SpecifyKind(Moment, DateTimeKind.Unspecified)));
    }

    [Theory]
    [InlineData("2026-12-27T05:04:03.0000000Z")]
    [InlineData("2026-12-27T07:04:03+02:00")]
    [InlineData("2026-12-27T05:04:03")]
    public void A_time_text_reads_back_as_the_same_universal_moment(string text)
    {
        Assert.True(TimeText.TryRead(text, out var read));
        // Equality of `DateTime` ignores the kind, so the kind is compared too; 07:04:03+02:00
        // becomes 05:04:03 UTC, and text without a zone counts as UTC.
        Assert.Equal((Moment, DateTimeKind.Utc), (read, read.Kind));
    }

    [Theory]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData(null)]
    public void An_empty_or_unreadable_text_is_no_time(string? text) => Assert.False(TimeText.TryRead(text, out _));
}
