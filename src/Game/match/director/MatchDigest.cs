using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Varrow;

namespace Fivefold;

/// <summary>
/// The whole match as one device holds it at a wave boundary: the wave shown, each faction's
/// gold, kills and losses, spell slots and uses, hero levels and score, and every living
/// entity's key, definition, health and place. Every peer must hold the same text at the same
/// boundary, so peers (and the server client's battle) are compared by it.
/// <para>
/// A boundary is the master's march: it sends its mark through the relay in the same stream as
/// the match commands (<see cref="VxFactionData.OnWaveBoundary(int, MessageInfo)"/>), so every
/// peer, the master too, takes its digest after the same commands. A unit at war has no place
/// in it: each device steers its marching units itself, so their places are never shared
/// figures; their health, which only commands change, is.
/// </para>
/// </summary>
public static class MatchDigest
{
    static MatchDigest()
    {
        ClassWide.Forgets(typeof(MatchDigest), Forget);
        ClassWide.ForgetsListeners(typeof(MatchDigest), ForgetListeners);
    }

    /// <summary>Boundaries kept for one match; a match has at most 50 waves, each with one mark a slot.</summary>
    public const int MaxBoundaries = 256;

    /// <summary>The log line's start of a boundary's hash (with the verbose log, and always in the server client's).</summary>
    public const string LogPrefix = "[Match Digest] ";

    private static readonly List<(int Boundary, string Text)> boundaries = new();

    /// <summary>Hears each boundary's number, log line and text as it is taken.</summary>
    public static event Action<int, string, string>? Taken;

    /// <summary>The end of a loop forgets the listeners an object that never ran its OnDestroy left.</summary>
    internal static void ForgetListeners() => Taken = null;

    /// <summary>The digests of this match's boundaries so far, oldest first.</summary>
    public static IReadOnlyList<(int Boundary, string Text)> Boundaries => boundaries;

    /// <summary>A new battle starts counting its boundaries from none.</summary>
    public static void Forget() => boundaries.Clear();

    /// <summary>Takes the digest of boundary <paramref name="boundary"/> (once: a mark heard twice keeps the first).</summary>
    public static void Take(int boundary)
    {
        if (boundaries.Count >= MaxBoundaries || boundaries.Any(b => b.Boundary == boundary))
        {
            return;
        }
        string text = Describe();
        boundaries.Add((boundary, text));
        string line = LogLine(boundary, text);
        Log.Info(line);
        Taken?.Invoke(boundary, line, text);
    }

    /// <summary>
    /// The digest's line for the log: the whole text's hash, then one hash a part (the wave shown,
    /// the players' records of gold, spells and heroes, their counters, the entities without their
    /// health and grid cells, each team's grid cells, and the entities' health), so the log alone
    /// says where two peers part. Health has a part of its own: a peer holds another's figure as that
    /// figure's owner last sent it, with the owner's regeneration since then still on its way, so it
    /// can stand a point apart at a boundary. Each team's grid cells have one too: a grid drop moves
    /// the unit on its own team's devices and the server client's, never on the other team's
    /// (which never see that grid), so the other team holds the cells where the units were made.
    /// </summary>
    public static string LogLine(int boundary, string text)
    {
        string[] lines = text.Split('\n');
        var entities = lines.Where(l => !l.StartsWith("wave ", StringComparison.Ordinal) && !l.StartsWith("faction ", StringComparison.Ordinal))
            .Select(HealthApart).Select(e => (e.Health, Cell: GridApart(e.Others))).ToList();
        string Part(IEnumerable<string> kept) => Hash(string.Join("\n", kept));
        string Grid(int team) => Part(entities.Where(e => e.Cell.Team == team).Select(e => e.Cell.Cell));
        return string.Create(CultureInfo.InvariantCulture,
            $"{LogPrefix}boundary {boundary} {Hash(text)} {lines[0]} record {Part(lines.Where(IsRecord))} counters {Part(lines.Where(IsCounters))} entities {Part(entities.Select(e => e.Cell.Others))} grid0 {Grid(0)} grid1 {Grid(1)} health {Part(entities.Select(e => e.Health))}");
    }

    private const string GridMark = " grid team ";

