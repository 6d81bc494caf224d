namespace Fivefold.Services.Client.Backend;

/// <summary>
/// Carries one operation to the backend host and brings back its reply. Both transports
/// (in-process and HTTP) carry the same JSON, so the host sees the same request either way.
/// </summary>
public interface IBackendTransport
{
    Task<BackendReply> SendAsync(string operation, BackendCredential credential, string requestJson,
        CancellationToken cancellationToken = default);
}
