namespace Fivefold.Services.Host.Relay;

/// <summary>
/// How many sealed handshakes a UDP server answers: each costs a key pair and two agreements, so a
/// flood of connection requests is refused before it eats the server's time. Token buckets, one
/// per address and one for everyone (spoofed addresses share that one). Thread-safe.
/// </summary>
internal sealed class HandshakeBudget
{
    public const int PerAddressPerSecond = 10;
    public const int PerAddressBurst = 20;
    public const int AllPerSecond = 400;
    public const int AllBurst = 800;

    /// <summary>Addresses remembered at most; past this the oldest buckets are forgotten (each starts full again).</summary>
    private const int MaxAddresses = 4096;

    private readonly object gate = new();
    private readonly Dictionary<string, (double Tokens, long LastMs)> addresses = new(StringComparer.Ordinal);
    private double all = AllBurst;
    private long allLastMs;
    private readonly Func<long> clock;

    public HandshakeBudget(Func<long>? clock = null)
    {
        this.clock = clock ?? (() => Environment.TickCount64);
        allLastMs = this.clock();
    }

    public bool TryTake(string address)
    {
        lock (gate)
        {
            long now = clock();
            all = Refill(all, allLastMs, now, AllPerSecond, AllBurst);
            allLastMs = now;
            var (tokens, last) = addresses.TryGetValue(address, out var bucket) ? bucket : (PerAddressBurst, now);
            tokens = Refill(tokens, last, now, PerAddressPerSecond, PerAddressBurst);
            if (tokens < 1 || all < 1)
            {
                addresses[address] = (tokens, now);
                return false;
            }
            if (addresses.Count >= MaxAddresses && !addresses.ContainsKey(address))
            {
                addresses.Clear();
            }

            addresses[address] = (tokens - 1, now);
            all--;
            return true;
        }
    }

    private static double Refill(double tokens, long lastMs, long nowMs, int perSecond, int burst) =>
        Math.Min(burst, tokens + Math.Max(0, nowMs - lastMs) * (double)perSecond / 1000);
}
