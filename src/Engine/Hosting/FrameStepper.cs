namespace Fivefold.Engine.Hosting;

/// <summary>
/// Turns the wall clock's frame times into whole simulation steps of one fixed length, so a
/// window plays a battle in the same steps as a headless run and a seed replays exactly. A
/// frame that falls behind runs several steps; past <see cref="MaxStepsPerFrame"/> the backlog
/// is dropped (the battle slows down instead of spiralling).
/// </summary>
public sealed class FrameStepper
{
    private double backlog;

    public FrameStepper(float step = 1f / 60f, int maxStepsPerFrame = 4)
    {
        if (!(step > 0f) || !float.IsFinite(step))
        {
            throw new ArgumentOutOfRangeException(nameof(step), "A step must be a positive number of seconds.");
        }
        ArgumentOutOfRangeException.ThrowIfLessThan(maxStepsPerFrame, 1);
        Step = step;
        MaxStepsPerFrame = maxStepsPerFrame;
    }

    public float Step { get; }

    public int MaxStepsPerFrame { get; }

    /// <summary>How many steps are due after <paramref name="elapsed"/> more wall-clock seconds.</summary>
    public int Advance(double elapsed)
    {
        if (double.IsFinite(elapsed) && elapsed > 0)
        {
            backlog += elapsed;
        }
        // A hair of slack: a 60 Hz display's frame is not exactly one step long in floating point.
        int due = (int)Math.Floor(backlog / Step + 1e-3);
        if (due > MaxStepsPerFrame)
        {
            backlog = 0;
            return MaxStepsPerFrame;
        }
        backlog = Math.Max(0, backlog - due * (double)Step);
        return due;
    }
}
