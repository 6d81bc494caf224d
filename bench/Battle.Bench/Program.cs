using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Fivefold;
using Fivefold.Engine.Desktop;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Storage;
using Fivefold.Engine.Timing;
using Fivefold.Window.Bench;
using Varrow;

// Frame rate of a full five-against-five battle in the window: the offline battle with computer
// players in every slot, run fast and topped up with each side's table units until about 300
// units stand on the field, then measured at
// normal speed with the HUD, the whole field in view and a health bar shown over every unit
// (the worst case of a battle where everyone is hurt), on a virtual screen of its own. Each run
// is measured twice, with the content models and skinned animation, and with the plain blocks
// drawn when no content is loaded, so the two rates come from the same machine and moment.
// Usage: Fivefold.Battle.Bench [--frames N] [--units N] [--runs N] [--screenshot PATH] [--view field|wide|close] [--steps clock|one]
// (--view picks the camera of the measured frames: the whole field, the battle's widest zoom, or its closest over the fight;
// --steps one takes one battle step a drawn frame instead of keeping to the clock, so screenshots of two builds show the same moment).
// FIVEFOLD_PROFILE=1 adds each run's split of a frame into its phases.
if (args.Length > 0 && args[0] == "--run")
{
    return BattleRun.Run(args.Skip(1).ToArray());
}

int frames = 600, units = 300, runs = 3;
string? screenshot = null;
string view = "field";
bool oneStep = false;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--screenshot")
    {
        screenshot = Path.GetFullPath(args[i + 1]);
        continue;
    }
    if (args[i] == "--view" && args[i + 1] is "field" or "wide" or "close")
    {
        view = args[i + 1];
        continue;
    }
    if (args[i] == "--steps" && args[i + 1] is "clock" or "one")
    {
        oneStep = args[i + 1] == "one";
        continue;
    }
    int value = int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : -1;
    switch (args[i])
    {
        case "--frames" when value > 40: frames = value; break;
        case "--units" when value > 0: units = value; break;
        case "--runs" when value > 0: runs = value; break;
        default:
            Console.Error.WriteLine($"bad option '{args[i]} {args[i + 1]}' (--frames above 40, --units and --runs above 0)");
            return 2;
    }
}

var (screen, display) = FrameRates.Screen();
using var ownScreen = screen;
if (display is null)
{
    return 3;
}
Console.WriteLine($"battle with all computer players, about {units} units, 1280x720, {frames} frames a run, median of {runs} runs, {FrameRates.Describe(screen, display)}");
var rates = new List<double>();
var boxRates = new List<double>();
var cpu = new List<(double main, double all, double single)>();
var boxCpu = new List<(double main, double all, double single)>();
string detail = "", boxDetail = "";
for (int run = 0; run < runs; run++)
{
    foreach (bool boxes in new[] { false, true })
    {
        var (rate, line, profile, work) = Measure(display, frames, units, boxes ? null : screenshot, boxes, view, oneStep);
        if (rate is null)
        {
            Console.Error.WriteLine($"run failed: {line}");
            return 1;
        }
        (boxes ? boxRates : rates).Add(rate.Value);
        (boxes ? boxCpu : cpu).Add(work);
        if (boxes)
        {
            boxDetail = line;
        }
        else
        {
            detail = line;
        }
        Console.Write(profile);
    }
}
Console.WriteLine(FrameRates.Report("battle, models", rates, detail));
Console.WriteLine(FrameRates.Report("battle, blocks", boxRates, boxDetail));
Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "models to blocks: {0:F2}", rates.Order().ElementAt(rates.Count / 2) / boxRates.Order().ElementAt(boxRates.Count / 2)));
// Processor time a drawn frame takes, which a busy machine stretches far less than it stretches the frame rate:
// the main thread's (the game, the scene and the draw calls) against the 16.7 ms of a 60th of a second.
static double Median(IEnumerable<double> values) => values.Order().ElementAt(values.Count() / 2);
foreach (var (label, work) in new[] { ("models", cpu), ("blocks", boxCpu) })
{
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "battle, {0}: main thread {1:F1} ms of processor a frame (60 fps leaves 16.7: ratio {2:F2}), all threads {3:F1} ms (runs {4})",
        label, Median(work.Select(w => w.main)), 1000.0 / 60.0 / Median(work.Select(w => w.main)), Median(work.Select(w => w.all)),
        string.Join(" ", work.Select(w => w.main.ToString("F1", CultureInfo.InvariantCulture)))));
    // Less stretched still by a busy machine: a slow frame adds catch-up steps that a frame at 60 fps does not take.
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "battle, {0}: main thread at one step a frame {1:F1} ms (ratio to 16.7: {2:F2}; runs {3})",
        label, Median(work.Select(w => w.single)), 1000.0 / 60.0 / Median(work.Select(w => w.single)),
        string.Join(" ", work.Select(w => w.single.ToString("F1", CultureInfo.InvariantCulture)))));
}
Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "models to blocks, main thread processor time: {0:F2} (at one step a frame {1:F2})",
    Median(boxCpu.Select(w => w.main)) / Median(cpu.Select(w => w.main)), Median(boxCpu.Select(w => w.single)) / Median(cpu.Select(w => w.single))));
