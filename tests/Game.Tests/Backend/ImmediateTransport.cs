using Fivefold.Services.Client.Backend;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Game.Tests.Backend;

/// <summary>The backend answering inside the call, so a test knows the frame every reply lands on.</summary>
internal sealed class ImmediateTransport(BackendHost host) : IBackendTransport
{
    public Task<BackendReply> SendAsync(string operation, BackendCredential credential, string requestJson,
        CancellationToken cancellationToken = default) =>
        Task.FromResult(host.Handle(operation, credential, requestJson));
}
