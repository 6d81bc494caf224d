namespace Fivefold.Engine.Timing;

/// <summary>The state behind <see cref="Time"/>; one per engine loop.</summary>
public sealed class Clock
{
    // Waits compare times with this slack so that, at a fixed step, "0.5 s" ends on the
    // frame where the summed steps reach 0.5 despite rounding in the sum.
    internal const double Epsilon = 1e-6;

    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    public double Time { get; internal set; }

    public double UnscaledTime { get; internal set; }

    public double FixedTime { get; internal set; }

    public double LevelLoadTime { get; internal set; }

    public int FrameCount { get; internal set; }

    public bool InFixedStep { get; internal set; }

    public float FixedDeltaTime { get; set; } = 0.02f;

    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale { get; set; } = 1f;

    /// <summary>The largest number of physics steps one frame may run, so a long stall cannot spiral.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 50;
}
