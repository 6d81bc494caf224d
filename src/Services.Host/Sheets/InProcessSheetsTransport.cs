using Fivefold.Services.Client.Sheets;

namespace Fivefold.Services.Host.Sheets;

/// <summary>The embedded default: requests reach the host in this process, answered off the caller's thread.</summary>
public sealed class InProcessSheetsTransport : ISheetsTransport
{
    private readonly SheetsService service;

    public InProcessSheetsTransport(SheetsService service) => this.service = service;

    public Task<SheetsReply> SendAsync(SheetsRequest request, CancellationToken cancellation) =>
        Task.Run(() => service.Handle(request), cancellation);
}
