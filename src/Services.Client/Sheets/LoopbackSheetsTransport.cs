/*
 * Sends each sheets request over a TCP connection of its own and returns the one reply read from
 * it. With a pin, the TLS handshake must succeed before the request, which carries the password,
 * is written. Connection, handshake and framing failures leave SendAsync as exceptions, which
 * SheetsClient turns into a status.
 */
using System.Net.Security;
using System.Net.Sockets;
using Fivefold.Services.Client.Hosting;

namespace Fivefold.Services.Client.Sheets;

/// <summary>
/// Reaches a sheets host served by another process: one TCP connection per request, over TLS
/// to the host holding the pinned certificate when a pin is given.
/// </summary>
public sealed class LoopbackSheetsTransport : ISheetsTransport
{
    private readonly string host;
    private readonly int port;
    private readonly CertificatePin? pin;

    public LoopbackSheetsTransport(string host, int port, CertificatePin? pin = null)
    {
        this.host = host;
        this.port = port;
        this.pin = pin;
    }

    /// <summary>From an address "host:port".</summary>
    public static LoopbackSheetsTransport FromAddress(string address)
    {
        int colon = address.LastIndexOf(':');
        // A missing colon gives -1 and an empty host gives 0, so both are refused.
        // "localhost:8080" splits at 9 into the host and port 8080.
        if (colon <= 0 || !int.TryParse(address.AsSpan(colon + 1), out int port) || port is <= 0 or > 65535)
        {
            throw new FormatException($"sheets address \"{address}\" is not host:port");
        }

        return new LoopbackSheetsTransport(address[..colon], port);
    }

    public async Task<SheetsReply> SendAsync(SheetsRequest request, CancellationToken cancellation)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(host, port, cancellation).ConfigureAwait(false);
        Stream stream = client.GetStream();
        if (pin is not null)
        {
            // Owns the socket's stream, so disposing the TLS stream closes both.
            var tls = new SslStream(stream, leaveInnerStreamOpen: false);
            await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = host, RemoteCertificateValidationCallback = pin.Validate }, cancellation)
                .ConfigureAwait(false);
            stream = tls;
        }
        await using var _ = stream.ConfigureAwait(false);
        // The length prefix marks the end of the request, so the connection can stay open for the
        // reply.
        await SheetsWire.WriteAsync(stream, request, cancellation).ConfigureAwait(false);
        return await SheetsWire.ReadAsync<SheetsReply>(stream, SheetsWire.MaxReplyBytes, cancellation).ConfigureAwait(false);
    }
}
