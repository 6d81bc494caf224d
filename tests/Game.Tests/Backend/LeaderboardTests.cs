/*
 * Checks the player listing, the leaderboards and the statistics that feed them, read through
 * PlayFabBackend from one host per test. Player signs accounts in the normal way, while larger or
 * exact standings are written straight into the host's store. Callbacks run inside the call, so
 * the rows can be asserted directly after it. ByRank is tested alone on rows built by hand.
 */
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Game.Tests.Backend;

public sealed class LeaderboardTests : IDisposable
{
    private readonly BackendHost host = new(new BackendSettings { TitleId = "F5F5", PasswordIterations = 1_000 });

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Signs in a new account under a random custom id and names it, so rows can be matched by id
    /// or display name.
    /// </summary>
    private (PlayFabBackend Backend, string Id) Player(string name)
    {
        var client = new BackendClient(new ImmediateTransport(host), new InlineDispatcher(), new BackendClientSettings("F5F5"));
        string id = "";
        client.LoginWithCustomId(Guid.NewGuid().ToString(), true, r => id = r.PlayerId, e => Assert.Fail(e.ToString()));
        client.UpdateDisplayName(name, _ => { }, e => Assert.Fail(e.ToString()));
        return (new PlayFabBackend(client, id, name), id);
    }

    [Fact]
    public void The_whole_player_listing_comes_page_after_page_with_every_player_once_in_the_order_they_joined()
    {
        // The reader signs in before the others are inserted and is therefore expected first in
        // the listing.
        var (reader, readerId) = Player("Reader");
        // More players than two pages hold, put straight into the store.
        var ids = new List<string> { readerId };
        host.Store.Write(() =>
        {
            // Two full pages and 50 more force a third, partly filled page, so the paging must
            // both continue and stop.
            for (int i = 0; i < 2 * PlayFabBackend.PlayerPageSize + 50; i++)
            {
                // Padding to 15 digits makes text order equal to number order. The inserted
                // accounts share one creation time, so insertion order and id order agree.
                string id = $"F{i:D15}";
                host.Store.Execute("INSERT INTO accounts(id, created, display_name) VALUES($p0, $p1, $p2)", id, "2026-12-01T00:00:00Z", "Listed" + i);
                ids.Add(id);
            }
            return 0;
        });
        List<DataManager.FriendData>? listed = null;
        reader.GetAllPlayerBySegment("", rows => listed = rows);
        Assert.NotNull(listed);
        // Comparing whole sequences catches a player lost or repeated at a page border as well as
        // a wrong order.
        Assert.Equal(ids, listed.Select(p => p.playFabID));
    }

    /// <summary>
    /// One missing statistic is enough for a reset, which also drops the 300 points to 0 and level
    /// 4 to 1. With nothing missing, both values stay.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Level", "Battle", "Exp" }, 0)]
    [InlineData(new string[0], 300)]
    public void A_player_missing_a_profile_statistic_is_set_up_again_and_a_complete_one_never_is(string[] missing, int point)
    {
        var data = DataManager.Load();
        var (ann, annId) = Player("Ann");
        // The values are written first and the named statistics deleted after, so the account ends
        // up incomplete although its points are still there.
        host.Store.Write(() =>
        {
            host.WriteStatistic(annId, "Point", 300);
            host.WriteStatistic(annId, "Level", 4);
            foreach (string name in missing)
            {
                host.Store.Execute("DELETE FROM statistics WHERE player_id = $p0 AND name = $p1", annId, name);
            }
            return 0;
        });
        bool done = false;
        ann.AddLeaderboard(annId, () => done = true);
        Assert.True(done);
        // The fallback -1 tells a statistic that is still missing from one that was set to 0.
        int Stat(string name) => host.Store.Read(() => host.ReadStatistic(annId, name, -1));
        int level = missing.Length > 0 ? 1 : 4;
        // The rank refresh follows: 300 points are worth rank 3.
        Assert.Equal((point / 100, point, level, 0, 0), (Stat("Rank"), Stat("Point"), Stat("Level"), Stat("Battle"), Stat("Exp")));
        // The local record must match the host after the set-up, not just the host's own
        // statistics.
        Assert.Equal((point, level), (data.profile.point, data.profile.level));
        DataManager.Load();
    }

