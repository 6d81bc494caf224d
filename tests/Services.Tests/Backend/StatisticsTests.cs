/*
 * Exercises player statistics and the leaderboards ranked by them, with clients and servers that a
 * BackendTestBed hands out. Calls run through the bed: Ok returns the answer of a call that must
 * succeed, and Fails returns the error of one that must be refused. The leaderboard tests create
 * accounts in a known order, change "Point" with a server, then read the board with a client and
 * compare player ids, values and zero-based positions. Creation order matters throughout, because
 * it settles ties. The paging test builds its own host on a row-counting store and borrows the
 * bed's dispatcher and Ok.
 */
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Services.Tests.Backend;

public sealed class StatisticsTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so accounts made in one case do not turn
    /// up on the boards of another.
    /// </summary>
    private readonly BackendTestBed bed = new();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Creates one guest per value, in argument order, and returns the ids in the same order.
    /// ids[i] therefore holds points[i], shows the name "P" + i, and is an older account than ids[i
    /// + 1].
    /// </summary>
    private string[] Players(params int[] points)
    {
        var server = bed.NewServer();
        var ids = new string[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var (client, id) = bed.Guest();
            bed.Ok<string>((ok, err) => client.UpdateDisplayName("P" + i, ok, err));
            // The server writes the value because a client's own write is refused under the
            // default settings.
            bed.Ok((ok, err) => server.UpdatePlayerStatistics(id, [new StatisticValue("Point", points[i])], ok, err));
            ids[i] = id;
        }
        return ids;
    }

    [Fact]
    public void ClientStatisticWritesAreOffUnlessTheTitleAllowsThem()
    {
        var (client, _) = bed.Guest();
        var refused = bed.Fails((ok, err) => client.UpdatePlayerStatistics([new StatisticValue("Rank", 100)], ok, err));
        Assert.Equal((int)BackendErrorCode.NotAuthorized, refused.Code);

        // A second bed with the flag turned on; the call refused above is accepted here and the
        // value can be read back.
        using var open = new BackendTestBed(new BackendSettings { TitleId = BackendTestBed.TitleId, AllowClientStatisticWrites = true });
        var (openClient, _) = open.Guest();
        open.Ok((ok, err) => openClient.UpdatePlayerStatistics([new StatisticValue("Rank", 100)], ok, err));
        var stats = open.Ok<List<StatisticValue>>((ok, err) => openClient.GetPlayerStatistics(["Rank"], ok, err));
        Assert.Equal(100, Assert.Single(stats).Value);
    }

    /// <summary>
    /// The host holds Level 3 and Exp 100, while Rank and Point read as 0. Rank 0, Level 3 and Exp
    /// 100 repeat what is held and pass; Level 4 differs and is refused. Agreement alone is not
    /// enough: Point 0 matches the value read back, yet it is refused by name.
    /// </summary>
    [Theory]
    [InlineData("Rank", 0, true)]
    [InlineData("Rank", 20, false)]
    [InlineData("Rank", 100, false)]
    [InlineData("Level", 3, true)]
    [InlineData("Level", 4, false)]
    [InlineData("Exp", 100, true)]
    [InlineData("Exp", 5000, false)]
    [InlineData("Point", 0, false)]
    [InlineData("Battle", 0, false)]
    public void A_players_own_statistic_write_is_admitted_only_where_it_agrees_with_what_the_host_holds(string name, int value, bool admitted)
    {
        var (client, me) = bed.Guest();
        bed.Ok((ok, err) => bed.NewServer().UpdatePlayerStatistics(me, [new StatisticValue("Level", 3), new StatisticValue("Exp", 100)], ok, err));
        // For the first row this builds {"statistics":{"Rank":0}}.
        var argument = new System.Text.Json.Nodes.JsonObject { ["statistics"] = new System.Text.Json.Nodes.JsonObject { [name] = value } };
        if (admitted)
        {
            var held = bed.Function(client, "SetPlayerStatistics", argument)!;
            // An admitted call answers with the held statistics, including those that the argument
            // did not name.
            Assert.Equal((0, 3, 100), (held["Rank"]!.GetValue<int>(), held["Level"]!.GetValue<int>(), held["Exp"]!.GetValue<int>()));
        }
        else
        {
            Assert.Equal(BackendErrorCode.NotAuthorized, bed.FunctionRefused(client, "SetPlayerStatistics", argument));
        }
        // Checked after both branches, since neither a refused nor an admitted call may move a
        // held value.
        Assert.Equal((0, 3, 100, 0), (bed.Statistic(me, "Rank"), bed.Statistic(me, "Level"), bed.Statistic(me, "Exp"), bed.Statistic(me, "Point")));
    }

    [Fact]
    public void LeaderboardPagesAreOrderedWithPositionsAndProfiles()
    {
        // Sorted by value the board is 50 (ids[1]), 40 (ids[3]), 30 (ids[0]), 10 (ids[2]). A page
        // starting at 1 with two entries skips the 50 and returns positions 1 and 2.
        var ids = Players(30, 50, 10, 40);
        var (reader, _) = bed.Guest();
        var page = bed.Ok<List<LeaderboardEntry>>((ok, err) => reader.GetLeaderboard("Point", 1, 2, ok, err));
        Assert.Equal([(ids[3], 40, 1), (ids[0], 30, 2)], page.Select(e => (e.PlayerId, e.StatValue, e.Position)));
        Assert.Equal("P3", page[0].DisplayName);
        Assert.NotNull(page[0].Profile!.Statistics);

        // The window centres on ids[0] at position 2, so three entries cover positions 1 to 3.
        var around = bed.Ok<List<LeaderboardEntry>>((ok, err) => reader.GetLeaderboardAroundPlayer("Point", ids[0], 3, ok, err));
        Assert.Equal([ids[3], ids[0], ids[2]], around.Select(e => e.PlayerId).Take(3));

        // A page size of 1000 is refused with an error, not cut down to a smaller page.
        var tooBig = bed.Fails<List<LeaderboardEntry>>((ok, err) => reader.GetLeaderboard("Point", 0, 1000, ok, err));
        Assert.Equal((int)BackendErrorCode.InvalidParams, tooBig.Code);
    }

    [Fact]
    public void FriendLeaderboardHoldsOnlyAcceptedFriendsAndSelf()
    {
        // These three are strangers with points, so a board that failed to filter by friendship
        // would show them.
        var ids = Players(5, 7, 9);
        var (me, myId) = bed.Guest("me");
        var friend = bed.NewClient();
        bed.Ok<LoginResult>((ok, err) => friend.LoginWithCustomId(Guid.NewGuid().ToString(), true, ok, err));
        bed.Ok<FriendInfo>((ok, err) => me.AddFriend(friend.PlayerId!, ok, err));
        // The request is still unanswered, so the board holds the caller alone.
        var pending = bed.Ok<List<LeaderboardEntry>>((ok, err) => me.GetFriendLeaderboard("Point", 100, ok, err));
        Assert.Equal([myId], pending.Select(e => e.PlayerId));
        // Setting tags on the requester, even an empty list, is how the friend accepts; the board
        // then grows from one entry to two.
        bed.Ok((ok, err) => friend.SetFriendTags(myId, [], ok, err));
        var board = bed.Ok<List<LeaderboardEntry>>((ok, err) => me.GetFriendLeaderboard("Point", 100, ok, err));
        Assert.Equal(2, board.Count);
        Assert.DoesNotContain(board, e => ids.Contains(e.PlayerId));
    }

    [Fact]
    public void Ties_go_to_the_older_account_and_a_player_without_the_statistic_stands_last()
    {
        // With five equal values the order is that of creation, so ids[2] stands at position 2 and
        // its window covers 1 to 3.
        var ids = Players(10, 10, 10, 10, 10);
        var (reader, _) = bed.Guest();
        var around = bed.Ok<List<LeaderboardEntry>>((ok, err) => reader.GetLeaderboardAroundPlayer("Point", ids[2], 3, ok, err));
        Assert.Equal([(ids[1], 1), (ids[2], 2), (ids[3], 3)], around.Select(e => (e.PlayerId, e.Position)));

        // No player here has been given "Wins"; the answer is the requested player alone, with
        // value 0 at position 0.
        var alone = bed.Ok<List<LeaderboardEntry>>((ok, err) => reader.GetLeaderboardAroundPlayer("Wins", ids[0], 3, ok, err));
        Assert.Equal([(ids[0], 0, 0)], alone.Select(e => (e.PlayerId, e.StatValue, e.Position)));
    }

    /// <summary>The default store, counting the rows its queries hand back.</summary>
    private sealed class CountingStore(IBackendStore inner) : IBackendStore
    {
        /// <summary>
        /// A field and not a property, because Interlocked needs a reference to it.
        /// </summary>
        public int Rows;
        public T Read<T>(Func<T> work) => inner.Read(work);
        public T Write<T>(Func<T> work) => inner.Write(work);
        public int Execute(string sql, params object?[] args) => inner.Execute(sql, args);
        public object? Scalar(string sql, params object?[] args) => inner.Scalar(sql, args);
        public List<T> Query<T>(string sql, Func<System.Data.IDataRecord, T> row, params object?[] args)
        {
            var rows = inner.Query(sql, row, args);
            // Atomic, so that queries running at the same time lose no counts.
            Interlocked.Add(ref Rows, rows.Count);
            return rows;
        }
        /// <summary>
        /// Passed through uncounted, as Scalar and Execute are; Rows covers list queries only.
        /// </summary>
        public T? QuerySingle<T>(string sql, Func<System.Data.IDataRecord, T> row, params object?[] args) where T : class =>
            inner.QuerySingle(sql, row, args);
        public void Dispose() => inner.Dispose();
    }

    [Fact]
    public void A_leaderboard_page_reads_its_own_rows_not_the_whole_board()
    {
        var store = new CountingStore(new BackendStore(":memory:"));
        using var host = new BackendHost(new BackendSettings { TitleId = BackendTestBed.TitleId, PasswordIterations = 1_000 }, store: store);
        var players = new List<string>();
        // These accounts get no points, so they all tie and creation order ranks them: players[i]
        // stands at position i.
        for (int i = 0; i < 300; i++)
        {
            var client = new BackendClient(new InProcessBackendTransport(host), bed.Dispatcher, new BackendClientSettings(BackendTestBed.TitleId));
            players.Add(bed.Ok<LoginResult>((ok, err) => client.LoginWithCustomId("board-" + i, true, ok, err)).PlayerId);
        }
        var reader = new BackendClient(new InProcessBackendTransport(host), bed.Dispatcher, new BackendClientSettings(BackendTestBed.TitleId));
        // The custom ids above are "board-0" and so on, so a player id used as custom id creates
        // one more account. As the newest in the tie it stands behind the 300 and shifts none of
        // their positions.
        bed.Ok<LoginResult>((ok, err) => reader.LoginWithCustomId(players[0], true, ok, err));
        // The board is read from the store once, the first time it is asked for.
        bed.Ok<List<LeaderboardEntry>>((ok, err) => reader.GetLeaderboard("Point", 0, 1, ok, err));
        // Reset after the first load, so the count covers just the two requests below.
        Interlocked.Exchange(ref store.Rows, 0);
        var page = bed.Ok<List<LeaderboardEntry>>((ok, err) => reader.GetLeaderboard("Point", 200, 5, ok, err));
        Assert.Equal([200, 201, 202, 203, 204], page.Select(e => e.Position));
        Assert.Equal(players.Skip(200).Take(5), page.Select(e => e.PlayerId));
        // Five entries centred on position 250 run from 248 to 252.
        var around = bed.Ok<List<LeaderboardEntry>>((ok, err) => reader.GetLeaderboardAroundPlayer("Point", players[250], 5, ok, err));
        Assert.Equal(players.Skip(248).Take(5), around.Select(e => e.PlayerId));
        // Five profiles' statistics a page: far fewer than the 300 players.
        Assert.InRange(store.Rows, 5, 100);
    }

    [Fact]
    public void A_board_already_read_follows_every_change_after_it_new_players_new_values_and_deleted_accounts()
    {
        var ids = Players(30, 20, 10);
        var (reader, _) = bed.Guest();
        // Filtering on values above 0 leaves out the reader, who has no points. Positions are
        // those the host sent, not renumbered after the filter.
        List<(string, int, int)> Board() => bed.Ok<List<LeaderboardEntry>>((ok, err) => reader.GetLeaderboard("Point", 0, 10, ok, err))
            .Where(e => e.StatValue > 0).Select(e => (e.PlayerId, e.StatValue, e.Position)).ToList();
        // This call gets the board loaded before any change below, so the later calls show whether
        // changes reach a loaded board.
        Assert.Equal([(ids[0], 30, 0), (ids[1], 20, 1), (ids[2], 10, 2)], Board());

        var server = bed.NewServer();
        bed.Ok((ok, err) => server.UpdatePlayerStatistics(ids[2], [new StatisticValue("Point", 40)], ok, err));
        var (_, lateId) = bed.Guest();
        bed.Ok((ok, err) => server.UpdatePlayerStatistics(lateId, [new StatisticValue("Point", 25)], ok, err));
        string[] late = [lateId];
        Assert.Equal([(ids[2], 40, 0), (ids[0], 30, 1), (late[0], 25, 2), (ids[1], 20, 3)], Board());
        // A tie goes to the older account.
        bed.Ok((ok, err) => server.UpdatePlayerStatistics(late[0], [new StatisticValue("Point", 30)], ok, err));
        Assert.Equal([(ids[2], 40, 0), (ids[0], 30, 1), (late[0], 30, 2), (ids[1], 20, 3)], Board());

        // The deletion is made with the admin key as credential. The players behind the deleted
        // one each move up a place.
        bed.Ok((ok, err) => bed.NewServer(BackendCredential.AdminKey(bed.Settings.AdminKey)).DeleteAccount(ids[0], ok, err));
        Assert.Equal([(ids[2], 40, 0), (late[0], 30, 1), (ids[1], 20, 2)], Board());
        // Just the first two entries are compared; whoever stands behind ids[1] is left open.
        var around = bed.Ok<List<LeaderboardEntry>>((ok, err) => reader.GetLeaderboardAroundPlayer("Point", ids[1], 3, ok, err));
        Assert.Equal([(late[0], 1), (ids[1], 2)], around.Take(2).Select(e => (e.PlayerId, e.Position)));
    }
}