return 0;

static (double? rate, string detail, string profile, (double main, double all, double single) work) Measure(string display, int frames, int units, string? screenshot, bool boxes, string view, bool oneStep)
{
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in new[] { typeof(BattleRun).Assembly.Location, "--run", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--units", units.ToString(CultureInfo.InvariantCulture) })
    {
        start.ArgumentList.Add(a);
    }
    if (boxes)
    {
        start.ArgumentList.Add("--boxes");
    }
    if (oneStep)
    {
        start.ArgumentList.Add("--one-step");
    }
    start.ArgumentList.Add("--view");
    start.ArgumentList.Add(view);
    if (screenshot is not null)
    {
        start.ArgumentList.Add("--screenshot");
        start.ArgumentList.Add(screenshot);
    }
    start.Environment["DISPLAY"] = display;
    start.Environment["FIVEFOLD_UNCAPPED"] = "1";
    using var process = Process.Start(start)!;
    var error = process.StandardError.ReadToEndAsync();
    string output = process.StandardOutput.ReadToEnd();
    if (!process.WaitForExit(TimeSpan.FromMinutes(5)))
    {
        process.Kill(entireProcessTree: true);
        return (null, "timed out", "", default);
    }
    var match = Regex.Match(output, @"battle run: ([0-9.]+) frames per second (.*)");
    if (process.ExitCode != 0 || !match.Success)
    {
        return (null, $"exit {process.ExitCode}: {Tail(output)} {Tail(error.Result)}", "", default);
    }
    int profileAt = output.IndexOf("frame profile", StringComparison.Ordinal);
    string profile = profileAt < 0 || profileAt > match.Index ? "" : output[profileAt..match.Index];
    var work = Regex.Match(output, @"processor ([0-9.]+) ms main, ([0-9.]+) ms all, a drawn frame; ([0-9.]+) ms main at one step");
    double Group(int i) => double.Parse(work.Groups[i].Value, CultureInfo.InvariantCulture);
    return (double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), match.Groups[2].Value.Trim(), profile,
        work.Success ? (Group(1), Group(2), Group(3)) : default);
}

static string Tail(string text) => text.Length > 2000 ? text[^2000..].Trim() : text.Trim();

/// <summary>One measured battle in this process: the window library wants the process to itself.</summary>
internal static class BattleRun
{
    /// <summary>How much faster than real time the battle runs until its armies are on the field.</summary>
    private const float FastForward = 8f;

    /// <summary>Battle seconds after which the run is measured with whatever stands on the field.</summary>
    private const double GiveUpAfter = 600;

    /// <summary>Frames at normal speed before the clock starts, so the step down from fast forward has settled.</summary>
    private const int Settle = 60;

    /// <summary>A fallen core ends the match; the armies are measured while they fight.</summary>
    private static void KeepCoresStanding(GameManager? battle)
    {
        for (int i = 0; i < (battle?.GetFactionCount() ?? 0); i++)
        {
            if (battle!.GetFaction(i)?.GetCapitalBuilding() is { } core)
            {
                core.EntityHealthComp.takeDamage = false;
            }
        }
    }

    private static int reinforced;

