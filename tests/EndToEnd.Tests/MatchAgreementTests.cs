namespace Fivefold.EndToEnd.Tests;

/// <summary>
/// Every game and the server client's battle hold one match digest at every wave boundary to the
/// end: one against one, one player coming late, three against three with computers, and a player
/// whose game is killed and who comes back. Health, which a peer holds as the owner last synced it, is left out
/// (<see cref="MatchDigestLog.Shared"/>), and so are the other team's grid cells, which a player's device never sees move
/// (<see cref="MatchDigestLog.SharedWith"/>).
/// </summary>
public sealed class MatchAgreementTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void In_a_one_against_one_every_game_holds_the_server_clients_digest_at_every_boundary(int boLateSeconds)
    {
        using var online = MatchDigestTests.Play(boLateSeconds);
        MatchDigestLog.SameAsServer(online.Server, [("Ada", online.Games[0], 0, MatchDigestLog.SharedWith(0)), ("Bo", online.Games[1], 0, MatchDigestLog.SharedWith(1))]);
    }

    /// <summary>Ada and Bo share team 0 with a computer; three computers are the other team, all played by the server client.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void In_a_three_against_three_of_two_players_and_computers_every_game_holds_the_server_clients_digest_at_every_boundary(int boLateSeconds)
    {
        using var online = MatchDigestTests.Play(boLateSeconds, more: "3v3");
        MatchDigestLog.SameAsServer(online.Server, [("Ada", online.Games[0], 0, MatchDigestLog.SharedWith(0)), ("Bo", online.Games[1], 0, MatchDigestLog.SharedWith(0))]);
    }

    [Fact]
    public void A_player_whose_game_is_killed_comes_back_with_his_own_digest_and_holds_the_others_within_one_boundary()
    {
        using var online = OnlineFixture.Start(games: 1);
        var ada = online.Games[0];
        string boProfile = GameProcess.NewDataDirectory();
        var bo = GameControl.Start("--connect", online.Server.Address, "--data-dir", boProfile);
        GameControl? again = null;
        try
        {
            bo.WaitOnline();
            ada.Request("signin device-ada Ada", "signin");
            string boId = bo.Request("signin device-bo Bo", "signin");
            // Long waves: the way back fits between two boundaries, so nothing of the match moves meanwhile.
            ServerRoomBattleTests.ClaimAndJoin(online, ada, bo, waves: 4, seconds: 40);
            ada.Ok("battle-start");
            bo.Ok("battle-start");
            foreach (var game in new[] { ada, bo })
            {
                Assert.Equal("ok running", game.WaitFor("status battle", r => r != "pending", 60));
            }
            ada.WaitFor("battle-buy", r => r == "ok bought", 10);
            bo.WaitFor("battle-buy", r => r == "ok bought", 10);
            bo.WaitFor("battle-buy", r => r == "ok bought", 10);
            bo.WaitFor("match-digest boundaries", r => r.Contains("boundary 1 ", StringComparison.Ordinal), 120);
            string adaBefore = ada.Ok("match-digest");
            string before = bo.Ok("match-digest");
            string adaBeforeThen = ada.Ok("match-digest");
            // Before the drop every peer holds his gold as his own device does.
            Assert.Contains(Gold(before), new[] { Gold(adaBefore), Gold(adaBeforeThen) });

            bo.Kill();
            again = GameControl.Start("--connect", online.Server.Address, "--data-dir", boProfile);
            again.WaitOnline();
            Assert.Equal(boId, again.Request("signin device-bo Bo", "signin"));
            again.Request("match-rejoin", "relay");
            again.WaitFor("match-restore", r => r.StartsWith("ok phase 14 restoring False", StringComparison.Ordinal), 90);
            // Ada's copy of Bo's record, read on either side of his own: his gold mine pays on every peer while he is away.
            string adaFirst = ada.Ok("match-digest");
            string after = again.Ok("match-digest");
            string adaThen = ada.Ok("match-digest");
            Assert.False(MatchDigestLog.Of(online.Server).ContainsKey(2), "a wave boundary passed while the player was away; the comparison needs none");
            // Bo is the second seat, faction 1: his spell slots and hero levels and the wave shown as he left them,
            // his gold as the others hold it (what he left with and his mine's pay since).
            Assert.Equal(Own(before, withGold: false), Own(after, withGold: false));
            Assert.Contains(Gold(after), new[] { Gold(adaFirst), Gold(adaThen) });

            // At the next boundary he holds what the others hold.
            again.WaitFor("match-digest boundaries", r => r.Contains("boundary 2 ", StringComparison.Ordinal), 90);
            var server = MatchDigestLog.Of(online.Server, 2, 30);
            var back = MatchDigestLog.Of(again)[2];
            var differ = back.Differ(server, MatchDigestLog.SharedWith(1));
            Assert.True(differ.Count == 0, $"back in the match, the player parts from the server client in {string.Join(", ", differ)}:\n{MatchDigestLog.Text(again, 2)}\nAda:\n{MatchDigestLog.Text(ada, 2)}");
            Assert.Empty(MatchDigestLog.Of(ada)[2].Differ(server, MatchDigestLog.SharedWith(0)));
        }
        finally
        {
            bo.Dispose();
            again?.Dispose();
        }
    }

    /// <summary>The wave shown and faction 1's record (spell slots, hero levels, and with <paramref name="withGold"/> its gold) of a digest.</summary>
    private static string Own(string digest, bool withGold) =>
        string.Join("\n", digest.Split('\n').Where(l => l.StartsWith("wave ", StringComparison.Ordinal) || l.StartsWith("faction 1 gold ", StringComparison.Ordinal))
            .Select(l => withGold || !l.StartsWith("faction ", StringComparison.Ordinal) ? l : l[l.IndexOf(" spells ", StringComparison.Ordinal)..]));

    /// <summary>Faction 1's gold in a digest.</summary>
    private static string Gold(string digest) =>
        digest.Split('\n').First(l => l.StartsWith("faction 1 gold ", StringComparison.Ordinal)).Split(' ')[3];
}
