namespace Fivefold.EndToEnd.Tests;

/// <summary>
/// Online battles in a room of the Server's own server client, two game processes as the players:
/// at every wave boundary each game's match digest (wave, gold, units, kills, losses, spells, hero
/// levels, score) is held against the other's.
/// </summary>
public sealed class MatchDigestTests
{
    internal static void Run(GameControl ada, GameControl bo, int boLateSeconds)
    {
        ada.Ok("battle-start");
        // Late: Ada's battle is loading or in its preparation while Bo is still in the menus.
        Thread.Sleep(TimeSpan.FromSeconds(boLateSeconds));
        bo.Ok("battle-start");
        foreach (var game in new[] { ada, bo })
        {
            Assert.Equal("ok running", game.WaitFor("status battle", r => r != "pending", 60));
        }
        // Both buy: gold, grids and counters of two players, not of one.
        for (int i = 0; i < 2; i++)
        {
            ada.WaitFor("battle-buy", r => r == "ok bought", 10);
        }
        bo.WaitFor("battle-buy", r => r == "ok bought", 10);
        ada.WaitFor("battle-result", r => r.StartsWith("ok ", StringComparison.Ordinal), 240);
        bo.WaitFor("battle-result", r => r.StartsWith("ok ", StringComparison.Ordinal), 30);
    }

    /// <summary>Ada and Bo claim and join a server room, Bo starting his battle some seconds after Ada, and play it to its result.</summary>
    internal static OnlineFixture Play(int boLateSeconds, string more = "")
    {
        var online = OnlineFixture.Start(games: 2);
        var (ada, bo) = (online.Games[0], online.Games[1]);
        ada.Request("signin device-ada Ada", "signin");
        bo.Request("signin device-bo Bo", "signin");
        ServerRoomBattleTests.ClaimAndJoin(online, ada, bo, waves: 5, seconds: 6, more: more);
        Run(ada, bo, boLateSeconds);
        return online;
    }

    /// <summary>
    /// Each game against the server client's battle, the authority: kills, losses, spell uses,
    /// damage dealt and taken, and the score made of them, at every boundary.
    /// </summary>
    [Fact]
    public void In_a_one_against_one_both_games_hold_the_server_clients_counters_at_every_boundary()
    {
        using var online = Play(0);
        MatchDigestLog.SameAsServer(online.Server, [("Ada", online.Games[0], 0), ("Bo", online.Games[1], 0)], "counters");
    }

    /// <summary>
    /// The two players' games against each other: at every boundary both took, the same entities
    /// (keys, definitions, levels, grid places) and the same kills, losses, spell uses and scores.
    /// Their health is held as its owner last synced it, so it is no shared figure at a boundary
    /// (<see cref="MatchDigestLog.Shared"/>).
    /// </summary>
    [Fact]
    public void In_a_one_against_one_both_games_hold_the_same_entities_and_counters_at_every_boundary()
    {
        using var online = Play(0);
        var (ada, bo) = (MatchDigestLog.Of(online.Games[0]), MatchDigestLog.Of(online.Games[1]));
        Assert.True(ada.Count >= 3, "Ada took too few boundaries");
        var parted = new List<string>();
        foreach (var (boundary, mine) in ada.Where(b => bo.ContainsKey(b.Key)).OrderBy(b => b.Key))
        {
            var differ = mine.Differ(bo[boundary], ["entities", "counters"]);
            if (differ.Count > 0)
            {
                parted.Add($"at boundary {boundary} the games part in {string.Join(", ", differ)}; Ada:\n{MatchDigestLog.Text(online.Games[0], boundary)}\nBo:\n{MatchDigestLog.Text(online.Games[1], boundary)}");
            }
        }
        Assert.Equal(ada.Count, bo.Count);
        Assert.True(parted.Count == 0, string.Join("\n\n", parted));
    }
}
