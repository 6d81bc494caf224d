using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Storage;
using Fivefold.Engine.Timing;

namespace Fivefold.Engine.Hosting;

/// <summary>
/// One running engine. <see cref="Step"/> advances one frame in this order: queued
/// main-thread work, scene loads, input, Start, physics steps (FixedUpdate, then the
/// physics systems, then routines waiting for a step), Start, Update, delayed calls and
/// routines, LateUpdate, deferred destruction, render, end-of-frame routines.
/// The loop belongs to the thread that created it; engine statics read that thread's loop.
/// </summary>
public sealed class EngineLoop : IDisposable
{
    [ThreadStatic]
    private static EngineLoop? current;

    private readonly List<IEngineSystem> systems = new();
    // A copy taken when the list changes, so a frame can run the systems without allocating.
    private IEngineSystem[] systemSnapshot = Array.Empty<IEngineSystem>();
    private bool shutDown;

    public EngineLoop()
    {
        if (current is not null && !current.shutDown)
        {
            throw new InvalidOperationException("An engine loop already runs on this thread.");
        }
        current = this;
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Scenes = new SceneRegistry(this);
    }

    public static EngineLoop? Current => current;

    public Clock Clock { get; } = new();

    public MainThreadQueue MainThread { get; } = new();

    public SceneRegistry Scenes { get; }

    /// <summary>The preferences of the signed-in profile; none until the host opens a file.</summary>
    public PreferenceStore Preferences { get; set; } = new(null);

    public bool QuitRequested { get; internal set; }

    internal Lifecycle Lifecycle { get; }

    internal RoutineScheduler Routines { get; }

    internal InvokeScheduler Invokes { get; }

    internal Dictionary<string, TemplateRegistry.Entry> Templates { get; } = new(StringComparer.Ordinal);

    public int UpdateCount => Lifecycle.Updates.Count;

    /// <summary>Raised each frame just before drawing starts (also headless, where nothing is drawn).</summary>
    public event Action? BeginFrameRendering;

    /// <summary>Raised each frame right after drawing; hooks that must follow rendering go here.</summary>
    public event Action? EndFrameRendering;

    private static void RaiseRenderHook(Action? hook)
    {
        if (hook is null)
        {
            return;
        }
        foreach (Action handler in hook.GetInvocationList())
        {
            Guard(handler);
        }
    }

    public void AddSystem(IEngineSystem system)
    {
        systems.Add(system);
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        systemSnapshot = systems.ToArray();
    }

    public void RemoveSystem(IEngineSystem system)
    {
        systems.Remove(system);
        systemSnapshot = systems.ToArray();
    }

    public T? GetSystem<T>() where T : class, IEngineSystem => systems.OfType<T>().FirstOrDefault();

    /// <summary>Advances one frame of <paramref name="deltaTime"/> real seconds.</summary>
    public void Step(float deltaTime)
    {
        if (shutDown)
        {
            throw new InvalidOperationException("The engine loop has been shut down.");
        }
        if (current != this)
        {
            throw new InvalidOperationException("An engine loop steps only on the thread that created it.");
        }
        var clock = Clock;
        float unscaled = Math.Clamp(float.IsFinite(deltaTime) ? deltaTime : 0f, 0f, clock.MaximumDeltaTime);
        clock.FrameCount++;
        clock.UnscaledDeltaTime = unscaled;
        clock.UnscaledTime += unscaled;
        clock.DeltaTime = unscaled * clock.TimeScale;
        clock.Time += clock.DeltaTime;

        MainThread.Drain();
        Scenes.Advance();
        RunSystems(SystemHook.Input);
        Lifecycle.RunPendingStarts();
        RunFixedSteps();
        Lifecycle.RunPendingStarts();

        Lifecycle.RunUpdates(Lifecycle.Updates);
        Lifecycle.PromoteDueDestroys();
        Invokes.Run();
        Routines.RunPhase(WaitPhase.Routine);
        Lifecycle.RunUpdates(Lifecycle.LateUpdates);
        Lifecycle.RunDestroyQueue();

        RaiseRenderHook(BeginFrameRendering);
        RunSystems(SystemHook.Render);
        RaiseRenderHook(EndFrameRendering);
        Routines.RunPhase(WaitPhase.EndOfFrame);
        RunSystems(SystemHook.EndOfFrame);
        Preferences.SaveIfDirty();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="deltaTime"/> each.</summary>
    public void Run(int frames, float deltaTime)
    {
        for (int i = 0; i < frames && !QuitRequested; i++)
        {
            Step(deltaTime);
        }
    }

    private void RunFixedSteps()
    {
        var clock = Clock;
        double target = clock.Time;
        float step = clock.FixedDeltaTime;
        int steps = 0;
        while (clock.FixedTime + step <= target + Clock.Epsilon && steps < clock.MaxFixedStepsPerFrame)
        {
            clock.FixedTime += step;
            clock.InFixedStep = true;
            float frameDelta = clock.DeltaTime;
            clock.DeltaTime = step;
            Lifecycle.RunUpdates(Lifecycle.FixedUpdates);
            foreach (var system in systemSnapshot)
            {
                try
                {
                    system.OnFixedStep(step);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
            Routines.RunPhase(WaitPhase.FixedStep);
            clock.DeltaTime = frameDelta;
            clock.InFixedStep = false;
            steps++;
        }
        if (steps == clock.MaxFixedStepsPerFrame)
        {
            // A long stall: drop the backlog instead of running steps forever.
            clock.FixedTime = target;
        }
    }

    /// <summary>Asks the loop to stop; the host finishes the frame and calls <see cref="Shutdown"/>.</summary>
    public void RequestQuit() => QuitRequested = true;

    public void Pause(bool paused) => Lifecycle.BroadcastPause(paused);

    /// <summary>Tells behaviours the application quits, saves preferences and releases the thread.</summary>
    public void Shutdown()
    {
        if (shutDown)
        {
            return;
        }
        try
        {
            Lifecycle.BroadcastQuit();
            Application.RaiseQuitting();
            Preferences.Save();
        }
        finally
        {
            shutDown = true;
            if (current == this)
            {
                current = null;
            }
        }
    }

    public void Dispose() => Shutdown();

    private enum SystemHook
    {
        Input,
        Render,
        EndOfFrame,
    }

    private void RunSystems(SystemHook hook)
    {
        foreach (var system in systemSnapshot)
        {
            try
            {
                switch (hook)
                {
                    case SystemHook.Input:
                        system.OnInput();
                        break;
                    case SystemHook.Render:
                        system.OnRender();
                        break;
                    default:
                        system.OnEndOfFrame();
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
