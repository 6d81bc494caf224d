using System.Globalization;
using System.Text.RegularExpressions;

namespace Fivefold.EndToEnd.Tests;

/// <summary>
/// Online battles in a room of the Server's own server client, two game processes as the players:
/// at every wave boundary each game's match digest (wave, gold, units, kills, losses, spells, hero
/// levels, score) is held against the other's.
/// </summary>
public sealed class MatchDigestTests
{
    private static readonly Regex Boundary = new(
        @"\[Match Digest\] boundary (\d+) ([0-9a-f]+) wave (-?\d+) record ([0-9a-f]+) counters ([0-9a-f]+) entities ([0-9a-f]+)", RegexOptions.Compiled);

    /// <summary>One boundary's digest as the log gives it: the whole hash and a hash a part.</summary>
    private sealed record Digest(string Whole, string Wave, string Record, string Counters, string Entities)
    {
        public string Part(string name) => name switch
        {
            "whole" => Whole, "wave" => Wave, "record" => Record, "counters" => Counters, "entities" => Entities,
            _ => throw new ArgumentException(name),
        };
    }

    private static Dictionary<int, Digest> Read(string log)
    {
        var found = new Dictionary<int, Digest>();
        foreach (Match m in Boundary.Matches(log))
        {
            found[int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)] = new Digest(m.Groups[2].Value, m.Groups[3].Value, m.Groups[4].Value, m.Groups[5].Value, m.Groups[6].Value);
        }
        return found;
    }

    private static Dictionary<int, Digest> GameDigests(GameControl game) => Read(game.Ok("match-digest boundaries"));

    private static void Run(GameControl ada, GameControl bo, int boLateSeconds)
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
    private static OnlineFixture Play(int boLateSeconds)
    {
        var online = OnlineFixture.Start(games: 2);
        var (ada, bo) = (online.Games[0], online.Games[1]);
        ada.Request("signin device-ada Ada", "signin");
        bo.Request("signin device-bo Bo", "signin");
        ServerRoomBattleTests.ClaimAndJoin(online, ada, bo, waves: 5, seconds: 6);
        Run(ada, bo, boLateSeconds);
        return online;
    }

    /// <summary>
    /// The two players' games against each other: at every boundary both took, the same entities
    /// (keys, definitions, health, grid places) and the same kills, losses, spell uses and scores.
    /// </summary>
    [Fact]
    public void In_a_one_against_one_both_games_hold_the_same_entities_and_counters_at_every_boundary()
    {
        using var online = Play(0);
        var (ada, bo) = (GameDigests(online.Games[0]), GameDigests(online.Games[1]));
        Assert.True(ada.Count >= 3, "Ada took too few boundaries");
        var parted = new List<string>();
        foreach (var (boundary, mine) in ada.Where(b => bo.ContainsKey(b.Key)).OrderBy(b => b.Key))
        {
            var differ = new[] { "entities", "counters" }.Where(p => mine.Part(p) != bo[boundary].Part(p)).ToList();
            if (differ.Count > 0)
            {
                string at = boundary.ToString(CultureInfo.InvariantCulture);
                parted.Add($"at boundary {boundary} the games part in {string.Join(", ", differ)}; Ada:\n{online.Games[0].Ok("match-digest " + at)}\nBo:\n{online.Games[1].Ok("match-digest " + at)}");
            }
        }
        Assert.Equal(ada.Count, bo.Count);
        Assert.True(parted.Count == 0, string.Join("\n\n", parted));
    }
}
