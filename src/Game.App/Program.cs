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
if (options.ShowHelp)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (options.ConnectHost is not null)
{
    Console.Error.WriteLine("Fivefold: --connect is not available yet; the game hosts its services itself.");
    return 2;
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

using var loop = new EngineLoop();
PlayerPrefs.Open(Path.Combine(Application.persistentDataPath, "prefs.json"));
GameScenes.RegisterAll();
SceneManager.LoadScene(GameScenes.StartScene);

if (options.Headless)
{
    Application.isBatchMode = true;
    loop.Run(options.Frames, 1f / 60f);
    loop.Shutdown();
    Console.WriteLine($"Fivefold: ran {options.Frames} frames headless.");
    return 0;
}

var host = new DesktopHost(loop, new DesktopOptions
{
    MaxFrames = options.Frames,
    ScreenshotPath = options.ScreenshotPath,
});
return host.Run();
