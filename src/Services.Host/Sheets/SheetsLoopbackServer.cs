using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using Fivefold.Services.Client.Sheets;

namespace Fivefold.Services.Host.Sheets;

/// <summary>
/// Serves a <see cref="SheetsService"/> to other processes, on the loopback interface unless
/// told otherwise and then over TLS. Every request carries the password, which the service
/// checks; nothing of a request is logged.
/// </summary>
public sealed class SheetsLoopbackServer : IAsyncDisposable
{
    private readonly SheetsService service;
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stopping = new();
    private readonly Task accepting;
    private readonly ServiceListen listen;

    /// <summary>Starts listening on 127.0.0.1 unless <paramref name="listen"/> says otherwise; port 0 lets the system choose.</summary>
    public SheetsLoopbackServer(SheetsService service, int port = 0, ServiceListen? listen = null)
    {
        this.service = service;
        this.listen = listen ?? ServiceListen.Loopback;
        listener = new TcpListener(this.listen.Address, port);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        accepting = AcceptAsync();
    }

    public int Port { get; }

    public string Address => $"{listen.DialHost}:{Port}";

    public async ValueTask DisposeAsync()
    {
        stopping.Cancel();
        listener.Stop();
        try
        {
            await accepting.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task AcceptAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stopping.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
                // A peer that connects and says nothing must not hold its connection for ever.
                timeout.CancelAfter(TimeSpan.FromSeconds(30));
                Stream stream = client.GetStream();
                if (listen.Certificate is { } certificate)
                {
                    var tls = new SslStream(stream, leaveInnerStreamOpen: false);
                    await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = certificate }, timeout.Token).ConfigureAwait(false);
                    stream = tls;
                }
                await using var _ = stream.ConfigureAwait(false);
                SheetsReply reply;
                try
                {
                    var request = await SheetsWire.ReadAsync<SheetsRequest>(stream, SheetsWire.MaxRequestBytes, timeout.Token).ConfigureAwait(false);
                    reply = service.Handle(request);
                }
                catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException)
                {
                    reply = SheetsReply.Of(SheetsReply.MissingParameter);
                }
                await SheetsWire.WriteAsync(stream, reply, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or EndOfStreamException or System.Security.Authentication.AuthenticationException)
            {
                // The peer went away or stalled; its request has no one left to answer.
            }
        }
    }
}
