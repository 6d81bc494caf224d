using System.Diagnostics;

namespace Fivefold.EndToEnd.Tests;

/// <summary>An Xvfb server on a free display number, for window tests; null where Xvfb is missing.</summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly Process process;

    private VirtualScreen(Process process, string display)
    {
        this.process = process;
        Display = display;
    }

    public string Display { get; }

    public static VirtualScreen? TryStart()
    {
        string? xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb is null)
        {
            return null;
        }
        for (int number = 140 + Environment.ProcessId % 50; number < 400; number++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{number}") || File.Exists($"/tmp/.X{number}-lock"))
            {
                continue;
            }
            var start = new ProcessStartInfo(xvfb)
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            foreach (var a in new[] { $":{number}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
            {
                start.ArgumentList.Add(a);
            }
            var process = Process.Start(start)!;
            for (int i = 0; i < 50; i++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{number}"))
                {
                    return new VirtualScreen(process, $":{number}");
                }
                if (process.HasExited)
                {
                    break;
                }
                Thread.Sleep(100);
            }
            if (!process.HasExited)
            {
                process.Kill();
            }
        }
        return null;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        finally
        {
            process.Dispose();
        }
    }
}
