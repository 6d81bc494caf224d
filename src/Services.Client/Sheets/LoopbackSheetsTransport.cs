using System.Net.Sockets;

namespace Fivefold.Services.Client.Sheets;

/// <summary>Reaches a sheets host served by another process: one TCP connection per request.</summary>
public sealed class LoopbackSheetsTransport : ISheetsTransport
{
    private readonly string host;
    private readonly int port;

    public LoopbackSheetsTransport(string host, int port)
    {
        this.host = host;
        this.port = port;
    }

    /// <summary>From an address "host:port".</summary>
    public static LoopbackSheetsTransport FromAddress(string address)
    {
        int colon = address.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(address.AsSpan(colon + 1), out int port) || port is <= 0 or > 65535)
            throw new FormatException($"sheets address \"{address}\" is not host:port");
        return new LoopbackSheetsTransport(address[..colon], port);
    }

    public async Task<SheetsReply> SendAsync(SheetsRequest request, CancellationToken cancellation)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(host, port, cancellation).ConfigureAwait(false);
        var stream = client.GetStream();
        await SheetsWire.WriteAsync(stream, request, cancellation).ConfigureAwait(false);
        return await SheetsWire.ReadAsync<SheetsReply>(stream, SheetsWire.MaxReplyBytes, cancellation).ConfigureAwait(false);
    }
}
