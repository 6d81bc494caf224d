using System.Runtime.InteropServices;

namespace Fivefold.Engine.Desktop;

/// <summary>
/// Tells whether a window can open. The window library ends the whole process when it finds
/// no display, so we ask the X server ourselves first.
/// </summary>
public static partial class DisplayProbe
{
    public static bool HasDisplay(out string reason)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            reason = "";
            return true;
        }
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        string? x11 = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
        {
            reason = "no display: DISPLAY is not set (run under a desktop session or Xvfb, or pass --headless)";
            return false;
        }
        if (string.IsNullOrEmpty(x11))
        {
            reason = "";
            return true;
        }
        try
        {
            IntPtr display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
            {
                reason = $"no display: cannot connect to X display '{x11}' (is the X server or Xvfb running?)";
                return false;
            }
            XCloseDisplay(display);
            reason = "";
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X client library the window library could not open X either.
            reason = "no display: the X11 client library (libX11) is not installed";
            return false;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
