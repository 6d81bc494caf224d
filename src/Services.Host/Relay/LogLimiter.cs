using Fivefold.Services.Client.Transport;

namespace Fivefold.Services.Host.Relay;

/// <summary>
/// A host's log, escaped and held to a number of lines per second: a peer that sends bad
/// packets as fast as it can gets a count of the lines left out, not one line each.
/// </summary>
internal sealed class LogLimiter
{
    private readonly Action<string> sink;
    private readonly int linesPerSecond;
    private readonly Func<long> nowMs;
    private readonly object gate = new();
    private long windowStart = long.MinValue;
    private int written;
    private int suppressed;

    public LogLimiter(Action<string> sink, int linesPerSecond, Func<long> nowMs)
    {
        this.sink = sink;
        this.linesPerSecond = linesPerSecond;
        this.nowMs = nowMs;
    }

    public void Write(string line)
    {
        string? summary = null;
        lock (gate)
        {
            long now = nowMs();
            if (windowStart == long.MinValue || now - windowStart >= 1000)
            {
                if (suppressed > 0)
                {
                    summary = $"{Prefix(line)}{suppressed} more log lines left out in the last second";
                }

                windowStart = now;
                written = 0;
                suppressed = 0;
            }
            if (linesPerSecond > 0 && written >= linesPerSecond)
            {
                suppressed++;
                line = "";
            }
            else
            {
                written++;
            }
        }
        if (summary != null)
        {
            sink(summary);
        }

        if (line.Length > 0)
        {
            sink(LogText.Escape(line));
        }
    }

    // Keeps the host's own name ("relay host: ") on the summary line.
    private static string Prefix(string line)
    {
        int colon = line.IndexOf(": ", StringComparison.Ordinal);
        return colon is > 0 and < 20 ? line[..(colon + 2)] : "";
    }
}
