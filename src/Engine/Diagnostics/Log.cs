namespace Fivefold.Engine.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The engine's log. Lines go to every sink; the default sink writes to standard error so a
/// headless run's output stays clean for tools that read standard output.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static Action<LogLevel, string>[] sinks = { WriteToConsole };

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void Info(object? message) => Write(LogLevel.Info, message);

    public static void Warning(object? message) => Write(LogLevel.Warning, message);

    public static void Error(object? message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception) => Write(LogLevel.Error, exception.ToString());

    public static void Write(LogLevel level, object? message)
    {
        if (level < MinimumLevel)
        {
            return;
        }
        string text = message?.ToString() ?? "null";
        foreach (var sink in sinks)
        {
            sink(level, text);
        }
    }

    /// <summary>Adds a sink; dispose the result to remove it again.</summary>
    public static IDisposable AddSink(Action<LogLevel, string> sink)
    {
        lock (gate)
        {
            sinks = sinks.Append(sink).ToArray();
        }
        return new SinkHandle(sink);
    }

    /// <summary>Silences the console sink (benchmarks and tests that expect error lines).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    private static void WriteToConsole(LogLevel level, string text)
    {
        if (!ConsoleEnabled)
        {
            return;
        }
        string prefix = level switch
        {
            LogLevel.Warning => "[warn] ",
            LogLevel.Error => "[error] ",
            _ => "[info] ",
        };
        Console.Error.WriteLine(prefix + text);
    }

    private sealed class SinkHandle(Action<LogLevel, string> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (gate)
            {
                sinks = sinks.Where(s => s != sink).ToArray();
            }
        }
    }
}
