/*
 * Runs the game's client against service hosts started in this process and checks that its
 * database connection recovers. A test starts the hosts, makes a BattleFixture, starts
 * GameServices on the endpoints, and clears AccountServices.Current and FirebaseBackend.Ins before
 * reading Current, so that it works with fresh clients. RunUntil then steps frames until a
 * callback or state shows up. A restart disposes the hosts, starts new ones on the same ports and
 * folder, and calls GameServices.Start with reconnected set. Dispose clears the static state for
 * the next test.
 */
using Fivefold.Game.Tests.Match.Core;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Hosting;
using Fivefold.Services.Host.Hosting;

namespace Fivefold.Game.Tests.Online;

/// <summary>A signed-in game whose Server stops and starts again while the game runs on.</summary>
public sealed class ServicesBackTests : IDisposable
{
    /// <summary>
    /// Holds the hosts' data. Both starts within a test use the same folder, so a restarted Server
    /// finds the accounts and records of the first run; each test gets its own, as xUnit makes a
    /// new instance per test.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("fivefold-services-back-").FullName;

    public void Dispose()
    {
        GameServices.Stop();
        AccountServices.Current = null;
        FirebaseBackend.Ins = null;
        // Pooled SQLite connections keep their database files open after use. Where open files are
        // locked, the folder could not be deleted until the pools are cleared.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            // Deleting is best effort: an IOException, such as from a file still in use, leaves
            // the folder behind rather than failing a test that passed.
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Steps the game one frame at a time on the calling thread until the condition holds. The
    /// condition is tested first, so one that is already true runs no frame. The limit is 30
    /// seconds of real time, after which the assertion fails and names what was awaited.
    /// </summary>
    private static void RunUntil(BattleFixture f, Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "still waiting for " + what);
            f.Run(1);
            // Gives the hosts' threads time to work between frames, rather than spinning through
            // frames that have nothing to handle.
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Nothing in this test signs in to the database a second time: after the restart the client
    /// has to do so on its own.
    /// </summary>
    [Fact]
    public void Once_a_restarted_Server_answers_the_players_database_is_open_and_signed_in_again()
    {
        string data = Fivefold.Engine.Hosting.Application.dataPath;
        var settings = new ServerSettings { Ports = ServicePorts.Free, SheetsFolder = Path.Combine(data, "sheets"), ContentFolder = Path.Combine(data, "content") };
        // The engine loop belongs to this thread: the hosts start and stop without leaving it.
        var hosts = ServiceHosts.StartAsync(settings, folder, _ => { }).GetAwaiter().GetResult();
        try
        {
            // Read after the start, because the settings only ask for free ports and the endpoints
            // tell which ones were taken.
            var endpoints = hosts.Endpoints;
            using var f = new BattleFixture();
            GameServices.Start(endpoints);
            AccountServices.Current = null;
            FirebaseBackend.Ins = null;
            // With Current cleared above, this read has to yield new services, bound to the hosts
            // of this test rather than to those of an earlier one.
            var services = AccountServices.Current!;
            LoginResult? login = null;
            services.Backend.LoginWithCustomId("device-back", true, r => login = r, e => Assert.Fail(e.CodeName));
            // The sign-in and the database complete independently, so both are awaited before
            // SignInUser needs them.
            RunUntil(f, () => login is not null && FirebaseBackend.Ins is not null, "the sign-in and the database");
            FirebaseBackend.Ins!.SignInUser(services.Backend);
            RunUntil(f, () => services.Database?.Auth.CurrentUser is not null, "the database sign-in");
            // Kept to show below that a new client took over rather than the old one reviving.
            var before = FirebaseBackend.Ins;

            // The Server stops: the database connection closes. It starts again on its ports and data.
            hosts.DisposeAsync().AsTask().GetAwaiter().GetResult();
            // The client must notice the closure before the Server returns. Otherwise the later
            // wait for a connected, signed-in database could be met at once by the old connection.
            RunUntil(f, () => services.Database is { IsConnected: false }, "the closed connection");
            // The game goes on with the same endpoints, so the new hosts must take exactly these
            // ports; asking for free ones again could put them elsewhere.
            var ports = new ServicePorts(endpoints.Server, endpoints.Relay, endpoints.Chat, endpoints.Backend, endpoints.Database, endpoints.Sheets, endpoints.Content);
            hosts = ServiceHosts.StartAsync(settings with { Ports = ports }, folder, _ => { }).GetAwaiter().GetResult();
            GameServices.Start(endpoints, reconnected: true);

            RunUntil(f, () => services.Database is { IsConnected: true, Auth.CurrentUser: not null }, "the database again");
            Assert.NotSame(before, FirebaseBackend.Ins);
            // The new connection belongs to the same player, not to a fresh account.
            Assert.Equal(login!.PlayerId, services.Database!.Auth.CurrentUser!.UserId);
            bool written = false;
            // A connected flag alone does not prove the Server accepts the player, so a write has
            // to be confirmed; a refusal fails the test from the error callback.
            services.Database.Reference("PlayerInfo").Child(login.PlayerId).Child("rawLastLogedIn").SetValue("now", () => written = true, e => Assert.Fail(e.Message));
            RunUntil(f, () => written, "a write after the restart");
        }
        finally
        {
            // The variable is reassigned at the restart, so this stops the hosts started last; the
            // first ones were disposed in the body.
            hosts.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static ServerSettings Settings()
    {
        string data = Fivefold.Engine.Hosting.Application.dataPath;
        return new ServerSettings { Ports = ServicePorts.Free, SheetsFolder = Path.Combine(data, "sheets"), ContentFolder = Path.Combine(data, "content") };
    }

    /// <summary>
    /// Takes a device through both sign-ins, first the backend and then the database, and answers
    /// the player id. GameServices must be started and FirebaseBackend.Ins must be set or on its
    /// way, as the first wait needs it.
    /// </summary>
    private static string SignIn(BattleFixture f, AccountServices services, string device)
    {
        LoginResult? login = null;
        services.Backend.LoginWithCustomId(device, true, r => login = r, e => Assert.Fail(e.CodeName));
        RunUntil(f, () => login is not null && FirebaseBackend.Ins is not null, "the sign-in and the database");
        // The connection chain's database step.
        FirebaseBackend.Ins!.SignInUser(services.Backend);
        // Asks for an open connection as well as a user, so a database whose connection was closed
        // earlier passes only once it is open again.
        RunUntil(f, () => services.Database is { IsConnected: true, Auth.CurrentUser: not null }, "the database sign-in");
        return login!.PlayerId;
    }

    /// <summary>
    /// Writes a node from the Server's side, without going through the game's client. The path is
    /// split at its slashes, so "Clan/c1" is the node c1 under Clan. The value must be JSON text,
    /// so a string carries its own quotes, as in "\"stale\"", while a number such as 3 does not.
    /// </summary>
    private static void Put(ServiceHosts hosts, string path, string json) =>
        hosts.Database.UpdateAsServer(path.Split('/'), _ => System.Text.Json.Nodes.JsonNode.Parse(json));

    /// <summary>
    /// The watches are set only on the first client and never made again by the test, so whatever
    /// arrives after the restart shows that the replacement took them over.
    /// </summary>
    [Fact]
    public void The_client_that_replaces_a_lost_connection_stamps_presence_and_keeps_the_menus_watches()
    {
        var settings = Settings();
        var hosts = ServiceHosts.StartAsync(settings, folder, _ => { }).GetAwaiter().GetResult();
        try
        {
            var endpoints = hosts.Endpoints;
            using var f = new BattleFixture();
            GameServices.Start(endpoints);
            AccountServices.Current = null;
            FirebaseBackend.Ins = null;
            var services = AccountServices.Current!;
            string id = SignIn(f, services, "device-watches");
            var data = DataManager.Load();
            data.profile.playFabID = id;
            data.profile.lastLogin = DateTime.UtcNow.AddMinutes(-1);

            // The menu's watches, as its screens make them.
            var before = FirebaseBackend.Ins!;
            var menu = new List<string>();
            var guild = new List<string>();
            var room = new List<string>();
            var parties = new List<PartyData>();
            before.InvokeLastLogin();
            before.ShowMainMenuChat = l => menu.Add(l.message);
            before.OnGuildChatMsgReceived = l => guild.Add(l.message);
            before.ShowPartyRoomChat = l => room.Add(l.message);
            before.OnPartyDataUpdated = parties.Add;
            before.SubscribeMainMenuChatChannel();
            // Guild chat is its members': the player is in guild c1.
            Put(hosts, "Clan/c1", System.Text.Json.JsonSerializer.Serialize(new
            {
                clanID = "c1",
                members = System.Text.Json.JsonSerializer.Serialize(new { Items = new[] { new { playFabID = id, displayName = "P", role = 2 } } }),
            }));
            before.SubscribeGuildChatChannel("c1");
            string? partyId = null;
            before.CreateParty(created => partyId = created, null);
            // The room channel is named by the party id, which exists only once the creation has
            // been answered.
            RunUntil(f, () => partyId is not null, "the party");
            before.SubscribeRoomChatChannel(partyId!);
            // A watch held by a component of its own rather than by the client's callbacks, so it
            // has to survive the change of client separately.
            var watcher = new GameObject("public info").AddComponent<FirebasePlayerPublicInfoMgr>();
            RunUntil(f, () => watcher.records.ContainsKey(id), "the own public node");

            // The Server stops and starts again on its ports and data: a new connection takes over.
            hosts.DisposeAsync().AsTask().GetAwaiter().GetResult();
            RunUntil(f, () => services.Database is { IsConnected: false }, "the closed connection");
            var ports = new ServicePorts(endpoints.Server, endpoints.Relay, endpoints.Chat, endpoints.Backend, endpoints.Database, endpoints.Sheets, endpoints.Content);
            hosts = ServiceHosts.StartAsync(settings with { Ports = ports }, folder, _ => { }).GetAwaiter().GetResult();
            GameServices.Start(endpoints, reconnected: true);
            // A signed-in client is not enough here: it must be a different object from the old
            // one, with its party and room watches in place, before the Server's writes below put
            // them to the test.
            RunUntil(f, () => services.Database is { IsConnected: true, Auth.CurrentUser: not null } && FirebaseBackend.Ins is { IsSignedIn: true } again
                && !ReferenceEquals(again, before) && again.WatchedPartyId is not null && again.WatchedRoomChat is not null, "the new client's watches");
            var after = FirebaseBackend.Ins!;
            Assert.Equal(partyId, after.WatchedPartyId);

            // Overwrites the presence with a value no clock would give, so that a stamp written by
            // the new client can be told from one left by the old.
            Put(hosts, "PlayerInfo/" + id + "/lastOnline", "\"stale\"");
            string now = TimeText.Now();
            // With two dollar signs only double braces are filled in, so the single braces of the
            // JSON stay as they are.
            Put(hosts, "GlobalChat/z1", $$"""{"senderID":"other","message":"menu line","partyId":"","date":"{{now}}"}""");
            Put(hosts, "GuildChat/c1/z1", """{"senderID":"other","message":"guild line","partyId":"c1","date":""}""");
            Put(hosts, "PartyChat/" + partyId + "/z1", """{"senderID":"other","message":"room line","partyId":"","date":""}""");
            Put(hosts, "Party/" + partyId + "/map", "3");
            Put(hosts, "PlayerInfo/" + id + "/partyId", "\"elsewhere\"");
            // The changes arrive in no promised order, so they are awaited together, and each is
            // looked for among whatever else its list has received.
            RunUntil(f, () => menu.Contains("menu line") && guild.Contains("guild line") && room.Contains("room line")
                && parties.Any(p => p.map == 3) && watcher.records[id].partyId == "elsewhere", "the lines, the party and the public node");
            RunUntil(f, () => hosts.Database.ReadAsServer("PlayerInfo", id, "lastOnline")?.GetValue<string>() != "stale", "a presence stamp");
        }
        finally
        {
            hosts.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    [Fact]
    public void A_connection_the_host_closed_before_the_sign_in_opens_again_at_the_sign_in()
    {
        // The host closes a connection that has not signed in by its deadline; the Server stays up.
        var hosts = ServiceHosts.StartAsync(Settings(), folder, _ => { },
            databaseOptions: options => options.SignInDeadline = TimeSpan.FromSeconds(3)).GetAwaiter().GetResult();
        try
        {
            using var f = new BattleFixture();
            GameServices.Start(hosts.Endpoints);
            AccountServices.Current = null;
            FirebaseBackend.Ins = null;
            var services = AccountServices.Current!;
            // Waits for the connection to open first; without this the next wait could be met by a
            // connection that had not opened yet.
            RunUntil(f, () => services.Database is { IsConnected: true } && FirebaseBackend.Ins is not null, "the database connection");
            // No sign-in follows, so the three-second deadline runs out, well within the 30
            // seconds RunUntil allows.
            RunUntil(f, () => services.Database is { IsConnected: false }, "the host's deadline");

            // GameServices is not started again here, so the sign-in itself has to bring the
            // closed connection back.
            string id = SignIn(f, services, "device-idle");
            bool written = false;
            services.Database!.Reference("PlayerInfo").Child(id).Child("rawLastLogedIn").SetValue("now", () => written = true, e => Assert.Fail(e.Message));
            RunUntil(f, () => written, "a write after the sign-in");
        }
        finally
        {
            hosts.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// The hosts are started and stopped at once only to learn a set of ports; the game then starts
    /// while its services are down.
    /// </summary>
    [Fact]
    public void A_database_that_could_not_open_at_start_opens_once_the_Server_answers()
    {
        var settings = Settings();
        var hosts = ServiceHosts.StartAsync(settings, folder, _ => { }).GetAwaiter().GetResult();
        var endpoints = hosts.Endpoints;
        hosts.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            using var f = new BattleFixture();
            GameServices.Start(endpoints);
            AccountServices.Current = null;
            FirebaseBackend.Ins = null;
            var lines = new List<string>();
            // Added before Current is read, since that read makes the services and the awaited
            // line may be logged from then on.
            using var sink = Fivefold.Engine.Diagnostics.Log.AddSink((_, text) => lines.Add(text));
            var services = AccountServices.Current!;
            // Ensures the first attempt has failed before the Server comes up; otherwise the test
            // could pass through an ordinary first connection.
            RunUntil(f, () => lines.Any(l => l.StartsWith("The realtime database cannot be reached", StringComparison.Ordinal)), "the unreachable database");

            var ports = new ServicePorts(endpoints.Server, endpoints.Relay, endpoints.Chat, endpoints.Backend, endpoints.Database, endpoints.Sheets, endpoints.Content);
            hosts = ServiceHosts.StartAsync(settings with { Ports = ports }, folder, _ => { }).GetAwaiter().GetResult();
            GameServices.Start(endpoints, reconnected: true);
            SignIn(f, services, "device-late");
            Assert.NotNull(FirebaseBackend.Ins);
        }
        finally
        {
            hosts.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    [Fact]
    public void The_menus_decline_and_invitation_watch_made_before_the_database_sign_in_wait_for_it()
    {
        var hosts = ServiceHosts.StartAsync(Settings(), folder, _ => { }).GetAwaiter().GetResult();
        try
        {
            using var f = new BattleFixture();
            GameServices.Start(hosts.Endpoints);
            AccountServices.Current = null;
            FirebaseBackend.Ins = null;
            var lines = new List<(Fivefold.Engine.Diagnostics.LogLevel Level, string Text)>();
            using var sink = Fivefold.Engine.Diagnostics.Log.AddSink((level, text) => lines.Add((level, text)));
            var services = AccountServices.Current!;
            LoginResult? login = null;
            services.Backend.LoginWithCustomId("device-early", true, r => login = r, e => Assert.Fail(e.CodeName));
            // IsReady says the database can be used, not that the player is signed in to it; the
            // test needs the gap between the two.
            RunUntil(f, () => login is not null && FirebaseBackend.Ins is { IsReady: true }, "the backend sign-in and the database");
            string id = login!.PlayerId;
            var database = FirebaseBackend.Ins!;
            database.playerId = id;
            // An invitation already waiting, so the decline has something to clear: idInvite goes
            // from "old" to an empty string.
            Put(hosts, "PlayerInfo/" + id + "/infoInvite", """{"idInvite":"old","displayName":"","avatar":0,"rank":0}""");

            // The menu opens as the chain's database step is still on its way.
            var shown = new List<string>();
            database.OnInviteUpdated = (invite, _) => shown.Add(invite.displayName);
            bool declined = false;
            // Called before SignInUser on purpose. The request has to be held until the sign-in
            // and then carried out, and its callback sets up the invitation watch, which therefore
            // starts after the old invitation is cleared.
            database.DeclineInvitation(id, () =>
            {
                declined = true;
                database.RegisterInviteCallback(true);
            });
            database.SignInUser(services.Backend);
            RunUntil(f, () => declined && database.IsSignedIn, "the decline after the sign-in");
            Assert.Equal("", hosts.Database.ReadAsServer("PlayerInfo", id, "infoInvite", "idInvite")?.GetValue<string>());

            // The party is in place before the invitation that names p1. Its membersId is JSON
            // text inside a JSON string, hence the escaped quotes.
            Put(hosts, "Party/p1", $$"""{"roomName":"","partyId":"p1","membersId":"{\"Items\":[\"leader\"]}","isFindingMatch":false,"modeBattle":2,"maxPlayer":2,"map":0,"difficultAi":0,"partyRank":0}""");
            Put(hosts, "PlayerInfo/" + id + "/infoInvite", """{"idInvite":"p1","displayName":"Leader","avatar":1,"rank":2}""");
            RunUntil(f, () => shown.Contains("Leader"), "the invitation");
            // Covers the whole test, so an early request that was refused and logged as an error
            // would fail it even if a later try succeeded.
            Assert.DoesNotContain(lines, l => l.Level == Fivefold.Engine.Diagnostics.LogLevel.Error);
        }
        finally
        {
            hosts.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
