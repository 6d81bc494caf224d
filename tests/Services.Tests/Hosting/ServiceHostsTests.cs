/*
 * Runs the whole installation in-process and reaches it as a game client would: discover the
 * endpoints, sign in at the backend, then use the tokens it issues for the database, relay and
 * chat. The first test stops the hosts and starts them again on the same folder to show that
 * accounts and data persist. The others cover a start that fails on a busy port, the keys file
 * with its permissions and duplicate fields, and the parsing of the request timeout.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Client.Hosting;
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Host.Hosting;

namespace Fivefold.Services.Tests.Hosting;

public sealed class ServiceHostsTests : IDisposable
{
    private readonly HostingFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public async Task EveryServiceAnswersThroughTheEndpointsAndKeepsItsDataAcrossARestart()
    {
        string playerId;
        // The block ends by disposing the hosts, so the second start below opens the same folder
        // only after the first has let go of it.
        await using (var hosts = await ServiceHosts.StartAsync(HostingFixture.Settings, fixture.Folder, _ => { }))
        {
            using var http = new HttpClient();
            var health = JsonNode.Parse(await http.GetStringAsync(hosts.Endpoints.HealthUri))!;
            Assert.Equal("up", (string?)health["status"]);
            Assert.All(ServicePorts.Names, name => Assert.Equal("up", (string?)health["services"]![name]!["state"]));

            var discovered = await ServiceEndpoints.DiscoverAsync($"127.0.0.1:{hosts.Endpoints.Server}", TimeSpan.FromSeconds(60));
            // Discovery starts from the server's port alone and must rebuild the same record, with
            // every other port and id in it.
            Assert.Equal(hosts.Endpoints, discovered);

            // The clients use the discovered record, so everything below also proves that
            // discovery gave working addresses.
            using var clients = new ServiceClients(discovered, fixture.Dispatcher);
            var backend = clients.CreateBackend();
            LoginResult? login = null;
            backend.LoginWithCustomId("device-1", true, result => login = result, error => Assert.Fail(error.CodeName));
            fixture.WaitFor(() => login is not null);
            // Kept outside the block, because the restarted installation has to recognise the same
            // player.
            playerId = login!.PlayerId;

            // The database knows the player by the token the backend issued him, and lets him write his own node.
            string? databaseToken = null;
            backend.GetDatabaseToken(t => databaseToken = t, error => Assert.Fail(error.CodeName));
            fixture.WaitFor(() => databaseToken is not null);
            using var database = await clients.ConnectDatabaseAsync();
            bool written = false;
            database.Auth.SignInWithToken(databaseToken!, user =>
            {
                // This runs while WaitFor drains the dispatcher. The database takes the user id
                // from the token, so it has to match the id the backend gave at login.
                Assert.Equal(playerId, user.UserId);
                database.Reference("PlayerInfo").Child(playerId).Child("name").SetValue("Ada", () => written = true, error => Assert.Fail(error.Message));
            }, error => Assert.Fail(error.Message));
            fixture.WaitFor(() => written);

            // The relay admits the backend's token for its application.
            string? token = null;
            backend.GetRelayToken(t => token = t, error => Assert.Fail(error.CodeName));
            fixture.WaitFor(() => token is not null);
            var relay = clients.CreateRelay();
            var auth = new AuthenticationValues(playerId);
            auth.AddAuthParameter(AuthenticationValues.UserNameParameter, playerId);
            auth.AddAuthParameter(AuthenticationValues.TokenParameter, token!);
            Assert.True(relay.ConnectUsingSettings(clients.RelaySettings(), auth));
            // The relay client makes progress only when Service is called, so the condition calls
            // it on each pass before it reads the state.
            fixture.WaitFor(() => { relay.Service(); return relay.State == ClientState.ConnectedToMasterServer; });
            Assert.Equal(playerId, relay.UserId);
            relay.Disconnect();

            // Chat takes the same token; the sheets answer with the installation's password only.
            var chat = clients.CreateChat(new Fivefold.Services.Tests.Chat.ChatRecorder());
            // Connect only begins the attempt; the state is reached later, through the same
            // repeated Service calls.
            Assert.True(chat.Connect(clients.RelaySettings().AppId, "1.0", auth));
            fixture.WaitFor(() => { chat.Service(); return chat.State == Fivefold.Services.Client.Chat.ChatState.ConnectedToFrontEnd; });
            chat.Disconnect();
            Fivefold.Services.Client.Sheets.SheetsReply? table = null, refused = null;
            using (var sheets = clients.CreateSheets(hosts.Keys.SheetsPassword))
            using (var stranger = clients.CreateSheets("guessed-password"))
            {
                sheets.GetTable("Buffs", reply => table = reply, error => Assert.Fail(error));
                // A refusal may come as a reply with another status or as an error, and both paths
                // fill refused so that the wait ends either way.
                stranger.GetTable("Buffs", reply => refused = reply, _ => refused = Fivefold.Services.Client.Sheets.SheetsReply.Of("error"));
                // The wait stays inside the using blocks, since both clients must live until their
                // answers have arrived.
                fixture.WaitFor(() => table is not null && refused is not null);
            }
            Assert.Equal(Fivefold.Services.Client.Sheets.SheetsReply.TableData, table!.Status);
            Assert.NotEqual(Fivefold.Services.Client.Sheets.SheetsReply.TableData, refused!.Status);

            var catalog = clients.CreateContentSource().ReadCatalog();
            Assert.Contains("\"packs\"", catalog);
        }

        await using (var again = await ServiceHosts.StartAsync(HostingFixture.Settings, fixture.Folder, _ => { }))
        {
            using var clients = new ServiceClients(again.Endpoints, fixture.Dispatcher);
            LoginResult? login = null;
            var backend = clients.CreateBackend();
            // With false no account is created, so this login succeeds only if the first run's
            // account was stored.
            backend.LoginWithCustomId("device-1", false, result => login = result, error => Assert.Fail(error.CodeName));
            fixture.WaitFor(() => login is not null);
            Assert.Equal(playerId, login!.PlayerId);
            Assert.False(login.NewlyCreated);

            string? databaseToken = null;
            // A new token is fetched from the restarted backend instead of reusing the one from
            // the first run.
            backend.GetDatabaseToken(t => databaseToken = t, error => Assert.Fail(error.CodeName));
            fixture.WaitFor(() => databaseToken is not null);
            using var database = await clients.ConnectDatabaseAsync();
            object? name = null;
            database.Auth.SignInWithToken(databaseToken!, _ =>
                database.Reference("PlayerInfo").Child(playerId).Child("name").GetValue(snapshot => name = snapshot.Value ?? "(none)"));
            fixture.WaitFor(() => name is not null);
            Assert.Equal("Ada", name);
        }
    }

    [Fact]
    public async Task APortInUseNamesItsServiceAndLeavesNothingListening()
    {
        // Port 0 lets the system pick a free port, and the listener holds it until the test ends.
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        int port = ((IPEndPoint)busy.LocalEndpoint).Port;
        // Only the backend is given the busy port, so the exception must single out that service
        // and no other.
        var settings = HostingFixture.Settings with { Ports = ServicePorts.Free with { Backend = port } };

        var error = await Assert.ThrowsAsync<ServiceStartException>(() => ServiceHosts.StartAsync(settings, fixture.Folder, _ => { }));
        Assert.Equal("backend", error.Service);
        Assert.Equal(port, error.Port);
        Assert.Contains("in use", error.Message);
        // The stores were closed again: a second start on the same folder works.
        await using var hosts = await ServiceHosts.StartAsync(HostingFixture.Settings, fixture.Folder, _ => { });
        // The busy port is still held here, but these settings no longer ask for it.
        Assert.All(hosts.Health().Values, service => Assert.Equal("up", service.State));
    }

    [Fact]
    public void KeysAreMadeOnceAndReadableByTheOwnerOnly()
    {
        // The folder does not exist yet, so CreatePrivateFolder has to make it with the right
        // mode, 700 in octal.
        string folder = Path.Combine(fixture.Folder, "new");
        ServiceKeys.CreatePrivateFolder(folder);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        }
        var first = ServiceKeys.LoadOrCreate(fixture.Folder);
        var second = ServiceKeys.LoadOrCreate(fixture.Folder);
        // The second call must read the stored keys. New ones on each start would make tokens
        // issued earlier useless.
        Assert.Equal(first.RelayTokenKey, second.RelayTokenKey);
        Assert.NotEqual(first.ServerSecretKey, first.AdminKey);
        // A record prints its properties by default, so this guards against a key reaching a log
        // through ToString.
        Assert.DoesNotContain(first.AdminKey, first.ToString());
        if (!OperatingSystem.IsWindows())
        {
            // The file's mode is 600 in octal: read and write for the owner, nothing for anyone
            // else.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(fixture.Folder, ServiceKeys.FileName)));
        }
    }

    [Fact]
    public void AKeysFileThatGivesAFieldTwiceIsRefusedByNameAndQuotesNoKey()
    {
        string folder = Path.Combine(fixture.Folder, "twice");
        ServiceKeys.CreatePrivateFolder(folder);
        var keys = ServiceKeys.LoadOrCreate(folder);
        string file = Path.Combine(folder, ServiceKeys.FileName);
        // Puts a second adminKey right after the opening brace, so {"adminKey": "K"} becomes {
        // "adminKey": "K","adminKey": "K"}. Both values are the same, so the refusal is for the
        // repetition and not for a conflict.
        File.WriteAllText(file, File.ReadAllText(file).Replace("{", $"{{ \"adminKey\": \"{keys.AdminKey}\",", StringComparison.Ordinal));

        var error = Assert.Throws<InvalidDataException>(() => ServiceKeys.LoadOrCreate(folder));
        // Comparing the whole message also proves that the key's value is not in it.
        Assert.Equal("keys.json: field \"adminKey\" is given more than once", error.Message);
    }

    /// <summary>
    /// A missing, empty, unreadable, zero, negative or too large setting gives ten seconds. 120 is
    /// still accepted and 7200 is not, so the upper limit lies somewhere between them.
    /// </summary>
    [Theory]
    [InlineData(null, 10.0)]
    [InlineData("", 10.0)]
    [InlineData("120", 120.0)]
    [InlineData("2.5", 2.5)]
    [InlineData("0", 10.0)]
    [InlineData("-5", 10.0)]
    [InlineData("7200", 10.0)]
    [InlineData("soon", 10.0)]
    public void TheRequestBoundFollowsItsSettingAndFallsBackToTenSeconds(string? setting, double seconds)
    {
        Assert.Equal(TimeSpan.FromSeconds(seconds), ServiceClients.RequestTimeoutFrom(setting));
    }
}
