namespace Fivefold.Services.Client.Sheets;

/// <summary>Carries requests to a sheets host; a network failure throws.</summary>
public interface ISheetsTransport
{
    Task<SheetsReply> SendAsync(SheetsRequest request, CancellationToken cancellation);
}
