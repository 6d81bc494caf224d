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
        // Long waves: the way back fits between two boundaries, so nothing of the match moves meanwhile.
        using var match = RejoinMatch.Start(waves: 4, seconds: 40);
        var (online, ada, bo) = (match.Online, match.Ada, match.Bo);
        ada.WaitFor("battle-buy", r => r == "ok bought", 10);
        bo.WaitFor("battle-buy", r => r == "ok bought", 10);
        bo.WaitFor("battle-buy", r => r == "ok bought", 10);
        bo.WaitFor("match-digest boundaries", r => r.Contains("boundary 1 ", StringComparison.Ordinal), 120);
        string adaBefore = ada.Ok("match-digest");
        string before = bo.Ok("match-digest");
        string adaBeforeThen = ada.Ok("match-digest");
        // Before the drop every peer holds his gold as his own device does.
        Assert.Contains(Gold(before, 1), new[] { Gold(adaBefore, 1), Gold(adaBeforeThen, 1) });

        var again = match.KillAndComeBack();
        // Ada's copy of Bo's record, read on either side of his own: his gold mine pays on every peer while he is away.
        string adaFirst = ada.Ok("match-digest");
        string after = again.Ok("match-digest");
        string adaThen = ada.Ok("match-digest");
        Assert.False(MatchDigestLog.Of(online.Server).ContainsKey(2), "a wave boundary passed while the player was away; the comparison needs none");
        // Bo is the second seat, faction 1: his spell slots and hero levels and the wave shown as he left them,
        // his gold as the others hold it (what he left with and his mine's pay since).
        Assert.Equal(Own(before, 1), Own(after, 1));
        Assert.Contains(Gold(after, 1), new[] { Gold(adaFirst, 1), Gold(adaThen, 1) });
        AtTheNextBoundary(match, again, boTeam: 1);
    }

    /// <summary>
    /// Three a side, Ada and Bo leading the two teams with two computers each. Each raises a gold
    /// mine and buys; Bo's game is killed and he comes back. Only the mine's one-off upgrade call
    /// told the devices of it, and his new game heard none: he holds every mine where Ada does,
    /// his own and hers, and at the next boundary the server client's digest.
    /// </summary>
    [Fact]
    public void In_a_three_against_three_a_player_of_the_second_team_whose_game_is_killed_comes_back_with_every_gold_mine_and_holds_the_server_clients_digest()
    {
        using var match = RejoinMatch.Start(waves: 4, seconds: 40, more: "3v3-apart");
        var (online, ada, bo) = (match.Online, match.Ada, match.Bo);
        foreach (var game in new[] { ada, bo })
        {
            game.Press("GoldMine");
            game.Press("CloudConfirmation/Confirm");
            game.WaitFor("battle-buy", r => r == "ok bought", 10);
        }
        bo.WaitFor("match-digest boundaries", r => r.Contains("boundary 1 ", StringComparison.Ordinal), 120);
        // Ada leads team 0 as faction 0, Bo team 1 as faction 3.
        string before = bo.Ok("match-digest");
        Assert.Equal(Mines(ada.Ok("match-digest")), Mines(before));
        Assert.Contains(" faction 0 hero 4 level 2 ", Mines(before));
        Assert.Contains(" faction 3 hero 4 level 2 ", Mines(before));

        var again = match.KillAndComeBack();
        Assert.False(MatchDigestLog.Of(online.Server).ContainsKey(2), "a wave boundary passed while the player was away; the comparison needs none");
        string after = again.Ok("match-digest");
        Assert.Equal(Mines(ada.Ok("match-digest")), Mines(after));
        Assert.Equal(Mines(before), Mines(after));
        Assert.Equal(Own(before, 3), Own(after, 3));
        AtTheNextBoundary(match, again, boTeam: 1);
    }

    /// <summary>At the next boundary the player who came back holds what the server client holds, and so does Ada.</summary>
    private static void AtTheNextBoundary(RejoinMatch match, GameControl again, int boTeam)
    {
        again.WaitFor("match-digest boundaries", r => r.Contains("boundary 2 ", StringComparison.Ordinal), 90);
        var server = MatchDigestLog.Of(match.Online.Server, 2, 30);
        var back = MatchDigestLog.Of(again)[2];
        var differ = back.Differ(server, MatchDigestLog.SharedWith(boTeam));
        Assert.True(differ.Count == 0, $"back in the match, the player parts from the server client in {string.Join(", ", differ)} (- he, + the server client):\n{MatchDigestLog.Diff(MatchDigestLog.Text(again, 2), MatchDigestLog.Text(match.Online.Server, 2))}\nAda:\n{MatchDigestLog.Text(match.Ada, 2)}");
        Assert.Empty(MatchDigestLog.Of(match.Ada)[2].Differ(server, MatchDigestLog.SharedWith(0)));
    }

    /// <summary>The wave shown and a faction's spell slots and hero levels in a digest.</summary>
    private static string Own(string digest, int faction) =>
        string.Join("\n", digest.Split('\n').Where(l => l.StartsWith("wave ", StringComparison.Ordinal) || l.StartsWith($"faction {faction} gold ", StringComparison.Ordinal))
            .Select(l => l.StartsWith("faction ", StringComparison.Ordinal) ? l[l.IndexOf(" spells ", StringComparison.Ordinal)..] : l));

    /// <summary>A faction's gold in a digest.</summary>
    private static string Gold(string digest, int faction) =>
        digest.Split('\n').First(l => l.StartsWith($"faction {faction} gold ", StringComparison.Ordinal)).Split(' ')[3];

    /// <summary>Every gold mine of a digest (the private mine's definition is hero 4) with its level, health left out.</summary>
    private static string Mines(string digest) =>
        string.Join("\n", digest.Split('\n').Where(l => l.Contains(" hero 4 level ", StringComparison.Ordinal))
            .Select(l => l[..l.IndexOf(" health ", StringComparison.Ordinal)] + " "));
}
