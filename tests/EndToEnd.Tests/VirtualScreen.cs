using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Fivefold.EndToEnd.Tests;

/// <summary>An Xvfb server on a display of its own choosing, stopped when disposed (window tests and the window benches).</summary>
internal sealed class VirtualScreen : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder log;

    private VirtualScreen(Process process, string display, StringBuilder log)
    {
        this.process = process;
        Display = display;
        this.log = log;
    }

    public string Display { get; }

    /// <summary>What the server wrote on its error stream so far, and whether it has ended: for a failure message.</summary>
    public string Log
    {
        get
        {
            string ended = process.HasExited ? $"Xvfb {Display} has ended (exit code {process.ExitCode})\n" : "";
            lock (log)
            {
                return ended + log;
            }
        }
    }

    /// <summary>Why the last servers that were started could not be handed out.</summary>
    private static string lastFailure = "";

    /// <summary>Null when Xvfb is not installed or does not come up.</summary>
    public static VirtualScreen? Start()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        var failures = new StringBuilder();
        for (int attempt = 0; attempt < 3; attempt++)
        {
            Process? process;
            try
            {
                // Xvfb picks a free display itself and writes its number once it takes
                // connections, so runs side by side (tests of one run, or several checkouts
                // sharing /tmp) can never pick the same number or draw on another's screen.
                // No reset when the last client leaves: the check below and a click would
                // otherwise have the server rebuild itself just as the window connects.
                process = Process.Start(new ProcessStartInfo("Xvfb", new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" })
                {
                    UseShellExecute = false,
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                });
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return null;
            }
            if (process is null)
            {
                return null;
            }
            var log = new StringBuilder();
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                {
                    lock (log)
                    {
                        log.AppendLine(e.Data);
                    }
                }
            };
            process.BeginErrorReadLine();
            var number = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
            process.OutputDataReceived += (_, e) => number.TrySetResult(e.Data);
            process.BeginOutputReadLine();
            // A bound only, generous for a machine busy with other builds: the number comes as soon as the server is up.
            string? why;
            if (!number.Task.Wait(TimeSpan.FromSeconds(100)) || !int.TryParse(number.Task.Result?.Trim(), out int display))
            {
                why = "no display number came";
            }
            else if (process.HasExited)
            {
                why = $":{display} ended before use";
            }
            else if (!Opens($":{display}"))
            {
                why = $":{display} was reported but could not be opened";
            }
            else
            {
                return new VirtualScreen(process, $":{display}", log);
            }
            Stop(process);
            lock (log)
            {
                failures.AppendLine($"Xvfb attempt {attempt + 1}: {why}").Append(log);
            }
        }
        lastFailure = failures.ToString();
        return null;
    }

    /// <summary>
    /// Whether a client can connect to the display: a window is only handed a screen it can open.
    /// True where the X client library is missing, as nothing here could check it then.
    /// </summary>
    private static bool Opens(string name)
    {
        IntPtr display;
        try
        {
            display = XOpenDisplay(name);
        }
        catch (DllNotFoundException)
        {
            return true;
        }
        if (display == IntPtr.Zero)
        {
            return false;
        }
        XCloseDisplay(display);
        return true;
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    private static void Stop(Process process)
    {
        if (!process.HasExited)
        {
            // Asked to end rather than killed, so the server removes its lock and socket.
            const int Terminate = 15;
            SendSignal(process.Id, Terminate);
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        process.Dispose();
    }

    public void Dispose() => Stop(process);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);

    /// <summary>
    /// A left click at a screen point whose press and release reach the server together, so a
    /// window reading its input once a frame gets both in the same frame.
    /// </summary>
    public void QuickClick(int x, int y)
    {
        var display = XOpenDisplay(Display);
        if (display == IntPtr.Zero)
        {
            throw new InvalidOperationException("The virtual screen " + Display + " could not be opened.\n" + Log);
        }
        try
        {
            XTestFakeMotionEvent(display, -1, x, y, 0);
            XFlush(display);
            Thread.Sleep(200);
            XTestFakeButtonEvent(display, 1, 1, 0);
            XTestFakeButtonEvent(display, 1, 0, 0);
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>Whether Xvfb is on this machine at all.</summary>
    public static bool Installed =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "Xvfb")));

    /// <summary>
    /// For a window test: null only where Xvfb is not installed (the window cannot be checked there);
    /// where it is installed but no server comes up, the test fails instead of passing unchecked.
    /// </summary>
    public static VirtualScreen? TryStart()
    {
        var screen = Start();
        if (screen is null && Installed)
        {
            throw new InvalidOperationException("Xvfb is installed but no virtual screen came up\n" + lastFailure);
        }
        return screen;
    }
}
