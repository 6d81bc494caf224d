using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Fivefold.Engine.Hosting;

namespace Fivefold.Engine.Desktop;

/// <summary>
/// Where a window frame goes, phase by phase: switched on by FIVEFOLD_PROFILE=1 and printed when
/// the window closes. Marks stand between the loop's systems (by their order) and inside the
/// window renderer; each phase is the time since the mark before it, on the clock and in the
/// drawing thread's own processor time (which a busy machine stretches far less than the clock).
/// </summary>
public sealed partial class FrameProfile
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly List<string> names = new();
    private readonly Dictionary<string, double> totals = new();
    private readonly Dictionary<string, double> counts = new();
    private readonly Dictionary<string, double> processor = new();
    private double last;
    private double lastProcessor;
    private int frames;
    private bool measuring;

    /// <summary>Frames left out at the start, while the window and caches warm up.</summary>
    public int WarmUp { get; init; } = 60;

    /// <summary>The profile of this process when FIVEFOLD_PROFILE is set, else null.</summary>
    public static FrameProfile? FromEnvironment() =>
        Environment.GetEnvironmentVariable("FIVEFOLD_PROFILE") is "1" or "true" ? new FrameProfile() : null;

    /// <summary>The profile of the window being drawn, for marks deep in the renderer; null when not profiling.</summary>
    internal static FrameProfile? Active { get; set; }

    public void Attach(EngineLoop loop)
    {
        loop.AddSystem(new Mark(this, -2000, "loop: start of step", "loop: updates, fixed steps, coroutines", "loop: after rendering"));
        loop.AddSystem(new Mark(this, -501, "loop: early input systems", "loop: early render hooks", null));
        loop.AddSystem(new Mark(this, -499, null, "rendering state", null));
        loop.AddSystem(new Mark(this, -51, "loop: input systems", "loop: render systems before UI", null));
        loop.AddSystem(new Mark(this, -49, "ui: events (and layout if dirty)", "ui: layout and draw list", null));
        loop.AddSystem(new Mark(this, 99, "loop: late input systems", "loop: render systems after UI", null));
        loop.AddSystem(new Mark(this, 101, null, "window: flush", null));
        loop.AddSystem(new Mark(this, 2000, null, null, "loop: end of frame systems"));
    }

    /// <summary>Called as the host begins a frame; what came since the last mark is the swap and the wait.</summary>
    public void FrameStart(int frame)
    {
        if (measuring)
        {
            Lap("host: end drawing (swap, frame cap)");
            frames++;
        }
        measuring = frame >= WarmUp;
        last = clock.Elapsed.TotalMilliseconds;
        lastProcessor = ThreadMilliseconds();
    }

    /// <summary>Put before the names of the phases marked until it changes (which view of several is drawn).</summary>
    public string Scope { get; set; } = "";

    public void Lap(string name)
    {
        if (Scope.Length > 0)
        {
            name = Scope + name;
        }
        double now = clock.Elapsed.TotalMilliseconds;
        double used = ThreadMilliseconds();
        if (measuring)
        {
            if (!totals.ContainsKey(name))
            {
                names.Add(name);
                totals[name] = 0;
                processor[name] = 0;
            }
            totals[name] += now - last;
            processor[name] += used - lastProcessor;
        }
        last = now;
        lastProcessor = used;
    }

    /// <summary>Forgets what was measured so far: a benchmark profiles only the frames it measures.</summary>
    public void Restart()
    {
        names.Clear();
        totals.Clear();
        processor.Clear();
        counts.Clear();
        frames = 0;
    }

    /// <summary>Adds to a per-frame count (shapes, draw items), reported as its average.</summary>
    public void Count(string name, double value)
    {
        if (measuring)
        {
            if (Scope.Length > 0)
            {
                name = Scope + name;
            }
            counts[name] = counts.GetValueOrDefault(name) + value;
        }
    }

    public string Report()
    {
        var text = new StringBuilder();
        double sum = 0, sumProcessor = 0;
        text.AppendLine(string.Format(CultureInfo.InvariantCulture, "frame profile over {0} frames (ms a frame: clock, drawing thread's processor):", frames));
        foreach (var name in names)
        {
            double each = totals[name] / Math.Max(1, frames);
            double eachProcessor = processor[name] / Math.Max(1, frames);
            sum += each;
            sumProcessor += eachProcessor;
            text.AppendLine(string.Format(CultureInfo.InvariantCulture, "  {0,-44} {1,7:F2} {2,7:F2}", name, each, eachProcessor));
        }
        text.AppendLine(string.Format(CultureInfo.InvariantCulture, "  {0,-44} {1,7:F2} {2,7:F2}", "total", sum, sumProcessor));
        foreach (var (name, value) in counts)
        {
            text.AppendLine(string.Format(CultureInfo.InvariantCulture, "  {0,-44} {1,9:F0}", name, value / Math.Max(1, frames)));
        }
        return text.ToString();
    }

    /// <summary>Processor time the calling thread has used, in milliseconds; 0 where the system has no such clock.</summary>
    public static double ThreadMilliseconds()
    {
        if (!OperatingSystem.IsLinux())
        {
            return 0;
        }
        try
        {
            return clock_gettime(ThreadCpuClock, out var spec) == 0 ? spec.Seconds * 1000.0 + spec.Nanoseconds / 1e6 : 0;
        }
        catch (DllNotFoundException)
        {
            return 0;
        }
    }

    private const int ThreadCpuClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", SetLastError = false)]
    private static partial int clock_gettime(int clock, out TimeSpec spec);

    private sealed class Mark : IEngineSystem
    {
        private readonly FrameProfile profile;
        private readonly string? input, render, end;

        public Mark(FrameProfile profile, int order, string? input, string? render, string? end)
        {
            this.profile = profile;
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
            if (name is not null)
            {
                profile.Lap(name);
            }
        }
    }
}
