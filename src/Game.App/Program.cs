using Fivefold;
using Fivefold.Engine.Desktop;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Storage;
using Fivefold.GameApp;

var options = CommandLine.Parse(args, out string? error);
if (error is not null)
{
    Console.Error.WriteLine($"Fivefold: {error}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
Fivefold.Engine.Diagnostics.Log.MinimumLevel = options.Verbose ? Fivefold.Engine.Diagnostics.LogLevel.Info : Fivefold.Engine.Diagnostics.LogLevel.Warning;
if (options.ShowHelp)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (!options.Headless && !DisplayProbe.HasDisplay(out string reason))
{
    Console.Error.WriteLine($"Fivefold: {reason}.");
    return 3;
}

if (options.DataDirectory is not null)
{
    Application.persistentDataPath = Path.GetFullPath(options.DataDirectory);
}
Directory.CreateDirectory(Application.persistentDataPath);

bool battle = options.Script is "battle" || options.SceneName == GameplaySceneBuilder.SceneName;
// Already checked by the option parser.
var match = EditorMatchOptions.Parse(options.MatchArgs, out _);
if (options.Script is "battle" && !options.MatchArgs.Contains("--wave-seconds"))
{
    // A short battle: the waves come soon, so a scripted run reaches the fighting quickly.
    match.WaveDuration = BattleScript.WaveSeconds;
}
if (battle && options.Headless && options.Script is null)
{
    // The director's battle on its own: the same battle the window shows, without drawing it.
    Application.isBatchMode = true;
    int budget = options.Frames > 0 ? options.Frames : EditorMatch.UntilEndFrames;
    // The window's battle loads its models from the content packs, headless too.
    BattleScript? watcher = null;
    int reportFrames = 0;
    // With --report, the match state is written once a second and at the battle's last frame.
    Action<EngineLoop, bool>? reportFrame = options.ReportPath is not { } reportPath ? null : (battleLoop, last) =>
    {
        watcher ??= BattleScript.Watching(Fivefold.Engine.Inputs.InputSystem.For(battleLoop).Device);
        watcher.Step();
        if (last || ++reportFrames % 60 == 0)
        {
            File.WriteAllText(reportPath + ".part", watcher.Report());
            File.Move(reportPath + ".part", reportPath, true);
        }
    };
    return EditorMatch.RunHeadless(match, Console.Out, budget, requireEnd: options.UntilEnd, scene: new BattleWindowSceneBuilder(),
        onLoopReady: () => GameContent.Start(new Fivefold.Services.Host.Content.ContentHost(Path.Combine(Application.dataPath, "content"))),
        afterFrame: reportFrame);
}

using var loop = new EngineLoop();
// Ctrl-C and TERM end the game as its own quit does: the loop stops, then the services and the
// server-client child close behind it, so nothing is left running and no store is cut off.
void QuitOnSignal(System.Runtime.InteropServices.PosixSignalContext context)
{
    context.Cancel = true;
    loop.MainThread.Post(loop.RequestQuit);
}
using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, QuitOnSignal);
using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, QuitOnSignal);
using var services = GameServiceSetup.Start(options, loop, Console.Out, Console.Error, out string? servicesError);
if (services is null)
{
    Console.Error.WriteLine($"Fivefold: {servicesError}");
    return 2;
}
// The login scene checks the content packs and "downloads" them into the profile cache.
GameContent.Start(services.Content);
ControlChannel? control = null;
if (options.ControlPort is { } controlPort)
{
    try
    {
        control = ControlChannel.Start(controlPort, loop, Console.Error);
    }
    catch (Exception e) when (e is InvalidOperationException or System.Net.Sockets.SocketException)
    {
        Console.Error.WriteLine($"Fivefold: {e.Message}");
        return 2;
    }
}
using var stopControl = control;
PlayerPrefs.Open(Path.Combine(Application.persistentDataPath, "prefs.json"));
GameScenes.RegisterAll();
string startScene = options.Script is "battle" ? GameplaySceneBuilder.SceneName : options.SceneName ?? GameScenes.StartScene;
if (!GameScenes.Names.Contains(startScene))
{
    Console.Error.WriteLine($"Fivefold: there is no scene named '{startScene}'.");
    return 2;
}
BattleScript? script = null;
if (options.Script is "battle")
{
    script = new BattleScript(Fivefold.Engine.Inputs.InputSystem.For(loop).Device);
}
else if (options.ReportPath is not null)
{
    script = BattleScript.Watching(Fivefold.Engine.Inputs.InputSystem.For(loop).Device);
}
StartSceneBuilder.BattleOptions = match;
if (battle)
{
    EditorMatch.Begin(match, Console.Out);
}
else
{
    SceneManager.LoadScene(startScene);
}

void WriteReport()
{
    if (script is not null && options.ReportPath is { } report)
    {
        // Written whole under another name first: a reader never sees half a report.
        File.WriteAllText(report + ".part", script.Report());
        File.Move(report + ".part", report, true);
    }
}

if (options.Headless && options.Frames == 0)
{
    // Driven from outside (--control): run in real time until told to quit.
    Application.isBatchMode = true;
    Fivefold.Engine.Rendering.Screen.SetResolution(1280, 720, false);
    ControlChannel.RunPaced(loop, 1f / 60f);
    loop.Shutdown();
    return 0;
}
if (options.Headless)
{
    Application.isBatchMode = true;
    Fivefold.Engine.Rendering.Screen.SetResolution(1280, 720, false);
    for (int frame = 0; frame < options.Frames && !loop.QuitRequested; frame++)
    {
        script?.Step();
        if (frame == options.Frames - 1)
        {
            WriteReport();
        }
        loop.Step(1f / 60f);
    }
    loop.Shutdown();
    Console.WriteLine($"Fivefold: ran {options.Frames} frames headless.");
    return 0;
}

var host = new DesktopHost(loop, new DesktopOptions
{
    MaxFrames = options.Frames,
    ScreenshotPath = options.ScreenshotPath,
});
var clock = System.Diagnostics.Stopwatch.StartNew();
int measured = 0;
int framesSinceEnd = 0;
host.BeforeStep = frame =>
{
    script?.Step();
    // With --until-end the window stays on the result a moment, then closes.
    if (options.UntilEnd && EditorMatch.HasEnded && ++framesSinceEnd == 120)
    {
        Application.Quit();
    }
    if (frame == 60)
    {
        clock.Restart();
    }
    else if (frame > 60)
    {
        measured++;
    }
    if (options.Frames > 0 && frame == options.Frames - 1 || script is { IsActing: false } && frame % 60 == 0)
    {
        WriteReport();
    }
};
int code = host.Run();
if (measured > 0)
{
    Console.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture,
        "Fivefold: {0:F1} frames per second over {1} frames", measured / clock.Elapsed.TotalSeconds, measured));
}
return code;
