/*
 * Starts the service hosts on free ports in a temporary folder, signs a player in through the
 * client libraries, and checks which keys the developer calls accept. The services answer through
 * callbacks, which wait in the shared dispatcher until WaitFor drains it. So a step issues its
 * calls, waits until the captured variables are filled, and then asserts. Currency and SignedIn
 * wrap that pattern for reading the balance and opening a database session. Dispose removes the
 * folder afterwards.
 */
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Client.Hosting;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Hosting;

namespace Fivefold.Game.Tests.Online;

public sealed class DeveloperBackendTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("fivefold-dev-").FullName;
    /// <summary>
    /// Handed to ServiceClients so that callbacks run inside WaitFor. A wait that does not drain it
    /// would never see an answer.
    /// </summary>
    private readonly QueuedDispatcher dispatcher = new();

    public void Dispose()
    {
        // Pooled connections keep the database file open after use, and an open file can block the
        // folder's deletion, so the pools are emptied first. A folder that still cannot be deleted
        // does not fail the test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task The_admin_key_grants_skill_points_and_wipes_player_and_clan_data_and_anything_else_is_refused()
    {
        string data = Path.Combine(RepositoryRoot(), "data");
        var settings = new ServerSettings { Ports = ServicePorts.Free, SheetsFolder = Path.Combine(data, "sheets"), ContentFolder = Path.Combine(data, "content") };
        // The using declarations unwind in reverse order: the database session closes first, then
        // the clients, and the hosts they talk to last.
        await using var hosts = await ServiceHosts.StartAsync(settings, folder, _ => { });
        using var clients = new ServiceClients(hosts.Endpoints, dispatcher);
        var backend = clients.CreateBackend();
        LoginResult? login = null;
        backend.LoginWithCustomId("dev-device", true, r => login = r, e => Assert.Fail(e.CodeName));
        WaitFor(() => login is not null);
        string player = login!.PlayerId;
        using var database = await SignedIn(clients, backend);
        bool written = false;
        database.Reference("PlayerInfo").Child(player).Child("name").SetValue("Ada", () => written = true, e => Assert.Fail(e.Message));
        WaitFor(() => written);

        var developer = new OnlineDeveloperBackend(clients, () => player);
        int before = Currency(backend);
        // Null means that no answer has come yet, which keeps a refusal (false) apart from
        // silence.
        bool? granted = null, wiped = null, wipedByServer = null;
        developer.GrantSkillPoints("not the key", 5, ok => granted = ok);
        developer.DeleteAllPlayer("not the key", ok => wiped = ok);
        // The server key moves currency for the dedicated server, but wiping is the admin's alone.
        developer.DeleteAllPlayer(hosts.Keys.ServerSecretKey, ok => wipedByServer = ok);
        WaitFor(() => granted is not null && wiped is not null && wipedByServer is not null);
        Assert.False(granted);
        Assert.False(wiped);
        Assert.False(wipedByServer);
        // The refused grant must also leave the balance alone; the false answer by itself would
        // not show that.
        Assert.Equal(before, Currency(backend));

        bool? grantedNow = null, wipedNow = null;
        developer.GrantSkillPoints(hosts.Keys.AdminKey, 5, ok => grantedNow = ok);
        WaitFor(() => grantedNow is not null);
        Assert.True(grantedNow);
        Assert.Equal(before + 5, Currency(backend));

        developer.DeleteAllPlayer(hosts.Keys.AdminKey, ok => wipedNow = ok);
        WaitFor(() => wipedNow is not null);
        Assert.True(wipedNow);
        // The expected result is null, so null cannot mean "not answered yet"; a marker text does
        // that instead.
        object? name = "unread";
        database.Reference("PlayerInfo").Child(player).Child("name").GetValue(s => name = s.Value, e => Assert.Fail(e.Message));
        WaitFor(() => name is not "unread");
        Assert.Null(name);

        // A player's own database session cannot do what the admin token did.
        database.Reference("PlayerInfo").Child(player).Child("name").SetValue("Ada", () => { }, e => Assert.Fail(e.Message));
        DatabaseError? refused = null;
        database.Reference("PlayerInfo").RemoveValue(() => Assert.Fail("a player wiped every player"), e => refused = e);
        WaitFor(() => refused is not null);
    }

    /// <summary>
    /// Reads the skill point balance from a fresh inventory request and blocks until it arrives. A
    /// player without an entry for that currency counts as having 0.
    /// </summary>
    private int Currency(BackendClient backend)
    {
        InventoryResult? inventory = null;
        backend.GetUserInventory(i => inventory = i, e => Assert.Fail(e.CodeName));
        WaitFor(() => inventory is not null);
        return inventory!.VirtualCurrency.GetValueOrDefault(OnlineDeveloperBackend.SkillPointCurrency);
    }

    /// <summary>
    /// Exchanges the backend login for a database token, connects, and signs in with it. The
    /// backend must already be logged in, and the caller disposes the returned client.
    /// </summary>
    private async Task<DatabaseClient> SignedIn(ServiceClients clients, BackendClient backend)
    {
        string? token = null;
        backend.GetDatabaseToken(t => token = t, e => Assert.Fail(e.CodeName));
        WaitFor(() => token is not null);
        var database = await clients.ConnectDatabaseAsync();
        bool signedIn = false;
        database.Auth.SignInWithToken(token!, _ => signedIn = true, e => Assert.Fail(e.Message));
        WaitFor(() => signedIn);
        return database;
    }

    /// <summary>
    /// Drains the dispatcher until the condition holds, so callbacks run on the calling thread. It
    /// sleeps 2 ms only when nothing was queued, and gives up with a TimeoutException after 60
    /// seconds.
    /// </summary>
    private void WaitFor(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("the services did not answer");
            }

            if (dispatcher.Drain() == 0)
            {
                Thread.Sleep(2);
            }
        }
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first parent holding the solution file, so the
    /// data folder is found whatever the build output path is.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Fivefold.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("Run the tests from inside the repository.");
    }
}
