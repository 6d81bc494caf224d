/*
 * Starts the services with a certificate and checks that clients holding its pin reach them, while
 * clients with another pin or none do not. The pin travels in the endpoints record, and
 * ServiceClients applies it to the connections it makes. Relay and chat use datagrams and are
 * protected by a separate key, which clients learn from the endpoints answer fetched over the
 * pinned connection. The remaining tests cover the certificate the server makes for itself, the
 * ban on listening more widely without one, and the text forms of a pin.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json.Nodes;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Chat;
using Fivefold.Services.Client.Content;
using Fivefold.Services.Client.Hosting;
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Sheets;
using Fivefold.Services.Host;
using Fivefold.Services.Host.Hosting;

namespace Fivefold.Services.Tests.Hosting;

/// <summary>A Server's TCP services over TLS, reached by clients that pin its certificate and accept no other.</summary>
public sealed class TlsHostingTests : IDisposable
{
    private readonly HostingFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>A certificate file of our own, as an operator would name it in server.json.</summary>
    private string CertificateFile()
    {
        using var certificate = ServiceCertificate.Create(IPAddress.Loopback);
        string path = Path.Combine(fixture.Folder, "operator.pfx");
        // Exported without a password, which is why the file is later loaded with null for one.
        File.WriteAllBytes(path, certificate.Export(X509ContentType.Pkcs12));
        return path;
    }

    [Fact]
    public async Task Every_tcp_service_answers_over_tls_to_a_client_that_pins_the_certificate()
    {
        string file = CertificateFile();
        await using var hosts = await ServiceHosts.StartAsync(HostingFixture.Settings with { Certificate = file }, fixture.Folder, _ => { });
        using (var expected = X509CertificateLoader.LoadPkcs12FromFile(file, null))
        {
            // The expected pin is computed from the file itself, so the server must be presenting
            // this certificate and not one of its own making.
            Assert.Equal(CertificatePin.Of(expected), hosts.Endpoints.Pin);
        }
        Assert.StartsWith("https://", hosts.Endpoints.BackendUri.ToString());
        Assert.StartsWith("wss://", hosts.Endpoints.DatabaseUri.ToString());

        // The pin has to be known before the first request, because discovery itself already runs
        // over TLS.
        var discovered = await ServiceEndpoints.DiscoverAsync($"127.0.0.1:{hosts.Endpoints.Server}", TimeSpan.FromSeconds(60), pin: hosts.Endpoints.Pin);
        Assert.Equal(hosts.Endpoints, discovered);
        // A plain HttpClient would reject this self-made certificate; the handler made from the
        // endpoints accepts it by its pin.
        using (var http = new HttpClient(discovered.CreateHttpHandler()))
        {
            Assert.Equal("up", (string?)JsonNode.Parse(await http.GetStringAsync(discovered.HealthUri))!["status"]);
        }

        using var clients = new ServiceClients(discovered, fixture.Dispatcher);
        LoginResult? login = null;
        string? token = null;
        var backend = clients.CreateBackend();
        backend.LoginWithCustomId("tls-device", true, result => login = result, error => Assert.Fail(error.CodeName));
        fixture.WaitFor(() => login is not null);
        backend.GetDatabaseToken(t => token = t, error => Assert.Fail(error.CodeName));
        fixture.WaitFor(() => token is not null);

        // The database connection is a secure WebSocket, so it checks the pin on a different path
        // from the HTTP services.
        using var database = await clients.ConnectDatabaseAsync();
        string? user = null;
        database.Auth.SignInWithToken(token!, signedIn => user = signedIn.UserId, error => Assert.Fail(error.Message));
        fixture.WaitFor(() => user is not null);
        // Agreement here shows that the token made its way from the backend to the database over
        // both kinds of connection.
        Assert.Equal(login!.PlayerId, user);

        SheetsReply? table = null;
        using (var sheets = clients.CreateSheets(hosts.Keys.SheetsPassword))
        {
            sheets.GetTable("Buffs", reply => table = reply, error => Assert.Fail(error));
            fixture.WaitFor(() => table is not null);
        }
        Assert.Equal(SheetsReply.TableData, table!.Status);

        using var content = clients.CreateContentSource();
        // Parsing the catalogue shows that whole content came through, not just that the
        // connection opened.
        Assert.NotEmpty(ContentCatalog.Parse(content.ReadCatalog()).Packs);
    }

    [Fact]
    public async Task A_client_holding_another_pin_or_none_reaches_no_service()
    {
        await using var hosts = await ServiceHosts.StartAsync(HostingFixture.Settings with { Certificate = CertificateFile() }, fixture.Folder, _ => { });
        using var other = ServiceCertificate.Create(IPAddress.Loopback);
        // Only the pin differs from the working endpoints, so the failures below cannot come from
        // a wrong address or port.
        var wrong = hosts.Endpoints with { Pin = CertificatePin.Of(other) };

        // The server offers a valid certificate whose hash is not the expected one, and the TLS
        // failure surfaces as an HttpRequestException.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => ServiceEndpoints.DiscoverAsync($"127.0.0.1:{hosts.Endpoints.Server}", TimeSpan.FromSeconds(5), pin: wrong.Pin));
        // Without a pin the client speaks plain HTTP, which a TLS port does not answer.
        await Assert.ThrowsAnyAsync<Exception>(() => ServiceEndpoints.DiscoverAsync($"127.0.0.1:{hosts.Endpoints.Server}", TimeSpan.FromSeconds(5)));

        // Five seconds is well under the 20 that WaitFor allows, so a request that hangs still
        // reports its error before the wait gives up.
        using var clients = new ServiceClients(wrong, fixture.Dispatcher, TimeSpan.FromSeconds(5));
        BackendError? refused = null;
        // Success fails the test at once, and the error callback is what ends the wait.
        clients.CreateBackend().LoginWithCustomId("tls-device", true, _ => Assert.Fail("signed in past a wrong pin"), error => refused = error);
        fixture.WaitFor(() => refused is not null);
        await Assert.ThrowsAnyAsync<Exception>(() => clients.ConnectDatabaseAsync());
        string? sheetsError = null;
        using (var sheets = clients.CreateSheets(hosts.Keys.SheetsPassword))
        {
            sheets.GetTable("Buffs", _ => Assert.Fail("read the sheets past a wrong pin"), error => sheetsError = error);
            fixture.WaitFor(() => sheetsError is not null);
        }
        using var content = clients.CreateContentSource();
        // The content client reports the failed handshake as an IOException, the same type as for
        // a host that cannot be reached.
        Assert.Throws<IOException>(() => content.ReadCatalog());
    }

    [Fact]
    public async Task Relay_and_chat_seal_their_datagrams_with_the_key_the_pinned_endpoints_give_and_refuse_a_client_without_it()
    {
        // Both starts share these settings and the folder, so the key can be compared across the
        // restart.
        var settings = HostingFixture.Settings with { Certificate = CertificateFile() };
        string? firstKey;
        await using (var hosts = await ServiceHosts.StartAsync(settings, fixture.Folder, _ => { }))
        {
            var discovered = await ServiceEndpoints.DiscoverAsync($"127.0.0.1:{hosts.Endpoints.Server}", TimeSpan.FromSeconds(60), pin: hosts.Endpoints.Pin);
            firstKey = discovered.DatagramKey;
            // The key travels as base64 text and decodes to 64 bytes.
            Assert.Equal(64, discovered.DatagramKeyBytes()!.Length);

            using var clients = new ServiceClients(discovered, fixture.Dispatcher);
            var backend = clients.CreateBackend();
            LoginResult? login = null;
            string? token = null;
            backend.LoginWithCustomId("sealed-device", true, result => login = result, error => Assert.Fail(error.CodeName));
            fixture.WaitFor(() => login is not null);
            backend.GetRelayToken(t => token = t, error => Assert.Fail(error.CodeName));
            fixture.WaitFor(() => token is not null);
            var auth = new AuthenticationValues(login!.PlayerId);
            auth.AddAuthParameter(AuthenticationValues.TokenParameter, token!);

            var relay = clients.CreateRelay();
            // The relay settings come from clients built on the discovered endpoints, and this is
            // how the key gets to the connection.
            Assert.True(relay.ConnectUsingSettings(clients.RelaySettings(), auth));
            fixture.WaitFor(() => { relay.Service(); return relay.State == ClientState.ConnectedToMasterServer; });
            Assert.Equal(login.PlayerId, relay.UserId);
            relay.Disconnect();
            var chat = clients.CreateChat(new Fivefold.Services.Tests.Chat.ChatRecorder());
            Assert.True(chat.Connect(clients.RelaySettings().AppId, "1.0", auth));
            fixture.WaitFor(() => { chat.Service(); return chat.State == ChatState.ConnectedToFrontEnd; });
            chat.Disconnect();

            // The same token over plain datagrams: the relay takes no connection that is not sealed.
            using var plain = new ServiceClients(discovered with { DatagramKey = null }, fixture.Dispatcher);
            var refused = plain.CreateRelay();
            // True means only that the attempt began. The token is the one accepted above, so the
            // missing key alone makes the connection end in Disconnected.
            Assert.True(refused.ConnectUsingSettings(plain.RelaySettings(), auth));
            fixture.WaitFor(() => { refused.Service(); return refused.State == ClientState.Disconnected; });
        }
        await using (var again = await ServiceHosts.StartAsync(settings, fixture.Folder, _ => { }))
        {
            // The key is kept in the data folder. If it changed at each start, clients holding
            // earlier endpoints could no longer connect.
            Assert.Equal(firstKey, again.Endpoints.DatagramKey);
        }
        await using (var loopback = await ServiceHosts.StartAsync(HostingFixture.Settings, null, _ => { }))
        {
            // Without a certificate, on loopback, no key is handed out and datagrams stay plain.
            Assert.Null(loopback.Endpoints.DatagramKey);
        }
    }

    [Fact]
    public async Task Beyond_loopback_the_server_makes_its_own_certificate_once_keeps_it_private_and_presents_it_again_after_a_restart()
    {
        // No certificate is named, so the wider listening address is what makes the server create
        // one.
        var settings = HostingFixture.Settings with { ListenAddress = IPAddress.Any };
        CertificatePin? first;
        await using (var hosts = await ServiceHosts.StartAsync(settings, fixture.Folder, _ => { }))
        {
            first = hosts.Endpoints.Pin;
            Assert.NotNull(first);
            Assert.Equal("127.0.0.1", hosts.Endpoints.Host);
        }
        string file = Path.Combine(fixture.Folder, ServiceCertificate.FileName);
        // The file holds the private key, so only its owner may read or write it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        await using (var again = await ServiceHosts.StartAsync(settings, fixture.Folder, _ => { }))
        {
            // Clients remember the pin, so a new certificate at each start would lock them out.
            Assert.Equal(first, again.Endpoints.Pin);
        }
    }

    [Fact]
    public void Nothing_listens_beyond_loopback_without_a_certificate() =>
        Assert.Throws<ArgumentException>(() => new ServiceListen(IPAddress.Any, null));

    /// <summary>
    /// A SHA-256 hash is 32 bytes, so a pin needs exactly 64 hex digits. The first text has an
    /// accepted prefix and fails on its length, "AB:01" gives only two bytes, and "zz" is not hex.
    /// The two valid texts show the prefixed form and the form with colons.
    /// </summary>
    [Theory]
    [InlineData("sha256:" + "ab01" + "00000000000000000000000000000000000000000000000000000000000000", false)]
    [InlineData("AB:01", false)]
    [InlineData("zz" + "00000000000000000000000000000000000000000000000000000000000000", false)]
    [InlineData("sha256:ab01000000000000000000000000000000000000000000000000000000000000", true)]
    [InlineData("AB:01:00:00:00:00:00:00:00:00:00:00:00:00:00:00:00:00:00:00:00:00:00:00:00:00:00:00:00:00:00:00", true)]
    public void A_pin_is_the_certificates_sha256_in_hex(string text, bool valid)
    {
        Assert.Equal(valid, CertificatePin.TryParse(text, out var pin));
        if (valid)
        {
            // Both accepted forms reduce to the same lowercase digits without prefix or colons, so
            // pins compare equal however they were typed.
            Assert.Equal("ab01" + new string('0', 60), pin.Hex);
        }
    }
}
