using System.Globalization;
using Fivefold.EndToEnd.Tests;

namespace Fivefold.Window.Bench;

/// <summary>What the window benches share: the screen they measure on and the line a set of runs is reported in.</summary>
internal static class FrameRates
{
    /// <summary>The frame rate a window should reach.</summary>
    public const double Goal = 60.0;

    /// <summary>A virtual screen of the bench's own, else the DISPLAY it was given; the display is null when there is neither.</summary>
    public static (VirtualScreen? screen, string? display) Screen()
    {
        var screen = VirtualScreen.Start();
        string? display = screen?.Display ?? Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            Console.Error.WriteLine("no Xvfb to start and no DISPLAY to use: frame rate not measured");
            return (screen, null);
        }
        return (screen, display);
    }

    public static string Describe(VirtualScreen? screen, string display) => $"display {display}{(screen is null ? " (existing)" : " (Xvfb)")}";

    /// <summary>The median of the runs, its ratio to the goal, and every run.</summary>
    public static string Report(string label, List<double> rates, string detail)
    {
        var sorted = rates.Order().ToList();
        double median = sorted[sorted.Count / 2];
        return string.Format(CultureInfo.InvariantCulture, "{0}: {1,6:F1} fps  ratio to {2} fps {3:F2}  (runs {4}; {5})",
            label, median, Goal, median / Goal, string.Join(" ", rates.Select(r => r.ToString("F1", CultureInfo.InvariantCulture))), detail);
    }
}
