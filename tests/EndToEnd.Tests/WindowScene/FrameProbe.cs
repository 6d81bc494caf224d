/*
 * Measures where frame time goes by charging each stretch between two marks to a named phase.
 * Attach puts the marks among the loop's systems, and FrameStart closes the stretch left open by
 * the frame before. Both go through one shared timestamp, so each lap starts where the last ended.
 * Report divides the totals by the number of frames counted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Fivefold.Engine.Hosting;

namespace Fivefold.WindowScene;

/// <summary>
/// Splits the frame into its phases by standing between the loop's systems: each mark is a
/// system whose order puts it just before or after the one being timed.
/// </summary>
internal sealed class FrameProbe
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly List<string> names = new();
    private readonly Dictionary<string, double> totals = new();
    /// <summary>
    /// Milliseconds on the clock at the latest lap or frame start; the next lap is charged from
    /// here.
    /// </summary>
    private double last;
    private int frames;

    public void Attach(EngineLoop loop)
    {
        // A name describes the time before its mark, not after it. The -51 and -49 marks therefore
        // enclose order -50 as "ui events", and 99 and 101 enclose order 100 as "window renderer".
        loop.AddSystem(new Mark(this, -2000, "step start", "updates and fixed steps", "after rendering"));
        loop.AddSystem(new Mark(this, -51, "early input systems", "rendering state", null));
        loop.AddSystem(new Mark(this, -49, "ui events", "ui layout and draw list", null));
        loop.AddSystem(new Mark(this, 99, null, "other render systems", null));
        loop.AddSystem(new Mark(this, 101, null, "window renderer", null));
        loop.AddSystem(new Mark(this, 2000, null, null, "end of frame systems"));
    }

    /// <summary>Called as the host starts a frame: what came since the end of the last step is the frame's finish.</summary>
    public void FrameStart(bool measuring)
    {
        if (measuring)
        {
            frames++;
            Lap("finish frame (host, swap)");
        }
        // Restarting here even when not measuring keeps the gap before this frame out of its first
        // lap.
        last = clock.Elapsed.TotalMilliseconds;
    }

    private void Lap(string name)
    {
        double now = clock.Elapsed.TotalMilliseconds;
        // The list keeps the phases in the order they were first met, which a dictionary doesn't
        // promise.
        if (!totals.ContainsKey(name))
        {
            names.Add(name);
            totals[name] = 0;
        }
        totals[name] += now - last;
        last = now;
    }

    public string Report()
    {
        var text = new StringBuilder();
        foreach (var name in names)
        {
            // The floor of 1 keeps the division finite when no frame was counted. A total of 30 ms
            // over 10 frames prints as 3.00.
            text.AppendLine(string.Format(CultureInfo.InvariantCulture, "  {0,-40} {1,7:F2} ms", name, totals[name] / Math.Max(1, frames)));
        }
        return text.ToString();
    }

    private sealed class Mark : IEngineSystem
    {
        private readonly FrameProbe probe;
        private readonly string? input, render, end;

        public Mark(FrameProbe probe, int order, string? input, string? render, string? end)
        {
            this.probe = probe;
            Order = order;
            this.input = input;
            this.render = render;
            this.end = end;
        }

        public int Order { get; }

        public void OnInput() => Lap(input);

        public void OnRender() => Lap(render);

        public void OnEndOfFrame() => Lap(end);

        private void Lap(string? name)
        {
            // A phase without a name leaves the timestamp alone, so its time runs on into the next
            // named mark.
            if (name is not null)
            {
                probe.Lap(name);
            }
        }
    }
}