    /// <summary>
    /// The offline armies of the computer players alone do not fill the field (only the team leaders'
    /// grids march), so once the preparation is over the bench adds each side's own table units along
    /// its half of the field, a few a frame, until the field holds the units it asks for.
    /// </summary>
    private static void Reinforce(GameManager? battle, int count, int target)
    {
        if (battle?.UnitMgr is not { } units || InGameUtility.Ins is not { isPlayerPreparationDone: true, spawnableHeroPrefab: { } template })
        {
            return;
        }
        int perTeam = InGameDataCenter.maxPlayerPerTeam;
        for (int k = 0; k < 4 && count + k < target; k++, reinforced++)
        {
            int team = reinforced % 2;
            var slot = battle.GetFaction(team * perTeam + reinforced / 2 % perTeam);
            if (slot?.GetCapitalBuilding() is not { TaskLauncherComp.tasksList.Count: > 0 } capital)
            {
                continue;
            }
            // Every table unit of the slot's faction in turn, air and support ones too, not only the shop's first cards.
            var tasks = capital.TaskLauncherComp!.tasksList;
            var race = Enum.TryParse<Race>(slot.GetTypeInfo()?.GetName(), out var r) ? r : Race.Unassigned;
            var ofRace = GoogleBackend.Ins?.heroesScriptableObject.Where(h => h.armyInfoData.race == race).ToList() ?? [];
            int heroId = ofRace.Count > 0 ? ofRace[reinforced / 10 % ofRace.Count].armyInfoData.heroID : tasks[reinforced / 10 % tasks.Count].GetHeroCode();
            float side = team == 0 ? -1f : 1f;
            var at = new Vector3((reinforced / 2 % 15 - 7) * 2.5f, -0.29f, side * (6f + reinforced / 30 % 8));
            var enemyCore = battle.GetFaction((1 - team) * perTeam)?.GetCapitalBuilding()?.transform.position ?? Vector3.Zero;
            units.CreateUnitLocal(template, slot.ID, capital, false, false, heroId, 1, at, Quaternion.Identity, enemyCore);
        }
    }

    /// <summary>The camera over the whole field, and every unit's bar kept up.</summary>
    private static void ShowEverything(string view)
    {
        if (InGameUtility.Ins?.gameManager?.CamMgr is { } controller)
        {
            controller.enabled = false;
        }
        if (Fivefold.Engine.Rendering.Camera.main is { } camera)
        {
            // The whole field; the battle camera's highest zoom; its lowest, over the middle of the fight.
            var (at, look) = view switch
            {
                "wide" => (new Vector3(0f, 44f, -34f), new Vector3(0f, 0f, -4f)),
                "close" => (new Vector3(-4f, 16f, -15f), new Vector3(0f, 0f, 0f)),
                _ => (new Vector3(0f, 78f, -62f), Vector3.Zero),
            };
            camera.transform.position = at;
            camera.transform.rotation = Geometry.LookRotation(look - at, Geometry.Up);
        }
        // Looking at the fight itself, the bars hide as the battle hides them.
        foreach (var bar in view == "field" ? Component.FindObjectsOfType<ArmyBarUI>(includeInactive: true) : [])
        {
            if (bar.feTarget is not null)
            {
                bar.useAutoHide = false;
                bar.gameObject.SetActive(true);
            }
        }
    }

    /// <summary>Processor seconds the calling thread has used.</summary>
    private static double MainThreadSeconds() => FrameProfile.ThreadMilliseconds() / 1000.0;

