/*
 * Runs the window scene as a child process, once per run, and reports the median of the frame
 * rates it prints. Options are parsed first, then the scene assembly is located and a display
 * obtained, since Measure needs both. The shapes part compares antialiasing settings; the list
 * part fills medians, from which Ratio compares long and short lists. Exit code 0 means success, 1
 * a failed run or a recycled ratio above 1.2, 2 a bad option or unbuilt scene, and 3 no display.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Fivefold.Window.Bench;

// Frame rate of a battle-sized window: 2,000 lit shapes with a bar each under a full-screen HUD
// at 1280x720, drawn by the window test scene on a virtual screen of its own, with and without
// antialiasing; then a scroll view of 100 rows against one of 3,000, recycled rows (whose frame
// times should stay within 1.2x of each other) and plain rows laid out by a group. Usage: Fivefold.Window.Bench [--frames N] [--shapes N] [--runs N] [--scene shapes|list|all]
int frames = 400, shapes = 2000, runs = 3;
string only = "all";
for (int i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--scene" && args[i + 1] is "shapes" or "list" or "all")
    {
        only = args[i + 1];
        continue;
    }
    // Text that is no number, zero and negatives all become -1, which fails every guard below and
    // so ends in the usage error.
    int value = int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : -1;
    switch (args[i])
    {
        case "--frames" when value > 40: frames = value; break;
        case "--shapes" when value > 0: shapes = value; break;
        case "--runs" when value > 0: runs = value; break;
        default:
            Console.Error.WriteLine($"bad option '{args[i]} {args[i + 1]}' (--frames above 40, --shapes and --runs above 0)");
            return 2;
    }
}

string scene = SceneAssembly();
if (!File.Exists(scene))
{
    Console.Error.WriteLine($"window scene not built: {scene}");
    return 2;
}
var (screen, display) = FrameRates.Screen();
// Keeps a virtual screen alive until the program returns, on the early exits too; with an existing
// DISPLAY this is null and nothing is disposed.
using var ownScreen = screen;
if (display is null)
{
    return 3;
}
if (only != "list")
{
    Console.WriteLine($"{shapes} shapes with bars, 1280x720, {frames} frames a run, median of {runs} runs, {FrameRates.Describe(screen, display)}");
    foreach (var (label, option) in new[] { ("antialiasing on ", "--antialiasing"), ("antialiasing off", "--no-antialiasing"), ("default         ", "") })
    {
        var rates = new List<double>();
        string renderer = "";
        for (int run = 0; run < runs; run++)
        {
            var (rate, line) = Measure(scene, display, frames, "--shapes", shapes, option);
            if (rate is null)
            {
                // One failed run ends the whole bench, so a median is never taken over fewer runs
                // than asked for.
                Console.Error.WriteLine($"{label}: run failed: {line}");
                return 1;
            }
            rates.Add(rate.Value);
            renderer = line;
        }
        Console.WriteLine(FrameRates.Report(label, rates, renderer));
    }
}
if (only == "shapes")
{
    return 0;
}
Console.WriteLine($"scroll view with a row per rank, 1280x720, {frames} frames a run, median of {runs} runs, {FrameRates.Describe(screen, display)}");
var medians = new Dictionary<(string, int), double>();
foreach (var (kind, option) in new[] { ("recycled", "--rows"), ("plain", "--plain-rows") })
{
    foreach (int rows in new[] { 100, 3000 })
    {
        var rates = new List<double>();
        string renderer = "";
        for (int run = 0; run < runs; run++)
        {
            var (rate, line) = Measure(scene, display, frames, option, rows, "");
            if (rate is null)
            {
                Console.Error.WriteLine($"{rows} {kind} rows: run failed: {line}");
                return 1;
            }
            rates.Add(rate.Value);
            renderer = line;
        }
        // Same pick as FrameRates.Report: index 1 of 3 runs, and the upper middle one for an even
        // count.
        medians[(kind, rows)] = rates.Order().ToList()[rates.Count / 2];
        Console.WriteLine(FrameRates.Report($"{rows,5} {kind,-8} rows", rates, renderer));
    }
}
// Frame time grows as the rate falls: 3,000 rows over 100 rows, in time per frame.
double Ratio(string kind) => medians[(kind, 100)] / medians[(kind, 3000)];
Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "frame time 3000 rows / 100 rows: recycled {0:F2} (goal at most 1.20), plain {1:F2}", Ratio("recycled"), Ratio("plain")));
// With medians of 60 fps at 100 rows and 48 at 3,000, the ratio is 1.25 and the exit code 1; plain
// rows are only reported.
return Ratio("recycled") <= 1.2 ? 0 : 1;

// Runs the scene once; a null rate marks failure, and the detail then holds the reason instead of
// the renderer text.
static (double? rate, string detail) Measure(string scene, string display, int frames, string sceneOption, int count, string option)
{
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in new[] { scene, "--frames", frames.ToString(CultureInfo.InvariantCulture), sceneOption, count.ToString(CultureInfo.InvariantCulture) })
    {
        start.ArgumentList.Add(a);
    }
    // The default case passes no flag at all, leaving the choice of antialiasing to the scene.
    if (option.Length > 0)
    {
        start.ArgumentList.Add(option);
    }
    start.Environment["DISPLAY"] = display;
    using var process = Process.Start(start)!;
    // Both pipes are drained at once: a child blocked on a full error pipe would never close its
    // output.
    var error = process.StandardError.ReadToEndAsync();
    string output = process.StandardOutput.ReadToEnd();
    if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
    {
        process.Kill(entireProcessTree: true);
        return (null, "timed out");
    }
    // A line such as "61.5 frames per second (renderer X)" yields 61.5 and "renderer X".
    var match = Regex.Match(output, @"([0-9.]+) frames per second.*\((renderer .*)\)");
    if (process.ExitCode != 0 || !match.Success)
    {
        return (null, $"exit {process.ExitCode}: {output.Trim()} {error.Result.Trim()}");
    }
    return (double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), match.Groups[2].Value);
}

// Climbs from the bench's own folder to the one holding Fivefold.slnx, falling back to the current
// directory.
static string SceneAssembly()
{
    var folder = new DirectoryInfo(AppContext.BaseDirectory);
    while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Fivefold.slnx")))
    {
        folder = folder.Parent;
    }
    string root = folder?.FullName ?? Directory.GetCurrentDirectory();
    // The bench and the scene are built in the same configuration.
    string configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent?.Name ?? "Release";
    // Running from bin/Release/net10.0 gives "Release" here.
    return Path.Combine(root, "tests", "EndToEnd.Tests", "WindowScene", "bin", configuration, "net10.0", "Fivefold.WindowScene.dll");
}
