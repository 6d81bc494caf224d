using System.Text.Json;

namespace Fivefold.EndToEnd.Tests;

/// <summary>
/// An online battle of separate game processes against a Server on loopback: a game signed in
/// as the server client hosts the room and is its master, two players play in it, and one of
/// them is killed in the middle of the match and started again.
/// </summary>
public sealed class RejoinTests
{
    private const int PlayerTtlMs = 60000;

    private static string ServerKey(ServerProcess server)
    {
        using var keys = JsonDocument.Parse(File.ReadAllText(Path.Combine(server.DataDirectory, "keys.json")));
        return keys.RootElement.GetProperty("serverSecretKey").GetString()!;
    }

    private static string State(GameControl game, bool positions = false) => game.Ok(positions ? "match-state positions" : "match-state");

    /// <summary>Waits until the condition holds for the game's match, failing with what it last showed.</summary>
    private static string WaitForMatch(GameControl game, Func<string, bool> done, int seconds = 60, bool positions = false)
    {
        var deadline = Patience.Deadline(seconds);
        string last = "";
        while (DateTime.UtcNow < deadline)
        {
            last = State(game, positions);
            if (done(last))
            {
                return last;
            }
            Thread.Sleep(200);
        }
        Assert.Fail("the match did not get there; it shows:\n" + last + "\n" + game.Errors);
        return last;
    }

    /// <summary>
    /// The match as the game held it when its result screen began. Every game shuts its units down
    /// within two seconds of that, so a field read later holds only the buildings.
    /// </summary>
    private static string AtEnd(GameControl game, bool positions) =>
        game.WaitFor(positions ? "match-state end positions" : "match-state end", r => r.StartsWith("ok ", StringComparison.Ordinal), 60)[3..];

    /// <summary>The whole of both ends in the message: the place they part is seldom in the first line.</summary>
    private static void SameEnd(string master, string other, string who) =>
        Assert.True(master == other, $"{who} ended with:\n{other}\nwhere the master ended with:\n{master}");

    private static void Act(GameControl game, string act)
    {
        string reply = game.Send("match-act " + act);
        Assert.True(reply.StartsWith("ok ", StringComparison.Ordinal), act + ": " + reply);
    }

    [Fact]
    public void A_player_whose_game_is_killed_mid_match_comes_back_and_ends_with_the_same_entities_as_the_others()
    {
        using var server = ServerProcess.Start();
        var serverEnvironment = new Dictionary<string, string> { ["FIVEFOLD_SERVER_KEY"] = ServerKey(server) };
        string awayProfile = GameProcess.NewDataDirectory();
        using var master = GameControl.Start(serverEnvironment, "--connect", server.Address);
        using var p1 = GameControl.Start("--connect", server.Address);
        var p2 = GameControl.Start("--connect", server.Address, "--data-dir", awayProfile);
        GameControl? again = null;
        try
        {
            foreach (var game in new[] { master, p1, p2 })
            {
                game.WaitOnline();
            }
            string masterId = master.Request("signin-server match-host", "signin");
            Assert.StartsWith("SRV", masterId);
            string id1 = p1.Request("signin rejoin-p1", "signin");
            string id2 = p2.Request("signin rejoin-p2", "signin");
            string room = master.Request($"relay-host duel-{Guid.NewGuid():N} 3 {PlayerTtlMs}", "relay");
            p1.Request("relay-join " + room, "relay");
            p2.Request("relay-join " + room, "relay");
            foreach (var game in new[] { master, p1, p2 })
            {
                Assert.Equal("started", game.Ok($"match-start {id1} {id2}"));
            }
            foreach (var game in new[] { master, p1, p2 })
            {
                game.WaitFor("match-restore", r => r.Contains("setup True"), 60);
            }

            // Each player buys a unit; the master hits one.
            WaitForMatch(p1, s => s.Contains("faction 0 grid"));
            Act(p1, "buy 0 2 -10");
            Act(p2, "buy 1 2 10");
            string bought = WaitForMatch(master, s => s.Contains("faction 0 grid [") && !s.Contains("faction 0 grid []") && !s.Contains("faction 1 grid []"));
            // The champions fight in the middle meanwhile, so only the settled end is compared whole.
            WaitForMatch(p2, s => UnitKeys(s, 0).Count >= 1 && UnitKeys(s, 1).Count >= 1);

            p2.Kill();
            // While the player is away: another purchase, a hit, a death.
            Act(p1, "buy 0 4 -10");
            string withSecond = WaitForMatch(master, s => s.Split('\n').Count(l => l.Contains(":Unit:0:")) >= 2);
            int firstUnit = UnitKeys(withSecond, 0)[0];
            int enemy = UnitKeys(withSecond, 1)[0];
            Act(master, $"hit {firstUnit} -150 {enemy}");
            Act(master, $"hit {enemy} -100000 {firstUnit}");
            WaitForMatch(master, s => !UnitKeys(s, 1).Contains(enemy));
            WaitForMatch(p1, s => !UnitKeys(s, 1).Contains(enemy));

            again = GameControl.Start("--connect", server.Address, "--data-dir", awayProfile);
            again.WaitOnline();
            Assert.Equal(id2, again.Request("signin rejoin-p2", "signin"));
            again.Request("match-rejoin", "relay");
            again.WaitFor("match-restore", r => r.StartsWith("ok phase 14 restoring False", StringComparison.Ordinal), 90);

            int boughtWhileAway = UnitKeys(withSecond, 0)[1];
            string back = WaitForMatch(again, s => UnitKeys(s, 0).Contains(boughtWhileAway), 30);
            Assert.DoesNotContain(enemy, UnitKeys(back, 1));

            // The match ends: the master defeats team 1's player; everyone holds the same field, the player back in it the master's grid too.
            Act(master, "defeat 1");
            WaitForMatch(master, s => !s.Contains(":Unit:1:"));
            string end = AtEnd(master, positions: false);
            Assert.Contains(boughtWhileAway, UnitKeys(end, 0));
            SameEnd(end, AtEnd(p1, positions: false), "p1");
            SameEnd(end, AtEnd(again, positions: false), "the player who came back");
            // The buyer's own device moves its units to its drop points; the player who came back holds the master's.
            SameEnd(AtEnd(master, positions: true), AtEnd(again, positions: true), "the player who came back (positions)");
            Assert.NotEqual(bought, end);
        }
        finally
        {
            p2.Dispose();
            again?.Dispose();
        }
    }

    /// <summary>The keys of a faction's living units, in key order.</summary>
    private static List<int> UnitKeys(string state, int faction) => state.Split('\n')
        .Select(l => l.Split(':'))
        .Where(p => p.Length > 3 && p[1] == "Unit" && p[2] == faction.ToString(System.Globalization.CultureInfo.InvariantCulture))
        .Select(p => int.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture)).ToList();
}