    public static int Run(string[] args)
    {
        int frames = int.Parse(args[Array.IndexOf(args, "--frames") + 1], CultureInfo.InvariantCulture);
        int target = int.Parse(args[Array.IndexOf(args, "--units") + 1], CultureInfo.InvariantCulture);
        int shot = Array.IndexOf(args, "--screenshot");
        if (!DisplayProbe.HasDisplay(out string reason))
        {
            Console.Error.WriteLine(reason);
            return 3;
        }
        // The game prints only warnings and errors unless asked for more: the measured battle logs what the game logs.
        Fivefold.Engine.Diagnostics.Log.MinimumLevel = Fivefold.Engine.Diagnostics.LogLevel.Warning;
        // As the game starts an offline battle with computer players in every slot, on a profile of its own.
        string profileFolder = Path.Combine(Path.GetTempPath(), $"fivefold-battle-bench-{Environment.ProcessId}");
        Directory.CreateDirectory(profileFolder);
        Application.persistentDataPath = profileFolder;
        using var loop = new EngineLoop();
        // Without content the battle draws its plain blocks: the measure the models are compared with.
        if (!args.Contains("--boxes"))
        {
            GameContent.Start(new Fivefold.Services.Host.Content.ContentHost(Path.Combine(Application.dataPath, "content")));
        }
        PlayerPrefs.Open(Path.Combine(profileFolder, "prefs.json"));
        GameScenes.RegisterAll();
        // A five-against-five match with computer players in every slot, the local one included.
        var match = EditorMatchOptions.Parse(["--mode", "5v5", "--all-ai", "--seed", "11"], out string? problem);
        if (problem is not null)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        EditorMatch.Begin(match, TextWriter.Null);

        var host = new DesktopHost(loop, new DesktopOptions { Title = "Fivefold battle bench", ScreenshotPath = shot >= 0 ? args[shot + 1] : null, OneStepAFrame = args.Contains("--one-step") });
        var clock = new Stopwatch();
        double mainAtStart = 0, mainSpent = 0, allSpent = 0, stepStarted = 0, catchUp = 0;
        var allAtStart = TimeSpan.Zero;
        int measured = 0, unitsMeasured = 0, settleFrom = -1, drawnAtStart = 0, drawn = 0, modelled = 0;
        host.BeforeStep = frame =>
        {
            var battle = InGameUtility.Ins?.gameManager;
            int count = battle?.UnitMgr?.GetAllUnits().Count ?? 0;
            if (settleFrom < 0)
            {
                KeepCoresStanding(battle);
                Reinforce(battle, count, target);
                bool ready = count >= target || Time.time > GiveUpAfter;
                Time.timeScale = ready ? 1f : FastForward;
                if (ready)
                {
                    settleFrom = frame;
                    ShowEverything(args[Array.IndexOf(args, "--view") + 1]);
                }
                return;
            }
            Time.timeScale = 1f;
            if (frame > settleFrom + Settle)
            {
                stepStarted = MainThreadSeconds();
            }
            if (frame == settleFrom + Settle)
            {
                host.Profile?.Restart();
                // A profiler attached from outside waits for this line to sample the measured frames only.
                Console.Error.WriteLine($"measuring from frame {frame}, process {Environment.ProcessId}");
                mainAtStart = MainThreadSeconds();
                allAtStart = Process.GetCurrentProcess().TotalProcessorTime;
                clock.Start();
                drawnAtStart = host.FramesDrawn;
            }
            else if (frame > settleFrom + Settle)
            {
                measured++;
                unitsMeasured += count;
                // The window steps the battle at a fixed rate and draws as often as it can: its frame rate is the frames drawn.
                drawn = host.FramesDrawn - drawnAtStart;
                if (measured >= frames)
                {
                    clock.Stop();
                    mainSpent = MainThreadSeconds() - mainAtStart;
                    allSpent = (Process.GetCurrentProcess().TotalProcessorTime - allAtStart).TotalSeconds;
                    modelled = Component.FindObjectsOfType<Fivefold.Engine.Rendering.SkinnedMeshRenderer>().Count(r => r.enabled && r.gameObject.activeInHierarchy && r.sharedModel is not null);
                    loop.RequestQuit();
                }
            }
        };
        // A slow frame catches up with steps it does not draw; without them the processor time is that of a frame at one step a frame.
        host.AfterStep = (frame, drawnStep) =>
        {
            if (!drawnStep && frame > settleFrom + Settle && settleFrom >= 0 && measured < frames)
            {
                catchUp += MainThreadSeconds() - stepStarted;
            }
        };
        int code = host.Run();
        if (measured == 0)
        {
            Console.Error.WriteLine("the battle closed before it was measured");
            return code == 0 ? 1 : code;
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "battle run: {0:F1} frames per second over {1} frames with {2:F0} units, {5} drawn as models (renderer {3}, antialiasing {4})",
            drawn / clock.Elapsed.TotalSeconds, drawn, (double)unitsMeasured / measured, host.RendererName ?? "unknown", host.Antialiased ? "on" : "off", modelled));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "processor {0:F2} ms main, {1:F2} ms all, a drawn frame; {2:F2} ms main at one step a frame ({3:F2} steps a drawn frame)",
            mainSpent * 1000 / Math.Max(1, drawn), allSpent * 1000 / Math.Max(1, drawn), (mainSpent - catchUp) * 1000 / Math.Max(1, drawn), (double)measured / Math.Max(1, drawn)));
        try
        {
            Directory.Delete(profileFolder, recursive: true);
        }
        catch (IOException)
        {
        }
        return code;
    }
}
