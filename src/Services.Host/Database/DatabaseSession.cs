using Fivefold.Services.Client.Database;

namespace Fivefold.Services.Host.Database;

/// <summary>One connected client: its sign-in and its listeners. Guarded by the host's lock.</summary>
internal sealed class DatabaseSession
{
    public DatabaseSession(long id, IDatabaseConnection connection)
    {
        Id = id;
        Connection = connection;
    }

    public long Id { get; }
    public IDatabaseConnection Connection { get; }
    public DatabaseIdentity? Identity { get; set; }
    public string? DisplayName { get; set; }
    public Dictionary<long, HostListener> Listeners { get; } = new();
    public bool Closed { get; set; }

    /// <summary>When the session last had no sign-in (host clock, milliseconds): its sign-in deadline runs from here.</summary>
    public long UnsignedSince { get; set; }

    /// <summary>The peer's network address; null for a connection inside the process.</summary>
    public string? Source { get; init; }

    /// <summary>Closed to make room for newer connections without a sign-in; its close is under way.</summary>
    public bool Evicted { get; set; }

    private double requestTokens = double.NaN;
    private long lastRequest;

    /// <summary>A token bucket per connection: <paramref name="perSecond"/> requests a second on average, bursts up to <paramref name="burst"/>.</summary>
    public bool TryTakeRequest(long now, double perSecond, double burst)
    {
        if (double.IsNaN(requestTokens))
        {
            requestTokens = burst;
            lastRequest = now;
        }
        requestTokens = Math.Min(burst, requestTokens + Math.Max(0, now - lastRequest) * perSecond / 1000.0);
        lastRequest = now;
        if (requestTokens < 1) return false;
        requestTokens -= 1;
        return true;
    }

    public void Send(DatabaseWireMessage message) => Connection.Send(message.ToJson());
}
