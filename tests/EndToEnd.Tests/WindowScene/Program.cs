/*
 * Runs one test window for a fixed number of frames and leaves a screenshot, a text report or a
 * frame rate behind. Options pick what is built: a shapes or rows bench, the sign-in form, the
 * phrases, the effects, or the gallery when none is named. The objects are built first, then the
 * host is made, and its BeforeStep callback does the rest frame by frame: it scrolls and measures
 * a bench, or plays a click and writes the report. That callback and DriveScene share the pointer,
 * click path and renderer as captured locals. The exit code is 2 for a bad option, 3 without a
 * display, otherwise the host's own.
 */
using System.Diagnostics;
using System.Globalization;
using Fivefold.Engine.Desktop;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Inputs;
using Fivefold.WindowScene;

// Usage: Fivefold.WindowScene --frames N [--screenshot PATH] [--report PATH] [--shapes N | --rows N | --plain-rows N | --scene signin|phrases|effects] [--antialiasing | --no-antialiasing] [--profile]
int frames = 40;
string? screenshot = null, report = null;
int shapes = 0, rows = 0;
bool recycled = true;
string sceneName = "gallery";
// Three states: null means neither flag was given and is handed on to the host options as it is.
// If both flags are present, --no-antialiasing wins because it is tested first.
bool? antialiasing = args.Contains("--no-antialiasing") ? false : args.Contains("--antialiasing") ? true : null;
bool profile = args.Contains("--profile");
// The flags without a value must go before the loop below, which reads strictly in pairs: left in,
// "--profile --frames 40" would take "--frames" as the value of --profile.
args = args.Where(a => a is not ("--no-antialiasing" or "--antialiasing" or "--profile")).ToArray();
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--screenshot": screenshot = args[i + 1]; break;
        case "--report": report = args[i + 1]; break;
        case "--shapes": shapes = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--rows": rows = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--plain-rows": rows = int.Parse(args[i + 1], CultureInfo.InvariantCulture); recycled = false; break;
        // A name outside these three fails the guard and falls to the default case, so it ends
        // with exit code 2. The gallery is chosen by leaving --scene out.
        case "--scene" when args[i + 1] is "signin" or "phrases" or "effects": sceneName = args[i + 1]; break;
        default:
            Console.Error.WriteLine($"unknown option '{args[i]}'");
            return 2;
    }
}
if (!DisplayProbe.HasDisplay(out string reason))
{
    Console.Error.WriteLine(reason);
    return 3;
}

using var loop = new EngineLoop();
var gallery = new Gallery();
var list = new ListBench();
var form = new SignInForm();
var phrases = new PhraseBoard();
var effects = new EffectsScene();
bool measuring = shapes > 0 || rows > 0;
if (shapes > 0)
{
    Bench.Build(shapes);
}
else if (rows > 0)
{
    list.Build(rows, recycled);
}
else if (sceneName == "signin")
{
    form.Build();
}
else if (sceneName == "phrases")
{
    phrases.Build();
}
else if (sceneName == "effects")
{
    effects.Build();
}
else
{
    gallery.Build();
}

var host = new DesktopHost(loop, new DesktopOptions { MaxFrames = frames, ScreenshotPath = screenshot, Title = "Fivefold window test", Antialiasing = antialiasing });
var device = InputSystem.For(loop).Device;
XTestPointer? pointer = null;
string clickPath = "none";
int? signInDoneAt = null;
// The pointer moves at frame 9, three before the press, and the button stays down from 12 until
// 16. The sign-in form starts its keys at frame 24, so the click must be over by then.
const int PressFrame = 12, ReleaseFrame = 16;
var clock = new Stopwatch();
int measuredFrames = 0, drawnAtStart = 0;
double measuredSeconds = 0;
DesktopRenderer? renderer = null;
var probe = profile ? new FrameProfile { WarmUp = 31 } : null;
probe?.Attach(loop);

