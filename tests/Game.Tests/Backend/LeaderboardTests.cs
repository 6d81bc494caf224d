using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Game.Tests.Backend;

public sealed class LeaderboardTests : IDisposable
{
    private readonly BackendHost host = new(new BackendSettings { TitleId = "F5F5", PasswordIterations = 1_000 });

    public void Dispose() => host.Dispose();

    private (PlayFabBackend Backend, string Id) Player(string name)
    {
        var client = new BackendClient(new ImmediateTransport(host), new InlineDispatcher(), new BackendClientSettings("F5F5"));
        string id = "";
        client.LoginWithCustomId(Guid.NewGuid().ToString(), true, r => id = r.PlayFabId, e => Assert.Fail(e.ToString()));
        client.UpdateDisplayName(name, _ => { }, e => Assert.Fail(e.ToString()));
        return (new PlayFabBackend(client, id, name), id);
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
        int rank = -1;
        ann.GetPlayerStatisticRank(bobId, ["Point", "Rank"], r => rank = r);
        Assert.Equal(0, rank);
    }

    [Fact]
    public void Rows_of_one_rank_come_highest_points_first_keeping_ties_in_order()
    {
        LeaderBoardData Row(string id, int rank, int point) => new() { playfabId = id, rankPlayer = (LeaderBoardData.rank)rank, pointPlayer = point };
        var rows = new[] { Row("a", 3, 10), Row("b", 2, 99), Row("c", 3, 40), Row("d", 3, 10) };
        Assert.Equal(["c", "a", "d"], LeaderboardManager.ByRank(rows, 3).Select(r => r.playfabId));
    }
}
