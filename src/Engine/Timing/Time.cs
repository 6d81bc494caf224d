/*
 * Gives static access to the clock of the current engine loop, looked up anew on each access, so
 * the values follow whichever loop is current. With no loop, reads return fixed defaults and
 * writes are dropped. The setters filter their input before it reaches the clock.
 */
using Fivefold.Engine.Hosting;

namespace Fivefold.Engine.Timing;

/// <summary>
/// The clock of the running engine loop. Game time is scaled by <see cref="timeScale"/>;
/// "real" time is the sum of unscaled frame times, so headless runs stay exact at a fixed step.
/// </summary>
public static class Time
{
    private static Clock? Clock => EngineLoopAccess.Current?.Clock;

    public static float deltaTime => Clock?.DeltaTime ?? 0f;

    public static float unscaledDeltaTime => Clock?.UnscaledDeltaTime ?? 0f;

    public static float time => (float)(Clock?.Time ?? 0d);

    public static double timeAsDouble => Clock?.Time ?? 0d;

    public static float unscaledTime => (float)(Clock?.UnscaledTime ?? 0d);

    public static float realtimeSinceStartup => (float)(Clock?.UnscaledTime ?? 0d);

    /// <summary>
    /// Subtracts as doubles and narrows last, so a short time since the load stays precise even
    /// after a long run.
    /// </summary>
    public static float timeSinceLevelLoad => (float)((Clock?.Time ?? 0d) - (Clock?.LevelLoadTime ?? 0d));

    public static float fixedTime => (float)(Clock?.FixedTime ?? 0d);

    public static float fixedUnscaledTime => (float)(Clock?.FixedTime ?? 0d);

    public static int frameCount => Clock?.FrameCount ?? 0;

    public static bool inFixedTimeStep => Clock?.InFixedStep ?? false;

    public static float fixedDeltaTime
    {
        get => Clock?.FixedDeltaTime ?? 0.02f;
        set
        {
            // Zero, negative and NaN values fail this test and leave the old step in place.
            if (Clock is { } clock && value > 0f)
            {
                clock.FixedDeltaTime = value;
            }
        }
    }

    public static float maximumDeltaTime
    {
        get => Clock?.MaximumDeltaTime ?? 1f / 3f;
        set
        {
            if (Clock is { } clock && value > 0f)
            {
                clock.MaximumDeltaTime = value;
            }
        }
    }

    public static float timeScale
    {
        get => Clock?.TimeScale ?? 1f;
        set
        {
            if (Clock is { } clock)
            {
                // Unlike the step setters, bad input is not ignored here: negative or NaN becomes
                // 0, which is also a valid scale.
                clock.TimeScale = value < 0f || float.IsNaN(value) ? 0f : value;
            }
        }
    }
}
