using Fivefold.Services.Client.Backend;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Services.Tests.Backend;

public sealed class StatisticsTests : IDisposable
{
    private readonly BackendTestBed bed = new();

    public void Dispose() => bed.Dispose();

    private string[] Players(params int[] points)
    {
        var server = bed.NewServer();
        var ids = new string[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var (client, id) = bed.Guest();
            bed.Ok<string>((ok, err) => client.UpdateDisplayName("P" + i, ok, err));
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

        using var open = new BackendTestBed(new BackendSettings { TitleId = BackendTestBed.TitleId, AllowClientStatisticWrites = true });
        var (openClient, _) = open.Guest();
        open.Ok((ok, err) => openClient.UpdatePlayerStatistics([new StatisticValue("Rank", 100)], ok, err));
        var stats = open.Ok<List<StatisticValue>>((ok, err) => openClient.GetPlayerStatistics(["Rank"], ok, err));
        Assert.Equal(100, Assert.Single(stats).Value);
    }

    [Fact]
    public void LeaderboardPagesAreOrderedWithPositionsAndProfiles()
    {
        var ids = Players(30, 50, 10, 40);
        var (reader, _) = bed.Guest();
        var page = bed.Ok<List<LeaderboardEntry>>((ok, err) => reader.GetLeaderboard("Point", 1, 2, ok, err));
        Assert.Equal([(ids[3], 40, 1), (ids[0], 30, 2)], page.Select(e => (e.PlayFabId, e.StatValue, e.Position)));
        Assert.Equal("P3", page[0].DisplayName);
        Assert.NotNull(page[0].Profile!.Statistics);

        var around = bed.Ok<List<LeaderboardEntry>>((ok, err) => reader.GetLeaderboardAroundPlayer("Point", ids[0], 3, ok, err));
        Assert.Equal([ids[3], ids[0], ids[2]], around.Select(e => e.PlayFabId).Take(3));

        var tooBig = bed.Fails<List<LeaderboardEntry>>((ok, err) => reader.GetLeaderboard("Point", 0, 1000, ok, err));
        Assert.Equal((int)BackendErrorCode.InvalidParams, tooBig.Code);
    }

    [Fact]
    public void FriendLeaderboardHoldsOnlyAcceptedFriendsAndSelf()
    {
        var ids = Players(5, 7, 9);
        var (me, myId) = bed.Guest("me");
        var friend = bed.NewClient();
        bed.Ok<LoginResult>((ok, err) => friend.LoginWithCustomId(Guid.NewGuid().ToString(), true, ok, err));
        bed.Ok<FriendInfo>((ok, err) => me.AddFriend(friend.PlayFabId!, ok, err));
        var pending = bed.Ok<List<LeaderboardEntry>>((ok, err) => me.GetFriendLeaderboard("Point", 100, ok, err));
        Assert.Equal([myId], pending.Select(e => e.PlayFabId));
        bed.Ok((ok, err) => friend.SetFriendTags(myId, [], ok, err));
        var board = bed.Ok<List<LeaderboardEntry>>((ok, err) => me.GetFriendLeaderboard("Point", 100, ok, err));
        Assert.Equal(2, board.Count);
        Assert.DoesNotContain(board, e => ids.Contains(e.PlayFabId));
    }
}
