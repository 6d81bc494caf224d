/*
 * Checks how a finished match is stored under a player's node and which client may store it. The
 * first test calls the backend directly and compares the stored fields with the list read back.
 * The second goes through MatchHistoryManager, which depends on the statics FirebaseBackend.Ins
 * and MatchNetwork.Client, so the test sets these before each call. The saved counter rises in the
 * completion callback and so shows whether a save was reported.
 */
using Fivefold.Game.Tests.Match.Core;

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
        // The first child is the match saved first, and the list read back below keeps that order
        // too.
        var stored = Read("PlayerInfo/me/MatchHistory").Children.First();
        Assert.Equal("m1", stored.Child("matchID").Value);
        Assert.Equal(2L, stored.Child("mode").Value);

        List<MatchHistoryData>? list = null;
        me.GetPlayerMatchHistory("me", read => list = read);
        Until(() => list is not null);
        Assert.Equal(["m1", "m2"], list!.Select(m => m.matchID));
        Assert.Equal([3, 4], list[0].points);
        // The second match was saved without points and reads back as an empty collection, not
        // null.
        Assert.Empty(list[1].points);
    }

    [Fact]
    public void Only_the_master_client_stores_a_finished_match_and_nothing_stored_is_never_reported_stored()
    {
        var players = new[] { new MatchHistoryPlayerData { playFabID = "me", isWin = true }, new MatchHistoryPlayerData { playFabID = "you" } };
        int saved = 0;
        // Without a database there is nowhere to store it: no completion, no success line.
        MatchHistoryManager.SaveMatchHistory((int)GameMode.ThreeVsThree, (int)MatchType.Ranked, players, "me", () => saved++);
        // No completion is expected, so there is nothing to wait for; a few frames give a wrong
        // one time to show.
        Frames(3);
        Assert.Equal(0, saved);

        FirebaseBackend.Ins = Player("me");
        // Local actor 2 differs from master 1, so this client is not the master and the save must
        // stop with a log line.
        MatchNetwork.Client = new EchoRoom { LocalActorNumber = 2, MasterActorNumber = 1 };
        MatchHistoryManager.SaveMatchHistory((int)GameMode.ThreeVsThree, (int)MatchType.Ranked, players, "me", () => saved++);
        Settle();
        Assert.Equal(0, saved);
        Assert.Contains(logs, l => l.text == "[MatchHistory Debug] Hanya server yg boleh upload ini!");
        Assert.False(Read("PlayerInfo/me/MatchHistory").Exists);

        // A room with its default actor numbers makes this client the master, so the same call now
        // goes through.
        MatchNetwork.Client = new EchoRoom();
        MatchHistoryManager.SaveMatchHistory((int)GameMode.ThreeVsThree, (int)MatchType.Ranked, players, "me", () => saved++);
        Until(() => saved == 1);
        List<MatchHistoryData>? list = null;
        FirebaseBackend.Ins.GetPlayerMatchHistory("me", read => list = read);
        Until(() => list is not null);
        var stored = Assert.Single(list!);
        Assert.Equal("", stored.matchID);
        Assert.Equal(((int)GameMode.ThreeVsThree, (int)MatchType.Ranked), (stored.mode, stored.matchType));
        Assert.Equal(["me", "you"], stored.playerMatchData.Select(p => p.playFabID));
        Assert.Empty(stored.points);
        Assert.True(DateTime.TryParse(stored.timestamp, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind, out _));
        // The instance is static and would otherwise stay set for tests that run later.
        FirebaseBackend.Ins = null;
    }
}