    [Fact]
    public void The_full_leaderboard_joins_rank_and_points_by_player_and_own_statistics_read_back()
    {
        var (ann, annId) = Player("Ann");
        var (_, bobId) = Player("Bob");
        List<LeaderBoardData>? rows = null;
        ann.GetLeaderBoard(list => rows = list);
        Assert.Equal(new[] { annId, bobId }.Order(), rows!.Select(r => r.playfabId).Order());
        Assert.Contains(rows!, r => r.displayName == "Bob");

        Dictionary<string, int>? own = null;
        ann.GetPlayerStatistic(map => own = map);
        Assert.Equal(1, own!["Level"]);
        // Starts at -1 because a new player's rank is 0, so a callback that never ran cannot pass.
        int rank = -1;
        ann.GetPlayerStatisticRank(bobId, ["Point", "Rank"], r => rank = r);
        Assert.Equal(0, rank);
    }

    [Fact]
    public void The_full_leaderboard_still_arrives_when_more_players_hold_points_than_it_lists()
    {
        // Taken from the rules so that the test keeps exceeding the listing if its size changes:
        // there are size + 10 players besides Ann.
        int size = new BackendRules().AllLeaderboardSize;
        var (ann, _) = Player("Ann");
        var ids = Enumerable.Range(0, size + 10).Select(i => Player("P" + i).Id).ToList();
        // High ranks and high points belong to different players, so the two tops differ.
        host.Store.Write(() =>
        {
            // Ranks cycle from 0 to 24 while points fall by 10 per player. Player 0 has the most
            // points, 5000, but rank 0; player 24 has rank 24 and 4760 points.
            for (int i = 0; i < ids.Count; i++)
            {
                host.WriteStatistic(ids[i], "Rank", i % 25);
                host.WriteStatistic(ids[i], "Point", 5000 - i * 10);
            }
            return 0;
        });
        List<LeaderBoardData>? rows = null;
        ann.GetLeaderBoard(list => rows = list);
        Assert.NotNull(rows);
        Assert.Equal(size, rows!.Count);
        // Works out the expected points from the player's index, so a row whose rank and points
        // were joined from different players fails. Ann is not in ids, so a row of hers would fail
        // too.
        Assert.All(rows, r => Assert.Equal(5000 - ids.IndexOf(r.playfabId) * 10, r.pointPlayer));
        // The first row holds the highest rank written, not the highest points.
        Assert.Equal(24, (int)rows[0].rankPlayer);
    }

    [Fact]
    public void Rows_of_one_rank_come_highest_points_first_keeping_ties_in_order()
    {
        LeaderBoardData Row(string id, int rank, int point) => new() { playfabId = id, rankPlayer = (LeaderBoardData.rank)rank, pointPlayer = point };
        // Row b has another rank and drops out. Of the rest, c leads with 40 points, and a and d
        // tie at 10 and keep their input order.
        var rows = new[] { Row("a", 3, 10), Row("b", 2, 99), Row("c", 3, 40), Row("d", 3, 10) };
        Assert.Equal(["c", "a", "d"], LeaderboardManager.ByRank(rows, 3).Select(r => r.playfabId));
    }

    [Fact]
    public void The_leaderboard_of_one_statistic_starts_at_its_first_placed_player()
    {
        var (ann, _) = Player("Ann");
        var ids = new[] { "First", "Second", "Third" }.Select(name => Player(name).Id).ToList();
        host.Store.Write(() =>
        {
            // Gives 900, 600 and 300 points in the order of ids, which is the order expected back.
            for (int i = 0; i < ids.Count; i++)
            {
                host.WriteStatistic(ids[i], "Point", 900 - i * 300);
            }
            return 0;
        });
        List<LeaderBoardData>? rows = null;
        ann.GetAllLeaderboardByRank("Point", list => rows = list);

        Assert.NotNull(rows);
        // Only the first three rows are compared, as Ann has an account on the same host too.
        Assert.Equal(ids, rows!.Take(3).Select(r => r.playfabId));
        Assert.Equal(("First", 900), (rows[0].displayName, rows[0].pointPlayer));
    }
}
