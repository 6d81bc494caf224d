namespace Fivefold.Services.Host.Backend;

/// <summary>
/// Counts failed password sign-ins per account name, per source address and per source and
/// name together. Past a few free failures of a name each further attempt at it waits longer
/// (doubling up to a cap); past the lock count a source, or a name from that source, is refused
/// outright for a while, without a hash being computed. A name alone is never locked: a
/// stranger's failures lock the stranger out, not the owner signing in from elsewhere. Attempts
/// in flight count as failures until they end, so firing many at once buys nothing. Memory is
/// bounded: the table holds at most <see cref="MaxTracked"/> entries, and a full one lets go of
/// the fewest failures first, so a flood of new names does not wipe the count of a name under attack.
/// </summary>
public sealed class SignInThrottle
{
    public const int MaxTracked = 100_000;

    private readonly int maxTracked;

    private readonly BackendSettings settings;
    private readonly TimeProvider clock;
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    public SignInThrottle(BackendSettings settings, TimeProvider clock, int maxTracked = MaxTracked)
    {
        this.settings = settings;
        this.clock = clock;
        this.maxTracked = maxTracked;
    }

    private sealed class Entry
    {
        public int Failures;
        public int InFlight;
        public DateTimeOffset LastFailure;
        public DateTimeOffset LockedUntil;
    }

    /// <summary>One attempt's standing: locked until a time, or allowed after a delay.</summary>
    public readonly record struct Verdict(DateTimeOffset? LockedUntil, TimeSpan Delay);

    /// <summary>Registers an attempt; every call must be followed by one <see cref="End"/> with the same keys.</summary>
    public Verdict Begin(string account, string? source)
    {
        var now = clock.GetUtcNow();
        lock (entries)
        {
            var byAccount = Touch(AccountKey(account), now);
            var byPair = Touch(PairKey(account, source), now);
            var bySource = source == null ? null : Touch(SourceKey(source), now);
            var lockedUntil = Max(byPair.LockedUntil, bySource?.LockedUntil);
            if (lockedUntil > now)
            {
                return new Verdict(lockedUntil, TimeSpan.Zero);
            }

            byAccount.InFlight++;
            byPair.InFlight++;
            if (bySource != null)
            {
                bySource.InFlight++;
            }

            int count = Math.Max(Math.Max(byAccount.Failures + byAccount.InFlight, byPair.Failures + byPair.InFlight),
                bySource == null ? 0 : bySource.Failures + bySource.InFlight) - 1;
            return new Verdict(null, DelayFor(count));
        }
    }

    /// <summary>Ends an attempt that <see cref="Begin"/> allowed.</summary>
    public void End(string account, string? source, bool succeeded)
    {
        var now = clock.GetUtcNow();
        lock (entries)
        {
            End(AccountKey(account), now, succeeded, int.MaxValue, clearOnSuccess: true);
            End(PairKey(account, source), now, succeeded, settings.SignInLockFailures, clearOnSuccess: true);
            if (source != null)
            {
                End(SourceKey(source), now, succeeded, settings.SignInSourceLockFailures, clearOnSuccess: false);
            }
        }
    }

    private void End(string key, DateTimeOffset now, bool succeeded, int lockAfter, bool clearOnSuccess)
    {
        if (!entries.TryGetValue(key, out var entry))
        {
            return;
        }

        entry.InFlight = Math.Max(0, entry.InFlight - 1);
        if (succeeded)
        {
            if (clearOnSuccess)
            {
                entry.Failures = 0;
            }
        }
        else
        {
            entry.Failures++;
            entry.LastFailure = now;
            if (entry.Failures >= lockAfter)
            {
                entry.LockedUntil = now + settings.SignInLockDuration;
                entry.Failures = 0;
            }
        }
        if (entry.Failures == 0 && entry.InFlight == 0 && entry.LockedUntil <= now)
        {
            entries.Remove(key);
        }
    }

    /// <summary>The wait before the attempt that follows <paramref name="failures"/> failures.</summary>
    public TimeSpan DelayFor(int failures)
    {
        int over = failures - settings.SignInFreeFailures - 1;
        if (over < 0 || settings.SignInFailureDelay <= TimeSpan.Zero)
        {
            return TimeSpan.Zero;
        }

        double ticks = settings.SignInFailureDelay.Ticks * Math.Pow(2, Math.Min(over, 30));
        return TimeSpan.FromTicks((long)Math.Min(ticks, settings.SignInMaxFailureDelay.Ticks));
    }

    private Entry Touch(string key, DateTimeOffset now)
    {
        if (!entries.TryGetValue(key, out var entry))
        {
            if (entries.Count >= maxTracked)
            {
                Sweep(now);
            }

            entry = new Entry();
            entries[key] = entry;
        }
        else if (entry.InFlight == 0 && entry.Failures > 0 && now - entry.LastFailure > settings.SignInFailureWindow)
        {
            entry.Failures = 0; // old failures are forgiven
        }
        return entry;
    }

    // A full table first drops what has expired, then the entries with the fewest failures (the
    // oldest first), locks last: a flood of fresh names, one failure each, pushes out its own kind.
    private void Sweep(DateTimeOffset now)
    {
        foreach (var (key, entry) in entries.ToList())
        {
            if (entry.InFlight == 0 && entry.LockedUntil <= now && now - entry.LastFailure > settings.SignInFailureWindow)
            {
                entries.Remove(key);
            }
        }
        if (entries.Count < maxTracked)
        {
            return;
        }

        var leastFirst = entries.Where(e => e.Value.InFlight == 0)
            .OrderBy(e => e.Value.LockedUntil > now)
            .ThenBy(e => e.Value.Failures)
            .ThenBy(e => e.Value.LastFailure)
            .Select(e => e.Key)
            .ToList();
        foreach (string key in leastFirst)
        {
            if (entries.Count < maxTracked / 2)
            {
                return;
            }

            entries.Remove(key);
        }
    }

    public int Tracked
    {
        get
        {
            lock (entries)
            {
                return entries.Count;
            }
        }
    }

    private static DateTimeOffset Max(DateTimeOffset a, DateTimeOffset? b) => b is { } other && other > a ? other : a;

    private static string AccountKey(string account) => "a:" + account.ToLowerInvariant();

    private static string SourceKey(string source) => "s:" + source;

    private static string PairKey(string account, string? source) => "p:" + source + "|" + account.ToLowerInvariant();
}
