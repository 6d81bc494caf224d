namespace Fivefold.Services.Host.Relay;

/// <summary>
/// The traffic meters of authenticated users, shared by all of a user's connections and kept a
/// while after the last one closed: a peer cut off for flooding that connects again comes back
/// to the empty bucket it left, not to a fresh burst. Guarded by its host's lock.
/// </summary>
internal sealed class UserMeters
{
    private const long KeptForMs = 60_000;
    private readonly PeerLimits limits;
    private readonly Dictionary<string, (TrafficMeter Meter, long LastUsedMs)> meters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> cutOffUntil = new(StringComparer.Ordinal);
    private long nextSweepMs;

    public UserMeters(PeerLimits limits) => this.limits = limits;

    public TrafficMeter For(string userId, long nowMs)
    {
        Sweep(nowMs);
        var meter = meters.TryGetValue(userId, out var entry) ? entry.Meter : new TrafficMeter(limits, nowMs);
        meters[userId] = (meter, nowMs);
        return meter;
    }

    /// <summary>Marks the user's meter as in use until now, so a long connection keeps it.</summary>
    public void Touch(string userId, long nowMs)
    {
        if (meters.TryGetValue(userId, out var entry))
        {
            meters[userId] = (entry.Meter, nowMs);
        }
    }

    /// <summary>Refuses the user's connections for the limits' cut-off time.</summary>
    public void CutOff(string userId, long nowMs) => cutOffUntil[userId] = nowMs + (long)limits.CutOffTime.TotalMilliseconds;

    public bool IsCutOff(string userId, long nowMs)
    {
        Sweep(nowMs);
        return cutOffUntil.TryGetValue(userId, out long until) && nowMs < until;
    }

    private void Sweep(long nowMs)
    {
        if (nowMs < nextSweepMs)
        {
            return;
        }

        nextSweepMs = nowMs + Math.Min(KeptForMs, (long)limits.CutOffTime.TotalMilliseconds);
        foreach (var user in meters.Where(p => nowMs - p.Value.LastUsedMs > KeptForMs).Select(p => p.Key).ToList())
        {
            meters.Remove(user);
        }

        foreach (var user in cutOffUntil.Where(p => nowMs >= p.Value).Select(p => p.Key).ToList())
        {
            cutOffUntil.Remove(user);
        }
    }
}
