using Fivefold.Game.Tests.Core;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Hosting;
using Fivefold.Services.Host.Hosting;

namespace Fivefold.Game.Tests.Online;

/// <summary>A signed-in game whose Server stops and starts again while the game runs on.</summary>
public sealed class ServicesBackTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("fivefold-services-back-").FullName;

    public void Dispose()
    {
        GameServices.Stop();
        AccountServices.Current = null;
        FirebaseBackend.Ins = null;
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    private static void RunUntil(BattleFixture f, Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "still waiting for " + what);
            f.Run(1);
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void Once_a_restarted_Server_answers_the_players_database_is_open_and_signed_in_again()
    {
        string data = Fivefold.Engine.Hosting.Application.dataPath;
        var settings = new ServerSettings { Ports = ServicePorts.Free, SheetsFolder = Path.Combine(data, "sheets"), ContentFolder = Path.Combine(data, "content") };
        // The engine loop belongs to this thread: the hosts start and stop without leaving it.
        var hosts = ServiceHosts.StartAsync(settings, folder, _ => { }).GetAwaiter().GetResult();
        try
        {
            var endpoints = hosts.Endpoints;
            using var f = new BattleFixture();
            GameServices.Start(endpoints);
            AccountServices.Current = null;
            FirebaseBackend.Ins = null;
            var services = AccountServices.Current!;
            LoginResult? login = null;
            services.Backend.LoginWithCustomId("device-back", true, r => login = r, e => Assert.Fail(e.CodeName));
            RunUntil(f, () => login is not null && FirebaseBackend.Ins is not null, "the sign-in and the database");
            FirebaseBackend.Ins!.SignInUser(services.Backend);
            RunUntil(f, () => services.Database?.Auth.CurrentUser is not null, "the database sign-in");
            var before = FirebaseBackend.Ins;

            // The Server stops: the database connection closes. It starts again on its ports and data.
            hosts.DisposeAsync().AsTask().GetAwaiter().GetResult();
            RunUntil(f, () => services.Database is { IsConnected: false }, "the closed connection");
            var ports = new ServicePorts(endpoints.Server, endpoints.Relay, endpoints.Chat, endpoints.Backend, endpoints.Database, endpoints.Sheets, endpoints.Content);
            hosts = ServiceHosts.StartAsync(settings with { Ports = ports }, folder, _ => { }).GetAwaiter().GetResult();
            GameServices.Start(endpoints, reconnected: true);

            RunUntil(f, () => services.Database is { IsConnected: true, Auth.CurrentUser: not null }, "the database again");
            Assert.NotSame(before, FirebaseBackend.Ins);
            Assert.Equal(login!.PlayFabId, services.Database!.Auth.CurrentUser!.UserId);
            bool written = false;
            services.Database.Reference("PlayerInfo").Child(login.PlayFabId).Child("rawLastLogedIn").SetValue("now", () => written = true, e => Assert.Fail(e.Message));
            RunUntil(f, () => written, "a write after the restart");
        }
        finally
        {
            hosts.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
