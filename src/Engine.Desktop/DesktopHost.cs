using Fivefold.Engine.Audio;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Inputs;
using Raylib_cs;

namespace Fivefold.Engine.Desktop;

/// <summary>
/// Runs an engine loop in a window at the display's rate until it is closed: each frame the
/// devices are read into the loop's input, the loop steps, and its renderer draws.
/// </summary>
public sealed class DesktopHost
{
    private readonly EngineLoop loop;
    private readonly DesktopOptions options;

    public DesktopHost(EngineLoop loop, DesktopOptions options)
    {
        this.loop = loop;
        this.options = options;
    }

    /// <summary>Called with the step number before each simulation step; the devices were read for its window frame.</summary>
    public Action<int>? BeforeStep { get; set; }

    /// <summary>Called with the step number after each simulation step, and whether the step was drawn (a catch-up step is not).</summary>
    public Action<int, bool>? AfterStep { get; set; }

    /// <summary>Opens the window, runs the loop, closes the window. Returns the process exit code.</summary>
    public int Run(Action? afterWindowOpened = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        bool antialiasing = options.Antialiasing ?? !GraphicsProbe.IsSoftware(ProbeRenderer());
        if (!OpenWindow(antialiasing))
        {
            return 3;
        }
        RendererName = GraphicsProbe.Renderer();
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(Uncapped ? 0 : refresh > 0 ? refresh : 60);
        Raylib.SetExitKey(KeyboardKey.Null);
        DesktopInput.ConnectClipboard();
        var device = InputSystem.For(loop).Device;
        var renderer = new DesktopRenderer(loop);
        loop.AddSystem(renderer);
        var profile = Profile = FrameProfile.FromEnvironment();
        if (profile is not null)
        {
            profile.Attach(loop);
            renderer.Profile = profile;
            FrameProfile.Active = profile;
        }
        var audio = DesktopAudio.TryOpen();
        if (audio is not null)
        {
            AudioListener.Backend = audio;
        }
        afterWindowOpened?.Invoke();
        int exitCode = 0;
        try
        {
            int frame = 0;
            var stepper = new FrameStepper(SimulationStep, MaxStepsPerFrame);
            var wall = System.Diagnostics.Stopwatch.StartNew();
            double last = 0;
            bool first = true;
            while (true)
            {
                profile?.FrameStart(frame);
                DesktopInput.Poll(device);
                // The battle moves in whole fixed steps whatever the display's rate, so a seed plays
                // the same battle here as headless; a slow frame catches up with a few steps at most.
                double now = wall.Elapsed.TotalSeconds;
                int due = first || options.OneStepAFrame ? 1 : stepper.Advance(now - last);
                last = now;
                first = false;
                // The renderer clears the window: it knows whether a camera covers it with a colour of its own.
                Raylib.BeginDrawing();
                bool closing = false;
                if (due == 0)
                {
                    closing = ShouldClose(frame);
                    renderer.Redraw();
                }
                for (int i = 0; i < due; i++)
                {
                    closing = ShouldClose(frame);
                    BeforeStep?.Invoke(frame);
                    profile?.Lap("host: poll input, before step");
                    // Only the last step of a frame is drawn: the ones before it are never seen.
                    renderer.Drawing = i == due - 1;
                    loop.Step(SimulationStep);
                    AfterStep?.Invoke(frame, renderer.Drawing);
                    frame++;
                    if (closing)
                    {
                        break;
                    }
                }
                renderer.Drawing = true;
                if (closing && options.ScreenshotPath is { } path)
                {
                    SaveScreenshot(path);
                }
                foreach (var asked in Fivefold.Engine.Rendering.ScreenCapture.TakePending())
                {
                    SaveScreenshot(asked);
                }
                Raylib.EndDrawing();
                audio?.Update();
                FramesDrawn++;
                if (closing)
                {
                    break;
                }
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
            exitCode = 1;
        }
        finally
        {
            loop.Shutdown();
            if (profile is not null)
            {
                FrameProfile.Active = null;
                Console.Write(profile.Report());
            }
            loop.RemoveSystem(renderer);
            renderer.Dispose();
            if (audio is not null)
            {
                if (ReferenceEquals(AudioListener.Backend, audio))
                {
                    AudioListener.Backend = null;
                }
                audio.Dispose();
            }
            DesktopInput.DisconnectClipboard();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    /// <summary>Window frames drawn so far; with fixed steps there may be more or fewer than steps run.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>The length of one simulation step, the same as a headless run's.</summary>
    public const float SimulationStep = 1f / 60f;

    /// <summary>The most steps one window frame runs to catch up; beyond it the battle slows down.</summary>
    public const int MaxStepsPerFrame = 4;

    private bool ShouldClose(int frame) =>
        Raylib.WindowShouldClose() || loop.QuitRequested || (options.MaxFrames > 0 && frame + 1 >= options.MaxFrames);

    /// <summary>The phases of the frame, while the window is open with FIVEFOLD_PROFILE set; else null.</summary>
    public FrameProfile? Profile { get; private set; }

    /// <summary>The graphics driver's name, once the window is open; null when it could not be read.</summary>
    public string? RendererName { get; private set; }

    /// <summary>Whether the open window smooths edges.</summary>
    public bool Antialiased { get; private set; }

    /// <summary>
    /// The driver's name, read from a hidden window before the real one: multisampling is fixed
    /// when a window opens, and the window library keeps every flag it was once given.
    /// </summary>
    private string? ProbeRenderer()
    {
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(1, 1, options.Title);
        if (!Raylib.IsWindowReady())
        {
            return null;
        }
        string? renderer = GraphicsProbe.Renderer();
        Raylib.CloseWindow();
        return renderer;
    }

    /// <summary>
    /// FIVEFOLD_UNCAPPED=1 draws as fast as the machine allows instead of at the display's rate,
    /// so a benchmark sees what a frame costs.
    /// </summary>
    private static bool Uncapped => Environment.GetEnvironmentVariable("FIVEFOLD_UNCAPPED") is "1" or "true";

    private bool OpenWindow(bool antialiasing)
    {
        var flags = ConfigFlags.ResizableWindow | (Uncapped ? 0 : ConfigFlags.VSyncHint);
        Raylib.SetConfigFlags(antialiasing ? flags | ConfigFlags.Msaa4xHint : flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened.");
            return false;
        }
        if (Raylib.IsWindowState(ConfigFlags.HiddenWindow))
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        FitToDisplay();
        Antialiased = antialiasing;
        return true;
    }

    /// <summary>A window larger than the display is shrunk to fit it, at its own proportions, so none of it is off screen.</summary>
    private static void FitToDisplay()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int displayWidth = Raylib.GetMonitorWidth(monitor), displayHeight = Raylib.GetMonitorHeight(monitor);
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (displayWidth <= 0 || displayHeight <= 0 || width <= displayWidth && height <= displayHeight)
        {
            return;
        }
        float scale = Math.Min((float)displayWidth / width, (float)displayHeight / height);
        int fitWidth = Math.Max(1, (int)(width * scale)), fitHeight = Math.Max(1, (int)(height * scale));
        Raylib.SetWindowSize(fitWidth, fitHeight);
        Raylib.SetWindowPosition((displayWidth - fitWidth) / 2, (displayHeight - fitHeight) / 2);
    }

    private static void SaveScreenshot(string path)
    {
        // The 2D overlay sits in the pending render batch until it is flushed; read the screen after that.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            string full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            if (!Raylib.ExportImage(image, full))
            {
                Log.Error($"Screenshot could not be written to '{full}'.");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
