/*
 * Derives both the timestamp and the UTC time from one tick counter, so Advance moves them
 * together and timeouts can be tested without waiting.
 */
namespace Fivefold.Services.Tests.Relay;

/// <summary>A clock that moves only when a test says so.</summary>
public sealed class ManualTime : TimeProvider
{
    private long ticks;
    private DateTimeOffset utc = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// One timestamp unit is one tick, so Advance can add by.Ticks unconverted.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Read(ref ticks);

    public override DateTimeOffset GetUtcNow() => utc.AddTicks(Interlocked.Read(ref ticks));

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}
