using Fivefold.Services.Client.Backend;

namespace Fivefold.Services.Host.Backend;

/// <summary>The embedded default: the same JSON as over HTTP, handed to the host on a pool thread.</summary>
public sealed class InProcessBackendTransport : IBackendTransport
{
    private readonly BackendHost host;

    public InProcessBackendTransport(BackendHost host) => this.host = host ?? throw new ArgumentNullException(nameof(host));

    public Task<BackendReply> SendAsync(string operation, BackendCredential credential, string requestJson,
        CancellationToken cancellationToken = default) =>
        host.HandleAsync(operation, credential, requestJson);
}
