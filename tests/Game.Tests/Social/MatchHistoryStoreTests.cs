namespace Fivefold.Game.Tests.Social;

public sealed class MatchHistoryStoreTests : SocialTest
{
    [Fact]
    public void A_stored_match_lands_under_the_players_public_node_field_by_field_and_reads_back()
    {
        var me = Player("me");
        int saved = 0;
        me.SaveMatchHistory(new MatchHistoryData { matchID = "m1", mode = 2, points = [3, 4] }, "me", () => saved++);
        me.SaveMatchHistory(new MatchHistoryData { matchID = "m2" }, "me", () => saved++);
        Until(() => saved == 2);
        var stored = Read("PlayerInfo/me/MatchHistory").Children.First();
        Assert.Equal("m1", stored.Child("matchID").Value);
        Assert.Equal(2L, stored.Child("mode").Value);

        List<MatchHistoryData>? list = null;
        me.GetPlayerMatchHistory("me", read => list = read);
        Until(() => list is not null);
        Assert.Equal(["m1", "m2"], list!.Select(m => m.matchID));
        Assert.Equal([3, 4], list[0].points);
        Assert.Empty(list[1].points);
    }
}
