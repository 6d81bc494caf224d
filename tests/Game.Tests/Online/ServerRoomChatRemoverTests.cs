/*
 * Starts the service hosts on a temporary folder and checks which database writes only the server
 * client can make: clearing a room's chat, storing match histories, scoring with notices, and
 * writing team lists. Each test signs in two players through Player, then runs a server class that
 * holds the server secret key and reads the outcome back as a player. The calls report through
 * callbacks queued on one shared dispatcher, and WaitFor drains it, so a result can be read only
 * after a WaitFor. Failures of the server classes show up in the log list handed to them.
 */
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Client.Hosting;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Hosting;

namespace Fivefold.Game.Tests.Online;

/// <summary>
/// The server client's own database writes: a closed custom room's chat goes (every player's
/// lines, which no player may remove), and a decided match lands in every player's history.
/// </summary>
public sealed class ServerRoomChatRemoverTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("fivefold-room-chat-").FullName;
    /// <summary>
    /// One queue serves the clients of a test. WaitFor empties it on the test's own flow, so the
    /// locals that callbacks set need no locking.
    /// </summary>
    private readonly QueuedDispatcher dispatcher = new();

    public void Dispose()
    {
        // Pooled SQLite connections can keep the database files open, and an open file blocks the
        // delete on some systems, so the pools are emptied first. A folder that still can't be
        // deleted is left behind and does not fail the test.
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
    public async Task The_server_client_removes_a_rooms_chat_that_holds_every_players_lines_and_a_player_cannot()
    {
        string data = Fivefold.Engine.Hosting.Application.dataPath;
        // Free ports keep this run from colliding with other hosts on the machine. Sheets and
        // content are read from the application's data path, while the temporary folder is handed
        // to StartAsync separately.
        var settings = new ServerSettings { Ports = ServicePorts.Free, SheetsFolder = Path.Combine(data, "sheets"), ContentFolder = Path.Combine(data, "content") };
        await using var hosts = await ServiceHosts.StartAsync(settings, folder, _ => { });
        using var clients = new ServiceClients(hosts.Endpoints, dispatcher);
        using var ada = await Player(clients, "ada-device");
        using var bruno = await Player(clients, "bruno-device");
        // A room's chat takes lines from its members: both are in the room's party, which Bruno leads.
        string members = System.Text.Json.JsonSerializer.Serialize(new { Items = new[] { bruno.Database.Auth.CurrentUser!.UserId, ada.Database.Auth.CurrentUser!.UserId } });
        // membersId is stored as JSON text inside the record, in the form {"Items":["bruno's
        // id","ada's id"]}, and not as a nested array, which is why it is serialized beforehand.
        hosts.Database.UpdateAsServer(["Party", "room-1"], _ => new System.Text.Json.Nodes.JsonObject { ["partyId"] = "room-1", ["membersId"] = members });
        foreach (var (database, line) in new[] { (ada.Database, "hello"), (bruno.Database, "hi") })
        {
            bool written = false;
            database.Reference("PartyChat").Child("room-1").Push().SetValue(new Dictionary<string, object?> { ["senderID"] = database.Auth.CurrentUser!.UserId, ["message"] = line },
                () => written = true, e => Assert.Fail(e.Message));
            // Each line is confirmed before the next is sent, so both players' lines are in the
            // chat when the removals below are tried.
            WaitFor(() => written);
        }
        DatabaseError? refused = null;
        // The target is the whole room node, which holds Bruno's line as well as Ada's own.
        // Success fails the test, so only the error callback can end the wait.
        ada.Database.Reference("PartyChat").Child("room-1").RemoveValue(() => Assert.Fail("a player removed another player's lines"), e => refused = e);
        WaitFor(() => refused is not null);

        var log = new List<string>();
        // Remove hands back no result, so its success is seen from outside: the wait below reads
        // the chat again as Ada until no line is left, and the empty log then shows that nothing
        // was reported.
        new ServerRoomChatRemover(clients, clients.CreateBackendServer(hosts.Keys.ServerSecretKey), log.Add).Remove("room-1");
        WaitFor(() => Lines(ada.Database, "room-1") == 0);
        Assert.Empty(log);
        // Without the server key there is no token for it.
        new ServerRoomChatRemover(clients, clients.CreateBackendServer("not the key"), log.Add).Remove("room-2");
        // The log was empty until this call, so the first entry must belong to room-2. That room
        // never had a chat; the missing token alone is enough to produce the message.
        WaitFor(() => log.Count > 0);
        Assert.Contains("room-2 chat stays", log[0], StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_server_client_stores_a_decided_match_in_each_players_history_which_another_player_cannot()
    {
        string data = Fivefold.Engine.Hosting.Application.dataPath;
        var settings = new ServerSettings { Ports = ServicePorts.Free, SheetsFolder = Path.Combine(data, "sheets"), ContentFolder = Path.Combine(data, "content") };
        await using var hosts = await ServiceHosts.StartAsync(settings, folder, _ => { });
        using var clients = new ServiceClients(hosts.Endpoints, dispatcher);
        using var ada = await Player(clients, "ada-history");
        using var bruno = await Player(clients, "bruno-history");
        string adaId = ada.Database.Auth.CurrentUser!.UserId, brunoId = bruno.Database.Auth.CurrentUser!.UserId;
        DatabaseError? refused = null;
        // Ada is signed in with a valid token of her own, so what is tested is the place she
        // writes to, a history below Bruno's id.
        ada.Database.Reference("PlayerInfo").Child(brunoId).Child("MatchHistory").Push().SetRawJsonValue("""{"matchID":"forged"}""",
            () => Assert.Fail("a player wrote another player's history"), e => refused = e);
        WaitFor(() => refused is not null);

        var log = new List<string>();
        // The record goes in with an empty timestamp, yet the stored copies are expected to carry
        // a readable one, so the time has to be filled in while the record is saved.
        string record = """{"matchID":"","mode":1,"matchType":2,"playerMatchData":[{"playFabID":"x","factionId":0}],"points":[],"timestamp":""}""";
        // The third id is a path-like string and not a player's id. It must neither add a second
        // record to Ada's history nor put a line in the log, which the single-record and empty-log
        // checks below cover.
        new ServerMatchHistoryWriter(clients, clients.CreateBackendServer(hosts.Keys.ServerSecretKey), log.Add).Save(record, [adaId, brunoId, "../" + adaId]);
        // ToArray makes both reads happen here, one after the other. Each returns at its first
        // non-empty answer, so both writes have landed before the log is checked.
        var histories = new[] { (ada, adaId), (bruno, brunoId) }.Select(p => Histories(p.Item1.Database, p.Item2)).ToArray();

        foreach (var history in histories)
        {
            var stored = Assert.Single(history);
            Assert.Equal((1, 2), (stored.mode, stored.matchType));
            Assert.True(TimeText.TryRead(stored.timestamp, out _));
        }
        Assert.Empty(log);
        // With a wrong key the save must end in a log line and leave Ada's history as it was, so
        // the last check still finds exactly the one record from the first save.
        new ServerMatchHistoryWriter(clients, clients.CreateBackendServer("not the key"), log.Add).Save(record, [adaId]);
        WaitFor(() => log.Count > 0);
        Assert.Contains("no database token", log[0], StringComparison.Ordinal);
        Assert.Single(Histories(ada.Database, adaId));
    }

    [Fact]
    public async Task The_server_client_scores_a_match_with_a_computer_seat_re_ranks_its_player_and_sends_the_notices_a_player_cannot()
    {
        string data = Fivefold.Engine.Hosting.Application.dataPath;
        var settings = new ServerSettings { Ports = ServicePorts.Free, SheetsFolder = Path.Combine(data, "sheets"), ContentFolder = Path.Combine(data, "content") };
        await using var hosts = await ServiceHosts.StartAsync(settings, folder, _ => { });
        using var clients = new ServiceClients(hosts.Endpoints, dispatcher);
        using var ada = await Player(clients, "ada-scored");
        using var bruno = await Player(clients, "bruno-scored");
        string adaId = ada.Database.Auth.CurrentUser!.UserId, brunoId = bruno.Database.Auth.CurrentUser!.UserId;
        var server = clients.CreateBackendServer(hosts.Keys.ServerSecretKey);
        // Level 11 holds rank 1 by level: the match's rank steps raise Ada from 0.
        bool levelled = false;
        // The level must be stored before the match is scored, because the expected rank of 1
        // rests on it. Hence the wait before going on.
        server.UpdatePlayerStatistics(adaId, [new StatisticValue("Level", 11)], () => levelled = true, e => Assert.Fail(e.CodeName));
        WaitFor(() => levelled);

        var log = new List<string>();
        // Ada against a computer seat, which has no account and carries no id.
        var argument = MatchUploadChain.Argument([adaId, ""],
            [new DataManager.MatchProfile { totalMatch = 1, totalWin = 1, airSuperiority = 1 }, new DataManager.MatchProfile { totalMatch = 1 }],
            [new PlayFabBackend.MatchBonus(), new PlayFabBackend.MatchBonus()], [120, 40], MatchType.AI);
        // The lists in the argument line up by position: index 0 is Ada with one win and 120,
        // index 1 the computer seat with an empty id and 40. Changing the order of one list means
        // changing the others too.
        new ServerMatchScoring(clients, server, log.Add).Score("room-5", argument, MatchType.AI);
        // Score returns before its backend calls are done. The log line marks the point from which
        // the statistics can be read.
        WaitFor(() => log.Contains("[Server Client] room-5 scored"));
        List<StatisticValue>? statistics = null;
        server.GetPlayerStatistics(adaId, ["Rank", "Battle"], s => statistics = s, e => Assert.Fail(e.CodeName));
        WaitFor(() => statistics is not null);
        // Sorted by name, so the order in which the backend returns the two statistics does not
        // matter.
        Assert.Equal([("Battle", 1), ("Rank", 1)], statistics!.Select(s => (s.StatisticName, s.Value)).OrderBy(s => s.StatisticName));

        List<MessageFriend>? notices = null;
        // The inbox is read again until it holds two notices, since they may land after the log
        // line above. Each try has its own read and answered variables, so an earlier answer can't
        // end the inner wait.
        WaitFor(() =>
        {
            List<MessageFriend>? read = null;
            bool answered = false;
            ada.Database.Reference("PlayerInfo").Child(adaId).Child("Message").Child("System").GetValue(snapshot =>
            {
                read = snapshot.Children.Select(c => EngineJson.FromJson<MessageFriend>(c.GetRawJsonValue()!)!).ToList();
                answered = true;
            }, e => Assert.Fail(e.Message));
            WaitFor(() => answered);
            notices = read;
            return read!.Count >= 2;
        });
        // Order sorts the pairs by title first, which puts the achievement notice before the rank
        // notice whatever order they were stored in. The rank notice carries the new rank, "1", as
        // its id.
        Assert.Equal([("Achievement Progress", "acv_1"), ("Rise Rank", "1")], notices!.Select(n => (n.title, n.idMessage)).Order());
        Assert.Contains(notices!, n => n.message == "Now you are " + PlayFabBackend.RankName(1) + " keep up the great Play!" && n.type == 1 && !n.read);
        // The whole log is compared, so a further line from any step of the scoring fails the test
        // even when the statistics and notices are right.
        Assert.Equal(new[] { "[Server Client] room-5 scored" }, log);

        // A player cannot put a notice into another player's inbox.
        DatabaseError? refused = null;
        // The notice sent is one the server client stored itself, so its form is acceptable, and
        // the error code below pins the refusal to permission.
        ada.Database.Reference("PlayerInfo").Child(brunoId).Child("Message").Child("System").Push()
            .SetRawJsonValue(EngineJson.ToJson(notices![0]), () => Assert.Fail("a player wrote another player's notice"), e => refused = e);
        WaitFor(() => refused is not null);
        Assert.Equal(DatabaseErrorCode.PermissionDenied, refused!.Code);
    }

    /// <summary>
    /// Reads a player's match history again and again until it has at least one record. It
    /// therefore never returns an empty list: for a player without history it ends in WaitFor's
    /// TimeoutException, so it can't be used to show that nothing was stored.
    /// </summary>
    private List<MatchHistoryData> Histories(DatabaseClient database, string player)
    {
        List<MatchHistoryData>? found = null;
        WaitFor(() =>
        {
            List<MatchHistoryData>? read = null;
            bool answered = false;
            database.Reference("PlayerInfo").Child(player).Child("MatchHistory").GetValue(snapshot =>
            {
                read = snapshot.Children.Select(c => EngineJson.FromJson<MatchHistoryData>(c.GetRawJsonValue()!)).ToList();
                answered = true;
            }, e => Assert.Fail(e.Message));
            // A wait inside a wait: the inner one drains the same queue until this read is
            // answered, and the outer one then decides whether another read is needed.
            WaitFor(() => answered);
            found = read;
            return found!.Count > 0;
        });
        return found!;
    }

    [Fact]
    public async Task The_server_client_writes_a_matchs_teams_and_only_that_team_then_reads_its_team_channel()
    {
        string data = Fivefold.Engine.Hosting.Application.dataPath;
        var settings = new ServerSettings { Ports = ServicePorts.Free, SheetsFolder = Path.Combine(data, "sheets"), ContentFolder = Path.Combine(data, "content") };
        await using var hosts = await ServiceHosts.StartAsync(settings, folder, _ => { });
        using var clients = new ServiceClients(hosts.Endpoints, dispatcher);
        using var ada = await Player(clients, "ada-device");
        using var bruno = await Player(clients, "bruno-device");
        string adaId = ada.Database.Auth.CurrentUser!.UserId, brunoId = bruno.Database.Auth.CurrentUser!.UserId;
        var log = new List<string>();
        new ServerMatchTeams(clients, clients.CreateBackendServer(hosts.Keys.ServerSecretKey), log.Add).Write("room-3", new Dictionary<string, int> { [adaId] = 0, [brunoId] = 1 });
        // Write returns before the list is stored. Both entries, Ada in team 0 and Bruno in team
        // 1, must be there before the chat lines are sent, because the right to the team channel
        // depends on them.
        WaitFor(() => Count(ada.Database, MatchTeamChannel.TeamListRoot + "/room-3") == 2);
        Assert.Empty(log);

        // Both players write to team 0's channel, so one line is expected to land and the other to
        // be refused.
        string team0 = MatchTeamChannel.Name("room-3", 0);
        var refused = new List<DatabaseError>();
        foreach (var (database, id) in new[] { (ada.Database, adaId), (bruno.Database, brunoId) })
        {
            // Success needs no callback here, as Ada's read of the channel below counts the stored
            // lines. The refusals are collected to be counted.
            database.Reference("GameplayChat").Child(team0).Push().SetValue(new Dictionary<string, object?> { ["senderID"] = id, ["message"] = "from " + id },
                () => { }, refused.Add);
        }
        // The channel is read only once exactly one refusal has come in. Two refusals or two
        // stored lines can't satisfy both halves, so the wait would time out.
        WaitFor(() => refused.Count == 1 && Count(ada.Database, "GameplayChat/" + team0) == 1);
        Assert.Equal(DatabaseErrorCode.PermissionDenied, refused[0].Code);
        // Bruno's read is answered with no children instead of an error, since Count fails the
        // test on an error. The line Ada just read is thus hidden from him, not missing.
        Assert.Equal(0, Count(bruno.Database, "GameplayChat/" + team0));
        // Without the server key there is no token to write a list with.
        new ServerMatchTeams(clients, clients.CreateBackendServer("not the key"), log.Add).Write("room-4", new Dictionary<string, int> { [brunoId] = 0 });
        WaitFor(() => log.Count > 0);
        Assert.Contains("room-4 team list is not written", log[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// Counts the direct children at a slash-separated path, as seen by the given signed-in client.
    /// The count starts as null so that an answer of 0 can be told from no answer yet. An error
    /// fails the test.
    /// </summary>
    private int Count(DatabaseClient database, string path)
    {
        int? count = null;
        database.Reference(path).GetValue(s => count = s.ChildrenCount, e => Assert.Fail(e.Message));
        WaitFor(() => count is not null);
        return count!.Value;
    }

    /// <summary>
    /// Sends a new read on each call, so a caller can poll it. A removed or never written chat
    /// gives 0.
    /// </summary>
    private int Lines(DatabaseClient database, string room)
    {
        int? count = null;
        database.Reference("PartyChat").Child(room).GetValue(s => count = s.ChildrenCount, e => Assert.Fail(e.Message));
        WaitFor(() => count is not null);
        return count!.Value;
    }

    /// <summary>
    /// Owns the database connection, so the using in each test closes it before the clients and
    /// hosts declared earlier are disposed.
    /// </summary>
    private sealed record SignedIn(DatabaseClient Database) : IDisposable
    {
        public void Dispose() => Database.Dispose();
    }

    /// <summary>
    /// Signs a player in by steps that each need the one before: the login, a database token from
    /// that logged-in backend, a connection, and the sign-in on it. Different device names keep the
    /// two players of a test apart.
    /// </summary>
    private async Task<SignedIn> Player(ServiceClients clients, string device)
    {
        var backend = clients.CreateBackend();
        LoginResult? login = null;
        backend.LoginWithCustomId(device, true, r => login = r, e => Assert.Fail(e.CodeName));
        WaitFor(() => login is not null);
        string? token = null;
        backend.GetDatabaseToken(t => token = t, e => Assert.Fail(e.CodeName));
        WaitFor(() => token is not null);
        var database = await clients.ConnectDatabaseAsync();
        bool signedIn = false;
        // The sign-in must be finished before returning, because callers read Auth.CurrentUser
        // straight away and treat it as not null.
        database.Auth.SignInWithToken(token!, _ => signedIn = true, e => Assert.Fail(e.Message));
        WaitFor(() => signedIn);
        return new SignedIn(database);
    }

    /// <summary>
    /// Runs queued callbacks until the condition holds. The condition is tested before the
    /// deadline, so a result brought by the last drain still counts. Conditions may call WaitFor
    /// themselves; each nested call has its own 60 seconds, so a test can take longer than that to
    /// fail.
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

            // Sleeps only when nothing was queued, so a chain of callbacks runs without pauses and
            // an idle wait doesn't keep a core busy.
            if (dispatcher.Drain() == 0)
            {
                Thread.Sleep(2);
            }
        }
    }
}
