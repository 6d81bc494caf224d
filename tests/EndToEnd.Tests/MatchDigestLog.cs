using System.Globalization;
using System.Text.RegularExpressions;

namespace Fivefold.EndToEnd.Tests;

/// <summary>
/// The match digests a battle took at its wave boundaries, as a game's control channel or the
/// Server's log gives them: the whole text's hash and one hash a part, and what differs where.
/// </summary>
internal static class MatchDigestLog
{
    private static readonly Regex Boundary = new(
        @"\[Match Digest\] boundary (\d+) ([0-9a-f]+) wave (-?\d+) record ([0-9a-f]+) counters ([0-9a-f]+) entities ([0-9a-f]+) grid0 ([0-9a-f]+) grid1 ([0-9a-f]+) health ([0-9a-f]+)", RegexOptions.Compiled);

    /// <summary>The parts a digest's log line names.</summary>
    public static readonly string[] Parts = ["wave", "record", "counters", "entities", "grid0", "grid1", "health"];

    /// <summary>
    /// The parts every peer holds as the same figures at a boundary: all but health. A peer holds an
    /// entity's health as the entity's owner last synced it (one absolute figure, ten times a second,
    /// on the unreliable stream, while the mark and the hits travel on the reliable one). So at the
    /// mark the owner's regeneration since its last sync is not yet on the other peers, and a sync
    /// the owner wrote before its own hit came back to it can still reach them after that hit. In
    /// real runs both games stood 1 point of regeneration below the server client's battle on cores
    /// and war units, and once a whole hit (266) above it on a unit at war. The next sync mends
    /// either; which entities stand, where, at what level, and every kill, loss and damage figure
    /// are compared in the other parts.
    /// </summary>
    public static readonly string[] Shared = ["wave", "record", "counters", "entities"];

    /// <summary>
    /// The parts a player of <paramref name="team"/> holds as the server client does: <see cref="Shared"/>
    /// and the cells of his own team's grids. The other team's grid is one his device never sees: a
    /// drop there moves nothing on it, so it holds those units where they were made.
    /// </summary>
    public static string[] SharedWith(int team) => [.. Shared, "grid" + team.ToString(CultureInfo.InvariantCulture)];

    /// <summary>One boundary's digest as the log gives it: the whole hash and a hash a part.</summary>
    public sealed record Digest(string Whole, string Wave, string Record, string Counters, string Entities, string Grid0, string Grid1, string Health)
    {
        public string Part(string name) => name switch
        {
            "whole" => Whole, "wave" => Wave, "record" => Record, "counters" => Counters, "entities" => Entities,
            "grid0" => Grid0, "grid1" => Grid1, "health" => Health,
            _ => throw new ArgumentException(name),
        };

        /// <summary>The parts in which this digest and <paramref name="other"/> differ.</summary>
        public List<string> Differ(Digest other, IEnumerable<string> parts) =>
            parts.SelectMany(p => p == "whole" ? Parts : [p]).Where(p => Part(p) != other.Part(p)).ToList() is { Count: > 0 } differ ? differ
                : parts.Contains("whole") && Whole != other.Whole ? ["whole"] : [];
    }

    public static Dictionary<int, Digest> Read(string log)
    {
        var found = new Dictionary<int, Digest>();
        foreach (Match m in Boundary.Matches(log))
        {
            found[int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)] = new Digest(m.Groups[2].Value, m.Groups[3].Value, m.Groups[4].Value,
                m.Groups[5].Value, m.Groups[6].Value, m.Groups[7].Value, m.Groups[8].Value, m.Groups[9].Value);
        }
        return found;
    }

    public static Dictionary<int, Digest> Of(GameControl game) => Read(game.Ok("match-digest boundaries"));

    /// <summary>The boundaries the server client's battle took: its log holds only the hashes.</summary>
    public static Dictionary<int, Digest> Of(ServerProcess server) => Read(server.Errors);

    /// <summary>The server client's digest of a boundary once the Server's log holds it: its lines come through the Server a moment after a game has taken its own.</summary>
    public static Digest Of(ServerProcess server, int boundary, int seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            if (Of(server).TryGetValue(boundary, out var digest))
            {
                return digest;
            }

            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"the server client's log holds no digest of boundary {boundary}:\n{server.Errors}");
            }

            Thread.Sleep(100);
        }
    }

    public static string Text(GameControl game, int boundary) => game.Ok("match-digest " + boundary.ToString(CultureInfo.InvariantCulture));

    /// <summary>The whole text of a boundary's digest as the server client's log gives it.</summary>
    public static string Text(ServerProcess server, int boundary)
    {
        string start = string.Create(CultureInfo.InvariantCulture, $"[Match Digest] text {boundary}: ");
        return string.Join("\n", server.Errors.Split('\n')
            .Select(l => l.TrimEnd('\r'))
            .Where(l => l.Contains(start, StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf(start, StringComparison.Ordinal) + start.Length)..]));
    }

    /// <summary>The lines of <paramref name="mine"/> and <paramref name="theirs"/> that the other lacks, marked - and +.</summary>
    public static string Diff(string mine, string theirs)
    {
        var own = mine.Split('\n').ToHashSet();
        var other = theirs.Split('\n').ToHashSet();
        return string.Join("\n", own.Where(l => !other.Contains(l)).Select(l => "- " + l)
            .Concat(other.Where(l => !own.Contains(l)).Select(l => "+ " + l)));
    }

    /// <summary>
    /// Every boundary the server client took from <c>From</c> on is in each game's digests with the
    /// same named parts; fails with each game's own text where it parts.
    /// </summary>
    public static void SameAsServer(ServerProcess server, IReadOnlyList<(string Name, GameControl Game, int From)> games, params string[] parts) =>
        SameAsServer(server, games.Select(g => (g.Name, g.Game, g.From, parts)).ToList());

    /// <summary>As above, with the parts each game is held to.</summary>
    public static void SameAsServer(ServerProcess server, IReadOnlyList<(string Name, GameControl Game, int From, string[] Parts)> games)
    {
        var authority = Of(server);
        Assert.True(authority.Count >= 2, "the server client took too few boundaries:\n" + server.Errors);
        var parted = new List<string>();
        foreach (var (name, game, from, parts) in games)
        {
            var own = Of(game);
            foreach (var (boundary, digest) in authority.Where(b => b.Key >= from).OrderBy(b => b.Key))
            {
                if (!own.TryGetValue(boundary, out var mine))
                {
                    parted.Add($"{name} took no digest at boundary {boundary}");
                    continue;
                }
                if (mine.Differ(digest, parts) is { Count: > 0 } differ)
                {
                    string text = Text(game, boundary);
                    parted.Add($"{name} at boundary {boundary} parts from the server client in {string.Join(", ", differ)} (- {name}, + the server client):\n{Diff(text, Text(server, boundary))}\n{name}'s whole digest:\n{text}");
                }
            }
        }
        Assert.True(parted.Count == 0, string.Join("\n\n", parted));
    }
}
