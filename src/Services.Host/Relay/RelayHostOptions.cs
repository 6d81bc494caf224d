namespace Fivefold.Services.Host.Relay;

public sealed class RelayHostOptions
{
    public required IRelayTokenVerifier TokenVerifier { get; init; }

    /// <summary>When set, clients naming another application are refused.</summary>
    public string? AppId { get; init; }

    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>One line per event worth knowing: refused packets, expired seats. Never holds a token.</summary>
    public Action<string> Log { get; init; } = line => Console.Error.WriteLine(line);

    /// <summary>Larger packets are dropped unread.</summary>
    public int MaxMessageBytes { get; init; } = 256 * 1024;

    /// <summary>How often the timers (seat and empty-room time-to-live) run on their own; null leaves it to <see cref="RelayHost.Tick"/>.</summary>
    public TimeSpan? TickInterval { get; init; } = TimeSpan.FromMilliseconds(100);
}
