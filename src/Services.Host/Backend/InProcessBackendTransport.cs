using Fivefold.Services.Client.Backend;

namespace Fivefold.Services.Host.Backend;

/// <summary>The embedded default: the same JSON as over HTTP, handed to the host on a pool thread.</summary>
public sealed class InProcessBackendTransport : IBackendTransport
{
    private readonly BackendHost host;
    private readonly string? source;

    /// <param name="source">The address the sign-in throttle counts this caller's failures by; null counts them by name only.</param>
    public InProcessBackendTransport(BackendHost host, string? source = null)
    {
        this.host = host ?? throw new ArgumentNullException(nameof(host));
        this.source = source;
    }

    public Task<BackendReply> SendAsync(string operation, BackendCredential credential, string requestJson,
        CancellationToken cancellationToken = default) =>
        host.HandleAsync(operation, credential, requestJson, source);
}
