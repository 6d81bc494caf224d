using System.Diagnostics;
using System.Globalization;
using Fivefold;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Scenes;
using Varrow;

// Whether the two sides of the field are fair: headless battles of computer players in which both
// teams field the same factions in the same in-team order (mirrored), over every map and a few
// seeds, counting the wins of each side. Each battle runs in a process of its own, since the game
// keeps class-wide state. Usage: Fivefold.Balance.Bench [--modes 3v3,5v5] [--seeds N] [--parallel N]
// (one battle alone: --one MODE MAP SEED prints its result lines).
if (args.Length == 4 && args[0] == "--one")
{
    return OneBattle(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), int.Parse(args[3], CultureInfo.InvariantCulture));
}

string[] modes = ["3v3", "5v5"];
int seeds = 5, parallel = Math.Max(Environment.ProcessorCount / 4, 1);
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--modes": modes = args[i + 1].Split(','); break;
        case "--seeds": seeds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--parallel": parallel = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine($"bad option '{args[i]}' (--modes, --seeds, --parallel)");
            return 2;
    }
}
var battles = (from mode in modes from map in Enumerable.Range(0, GameplayMaps.Count) from seed in Enumerable.Range(1, seeds) select (mode, map, seed)).ToList();
var results = new Dictionary<(string, int, int), string>();
Parallel.ForEach(battles, new ParallelOptions { MaxDegreeOfParallelism = parallel }, battle =>
{
    string winner = RunProcess(battle.mode, battle.map, battle.seed);
    lock (results)
    {
        results[battle] = winner;
    }
});
foreach (var mode in modes)
{
    Console.WriteLine($"{mode}: map  seeds 1..{seeds} (winning team)  team 0 wins  team 1 wins");
    int[] total = new int[3];
    for (int map = 0; map < GameplayMaps.Count; map++)
    {
        var row = Enumerable.Range(1, seeds).Select(s => results[(mode, map, s)]).ToList();
        int w0 = row.Count(r => r == "0"), w1 = row.Count(r => r == "1");
        total[0] += w0;
        total[1] += w1;
        total[2] += row.Count - w0 - w1;
        Console.WriteLine($"{mode}: {map}    {string.Join(" ", row)}    {w0}    {w1}");
    }
    Console.WriteLine($"{mode}: all  team 0 {total[0]}, team 1 {total[1]}, none {total[2]}");
}
return 0;

static string RunProcess(string mode, int map, int seed)
{
    var start = new ProcessStartInfo(Environment.ProcessPath!, Environment.GetCommandLineArgs()[0].EndsWith(".dll", StringComparison.Ordinal)
        ? [Environment.GetCommandLineArgs()[0], "--one", mode, map.ToString(CultureInfo.InvariantCulture), seed.ToString(CultureInfo.InvariantCulture)]
        : ["--one", mode, map.ToString(CultureInfo.InvariantCulture), seed.ToString(CultureInfo.InvariantCulture)])
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
    };
    using var process = Process.Start(start)!;
    process.ErrorDataReceived += (_, _) => { };
    process.BeginErrorReadLine();
    string output = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    var last = output.Split('\n').LastOrDefault(l => l.StartsWith("match ended: winner team ", StringComparison.Ordinal));
    return last is null ? "?" : last["match ended: winner team ".Length..].Split(' ')[0];
}

static int OneBattle(string mode, int map, int seed)
{
    var options = EditorMatchOptions.Parse(["--map", map.ToString(CultureInfo.InvariantCulture), "--mode", mode, "--seed", seed.ToString(CultureInfo.InvariantCulture),
        "--all-ai", "--until-end", "--faction", EditorMatchOptions.FactionNames[seed % EditorMatchOptions.FactionNames.Length]], out var error);
    if (error is not null)
    {
        Console.Error.WriteLine(error);
        return 2;
    }
    Fivefold.Engine.Diagnostics.Log.ConsoleEnabled = false;
    using var loop = new EngineLoop();
    SceneManager.Register(new GameplaySceneBuilder(), -1);
    EditorMatch.Begin(options, Console.Out);
    // The other side fields the same factions in the same in-team order.
    var lobby = Component.FindObjectsOfType<LobbyManager>().Single();
    int per = options.PlayersPerTeam;
    for (int i = 0; i < per; i++)
    {
        lobby.LobbyFactions[per + i].factionType = lobby.LobbyFactions[i].factionType;
    }
    for (int frame = 0; frame < EditorMatch.UntilEndFrames && !EditorMatch.HasEnded; frame++)
    {
        loop.Step(1f / 60f);
    }
    return EditorMatch.HasEnded ? 0 : 1;
}
