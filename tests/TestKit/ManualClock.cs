namespace Fivefold.TestKit;

/// <summary>
/// A clock that moves only when the test moves it, so expiry, limits and frame time are tested without
/// waiting. The relay host and its clients can share one; it may be moved from any thread.
/// </summary>
public sealed class ManualClock : TimeProvider
{
    public static readonly DateTimeOffset DefaultStart = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly DateTimeOffset start;
    private long ticks;

    public ManualClock()
        : this(DefaultStart)
    {
    }

    public ManualClock(DateTimeOffset start) => this.start = start;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Read(ref ticks);

    public override DateTimeOffset GetUtcNow() => start.AddTicks(GetTimestamp());

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);

    /// <summary>Moves on by a frame's time in seconds, as the stepped games count it.</summary>
    public void Advance(float seconds) => Interlocked.Add(ref ticks, (long)(seconds * TimeSpan.TicksPerSecond));
}
