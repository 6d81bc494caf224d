using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Fivefold.EndToEnd.Tests;

/// <summary>An Xvfb server on a display of its own choosing, stopped when disposed (window tests and the window benches).</summary>
internal sealed class VirtualScreen : IDisposable
{
    private readonly Process process;

    private VirtualScreen(Process process, string display)
    {
        this.process = process;
        Display = display;
    }

    public string Display { get; }

    /// <summary>Null when Xvfb is not installed or does not come up.</summary>
    public static VirtualScreen? Start()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        for (int attempt = 0; attempt < 3; attempt++)
        {
            Process? process;
            try
            {
                // Xvfb picks a free display itself and writes its number once it takes
                // connections, so runs side by side (tests of one run, or several checkouts
                // sharing /tmp) can never pick the same number or draw on another's screen.
                process = Process.Start(new ProcessStartInfo("Xvfb", new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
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
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var number = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
            process.OutputDataReceived += (_, e) => number.TrySetResult(e.Data);
            process.BeginOutputReadLine();
            // A bound only, generous for a machine busy with other builds: the number comes as soon as the server is up.
            if (number.Task.Wait(TimeSpan.FromSeconds(100)) && int.TryParse(number.Task.Result?.Trim(), out int display) && !process.HasExited)
            {
                return new VirtualScreen(process, $":{display}");
            }
            Stop(process);
        }
        return null;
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
            throw new InvalidOperationException("The virtual screen " + Display + " could not be opened.");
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
            throw new InvalidOperationException("Xvfb is installed but no virtual screen came up");
        }
        return screen;
    }
}
