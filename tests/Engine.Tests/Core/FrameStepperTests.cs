using Fivefold.Engine.Hosting;

namespace Fivefold.Engine.Tests.Core;

public class FrameStepperTests
{
    [Theory]
    // Whole frames at the step's own rate: one step each.
    [InlineData(new[] { 1 / 60.0, 1 / 60.0, 1 / 60.0 }, new[] { 1, 1, 1 })]
    // A 120 Hz display: a step every other frame, the time is kept.
    [InlineData(new[] { 1 / 120.0, 1 / 120.0, 1 / 120.0, 1 / 120.0 }, new[] { 0, 1, 0, 1 })]
    // A slow frame catches up with several steps.
    [InlineData(new[] { 3 / 60.0, 1 / 60.0 }, new[] { 3, 1 })]
    // A stall runs the cap and drops the rest, so the next frame is ordinary again.
    [InlineData(new[] { 2.0, 1 / 60.0 }, new[] { 4, 1 })]
    // A clock that went backwards or is broken runs nothing.
    [InlineData(new[] { -1.0, double.NaN, 1 / 60.0 }, new[] { 0, 0, 1 })]
    public void Frame_times_become_whole_steps_with_a_cap(double[] frames, int[] expected)
    {
        var stepper = new FrameStepper(1f / 60f, 4);
        Assert.Equal(expected, frames.Select(stepper.Advance).ToArray());
    }

    [Fact]
    public void A_long_run_of_uneven_frames_runs_as_many_steps_as_its_time_holds()
    {
        var stepper = new FrameStepper(1f / 60f, 4);
        double[] pattern = [0.010, 0.021, 0.017, 0.014, 0.005, 0.033];
        int steps = 0;
        for (int i = 0; i < 600; i++)
        {
            steps += stepper.Advance(pattern[i % pattern.Length]);
        }
        // 600 frames of 0.1 s per six: 10 s of wall time, 600 steps of 1/60 s.
        Assert.InRange(steps, 599, 600);
    }
}
