/*
 * Starts all the services, seeds one chat line straight into the database, and calls
 * RemoveRoomChat twice: first as a signed-in player, then with the server's secret key. The
 * database is read back after each call, so the test checks the stored lines as well as the
 * answers.
 */
using System.Text.Json.Nodes;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Hosting;
using Fivefold.Services.Host.Hosting;

namespace Fivefold.Services.Tests.Hosting;

/// <summary>A room's chat channel holds every member's lines: only the server identity removes it whole, through the backend.</summary>
public sealed class RoomChatRemovalTests : IDisposable
{
    private readonly HostingFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public async Task The_server_key_removes_a_room_chat_and_a_player_cannot()
    {
        await using var hosts = await ServiceHosts.StartAsync(HostingFixture.Settings, null, _ => { });
        // Written with server rights, so the line exists without any player having joined the room
        // or chatted.
        hosts.Database.UpdateAsServer(["PartyChat", "room-1", "-line1"], _ => new JsonObject { ["message"] = "hello" });
        using var clients = new ServiceClients(hosts.Endpoints, fixture.Dispatcher);

        BackendError? refused = null;
        var player = clients.CreateBackend();
        bool signedIn = false;
        player.LoginWithCustomId("chatter", true, _ => signedIn = true, error => Assert.Fail(error.CodeName));
        fixture.WaitFor(() => signedIn);
        player.ExecuteFunction("RemoveRoomChat", new JsonObject { ["room"] = "room-1" }, _ => Assert.Fail("a player removed a room chat"), error => refused = error);
        fixture.WaitFor(() => refused is not null);
        // The error alone would not show that the lines survived, so the node is read back before
        // the server's call removes it.
        Assert.NotNull(hosts.Database.ReadAsServer("PartyChat", "room-1"));

        JsonNode? removed = null;
        bool done = false;
        clients.CreateBackendServer(hosts.Keys.ServerSecretKey).ExecuteFunction("RemoveRoomChat", new JsonObject { ["room"] = "room-1" },
            result => { removed = result; done = true; }, error => Assert.Fail(error.CodeName));
        fixture.WaitFor(() => done);
        Assert.True(removed!.GetValue<bool>());
        Assert.Null(hosts.Database.ReadAsServer("PartyChat", "room-1"));
    }
}