host.BeforeStep = frame =>
{
    probe?.FrameStart(frame);
    if (rows > 0)
    {
        list.Scroll(frame);
    }
    // Frame 30 sets the starting point and each later frame overwrites the totals, so the last one
    // stands. With 100 frames drawn at the start and 700 five seconds later, the result is 600 / 5
    // = 120 frames per second. Benches return here and write no report file.
    if (measuring)
    {
        // Frames drawn over everything after a warm-up: the window steps the loop at a fixed rate and draws as often as it can.
        if (frame == 30)
        {
            clock.Start();
            drawnAtStart = host.FramesDrawn;
        }
        else if (frame > 30)
        {
            measuredFrames = host.FramesDrawn - drawnAtStart;
            measuredSeconds = clock.Elapsed.TotalSeconds;
        }
        return;
    }
    if (sceneName != "gallery")
    {
        DriveScene(frame);
        return;
    }
    var centre = gallery.ButtonCentre();
    if (frame == PressFrame - 3)
    {
        pointer = XTestPointer.TryOpen();
        var window = Raylib_cs.Raylib.GetWindowPosition();
        // The centre counts from the window's top left, while the X pointer moves in screen
        // pixels, hence the added window position. A pointer that is missing or fails to move
        // selects the device path for the whole click.
        clickPath = pointer is not null && pointer.MoveTo((int)(window.X + centre.X), (int)(window.Y + centre.Y)) ? "xtest" : "device";
    }
    if (clickPath == "xtest" && frame == PressFrame)
    {
        pointer!.Button(true);
    }
    if (clickPath == "xtest" && frame == ReleaseFrame)
    {
        pointer!.Button(false);
    }
    if (clickPath == "device" && frame >= PressFrame && frame <= ReleaseFrame)
    {
        // Without the X test extension the press goes in where the window's devices are read.
        device.PointerPosition = new System.Numerics.Vector2(centre.X, Raylib_cs.Raylib.GetScreenHeight() - centre.Y);
        // Held for frames 12 to 15 and let go at 16, which is why the range above includes the
        // release frame.
        device.MouseButtons[0] = frame < ReleaseFrame;
    }
    // With 40 frames this is frame 38, late enough for the click at 12 to 16 to be counted and
    // still before the run ends.
    if (frame == frames - 2 && report is not null)
    {
        renderer ??= loop.GetSystem<DesktopRenderer>();
        File.WriteAllText(report, gallery.Report(renderer?.UsesSystemFont ?? false, clickPath));
    }
};
// The scenes other than the gallery: the form is clicked and typed into, the effects move, and each reports what it shows.
void DriveScene(int frame)
{
    if (sceneName == "signin")
    {
        var centre = form.FirstFieldCentre();
        if (frame == PressFrame - 3)
        {
            pointer = XTestPointer.TryOpen();
            var window = Raylib_cs.Raylib.GetWindowPosition();
            clickPath = pointer is not null && pointer.MoveTo((int)(window.X + centre.X), (int)(window.Y + centre.Y)) ? "xtest" : "device";
        }
        if (clickPath == "xtest" && (frame == PressFrame || frame == ReleaseFrame))
        {
            pointer!.Button(frame == PressFrame);
        }
        if (clickPath == "device" && frame >= PressFrame && frame <= ReleaseFrame)
        {
            device.PointerPosition = new System.Numerics.Vector2(centre.X, Raylib_cs.Raylib.GetScreenHeight() - centre.Y);
            device.MouseButtons[0] = frame < ReleaseFrame;
        }
        // Called on every frame; Drive itself ignores those before its first key. It must come
        // before the check of Finished below, and a null pointer sends its keys through the device
        // state.
        form.Drive(frame, pointer, device);
        // The form's keys wait on the window, so the form ends when its script does (the frame count is the bound): a few frames' rest, the report, then the last frame.
        signInDoneAt ??= form.Finished ? frame : null;
        // If the script finishes at frame 300, the report is written at 306 and the loop is asked
        // to quit, well short of the frame limit.
        if (signInDoneAt is { } done && frame == done + 6 && report is not null)
        {
            renderer ??= loop.GetSystem<DesktopRenderer>();
            File.WriteAllText(report, $"click-path {clickPath}\n" + form.Report());
            loop.RequestQuit();
        }
        // Once the script is done, the report near the frame limit is skipped. A script still
        // running then gets its report from that branch, showing how far it came.
        if (signInDoneAt is not null)
        {
            return;
        }
    }
    if (sceneName == "effects")
    {
        effects.Animate(frame);
    }
    if (frame == frames - 2 && report is not null)
    {
        renderer ??= loop.GetSystem<DesktopRenderer>();
        File.WriteAllText(report, sceneName switch
        {
            "signin" => $"click-path {clickPath}\n" + form.Report(),
            "phrases" => phrases.Report(renderer?.UncoveredCharacters ?? -1, renderer?.GlyphCount ?? 0),
            _ => effects.Report(),
        });
    }
}

// A target of 0 lifts raylib's frame cap, so a bench shows what the renderer can reach; the other
// scenes are held to 60.
int code = host.Run(() => Raylib_cs.Raylib.SetTargetFPS(measuring ? 0 : 60));
pointer?.Dispose();
// A bench that never got past frame 30 has no measured frames, so it prints nothing and the
// division is not reached.
if (rows > 0 && measuredFrames > 0)
{
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} {5}rows in a scroll view: {1:F1} frames per second over {2} frames (renderer {3}, antialiasing {4})",
        rows, measuredFrames / measuredSeconds, measuredFrames, host.RendererName ?? "unknown", host.Antialiased ? "on" : "off", recycled ? "recycled " : "plain "));
}
else if (shapes > 0 && measuredFrames > 0)
{
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} shapes with bars: {1:F1} frames per second over {2} frames (renderer {3}, antialiasing {4})",
        shapes, measuredFrames / measuredSeconds, measuredFrames, host.RendererName ?? "unknown", host.Antialiased ? "on" : "off"));
}
if (probe is not null)
{
    Console.Write(probe.Report());
}
return code;
