namespace Fivefold.Engine.Desktop;

public sealed class DesktopOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Fivefold";

    /// <summary>Frames to run before closing; 0 runs until the window is closed.</summary>
    public int MaxFrames { get; init; }

    /// <summary>
    /// Smooths edges with 4× multisampling. Unset, it is on unless the driver renders on the
    /// processor (a virtual screen), where it costs about a third of the frame rate.
    /// </summary>
    public bool? Antialiasing { get; init; }

    /// <summary>Where to save a PNG of the last frame when the window closes.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// One simulation step a window frame whatever the clock says: the drawn frames are then the
    /// same run to run (a benchmark's before-and-after pictures can be compared pixel for pixel).
    /// </summary>
    public bool OneStepAFrame { get; init; }
}