    /// <summary>An entity's line without its grid cell, the team of its grid, and its key with its cell; team -1 off the grid.</summary>
    private static (string Others, int Team, string Cell) GridApart(string line)
    {
        int at = line.IndexOf(GridMark, StringComparison.Ordinal);
        if (at < 0)
        {
            return (line, -1, "");
        }

        string[] teamAndCell = line[(at + GridMark.Length)..].Split(' ');
        string key = line[..Math.Max(line.IndexOf(' '), 0)];
        int team = int.TryParse(teamAndCell[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int t) ? t : -1;
        return (line[..at] + " grid", team, key + " " + string.Join(" ", teamAndCell.Skip(1)));
    }

    /// <summary>An entity's line without its health, and its key with its health.</summary>
    private static (string Others, string Health) HealthApart(string line)
    {
        int at = line.IndexOf(" health ", StringComparison.Ordinal);
        if (at < 0)
        {
            return (line, "");
        }

        int end = line.IndexOf(' ', at + 8);
        string key = line[..Math.Max(line.IndexOf(' '), 0)];
        return end < 0 ? (line[..at], key + line[at..]) : (line[..at] + line[end..], key + line[at..end]);
    }

    private static bool IsRecord(string line) => line.StartsWith("faction ", StringComparison.Ordinal) && line.Contains(" gold ", StringComparison.Ordinal);

    private static bool IsCounters(string line) => line.StartsWith("faction ", StringComparison.Ordinal) && line.Contains(" kills ", StringComparison.Ordinal);

    /// <summary>A short, stable hash of a digest's text, for the log and for comparing peers.</summary>
    public static string Hash(string text) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)), 0, 8).ToLowerInvariant();

    /// <summary>The match as it stands now on this device.</summary>
    public static string Describe()
    {
        var lines = new List<string>();
        var director = InGameUtility.Ins;
        var match = director?.gameManager ?? InputManager.Instance?.GameMgr;
        lines.Add("wave " + (director?.waveManager.curWaveCount ?? -1).ToString(CultureInfo.InvariantCulture));
        var slots = match?.GetFactions() ?? [];
        var scoring = match is not null && slots.Count > 0 ? new MatchScoring(match, MatchScoring.NoWinner) : null;
        var onGrid = new Dictionary<int, Vector3>();
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            var data = slot.VxFactionData;
            int gold = match!.ResourceMgr?.GetResourceAmount(slot.ID, InGameDataCenter.defaultCurrencyName) ?? 0;
            var counters = data?.AIGeneral is { } computer && EngineObject.IsAlive(computer) ? MatchCounters.From(computer)
                : data is not null ? MatchCounters.From(data) : default;
            int score = 0;
            if (scoring is not null && data is not null)
            {
                scoring.ScorePlayer(i);
                score = scoring.pointToMVP[i];
            }
            string spells = data is null ? "" : string.Join(",", data.selectedSpell.Select(s => s.ToString(CultureInfo.InvariantCulture)));
            string heroes = data is null ? "" : string.Join(",", data.ownedUnitData.OrderBy(o => o.Key).Select(o => $"{o.Key}={o.Value.level}"));
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"faction {slot.ID} gold {gold} spells [{spells}] heroes [{heroes}]"));
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"faction {slot.ID} kills {counters.unitKilled} losses {counters.unitLost} uses {counters.spellCasted} dealt {counters.dmgDeal} taken {counters.dmgTaken} score {score}"));
            foreach (var unit in data?.purchasedUnit ?? [])
            {
                if (EngineObject.IsAlive(unit))
                {
                    onGrid[unit.EntityKey] = unit.transform.localPosition;
                }
            }
        }
        foreach (var (key, entity) in InputManager.SpawnedObjects.Where(kv => InputManager.IsLive(kv.Value)).OrderBy(kv => kv.Key))
        {
            if (entity is not FactionEntity fe)
            {
                lines.Add(key.ToString(CultureInfo.InvariantCulture) + " " + entity.GetType().Name);
                continue;
            }
            var army = fe.ArmyBase;
            string place = onGrid.TryGetValue(key, out var local) ? Place(string.Create(CultureInfo.InvariantCulture, $"grid team {InGameUtility.ConvertToTeam(fe.FactionID)}"), local)
                : fe is Unit ? "war" : Place("at", fe.transform.position);
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"{key} {fe.GetType().Name} faction {fe.FactionID} hero {army?.choosedHeroId ?? -1} level {army?.level ?? 0} health {fe.EntityHealthComp.CurrHealth} {place}"));
        }
        return string.Join("\n", lines);
    }

    private static string Place(string how, Vector3 at) =>
        string.Create(CultureInfo.InvariantCulture, $"{how} {MathF.Round(at.X)}/{MathF.Round(at.Z)}");
}
