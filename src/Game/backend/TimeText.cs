using System.Globalization;

namespace Fivefold;

/// <summary>
/// The one form of every time text the game stores or shares: ISO 8601 in UTC, written and
/// read the same way on every device whatever its language or time zone.
/// </summary>
public static class TimeText
{
    public static string Write(DateTime time) =>
        (time.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(time, DateTimeKind.Utc) : time.ToUniversalTime())
        .ToString("o", CultureInfo.InvariantCulture);

    public static string Now() => Write(DateTime.UtcNow);

    /// <summary>The time in UTC, or false for an empty or unreadable text.</summary>
    public static bool TryRead(string? text, out DateTime utc)
    {
        if (!string.IsNullOrWhiteSpace(text) && DateTime.TryParse(text, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out utc))
        {
            return true;
        }
        utc = default;
        return false;
    }
}
